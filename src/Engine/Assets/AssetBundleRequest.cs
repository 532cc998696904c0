namespace Vexa.Engine;

/// <summary>
/// The asynchronous load of one asset of a bundle (<see cref="AssetBundle.LoadAssetAsync(string, Type)"/>): done
/// once the asset is made, or once it is known that there is none. Main thread.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(Type type) => Type = type;

    /// <summary>The asset loaded; null until done, and when the bundle holds none of that name and kind, its data is damaged (logged) or the bundle was unloaded first.</summary>
    public Object? Asset { get; private set; }

    /// <summary>The type asked for.</summary>
    internal Type Type { get; }

    internal static AssetBundleRequest Done(Type type, Object? asset)
    {
        var request = new AssetBundleRequest(type);
        request.Complete(asset);
        return request;
    }

    internal void Complete(Object? asset)
    {
        Asset = asset;
        Complete();
    }
}
