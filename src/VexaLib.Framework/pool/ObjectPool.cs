using Vexa.Engine;

namespace VexaLib.Framework.Pool;

/// <summary>
/// Recycles default-constructible objects: <see cref="Get"/> takes a free one or makes a new one,
/// <see cref="Release"/> gives it back. Releasing an object that is already free logs an error and changes
/// nothing, so no object is ever handed out twice. Main thread.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly HashSet<T> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects made by this pool.</summary>
    public int countAll { get; private set; }

    /// <summary>Objects made and not free.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Free objects.</summary>
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            _free.Remove(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!_free.Add(element))
        {
            EngineLog.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
