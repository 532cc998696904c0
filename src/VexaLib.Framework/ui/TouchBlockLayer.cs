using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A full-screen touch catcher: its object is active, and swallows every touch, while at least one caller has
/// asked for the block and not yet released it. One instance in the game's interface becomes
/// <see cref="Instance"/> and starts released; its object must be active when it is created. Main thread.
/// </summary>
public sealed class TouchBlockLayer : Behaviour
{
    private int _blockCount;

    /// <summary>The live layer of the current host, or none.</summary>
    public static TouchBlockLayer? Instance => State.Instance;

    /// <summary>Outstanding block requests.</summary>
    public int BlockCount => _blockCount;

    private static InstanceState State => EngineHost.Current.Services.GetOrAdd(static _ => new InstanceState());

    /// <summary>True adds a block and catches touches; false releases one, and the last release lets touches through. Releases past zero are ignored.</summary>
    public void SetBlock(bool enable)
    {
        if (enable)
        {
            GameObject.SetActive(true);
            _blockCount++;
            return;
        }
        _blockCount--;
        if (_blockCount > 0) return;
        GameObject.SetActive(false);
        _blockCount = 0;
    }

    /// <summary>Drops every block: touches pass.</summary>
    public void Clear()
    {
        _blockCount = 0;
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        State.Instance = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<InstanceState>(out var state) && state.Instance == this) state.Instance = null;
    }

    private sealed class InstanceState
    {
        public TouchBlockLayer? Instance { get; set; }
    }
}
