using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Click, long-press and press/release callbacks for a scene object with a collider, fed by the event system through a
/// <see cref="PhysicsRaycaster"/> on the camera. Positions are screen pixels. A press held within 10 pixels of where it
/// began for 0.2 s (a schedule of the scheduler) becomes a long click; a long click dragged more than 10 pixels away, or
/// released in place, is broken; a release in place before that is a click. Presses and releases while the pointer is
/// over user interface are ignored. Main thread.
/// </summary>
public sealed class ModelClick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    private const float Slop = 10;
    private const float LongPressSeconds = 0.2f;

    private SchedulerData? _longPress;

    public Action<Vector2>? ClickCallback { get; set; }

    public Action<Vector2>? LongClickCallBack { get; set; }

    public Action<Vector2>? BreakLongClickCallback { get; set; }

    public Action<Vector2>? PressDownCallback { get; set; }

    public Action<Vector2>? PressUpCallback { get; set; }

    /// <summary>Where the current press stands.</summary>
    public PressState pressState { get; private set; } = PressState.None;

    /// <summary>Where the press began.</summary>
    public Vector2 pos { get; private set; }

    /// <summary>The latest pointer position of the press.</summary>
    public Vector2 aftpos { get; private set; }

    /// <summary>A long click is in progress; cleared when it is released in place.</summary>
    public bool isLongClickState { get; private set; }

    /// <summary>Every movement of a press counts: the position follows the pointer from the first pixel.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (GLobal.IsTouchOnUI()) return;
        pos = aftpos = Input.MousePosition;
        pressState = PressState.Click;
        PressDownCallback?.Invoke(pos);
        if (LongClickCallBack == null) return;
        // A schedule still waiting for an earlier press would judge this one.
        Scheduler.Instance.StopScheduler(ref _longPress);
        _longPress = Scheduler.Instance.CreateScheduler(LongPressSeconds, 1, 0, OnLongPressDue, null);
    }

    public void OnDrag(PointerEventData eventData)
    {
        aftpos = Input.MousePosition;
        if (pressState != PressState.LongClick || Vector2.Distance(pos, aftpos) <= Slop || BreakLongClickCallback == null) return;
        BreakLongClickCallback(aftpos);
        pressState = PressState.None;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (GLobal.IsTouchOnUI()) return;
        PressUpCallback?.Invoke(aftpos);
        if (Vector2.Distance(pos, aftpos) >= Slop) return;
        if (pressState == PressState.LongClick)
        {
            BreakLongClickCallback?.Invoke(aftpos + new Vector2(Slop, Slop));
            isLongClickState = false;
        }
        else if (pressState == PressState.Click)
        {
            ClickCallback?.Invoke(aftpos);
        }
        pressState = PressState.None;
    }

    private void OnLongPressDue()
    {
        _longPress = null;
        if (Vector2.Distance(pos, aftpos) >= Slop || pressState != PressState.Click) return;
        pressState = PressState.LongClick;
        isLongClickState = true;
        LongClickCallBack?.Invoke(aftpos);
    }
}
