using System.Text;

namespace VexaLib.Framework.Pool;

/// <summary>
/// A pool of text builders; released builders come back empty. The pool is scratch storage of the calling thread,
/// so engine hosts on different threads never share it. Any thread.
/// </summary>
public static class StringBuilderPool
{
    [ThreadStatic] private static ObjectPool<StringBuilder>? s_pool;

    private static ObjectPool<StringBuilder> Pool => s_pool ??= new ObjectPool<StringBuilder>(null, static b => b.Clear());

    public static StringBuilder Get() => Pool.Get();

    public static void Release(StringBuilder toRelease) => Pool.Release(toRelease);
}
