namespace Vexa.Res;

/// <summary>
/// One dependency record of the bundle manifest: the bundles that must be open before an asset is used.
/// Serializable, so that the manifest data asset stores it by its fields.
/// </summary>
[Serializable]
public sealed class ResDepInfo
{
    /// <summary>The asset (or fixed scene bundle name) whose dependencies these are, lower-case.</summary>
    public string AssetName = "";

    /// <summary>The bundles to open first, in the fixed form under which they are opened and cached.</summary>
    public string[] DepBundleNames = [];
}
