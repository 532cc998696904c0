namespace VexaLib.Framework.Pool;

/// <summary>
/// A pool of lists per element type; released lists come back empty. The pool is scratch storage of the calling
/// thread, so engine hosts on different threads never share it. Any thread.
/// </summary>
public static class ListPool<T>
{
    [ThreadStatic] private static ObjectPool<List<T>>? s_pool;

    private static ObjectPool<List<T>> Pool => s_pool ??= new ObjectPool<List<T>>(null, static l => l.Clear());

    public static List<T> Get() => Pool.Get();

    public static void Release(List<T> toRelease) => Pool.Release(toRelease);
}
