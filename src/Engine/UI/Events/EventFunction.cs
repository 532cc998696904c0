namespace Vexa.Engine;

/// <summary>Calls one event method of a handler; <see cref="ExecuteEvents"/> keeps one per event kind.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);
