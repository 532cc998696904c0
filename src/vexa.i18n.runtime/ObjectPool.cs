namespace Vexa.I18n;

/// <summary>
/// A stack of reusable objects with hooks run when one is handed out and when it comes back. Releasing an
/// object that is already in the pool is an <see cref="InvalidOperationException"/>, since two holders would
/// then share it. Not thread-safe: one pool per thread.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;

    public ObjectPool(Action<T>? onGet = null, Action<T>? onRelease = null)
    {
        _onGet = onGet;
        _onRelease = onRelease;
    }

    /// <summary>Objects made by this pool so far.</summary>
    public int CountAll { get; private set; }

    /// <summary>Objects waiting in the pool.</summary>
    public int CountInactive => _stack.Count;

    /// <summary>Objects handed out and not yet released.</summary>
    public int CountActive => CountAll - CountInactive;

    /// <summary>A pooled object, or a new one when the pool is empty.</summary>
    public T Get()
    {
        T item;
        if (_stack.Count == 0)
        {
            item = new T();
            CountAll++;
        }
        else
        {
            item = _stack.Pop();
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Gives an object back to the pool.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var waiting in _stack)
        {
            if (ReferenceEquals(waiting, item)) throw new InvalidOperationException("The " + typeof(T).Name + " is already back in its pool.");
        }
        _onRelease?.Invoke(item);
        _stack.Push(item);
    }
}
