namespace Vexa.Engine;

/// <summary>A navigation move sent to the selected object: the arrow key pressed this frame.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; set; }
}
