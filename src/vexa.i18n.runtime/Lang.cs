using System.Globalization;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The translator: texts are looked up by their simplified-Chinese source text in the sources of the current
/// language, with a policy for missing texts, right-to-left reshaping for "ar", "he" and "ur", and the
/// structured forms (parameterised keys, server messages, database texts). Until <see cref="Init"/> has run,
/// and while <see cref="Enabled"/> is off or the language is simplified Chinese, every lookup returns its key.
/// Changing <see cref="CurrentLangCode"/> loads nothing: the caller reloads and initialises again.
/// Main thread only; the state is static and unguarded.
/// </summary>
public static partial class Lang
{
    private static readonly string[] s_languagesRtl = ["ar", "he", "ur"];
    private static readonly List<LangSource> s_sources = [];
    private static string s_currentLangCode = "zh";

    /// <summary>The missing-translation policy; <see cref="TranslationMissingResolvingType.Fallback"/> at start.</summary>
    public static TranslationMissingResolvingType HowToResolveTranslationMissing { get; set; } = TranslationMissingResolvingType.Fallback;

    /// <summary>True once <see cref="Init"/> has run, until the next <see cref="Clear"/> or <see cref="Reload"/>.</summary>
    public static bool HasInited { get; private set; }

    /// <summary>Translation is switched on; when off, every lookup returns its key.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The loaded sources, searched in list order.</summary>
    public static IReadOnlyList<LangSource> Sources => s_sources;

    /// <summary>The current language code; setting it recomputes <see cref="IsRight2Left"/>.</summary>
    public static string CurrentLangCode
    {
        get => s_currentLangCode;
        set
        {
            s_currentLangCode = value ?? "";
            IsRight2Left = IsRTL(s_currentLangCode);
        }
    }

    /// <summary>The country the platform reported ("cn" at start).</summary>
    public static string CurrentLangCountry { get; set; } = "cn";

    /// <summary>The current language is written right to left.</summary>
    public static bool IsRight2Left { get; private set; }

    /// <summary>
    /// Installs the sources: does nothing (after a warning) when already initialised; otherwise replaces
    /// <see cref="Sources"/> with the live sources of the list, in order. An absent or empty list is an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static void Init(IReadOnlyList<LangSource?>? langSources)
    {
        if (HasInited)
        {
            EngineLog.LogWarning("The Lang has inited, needn't init again.");
            return;
        }
        if (langSources == null || langSources.Count == 0) throw new ArgumentException("langSouce[] is null", nameof(langSources));
        s_sources.Clear();
        foreach (var source in langSources)
        {
            if (IsPresent(source)) s_sources.Add(source!);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Lang2.Init: sourceCount = {0}", s_sources.Count));
        HasInited = true;
    }

    /// <summary>Appends a live source that is not listed yet.</summary>
    public static void AddSource(LangSource? source)
    {
        if (!IsPresent(source) || s_sources.Contains(source!)) return;
        s_sources.Add(source!);
    }

    /// <summary>Back to "zh" with no sources; <see cref="HasInited"/> false.</summary>
    public static void Clear()
    {
        CurrentLangCode = "zh";
        s_sources.Clear();
        HasInited = false;
    }

    /// <summary>Drops the sources (the current code stays) until the next <see cref="Init"/>.</summary>
    public static void Reload()
    {
        s_sources.Clear();
        HasInited = false;
    }

    /// <summary>The translation of a key in the current language, or what the missing-translation policy gives.</summary>
    public static string Get(string key)
    {
        if (!HasInited || !Enabled || LangDef.IsSimpleChinese(s_currentLangCode) || key == null) return key ?? "";
        if (key.Contains('\r')) key = key.Replace("\r", "", StringComparison.Ordinal);
        var t = GetTranslation(key, s_currentLangCode, IsRight2Left, 0, false);
        if (t.Length > 0) return t;
        switch (HowToResolveTranslationMissing)
        {
            case TranslationMissingResolvingType.Fallback:
                var b = LangDef.GetLangCodeWithoutRegion(s_currentLangCode);
                if (b == "zh") return key;
                if (b != s_currentLangCode)
                {
                    t = GetTranslation(key, b, IsRight2Left, 0, false);
                    if (t.Length > 0) return t;
                }
                t = GetTranslation(key, "en", IsRight2Left, 0, false);
                return t.Length > 0 ? t : key;
            case TranslationMissingResolvingType.Warnning:
                return "<!-Missing " + (HasKey(key) ? "translation" : "key") + " [" + s_currentLangCode + "]:[" + key + "]-!>";
            case TranslationMissingResolvingType.Empty:
                return "";
            default:
                throw new InvalidOperationException("Undefine translationMissingResolving type: " + HowToResolveTranslationMissing);
        }
    }

    /// <summary>Same as <see cref="Get(string)"/>.</summary>
    public static string Translate(string s) => Get(s);

    /// <summary><see cref="Get(string)"/> filled with <paramref name="args"/> by composite formatting when there are any.</summary>
    public static string Get(string key, params object?[]? args)
    {
        var text = Get(key);
        return args == null || args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }

    /// <summary>True when any source, of any language, holds the key.</summary>
    public static bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (var source in s_sources)
        {
            if (source.HasKey(key)) return true;
        }
        return false;
    }

    /// <summary>
    /// The text of a key in the first source of exactly <paramref name="langCode"/> that holds it, reshaped
    /// when <paramref name="fixForRtl"/> is set and the current language is right to left; empty when none holds it.
    /// </summary>
    public static string GetTranslation(string key, string langCode, bool fixForRtl, int maxLineLengthForRTL, bool ignoreRTLnumbers)
    {
        if (string.IsNullOrEmpty(key) || s_sources.Count == 0) return "";
        foreach (var source in s_sources)
        {
            if (source.LangCode != langCode) continue;
            var text = source.Get(key);
            if (text == null) continue;
            return IsRight2Left && fixForRtl ? ApplyRTLfix(text, maxLineLengthForRTL, ignoreRTLnumbers) : text;
        }
        return "";
    }

    /// <summary>True for exactly "ar", "he" and "ur".</summary>
    public static bool IsRTL(string code) => !string.IsNullOrEmpty(code) && Array.IndexOf(s_languagesRtl, code) >= 0;

    /// <summary>The current code.</summary>
    public static string GetBaseLangsToString() => s_currentLangCode;

    /// <summary>"ko_kr" for Korean, "ja_jp" for Japanese, otherwise the lower-case base code, '_' and the lower-case country.</summary>
    public static string GetLangAndCountry()
    {
        var b = LangDef.GetLangCodeWithoutRegion(s_currentLangCode).ToLowerInvariant();
        return b switch
        {
            "ko" => "ko_kr",
            "ja" => "ja_jp",
            _ => b + "_" + (CurrentLangCountry ?? "").ToLowerInvariant(),
        };
    }

    /// <summary>
    /// The code lower-cased on both sides of its first '_', Chinese codes folded to "zh" or "zh_hant". A code
    /// without '_' is an <see cref="ArgumentException"/>.
    /// </summary>
    public static string GetFormatLangCode(string lang)
    {
        var i = string.IsNullOrEmpty(lang) ? -1 : lang.IndexOf('_');
        if (i < 0) throw new ArgumentException("A language code with a region (\"xx_yy\") is needed, not \"" + lang + "\".", nameof(lang));
        return LangDef.ConvertChineseLangCode(lang[..i].ToLowerInvariant() + "_" + lang[(i + 1)..].ToLowerInvariant());
    }

    /// <summary>Every static back at its first-use value, for test fixtures.</summary>
    internal static void ResetState()
    {
        Clear();
        Enabled = false;
        HowToResolveTranslationMissing = TranslationMissingResolvingType.Fallback;
        CurrentLangCountry = "cn";
    }

    private static bool IsPresent(LangSource? source) => source != null && source.IsAlive;
}
