using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>
    /// Adds <paramref name="callback"/> for <paramref name="type"/> to the object's event trigger (added when missing). With
    /// <paramref name="isClearAll"/>, or when the trigger has no entries, its entries are replaced by one new entry of that
    /// type holding the callback; otherwise the callback joins the first entry of that type, or a new entry is appended.
    /// </summary>
    public static void SetListener<T>(this T obj, EventTriggerType type, Action<BaseEventData> callback, bool isClearAll = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(callback);
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.GameObject.AddComponent<EventTrigger>();
        if (isClearAll || trigger.Triggers.Count == 0)
        {
            trigger.Triggers = [];
            trigger.Triggers.Add(Entry(type, callback));
            return;
        }
        foreach (var entry in trigger.Triggers)
        {
            if (entry.EventId != type) continue;
            entry.Callback.AddListener(callback);
            return;
        }
        trigger.Triggers.Add(Entry(type, callback));
    }

    /// <summary>Removes <paramref name="callback"/> from every entry of <paramref name="type"/> of the object's event trigger, if it has one with entries.</summary>
    public static void RemoveListener<T>(this T obj, EventTriggerType type, Action<BaseEventData> callback) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<EventTrigger>() is not { Triggers.Count: > 0 } trigger) return;
        foreach (var entry in trigger.Triggers)
        {
            if (entry.EventId == type) entry.Callback.RemoveListener(callback);
        }
    }

    private static EventTriggerEntry Entry(EventTriggerType type, Action<BaseEventData> callback)
    {
        var entry = new EventTriggerEntry(type);
        entry.Callback.AddListener(callback);
        return entry;
    }
}
