namespace VexaLib.Framework.Schedule;

/// <summary>An ordered list of per-frame callbacks that its owner runs with one <see cref="Update"/> call. Main thread.</summary>
public sealed class Updater
{
    private readonly List<Action> _action = [];

    public int Count => _action.Count;

    /// <summary>Appends <paramref name="callback"/>; the same callback may be added several times.</summary>
    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _action.Add(callback);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="callback"/>.</summary>
    public void Remove(Action callback)
    {
        var at = _action.LastIndexOf(callback);
        if (at >= 0) _action.RemoveAt(at);
    }

    public void Clear() => _action.Clear();

    /// <summary>Calls every callback in the order added; an error raised by one ends this call and reaches the caller.</summary>
    public void Update()
    {
        for (var i = 0; i < _action.Count; i++) _action[i]();
    }
}
