using Vexa.I18n;
using Vexa.Res;

namespace Vexa.Boot.Pending;

/// <summary>Loads the language at start-up: the platform's language and country, the saved choice first.</summary>
internal static class LangIniter
{
    private static readonly ResourceLangAssets s_assets = new();

    // TODO(pending): moves beside the start-up code of the framework once the platform interface exists there.
    public static void Init()
    {
        var platform = PlatformSdk.GetInstance();
        LangStartup.Init(platform.GetLanguage(), platform.GetAppCountry(), s_assets);
    }

    private sealed class ResourceLangAssets : ILangAssetLoader
    {
        public T? LoadLangAsset<T>(string langCode, string assetName) where T : Vexa.Engine.Object => VXResources.LoadLangAsset<T>(langCode, assetName);
    }
}
