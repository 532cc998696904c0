namespace VexaLib.Framework.Pool;

/// <summary>
/// Recycles objects that the caller knows how to make (<c>creatFunc</c>) and destroy (<c>onDestroy</c>). It makes
/// its initial size ahead, grows by its <see cref="ExpandRule"/> when empty, and after <see cref="Clear"/> fills
/// itself again on the next <see cref="Get"/>. Main thread.
/// </summary>
public sealed class Pool<T> where T : class
{
    private readonly Func<T> _creatFunc;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onPut;
    private readonly Action<T>? _onDestroy;
    private readonly int _initSize;
    private int _maxSize;
    private Stack<T>? _objs;

    /// <summary>A pool that grows one object at a time; <paramref name="initSize"/> objects are made now and put in.</summary>
    public Pool(Func<T> creatFunc, Action<T>? onGet = null, Action<T>? onPut = null, Action<T>? onDestroy = null, int initSize = 0)
    {
        _creatFunc = creatFunc ?? throw new ArgumentNullException(nameof(creatFunc), "createFunc must not be null!");
        ArgumentOutOfRangeException.ThrowIfNegative(initSize);
        _onGet = onGet;
        _onPut = onPut;
        _onDestroy = onDestroy;
        _initSize = initSize;
        _objs = new Stack<T>(Math.Max(initSize, 4));
        Make(initSize);
    }

    /// <summary>The growth rule; <see cref="PoolFactory.PoolExpandRule.One"/> unless made by <see cref="PoolFactory"/>.</summary>
    public PoolFactory.PoolExpandRule ExpandRule { get; set; } = PoolFactory.PoolExpandRule.One;

    /// <summary>Free objects.</summary>
    public int FreeCount => _objs?.Count ?? 0;

    /// <summary>Objects made and not free (including those dropped by <see cref="Clear"/>).</summary>
    public int UsingCount => _maxSize - FreeCount;

    /// <summary>Objects made so far; <see cref="Clear"/> does not lower it.</summary>
    public int MaxCount => _maxSize;

    /// <summary>A free object, growing the pool when there is none; <c>onGet</c> runs on it.</summary>
    public T Get()
    {
        if (_objs == null)
        {
            _objs = new Stack<T>(Math.Max(_initSize, 4));
            Make(_initSize);
        }
        if (_objs.Count == 0)
        {
            var grow = ExpandRule switch
            {
                PoolFactory.PoolExpandRule.InitSize => _initSize,
                PoolFactory.PoolExpandRule.Double => _maxSize,
                _ => 1,
            };
            // An initial size of 0 (or nothing made yet) must still yield an object.
            Make(Math.Max(grow, 1));
        }
        var obj = _objs.Pop();
        _onGet?.Invoke(obj);
        return obj;
    }

    /// <summary>Returns <paramref name="obj"/> to the free objects after <c>onPut</c>; null is ignored.</summary>
    public void Put(T? obj)
    {
        if (obj == null) return;
        _onPut?.Invoke(obj);
        (_objs ??= new Stack<T>(Math.Max(_initSize, 4))).Push(obj);
    }

    /// <summary>Runs <c>onDestroy</c> on every free object and drops them; objects that are out are not touched.</summary>
    public void Clear()
    {
        if (_objs == null) return;
        foreach (var obj in _objs) _onDestroy?.Invoke(obj);
        _objs.Clear();
        _objs = null;
    }

    private void Make(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var obj = _creatFunc();
            _maxSize++;
            Put(obj);
        }
    }
}
