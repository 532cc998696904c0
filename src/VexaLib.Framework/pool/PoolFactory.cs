namespace VexaLib.Framework.Pool;

/// <summary>Makes <see cref="Pool{T}"/>s that grow by their initial size.</summary>
public static class PoolFactory
{
    /// <summary>How a <see cref="Pool{T}"/> grows when it has no free object.</summary>
    public enum PoolExpandRule
    {
        /// <summary>By the initial size.</summary>
        InitSize = 0,

        /// <summary>By the number created so far.</summary>
        Double = 1,

        /// <summary>By one.</summary>
        One = 2,
    }

    /// <summary>A new pool with <paramref name="initSize"/> objects made ahead and the rule <see cref="PoolExpandRule.InitSize"/>; fails without <paramref name="creatFunc"/>.</summary>
    public static Pool<T> Create<T>(Func<T> creatFunc, Action<T>? onGet = null, Action<T>? onPut = null, Action<T>? onDestroy = null, int initSize = 0) where T : class
    {
        if (creatFunc == null) throw new ArgumentNullException(nameof(creatFunc), "createFunc must not be null!");
        return new Pool<T>(creatFunc, onGet, onPut, onDestroy, initSize) { ExpandRule = PoolExpandRule.InitSize };
    }
}
