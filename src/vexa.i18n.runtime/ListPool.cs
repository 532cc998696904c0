namespace Vexa.I18n;

/// <summary>Reusable lists, handed out empty. One pool per thread, so any thread may use it.</summary>
public static class ListPool<T>
{
    [ThreadStatic] private static ObjectPool<List<T>>? s_pool;

    private static ObjectPool<List<T>> Pool => s_pool ??= new ObjectPool<List<T>>(onRelease: static l => l.Clear());

    /// <summary>An empty list.</summary>
    public static List<T> Get() => Pool.Get();

    /// <summary>Empties a list and gives it back; it must not be used afterwards.</summary>
    public static void Release(List<T> list) => Pool.Release(list);
}
