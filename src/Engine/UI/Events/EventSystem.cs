using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Turns the pointer into events, once per frame early in the frame. The pointer is ray cast through the
/// canvases, the one drawn on top first (see <see cref="RaycastAll"/>); the top-most hit is what it is over.
/// A press sends pointer-down to the nearest handler at or above the hit, selects (or deselects), and offers
/// the drag to the nearest drag handler; moving past <see cref="PixelDragThreshold"/> begins the drag (the
/// pressed object then gets pointer-up and loses the click); a release sends pointer-up, a click when it
/// happens over the object that took the press, and ends the drag. Enter and exit follow the hovered object and
/// its parents. The selected object gets an update event every frame; when it leaves the keyboard unused, the arrow
/// keys send it a move (a selectable moves the selection on), return and space a submit, and tab selects the next
/// navigable selectable in reading order (shift and tab the previous one). The first enabled event system is the
/// current one. Main thread.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const double DoubleClickSeconds = 0.3;

    private readonly List<RaycastResult> _results = [];
    private readonly List<RaycastResult> _overResults = [];
    private readonly List<Selectable> _tabOrder = [];
    private PointerEventData? _pointer;
    private BaseEventData? _baseData;
    private AxisEventData? _axisData;
    private bool _selecting;

    /// <summary>The current host's event system; none when no enabled one exists.</summary>
    public static EventSystem? Current => UIRuntime.Current.EventSystem;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The selected object (a focused input field, the last pressed selectable); none when nothing is selected.</summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The pointer as this system last processed it.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    private BaseEventData BaseData
    {
        get
        {
            var data = _baseData ??= new BaseEventData(this);
            data.Reset();
            return data;
        }
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        // A select or deselect handler that selects again would recurse; that request is dropped.
        if (_selecting) return;
        if (CurrentSelectedGameObject == selected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? BaseData;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Ray casts <paramref name="eventData"/>'s position and writes the hits to <paramref name="results"/>, top-most
    /// first: the canvases from the last drawn (overlays, then higher sorting orders) down, inside each from the
    /// top-most graphic down, only graphics that are raycast targets; then the other raycasters. Layout is
    /// brought up to date first.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var runtime = UIRuntime.Current;
        runtime.UpdateCanvases();
        var canvases = runtime.CanvasesInDrawOrder();
        for (var i = canvases.Count - 1; i >= 0; i--) canvases[i].Raycast(eventData.Position, results);
        var raycasters = runtime.Raycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            if (raycasters[i].IsActiveAndEnabled) raycasters[i].Raycast(eventData, results);
        }
    }

    /// <summary>Whether the pointer, where it is now, is over any UI element that catches it; scene objects that raycasters hit do not count.</summary>
    public bool IsPointerOverGameObject()
    {
        var data = Pointer;
        var position = data.Position;
        data.Position = UIRuntime.Current.Input.PointerPosition;
        RaycastAll(data, _overResults);
        data.Position = position;
        var over = _overResults.Count > 0 && _overResults[0].Canvas != null;
        _overResults.Clear();
        return over;
    }

    protected override void OnEnable() => UIRuntime.Current.AddEventSystem(this);

    protected override void OnDisable()
    {
        UIRuntime.Current.RemoveEventSystem(this);
        var data = Pointer;
        if (data.PointerEnter != null) ExitAndEnter(data, null);
    }

    /// <summary>Processes this frame's pointer; the host calls it early in each frame for the current event system.</summary>
    internal void Process()
    {
        var input = UIRuntime.Current.Input;
        var data = Pointer;
        data.Reset();
        var position = input.PointerPosition;
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = input.ScrollDelta;
        data.Button = InputButton.Left;
        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        var released = input.GetButtonUp(0);
        ProcessPress(data, input.GetButtonDown(0), released);
        if (!released)
        {
            ExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
            ProcessDrag(data);
        }
        if (data.ScrollDelta != Vector2.Zero)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.GameObject);
            ExecuteEvents.Execute(scrollHandler, data, ExecuteEvents.ScrollHandler);
        }
        var keyboardUsed = false;
        if (CurrentSelectedGameObject is { } selected)
        {
            if (selected.IsAlive)
            {
                var update = BaseData;
                ExecuteEvents.Execute(selected, update, ExecuteEvents.UpdateSelectedHandler);
                keyboardUsed = update.Used;
            }
            else
            {
                CurrentSelectedGameObject = null;
            }
        }
        if (!keyboardUsed) ProcessNavigation(input);
    }

    private void ProcessNavigation(InputFeed input)
    {
        var direction = input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        var tab = input.GetKeyDown(KeyCode.Tab);
        var submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space);
        if (direction == MoveDirection.None && !tab && !submit) return;
        var selected = CurrentSelectedGameObject;
        if (tab)
        {
            SelectInTabOrder(selected, backwards: input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
            return;
        }
        if (selected == null)
        {
            // With nothing selected, an arrow selects the first control in reading order.
            if (direction != MoveDirection.None) SelectInTabOrder(null, backwards: false);
            return;
        }
        if (direction != MoveDirection.None)
        {
            var move = _axisData ??= new AxisEventData(this);
            move.Reset();
            move.MoveDir = direction;
            ExecuteEvents.Execute(selected, move, ExecuteEvents.MoveHandler);
        }
        if (submit && CurrentSelectedGameObject is { } target) ExecuteEvents.Execute(target, BaseData, ExecuteEvents.SubmitHandler);
    }

    /// <summary>Selects the navigable selectable after (or before) <paramref name="from"/> in reading order: top to bottom, then left to right, wrapping round.</summary>
    private void SelectInTabOrder(GameObject? from, bool backwards)
    {
        _tabOrder.Clear();
        var all = UIRuntime.Current.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsNavigable) _tabOrder.Add(all[i]);
        }
        if (_tabOrder.Count == 0) return;
        _tabOrder.Sort(static (a, b) =>
        {
            Vector2 pa = a.ScreenCenter, pb = b.ScreenCenter;
            return pa.Y != pb.Y ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
        });
        var at = -1;
        for (var i = 0; i < _tabOrder.Count; i++)
        {
            if (_tabOrder[i].GameObject == from) at = i;
        }
        var next = at < 0 ? (backwards ? _tabOrder.Count - 1 : 0) : (at + (backwards ? _tabOrder.Count - 1 : 1)) % _tabOrder.Count;
        var target = _tabOrder[next].GameObject;
        _tabOrder.Clear();
        SetSelectedGameObject(target);
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedGameObject) SetSelectedGameObject(null, data);
            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = UIRuntime.Current.Clock.UnscaledTime;
            data.ClickCount = press != null && press == data.LastPress && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.LastPress = press;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            if (over != data.PointerEnter)
            {
                ExitAndEnter(data, null);
                ExitAndEnter(data, over);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            // A drag takes over the press: the pressed object is released and will not be clicked.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the hovered objects no longer under the pointer and enter to the new ones, up to their common parent.</summary>
    private static void ExitAndEnter(PointerEventData data, GameObject? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target) return;
        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.GameObject);
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t;
        }
        return null;
    }
}
