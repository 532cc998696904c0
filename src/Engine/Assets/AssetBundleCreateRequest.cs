namespace Vexa.Engine;

/// <summary>
/// The asynchronous opening of a bundle (<see cref="AssetBundle.LoadFromFileAsync"/>): done once the bundle is open,
/// or once opening it failed, which leaves <see cref="AssetBundle"/> null after one warning. Main thread.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    /// <summary>The bundle opened; null until done, and when the file could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
