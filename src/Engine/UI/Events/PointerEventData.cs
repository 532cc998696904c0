using System.Numerics;

namespace Vexa.Engine;

/// <summary>The state of the pointer as events see it: positions in screen pixels, what it is over, what it pressed and what it drags.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; } = -1;

    public InputButton Button { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel movement of this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The top-most hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The top-most hit when the current press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the one that received the enter event).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (or would take the click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object that was hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that took the previous press (for counting clicks in a row).</summary>
    public GameObject? LastPress { get; set; }

    /// <summary>The object that takes the drag of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A release now would still be a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row on the same object, each within 0.3 s of the previous.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double ClickTime { get; set; }

    /// <summary>Whether a drag starts only past the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The objects that received the enter event and not yet the exit event.</summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>The camera that saw the press; none for an overlay canvas.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    /// <summary>The camera that sees what the pointer is over.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
