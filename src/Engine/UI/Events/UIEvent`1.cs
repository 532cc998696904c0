namespace Vexa.Engine;

/// <summary>A list of callbacks taking one argument; see <see cref="UIEvent"/> for its rules.</summary>
[Serializable]
public class UIEvent<T>
{
    [NonSerialized] private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners = [.. _listeners, callback];
    }

    /// <summary>Removes the last added listener equal to <paramref name="callback"/>.</summary>
    public void RemoveListener(Action<T> callback)
    {
        var i = Array.LastIndexOf(_listeners, callback);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners) listener(value);
    }
}
