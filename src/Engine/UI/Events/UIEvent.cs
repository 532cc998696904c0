namespace Vexa.Engine;

/// <summary>
/// A list of callbacks a component calls when something happens (a click). Listeners added at run time are
/// not part of the stored state: a copy of the component starts without them. Adding or removing during an
/// invocation takes effect from the next one. An exception from a listener reaches the caller. Main thread.
/// </summary>
[Serializable]
public class UIEvent
{
    [NonSerialized] private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners = [.. _listeners, callback];
    }

    /// <summary>Removes the last added listener equal to <paramref name="callback"/>.</summary>
    public void RemoveListener(Action callback)
    {
        var i = Array.LastIndexOf(_listeners, callback);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners) listener();
    }
}
