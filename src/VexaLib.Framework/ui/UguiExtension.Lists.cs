namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>A list counts as empty when it is absent or has no elements.</summary>
    public static bool IsEmpty<T>(this IReadOnlyCollection<T>? list) => list == null || list.Count == 0;

    /// <summary>Whether <paramref name="index"/> is below 0 or not below the count; with <paramref name="throwException"/> that fails instead.</summary>
    public static bool IsOutOfRange<T>(this IReadOnlyCollection<T>? list, int index, bool throwException = false)
    {
        var outside = index < 0 || index >= (list?.Count ?? 0);
        if (outside && throwException) throw new ArgumentOutOfRangeException(nameof(index), "You given Index is out of range !! --> index = " + index);
        return outside;
    }

    /// <summary>Swaps the elements at <paramref name="a"/> and <paramref name="b"/> when both indexes are valid.</summary>
    public static void ExchangeElement<T>(this IList<T> list, int a, int b)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (a < 0 || b < 0 || a >= list.Count || b >= list.Count) return;
        (list[a], list[b]) = (list[b], list[a]);
    }

    /// <summary>Swaps two elements, found by equality, when both are in the list.</summary>
    public static void ExchangeElement<T>(this IList<T> list, T a, T b)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.ExchangeElement(list.IndexOf(a), list.IndexOf(b));
    }

    /// <summary>Moves the element at <paramref name="from"/> to <paramref name="to"/> by swapping it with each neighbour on the way.</summary>
    public static void MoveElement<T>(this IList<T> list, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (from < 0 || to < 0 || from >= list.Count || to >= list.Count) return;
        var step = from < to ? 1 : -1;
        for (var i = from; i != to; i += step) list.ExchangeElement(i, i + step);
    }
}
