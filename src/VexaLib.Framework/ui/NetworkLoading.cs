using System.Runtime.InteropServices;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// The network-wait indicator: it tracks requests by socket and request index and shows its content only while
/// at least one of them has been outstanding longer than its grace time (counted in unscaled frame time, so a
/// paused game still shows the wait). One instance in the game's interface becomes <see cref="Instance"/>; the
/// remote-call layer shows and hides it for requests that ask for it. Main thread.
/// </summary>
public sealed class NetworkLoading : Behaviour
{
    /// <summary>Degrees a second the spinner turns, clockwise.</summary>
    public const float SpinSpeed = 300;

    [SerializeField] private GameObject? _content;
    [SerializeField] private RectTransform? _spinner;
    private readonly List<TimeListItem> _list = new(32);
    private int _refCount;

    /// <summary>The live indicator of the current host, or none.</summary>
    public static NetworkLoading? Instance => State.Instance;

    /// <summary>Whether the indicator shows.</summary>
    public bool IsShowing => _content != null && _content.ActiveSelf;

    /// <summary>The tracked requests whose grace time ran out.</summary>
    public int OverCount => _refCount;

    private static InstanceState State => EngineHost.Current.Services.GetOrAdd(static _ => new InstanceState());

    /// <summary>Tracks request <paramref name="index"/> of socket <paramref name="socketIndex"/>; the indicator shows once <paramref name="time"/> seconds have passed without its <see cref="Hide"/>.</summary>
    public void Show(int socketIndex, int index, float time) =>
        _list.Add(new TimeListItem { SocketIndex = socketIndex, Index = index, Time = time, IsOver = false });

    /// <summary>
    /// Stops tracking the latest such request (searching from the end); then hides the indicator when no tracked
    /// request is over its grace time. An unknown request changes nothing but that.
    /// </summary>
    public void Hide(int socketIndex, int index)
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var item = _list[i];
            if (item.SocketIndex != socketIndex || item.Index != index) continue;
            _list.RemoveAt(i);
            if (item.IsOver) _refCount--;
            break;
        }
        if (_refCount == 0) _content?.SetActive(false);
    }

    protected override void Awake()
    {
        State.Instance = this;
        _content?.SetActive(false);
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        foreach (ref var item in CollectionsMarshal.AsSpan(_list))
        {
            if (item.IsOver) continue;
            item.Time -= dt;
            if (item.Time > 0) continue;
            item.IsOver = true;
            _refCount++;
            _content?.SetActive(true);
        }
        if (IsShowing) Spinner.Turn(_spinner, SpinSpeed);
    }

    protected override void OnDestroy()
    {
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<InstanceState>(out var state) && state.Instance == this) state.Instance = null;
    }

    private sealed class InstanceState
    {
        public NetworkLoading? Instance { get; set; }
    }
}
