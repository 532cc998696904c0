using Object = Vexa.Engine.Object;

namespace Vexa.Res;

/// <summary>One entry of the loaded-asset cache (<see cref="VxResData.CachedAsset"/>). Main thread.</summary>
public sealed class AssetResInfo
{
    public AssetResInfo(Object? asset, string bundleName, bool isCheckBundle)
    {
        Asset = asset;
        BundleName = bundleName;
        IsCheckBundle = isCheckBundle;
    }

    /// <summary>The loaded asset; null for a scene bundle entry.</summary>
    public Object? Asset { get; set; }

    /// <summary>The bundle the asset came from: a string of its own, never a view of a name buffer.</summary>
    public string BundleName { get; set; }

    /// <summary>Whether the asset's dependencies in <see cref="VxResData.AssetDepsDict"/> must stay open while it is cached.</summary>
    public bool IsCheckBundle { get; set; }
}
