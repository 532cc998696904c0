using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The start-up of localisation once the platform has named its language and country: picks the language
/// (the saved choice first), loads its translation source with the region-less and English fallbacks, and
/// points the localised components at it. The start-up code asks the platform and supplies the language
/// assets; everything else happens here. Main thread.
/// </summary>
public static class LangStartup
{
    /// <summary>The name of the source template in each language's "_pfb" folder.</summary>
    public const string LangSourceFileName = "LangSource";

    /// <summary>
    /// The language to start in: the saved code when there is one, otherwise <paramref name="language"/> + "_" +
    /// <paramref name="country"/>, which is saved; either folded by <see cref="LangDef.ConvertChineseLangCode"/>.
    /// The country becomes <see cref="Lang.CurrentLangCountry"/>.
    /// </summary>
    public static string GetDefaultLangCode(string language, string country)
    {
        Lang.CurrentLangCountry = country ?? "";
        var code = language + "_" + country;
        var saved = LangSave.SavedLangCode;
        if (!string.IsNullOrEmpty(saved)) return LangDef.ConvertChineseLangCode(saved);
        LangSave.SavedLangCode = code;
        return LangDef.ConvertChineseLangCode(code);
    }

    /// <summary>
    /// The source of <paramref name="langCode"/>, else of its code without region, else of "en";
    /// <paramref name="finalLangCode"/> names the one found, or is <paramref name="langCode"/> when none is.
    /// </summary>
    public static LangSource? LoadLangSource(ILangAssetLoader assets, string langCode, string langSourceFileName, out string finalLangCode)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var source = Load(assets, langCode, langSourceFileName);
        var final = langCode;
        if (source == null && langCode.Contains('_'))
        {
            final = LangDef.GetLangCodeWithoutRegion(langCode);
            source = Load(assets, final, langSourceFileName);
        }
        if (source == null)
        {
            final = "en";
            source = Load(assets, final, langSourceFileName);
        }
        finalLangCode = source == null ? langCode : final;
        return source;
    }

    /// <summary>The language asset "UI/" + the source sprite's name of <paramref name="langCode"/>, or null.</summary>
    public static Sprite? LoadSprite(ILangAssetLoader assets, string langCode, Sprite srcSprite)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (srcSprite == null || string.IsNullOrEmpty(langCode)) return null;
        return assets.LoadLangAsset<Sprite>(langCode, "UI/" + srcSprite.Name);
    }

    /// <summary>
    /// Starts localisation: the fallback policy; the default code; for any language but simplified Chinese its
    /// source (translation on when one is found, the code becoming the one found); the current code; the
    /// localised sprite loader at the front of <see cref="ImageI18N.SpriteLoaders"/> (replacing one installed
    /// before) and the target language of both localised components.
    /// </summary>
    public static void Init(string language, string country, ILangAssetLoader assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Lang.HowToResolveTranslationMissing = Lang.TranslationMissingResolvingType.Fallback;
        var code = GetDefaultLangCode(language, country);
        if (LangDef.IsSimpleChinese(code))
        {
            Lang.Enabled = false;
        }
        else
        {
            var source = LoadLangSource(assets, code, LangSourceFileName, out var final);
            if (source != null)
            {
                Lang.Init([source]);
                Lang.Enabled = true;
            }
            code = final;
        }
        Lang.CurrentLangCode = code;
        var state = State;
        if (state.InstalledLoader != null) ImageI18N.RemoveSpriteLoader(state.InstalledLoader);
        ImageI18N.SpriteLoader loader = (langCode, srcSprite) => LoadSprite(assets, langCode, srcSprite);
        state.InstalledLoader = loader;
        ImageI18N.AddSpriteLoaderToFront(loader);
        ImageI18N.TargetLangCode = code;
        GameObjectI18N.TargetLangCode = code;
    }

    private static LangStartupState State => EngineHost.Current.Services.GetOrAdd(static _ => new LangStartupState());

    private static LangSource? Load(ILangAssetLoader assets, string langCode, string fileName)
    {
        var template = assets.LoadLangAsset<GameObject>(langCode + "_pfb", fileName);
        return template != null && template.IsAlive ? template.GetComponent<LangSource>() : null;
    }
}
