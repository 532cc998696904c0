using System.Globalization;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The translator: texts are looked up by their simplified-Chinese source text in the sources of the current
/// language, with a policy for missing texts, right-to-left reshaping for "ar", "he" and "ur", and the
/// structured forms (parameterised keys, server messages, database texts). Until <see cref="Init"/> has run,
/// and while <see cref="Enabled"/> is off or the language is simplified Chinese, every lookup returns its key.
/// Changing <see cref="CurrentLangCode"/> loads nothing: the caller reloads and initialises again.
/// Main thread only; the state belongs to the current engine host and is unguarded.
/// </summary>
public static partial class Lang
{
    private static readonly string[] s_languagesRtl = ["ar", "he", "ur"];

    /// <summary>The missing-translation policy; <see cref="TranslationMissingResolvingType.Fallback"/> at start.</summary>
    public static TranslationMissingResolvingType HowToResolveTranslationMissing
    {
        get => State.HowToResolveTranslationMissing;
        set => State.HowToResolveTranslationMissing = value;
    }

    /// <summary>True once <see cref="Init"/> has run, until the next <see cref="Clear"/> or <see cref="Reload"/>.</summary>
    public static bool HasInited => State.HasInited;

    /// <summary>Translation is switched on; when off, every lookup returns its key.</summary>
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>The loaded sources, searched in list order.</summary>
    public static IReadOnlyList<LangSource> Sources => State.Sources;

    /// <summary>The current language code; setting it recomputes <see cref="IsRight2Left"/>.</summary>
    public static string CurrentLangCode
    {
        get => State.CurrentLangCode;
        set
        {
            var state = State;
            state.CurrentLangCode = value ?? "";
            state.IsRight2Left = IsRTL(state.CurrentLangCode);
        }
    }

    /// <summary>The country the platform reported ("cn" at start).</summary>
    public static string CurrentLangCountry
    {
        get => State.CurrentLangCountry;
        set => State.CurrentLangCountry = value;
    }

    /// <summary>The current language is written right to left.</summary>
    public static bool IsRight2Left => State.IsRight2Left;

    private static LangState State => EngineHost.Current.Services.GetOrAdd(static _ => new LangState());

    /// <summary>
    /// Installs the sources: does nothing (after a warning) when already initialised; otherwise replaces
    /// <see cref="Sources"/> with the live sources of the list, in order. An absent or empty list is an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static void Init(IReadOnlyList<LangSource?>? langSources)
    {
        var state = State;
        if (state.HasInited)
        {
            EngineLog.LogWarning("The Lang has inited, needn't init again.");
            return;
        }
        if (langSources == null || langSources.Count == 0) throw new ArgumentException("langSouce[] is null", nameof(langSources));
        var sources = state.Sources;
        sources.Clear();
        foreach (var source in langSources)
        {
            if (IsPresent(source)) sources.Add(source!);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Lang2.Init: sourceCount = {0}", sources.Count));
        state.HasInited = true;
    }

    /// <summary>Appends a live source that is not listed yet.</summary>
    public static void AddSource(LangSource? source)
    {
        var sources = State.Sources;
        if (!IsPresent(source) || sources.Contains(source!)) return;
        sources.Add(source!);
    }

    /// <summary>Back to "zh" with no sources; <see cref="HasInited"/> false.</summary>
    public static void Clear()
    {
        CurrentLangCode = "zh";
        Reload();
    }

    /// <summary>Drops the sources (the current code stays) until the next <see cref="Init"/>.</summary>
    public static void Reload()
    {
        var state = State;
        state.Sources.Clear();
        state.HasInited = false;
    }

    /// <summary>The translation of a key in the current language, or what the missing-translation policy gives.</summary>
    public static string Get(string key)
    {
        var state = State;
        var code = state.CurrentLangCode;
        if (!state.HasInited || !state.Enabled || LangDef.IsSimpleChinese(code) || key == null) return key ?? "";
        if (key.Contains('\r')) key = key.Replace("\r", "", StringComparison.Ordinal);
        var rtl = state.IsRight2Left;
        var t = GetTranslation(key, code, rtl, 0, false);
        if (t.Length > 0) return t;
        switch (state.HowToResolveTranslationMissing)
        {
            case TranslationMissingResolvingType.Fallback:
                var b = LangDef.GetLangCodeWithoutRegion(code);
                if (b == "zh") return key;
                if (b != code)
                {
                    t = GetTranslation(key, b, rtl, 0, false);
                    if (t.Length > 0) return t;
                }
                t = GetTranslation(key, "en", rtl, 0, false);
                return t.Length > 0 ? t : key;
            case TranslationMissingResolvingType.Warnning:
                return "<!-Missing " + (HasKey(key) ? "translation" : "key") + " [" + code + "]:[" + key + "]-!>";
            case TranslationMissingResolvingType.Empty:
                return "";
            default:
                throw new InvalidOperationException("Undefine translationMissingResolving type: " + state.HowToResolveTranslationMissing);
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
        foreach (var source in State.Sources)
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
        var state = State;
        if (string.IsNullOrEmpty(key) || state.Sources.Count == 0) return "";
        foreach (var source in state.Sources)
        {
            if (source.LangCode != langCode) continue;
            var text = source.Get(key);
            if (text == null) continue;
            return state.IsRight2Left && fixForRtl ? ApplyRTLfix(text, maxLineLengthForRTL, ignoreRTLnumbers) : text;
        }
        return "";
    }

    /// <summary>True for exactly "ar", "he" and "ur".</summary>
    public static bool IsRTL(string code) => !string.IsNullOrEmpty(code) && Array.IndexOf(s_languagesRtl, code) >= 0;

    /// <summary>The current code.</summary>
    public static string GetBaseLangsToString() => State.CurrentLangCode;

    /// <summary>"ko_kr" for Korean, "ja_jp" for Japanese, otherwise the lower-case base code, '_' and the lower-case country.</summary>
    public static string GetLangAndCountry()
    {
        var state = State;
        var b = LangDef.GetLangCodeWithoutRegion(state.CurrentLangCode).ToLowerInvariant();
        return b switch
        {
            "ko" => "ko_kr",
            "ja" => "ja_jp",
            _ => b + "_" + (state.CurrentLangCountry ?? "").ToLowerInvariant(),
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

    private static bool IsPresent(LangSource? source) => source != null && source.IsAlive;
}
