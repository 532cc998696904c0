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
        var dst = s.Reserve(c2.Length, c2, default, default);
        c2.CopyTo(dst);
        LowerInPlace(dst);
        s.Commit(dst.Length);
    }

    /// <summary>Writes lower(<paramref name="c2"/>) followed by lower(<paramref name="c3"/>); c3 is placed first.</summary>
    public static void ToLower(NoGcString s, ReadOnlySpan<char> c2, ReadOnlySpan<char> c3)
    {
        var dst = s.Reserve(c2.Length + c3.Length, c2, c3, default);
        c3.CopyTo(dst[c2.Length..]);
        c2.CopyTo(dst);
        LowerInPlace(dst);
        s.Commit(dst.Length);
    }

    /// <summary>Writes <paramref name="c2"/> with every '/' replaced by '_'.</summary>
    public static void ToFix(NoGcString s, ReadOnlySpan<char> c2)
    {
        var dst = s.Reserve(c2.Length, c2, default, default);
        c2.CopyTo(dst);
        dst.Replace('/', '_');
        s.Commit(dst.Length);
    }

    /// <summary>Writes <paramref name="num"/> in decimal digits; every number below 1 writes "0".</summary>
    public static void NumToStr(NoGcString s, int num)
    {
        if (num < 1) num = 0;
        var digits = 1;
        for (var rest = num / 10; rest > 0; rest /= 10) digits++;
        if (digits > s.Capacity) throw new ArgumentException("The number " + num + " has " + digits + " digits; its buffer holds " + s.Capacity + ".");
        var dst = s.Reserve(digits, default, default, default);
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
        var dst = s.Reserve(part.Length, part, default, default);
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
        var dst = s.Reserve(total, s._chars.AsSpan(0, star), c1, c2);
        c2.CopyTo(dst[(star + c1.Length)..]);
        c1.CopyTo(dst[star..]);
        s.Commit(total);
    }

    /// <summary>Writes <paramref name="c1"/> from position <paramref name="star"/>, keeping the characters before it.</summary>
    public static void Append(NoGcString s, int star, ReadOnlySpan<char> c1) => Append(s, star, c1, default);

    /// <summary>Lowers the ASCII capitals 'A' to 'Z' by setting bit 0x20; every other unit stays.</summary>
    internal static void LowerInPlace(Span<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if ((uint)(c - 'A') <= 'Z' - 'A') text[i] = (char)(c | 0x20);
        }
    }

    // The parts are only read to name the text in the error.
    private Span<char> Reserve(int length, ReadOnlySpan<char> a, ReadOnlySpan<char> b, ReadOnlySpan<char> c)
    {
        if (length > Capacity)
        {
            throw new ArgumentException(
                "Name too long: \"" + string.Concat(a, b, c) + "\" has " + length + " characters; its buffer holds " + Capacity + ".");
        }
        return _chars.AsSpan(0, length);
    }

    private void Commit(int length)
    {
        Length = length;
        _chars[length] = '\0';
    }
}
