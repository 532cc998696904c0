namespace Vexa.Engine;

/// <summary>What an event-system event carries: the system that sent it and whether a handler has used it. The system reuses these objects.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>A handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }

    /// <summary>The event system's selected object.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> before the data is sent again.</summary>
    public void Reset() => Used = false;
}
