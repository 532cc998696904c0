namespace Vexa.Engine;

/// <summary>The callbacks of one <see cref="EventTriggerEntry"/>; they receive the event's data (a <see cref="PointerEventData"/> for pointer events).</summary>
[Serializable]
public class TriggerEvent : UIEvent<BaseEventData>;
