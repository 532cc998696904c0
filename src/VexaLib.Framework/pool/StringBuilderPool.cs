using System.Text;

namespace VexaLib.Framework.Pool;

/// <summary>A shared pool of text builders; released builders come back empty. Main thread.</summary>
public static class StringBuilderPool
{
    private static readonly ObjectPool<StringBuilder> s_Pool = new(null, static b => b.Clear());

    public static StringBuilder Get() => s_Pool.Get();

    public static void Release(StringBuilder toRelease) => s_Pool.Release(toRelease);
}
