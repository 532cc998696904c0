using System.Diagnostics.CodeAnalysis;

namespace Vexa.Res;

/// <summary>
/// Looks the resource tables up by a view of a name buffer, without making a string of it. The tables must
/// compare keys ordinally, as every <see cref="VxResData"/> table does.
/// </summary>
public static class NoGcLookup
{
    /// <summary>The value stored under <paramref name="key"/>.</summary>
    public static bool TryGetValue<TValue>(this Dictionary<string, TValue> table, ReadOnlySpan<char> key, [MaybeNullWhen(false)] out TValue value) =>
        table.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out value);

    /// <summary>Whether <paramref name="table"/> holds <paramref name="key"/>.</summary>
    public static bool ContainsKey<TValue>(this Dictionary<string, TValue> table, ReadOnlySpan<char> key) =>
        table.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);

    /// <summary>Removes the entry of <paramref name="key"/>; false when there was none.</summary>
    public static bool Remove<TValue>(this Dictionary<string, TValue> table, ReadOnlySpan<char> key) =>
        table.GetAlternateLookup<ReadOnlySpan<char>>().Remove(key);
}
