namespace Vexa.Engine;

/// <summary>
/// The UI state of one host: its input feed, canvases, event systems, raycasters, selectables and colour fades, and the
/// frame systems that drive them (input and pointer events early in the frame, fades with the updates,
/// canvas placement and layout late in the frame), registered when the host is built. Main thread.
/// </summary>
internal sealed class UIRuntime
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<EventSystem> _eventSystems = [];
    private readonly List<BaseRaycaster> _raycasters = [];
    private readonly List<Graphic> _fading = [];
    private readonly List<Selectable> _selectables = [];
    private bool _sortDirty = true;
    private int _canvasSerial;

    internal UIRuntime(EngineHost host)
    {
        _host = host;
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.Input, "input", EarlyUpdate);
        host.AddSystem(FramePhase.Update, FrameSystemOrder.Fades, "fades", AdvanceFades);
        host.AddSystem(FramePhase.LateUpdate, FrameSystemOrder.Layout, "layout", UpdateCanvases);
    }

    /// <summary>The UI state of <see cref="EngineHost.Current"/>.</summary>
    public static UIRuntime Current => EngineHost.Current.UI;

    public InputFeed Input { get; } = new();

    public EngineClock Clock => _host.Clock;

    /// <summary>The first enabled event system, or none.</summary>
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public List<Selectable> Selectables => _selectables;

    // ---- registration ----------------------------------------------------------------------------

    public void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Serial = ++_canvasSerial;
        _canvases.Add(canvas);
        _sortDirty = true;
    }

    public void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _sortDirty = true;
    }

    /// <summary>A canvas's order, render mode or camera changed.</summary>
    public void InvalidateCanvasOrder() => _sortDirty = true;

    public void AddEventSystem(EventSystem system)
    {
        if (!_eventSystems.Contains(system)) _eventSystems.Add(system);
    }

    public void RemoveEventSystem(EventSystem system) => _eventSystems.Remove(system);

    public void AddRaycaster(BaseRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(BaseRaycaster raycaster) => _raycasters.Remove(raycaster);

    public void AddSelectable(Selectable selectable)
    {
        if (!_selectables.Contains(selectable)) _selectables.Add(selectable);
    }

    public void RemoveSelectable(Selectable selectable) => _selectables.Remove(selectable);

    public void AddFade(Graphic graphic)
    {
        if (!_fading.Contains(graphic)) _fading.Add(graphic);
    }

    // ---- frame -----------------------------------------------------------------------------------

    /// <summary>
    /// Places every root canvas on its screen or camera, then lays out the branches that changed.
    /// Runs late in each frame and whenever current layout is needed sooner (ray casts, drawing, forced updates).
    /// </summary>
    public void UpdateCanvases()
    {
        var canvases = _canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRootCanvas) c.UpdatePlacement();
            else c.RectTransform.RootSize = null;
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRootCanvas) UILayout.Run(c);
        }
    }

    /// <summary>The canvases that draw on their own (roots and those overriding the sorting), bottom first.</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        var sortKeysChanged = false;
        foreach (var c in _canvases)
        {
            if (c.RefreshSortKey()) sortKeysChanged = true;
        }
        if (_sortDirty || sortKeysChanged)
        {
            _sorted.Clear();
            foreach (var c in _canvases)
            {
                if (c.IsSortingCanvas) _sorted.Add(c);
            }
            _sorted.Sort(static (a, b) => a.CompareDrawOrder(b));
            _sortDirty = false;
        }
        return _sorted;
    }

    private void EarlyUpdate()
    {
        Input.Latch();
        EventSystem?.Process();
    }

    private void AdvanceFades()
    {
        var dt = Clock.UnscaledDeltaTime;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (!g.IsAlive || !g.AdvanceFade(dt)) _fading.RemoveAt(i);
        }
    }
}
