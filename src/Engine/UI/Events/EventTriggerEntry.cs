namespace Vexa.Engine;

/// <summary>One entry of an <see cref="EventTrigger"/>: the event it answers and the callbacks it calls.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerEntry()
    {
    }

    public EventTriggerEntry(EventTriggerType eventId)
    {
        EventId = eventId;
    }

    public EventTriggerType EventId;

    public TriggerEvent Callback = new();
}
