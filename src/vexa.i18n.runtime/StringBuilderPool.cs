using System.Text;

namespace Vexa.I18n;

/// <summary>Reusable string builders, handed out empty. One pool per thread, so any thread may use it.</summary>
public static class StringBuilderPool
{
    [ThreadStatic] private static ObjectPool<StringBuilder>? s_pool;

    private static ObjectPool<StringBuilder> Pool => s_pool ??= new ObjectPool<StringBuilder>(onRelease: static sb => sb.Clear());

    /// <summary>An empty builder.</summary>
    public static StringBuilder Get() => Pool.Get();

    /// <summary>Empties a builder and gives it back; it must not be used afterwards.</summary>
    public static void Release(StringBuilder sb) => Pool.Release(sb);

    /// <summary>The builder's text; the builder goes back to the pool.</summary>
    public static string GetStringAndRelease(StringBuilder sb)
    {
        var text = sb.ToString();
        Release(sb);
        return text;
    }
}
