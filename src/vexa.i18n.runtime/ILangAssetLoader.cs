namespace Vexa.I18n;

/// <summary>Where language assets come from; start-up hands the resource facade in through this. Main thread.</summary>
public interface ILangAssetLoader
{
    /// <summary>
    /// The asset named <paramref name="assetName"/> in the folder <paramref name="langCode"/> of the language
    /// bundles (asset name lower(langCode + "/" + assetName)), or null when absent.
    /// </summary>
    T? LoadLangAsset<T>(string langCode, string assetName) where T : Vexa.Engine.Object;
}
