using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexa.Res;

/// <summary>
/// A reusable text buffer of fixed capacity, and the writers that build resource names in it without
/// allocating. Each writer replaces the buffer's text in place, ends it with a zero character and sets
/// <see cref="Length"/>; a source may be a view of the target buffer itself (the copies are overlap-safe and
/// ordered so that prepending to the buffer's own text works). A writer whose result would not fit throws
/// <see cref="ArgumentException"/> before writing anything, so the buffer is never written past and keeps its
/// previous text. Not thread-safe: the resource system uses its buffers on the main thread only.
/// </summary>
public sealed class NoGcString
{
    // One slot more than the capacity for the terminating zero.
    private readonly char[] _chars;

    /// <summary>An empty buffer that holds up to <paramref name="capacity"/> characters.</summary>
    public NoGcString(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _chars = new char[capacity + 1];
    }

    /// <summary>The most characters the buffer holds.</summary>
    public int Capacity => _chars.Length - 1;

    /// <summary>The length of the current text.</summary>
    public int Length { get; private set; }

    /// <summary>The character at <paramref name="index"/> of the current text.</summary>
    public char this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(index));
            return _chars[index];
        }
    }

    /// <summary>
    /// A view of the current text. It stays valid only until the next writer that targets this buffer; copy
    /// it (<see cref="ToString"/>) to keep it.
    /// </summary>
    public ReadOnlySpan<char> AsSpan() => _chars.AsSpan(0, Length);

    public static implicit operator ReadOnlySpan<char>(NoGcString s) => s.AsSpan();

    /// <summary>A copy of the current text; the one allocating member, for names that are kept.</summary>
    public override string ToString() => new(AsSpan());

    /// <summary>Writes lower(<paramref name="c2"/>): ASCII capitals only, no locale rules.</summary>
    public static void ToLower(NoGcString s, ReadOnlySpan<char> c2)
    {
        if (c2.Length > s.Capacity) ThrowTooLong(c2.Length, s.Capacity, c2, default, default);
        CopyLower(c2, s._chars.AsSpan(0, c2.Length));
        s.Commit(c2.Length);
    }

    /// <summary>Writes lower(<paramref name="c2"/>) followed by lower(<paramref name="c3"/>); c3 is placed first.</summary>
    public static void ToLower(NoGcString s, ReadOnlySpan<char> c2, ReadOnlySpan<char> c3)
    {
        var length = c2.Length + c3.Length;
        if (length > s.Capacity) ThrowTooLong(length, s.Capacity, c2, c3, default);
        var dst = s._chars.AsSpan(0, length);
        CopyLower(c3, dst[c2.Length..]);
        CopyLower(c2, dst[..c2.Length]);
        s.Commit(length);
    }

    /// <summary>Writes <paramref name="c2"/> with every '/' replaced by '_'.</summary>
    public static void ToFix(NoGcString s, ReadOnlySpan<char> c2)
    {
        if (c2.Length > s.Capacity) ThrowTooLong(c2.Length, s.Capacity, c2, default, default);
        var dst = s._chars.AsSpan(0, c2.Length);
        if (c2.Overlaps(dst))
        {
            c2.CopyTo(dst);
            dst.Replace('/', '_');
        }
        else
        {
            c2.Replace(dst, '/', '_');
        }
        s.Commit(c2.Length);
    }

    /// <summary>Writes <paramref name="num"/> in decimal digits; every number below 1 writes "0".</summary>
    public static void NumToStr(NoGcString s, int num)
    {
        if (num < 1) num = 0;
        var digits = 1;
        for (var rest = num / 10; rest > 0; rest /= 10) digits++;
        if (digits > s.Capacity) throw new ArgumentException("The number " + num + " has " + digits + " digits; its buffer holds " + s.Capacity + ".");
        var dst = s._chars.AsSpan(0, digits);
        for (var i = digits - 1; i >= 0; i--)
        {
            dst[i] = (char)('0' + num % 10);
            num /= 10;
        }
        s.Commit(digits);
    }

    /// <summary>Writes the characters of <paramref name="c"/> from <paramref name="star"/> to <paramref name="end"/>, both included.</summary>
    public static void SubString(NoGcString s, ReadOnlySpan<char> c, int star, int end)
    {
        if (star < 0 || star > c.Length) throw new ArgumentOutOfRangeException(nameof(star));
        if (end < star - 1 || end >= c.Length) throw new ArgumentOutOfRangeException(nameof(end));
        var part = c[star..(end + 1)];
        if (part.Length > s.Capacity) ThrowTooLong(part.Length, s.Capacity, part, default, default);
        var dst = s._chars.AsSpan(0, part.Length);
        part.CopyTo(dst);
        s.Commit(part.Length);
    }

    /// <summary>Writes the characters of <paramref name="c"/> from <paramref name="star"/> to its last.</summary>
    public static void SubString(NoGcString s, ReadOnlySpan<char> c, int star) => SubString(s, c, star, c.Length - 1);

    /// <summary>
    /// Writes <paramref name="c1"/> followed by <paramref name="c2"/> from position <paramref name="star"/>,
    /// keeping the characters before it. c2 is placed first, so <paramref name="c2"/> may be the buffer's own
    /// text: that prepends c1 to it.
    /// </summary>
    public static void Append(NoGcString s, int star, ReadOnlySpan<char> c1, ReadOnlySpan<char> c2)
    {
        if (star < 0 || star > s.Length) throw new ArgumentOutOfRangeException(nameof(star));
        var total = star + c1.Length + c2.Length;
        if (total > s.Capacity) ThrowTooLong(total, s.Capacity, s._chars.AsSpan(0, star), c1, c2);
        var dst = s._chars.AsSpan(0, total);
        c2.CopyTo(dst[(star + c1.Length)..]);
        c1.CopyTo(dst[star..]);
        s.Commit(total);
    }

    /// <summary>Writes <paramref name="c1"/> from position <paramref name="star"/>, keeping the characters before it.</summary>
    public static void Append(NoGcString s, int star, ReadOnlySpan<char> c1) => Append(s, star, c1, default);

    // Lowers only the ASCII capitals 'A' to 'Z' (bit 0x20); every other unit is copied unchanged.
    private static void CopyLower(ReadOnlySpan<char> source, Span<char> destination)
    {
        var done = 0;
        if (!source.Overlaps(destination))
        {
            // Vectorised over the leading ASCII run; it stops at the first other unit.
            Ascii.ToLower(source, destination, out done);
            if (done == source.Length) return;
        }
        source[done..].CopyTo(destination[done..]);
        for (var i = done; i < destination.Length; i++)
        {
            var c = destination[i];
            if ((uint)(c - 'A') <= 'Z' - 'A') destination[i] = (char)(c | 0x20);
        }
    }

    // Kept out of the writers so that their hot path stays small; the parts only name the text.
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowTooLong(int length, int capacity, ReadOnlySpan<char> a, ReadOnlySpan<char> b, ReadOnlySpan<char> c) =>
        throw new ArgumentException("Name too long: \"" + string.Concat(a, b, c) + "\" has " + length + " characters; its buffer holds " + capacity + ".");

    private void Commit(int length)
    {
        Length = length;
        _chars[length] = '\0';
    }
}
