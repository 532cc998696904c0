using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Res;

/// <summary>
/// A dependency bundle being opened on the engine's workers for a scene load: the hot-updated copy first, then the
/// shipped one when that does not open. It is cached when it opens; every scene waiting for it waits on this one
/// opening. Main thread.
/// </summary>
internal sealed class BundleOpening
{
    private readonly ResState _state;
    private readonly ulong _offset;
    private bool _triedShipped;

    private BundleOpening(ResState state, string name, ulong offset)
    {
        _state = state;
        _offset = offset;
        Name = name;
    }

    /// <summary>The bundle's name, a string of its own.</summary>
    public string Name { get; }

    /// <summary>Whether the bundle is open (and cached) or failed to open.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Set when the bundle was closed (<see cref="VxResUnit.UnloadBundle(ReadOnlySpan{char}, bool)"/>,
    /// <see cref="VxResUnit.UnloadAll"/>) while it opened: it is closed again once open, unless it is asked for anew.
    /// </summary>
    public bool Cancelled { get; set; }

    /// <summary>Starts opening <paramref name="name"/>, registered in <see cref="ResState.OpeningBundles"/> until it is done.</summary>
    public static BundleOpening Start(ResState state, string name)
    {
        var offset = VxResData.GetHeadOffset(state.Names, name);
        var opening = new BundleOpening(state, name, offset);
        var path = FileStrategy.HotUpdatedFirst(VxResData.BundleFile(name), out var hotUpdated);
        // Only a hot-updated copy leaves a shipped one to try.
        opening._triedShipped = !hotUpdated;
        // Registered first: a request done at once completes inside Open.
        state.OpeningBundles.Add(name, opening);
        opening.Open(path);
        return opening;
    }

    private void Open(string path) => AssetBundle.LoadFromFileAsync(path, _offset).Completed += Opened;

    private void Opened(AsyncOperation operation)
    {
        var bundle = ((AssetBundleCreateRequest)operation).AssetBundle;
        var s = _state;
        // A hot-updated copy that does not open must not hide the shipped one.
        if (bundle == null && !_triedShipped)
        {
            _triedShipped = true;
            Open(VxResData.GetReadPath(s, Name).ToString());
            return;
        }
        IsDone = true;
        s.OpeningBundles.Remove(Name);
        if (bundle == null)
        {
            if (!Cancelled) EngineLog.LogError("bundle null:" + Name);
            return;
        }
        // A synchronous load of the bundle meanwhile opened it in place of this one: the engine gives both the same bundle.
        if (s.CachedBundle.TryGetValue(Name, out var cached) && ReferenceEquals(cached, bundle)) return;
        if (Cancelled || cached != null)
        {
            bundle.Unload(false);
            return;
        }
        s.CachedBundle[Name] = bundle;
    }
}
