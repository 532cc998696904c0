using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VexaLib.Framework.Net;

/// <summary>The repeating-key XOR of the payload codec, vectorised. Any thread.</summary>
internal static class RepeatingXor
{
    private const int StackPatternLimit = 512;

    // Four vectors per step: the XOR runs at the speed of loads and stores, not of the loop.
    private static readonly int s_block = Vector<byte>.Count * 4;

    /// <summary>Length of the pattern of a key of <paramref name="keyLength"/> characters.</summary>
    private static int PatternLength(int keyLength) => keyLength + s_block;

    /// <summary>
    /// The low 8 bits of the key's characters repeated over <see cref="PatternLength"/> bytes: the keystream of one
    /// step from any key position is one slice of it. Made once for a key that is used for many payloads.
    /// </summary>
    public static byte[] Pattern(ReadOnlySpan<char> key)
    {
        var pattern = new byte[PatternLength(key.Length)];
        FillPattern(key, pattern);
        return pattern;
    }

    /// <summary>
    /// destination[i] = source[i] XOR the low 8 bits of key[(phase + i) mod key length]. The two spans are either
    /// the same memory or do not overlap.
    /// </summary>
    [SkipLocalsInit]
    public static void Apply(ReadOnlySpan<char> key, int phase, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        var patternLength = PatternLength(key.Length);
        byte[]? rented = null;
        var pattern = patternLength <= StackPatternLimit
            ? stackalloc byte[StackPatternLimit]
            : rented = ArrayPool<byte>.Shared.Rent(patternLength);
        pattern = pattern[..patternLength];
        // A payload shorter than a step reads only its own length of the pattern.
        FillPattern(key, pattern[..Math.Min(patternLength, key.Length + source.Length)]);
        Apply(pattern, key.Length, phase, source, destination);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>
    /// The same XOR with the <see cref="Pattern"/> of a key of <paramref name="keyLength"/> characters, which saves
    /// making the pattern for each payload.
    /// </summary>
    public static void Apply(ReadOnlySpan<byte> pattern, int keyLength, int phase, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        var length = source.Length;
        if (destination.Length < length) throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        var block = s_block;
        var offset = phase % keyLength;
        if (length < block)
        {
            // offset + i stays below keyLength + block: no wrap needed.
            for (var i = 0; i < length; i++) destination[i] = (byte)(source[i] ^ pattern[offset + i]);
            return;
        }

        ref var src = ref MemoryMarshal.GetReference(source);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        ref var keys = ref MemoryMarshal.GetReference(pattern);
        var width = (nuint)Vector<byte>.Count;
        var step = block % keyLength;
        nuint at = 0;
        for (; at + (nuint)block <= (nuint)length; at += (nuint)block)
        {
            ref var k = ref Unsafe.Add(ref keys, offset);
            var v0 = Vector.LoadUnsafe(ref src, at) ^ Vector.LoadUnsafe(ref k);
            var v1 = Vector.LoadUnsafe(ref src, at + width) ^ Vector.LoadUnsafe(ref k, width);
            var v2 = Vector.LoadUnsafe(ref src, at + 2 * width) ^ Vector.LoadUnsafe(ref k, 2 * width);
            var v3 = Vector.LoadUnsafe(ref src, at + 3 * width) ^ Vector.LoadUnsafe(ref k, 3 * width);
            v0.StoreUnsafe(ref dst, at);
            v1.StoreUnsafe(ref dst, at + width);
            v2.StoreUnsafe(ref dst, at + 2 * width);
            v3.StoreUnsafe(ref dst, at + 3 * width);
            offset += step;
            if (offset >= keyLength) offset -= keyLength;
        }
        // Whole vectors of the rest, then single bytes: a short payload is mostly rest.
        var single = (int)width % keyLength;
        for (; at + width <= (nuint)length; at += width)
        {
            (Vector.LoadUnsafe(ref src, at) ^ Vector.LoadUnsafe(ref Unsafe.Add(ref keys, offset))).StoreUnsafe(ref dst, at);
            offset += single;
            if (offset >= keyLength) offset -= keyLength;
        }
        for (var i = (int)at; i < length; i++) destination[i] = (byte)(source[i] ^ pattern[offset + i - (int)at]);
    }

    private static void FillPattern(ReadOnlySpan<char> key, Span<byte> pattern)
    {
        var first = Math.Min(key.Length, pattern.Length);
        for (var i = 0; i < first; i++) pattern[i] = (byte)key[i];
        for (var filled = first; filled < pattern.Length; filled *= 2)
            pattern[..Math.Min(filled, pattern.Length - filled)].CopyTo(pattern[filled..]);
    }
}
