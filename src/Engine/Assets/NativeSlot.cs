namespace Vexa.Engine;

/// <summary>
/// Holds what a backend made for an asset (a GPU texture, a loaded sound). The slot never points back at its
/// asset, so the engine can track it beside a weak reference to the asset and release it once the asset is
/// destroyed, or once nothing references the asset any more (<see cref="Resources.UnloadUnusedAssets"/>).
/// </summary>
internal sealed class NativeSlot
{
    private IDisposable? _native;

    public IDisposable? Native => _native;

    /// <summary>Whether the asset system holds this slot in its list of backend objects to release.</summary>
    public bool IsTracked { get; set; }

    /// <summary>Sets the backend object; a previous one is released first. Main thread.</summary>
    public void Set(Object owner, IDisposable? native)
    {
        if (ReferenceEquals(_native, native)) return;
        Release();
        _native = native;
        if (native != null && !IsTracked) AssetSystem.Current.TrackNative(owner, this);
    }

    public void Release()
    {
        var native = _native;
        _native = null;
        if (native == null) return;
        try { native.Dispose(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
