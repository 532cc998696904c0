using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Loads the language at start-up: the platform's language and country (the saved choice first), the language's
/// source from the resource facade, and the localised sprite loader. See <see cref="LangStartup"/>. Main thread.
/// </summary>
public static class LangIniter
{
    private static readonly ResourceLangAssets s_assets = new();

    /// <summary>Starts localisation in the language the platform names (<see cref="LangStartup.Init"/>).</summary>
    public static void Init()
    {
        var platform = PlatformSdk.GetInstance();
        LangStartup.Init(platform.GetLanguage() ?? "", platform.GetAppCountry() ?? "", s_assets);
    }

    /// <summary>The language to start in (<see cref="LangStartup.GetDefaultLangCode"/>) from the platform's language and country.</summary>
    public static string GetDefaultLangCode()
    {
        var platform = PlatformSdk.GetInstance();
        return LangStartup.GetDefaultLangCode(platform.GetLanguage() ?? "", platform.GetAppCountry() ?? "");
    }

    /// <summary>The source of <paramref name="langCode"/>, else of its code without region, else of "en" (<see cref="LangStartup.LoadLangSource"/>).</summary>
    public static LangSource? LoadLangSource(string langCode, string langSourceFileName, out string finalLangCode) =>
        LangStartup.LoadLangSource(s_assets, langCode, langSourceFileName, out finalLangCode);

    /// <summary>The sprite "UI/" + the source sprite's name in language <paramref name="langCode"/>, or null.</summary>
    public static Sprite? SpriteLoader(string langCode, Sprite srcSprite) => LangStartup.LoadSprite(s_assets, langCode, srcSprite);

    // The resource facade as localisation's loader; it holds no state, so one serves every host.
    private sealed class ResourceLangAssets : ILangAssetLoader
    {
        public T? LoadLangAsset<T>(string langCode, string assetName) where T : Vexa.Engine.Object => VXResources.LoadLangAsset<T>(langCode, assetName);
    }
}
