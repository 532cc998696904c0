namespace Vexa.Res;

/// <summary>One dependency record of the bundle manifest: the bundles that must be open before an asset is used.</summary>
public sealed class ResDepInfo
{
    /// <summary>The asset (or fixed scene bundle name) whose dependencies these are, lower-case.</summary>
    public string AssetName = "";

    /// <summary>The bundles to open first, in the fixed form under which they are opened and cached.</summary>
    public string[] DepBundleNames = [];
}
