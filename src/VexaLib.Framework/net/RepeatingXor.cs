using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VexaLib.Framework.Net;

/// <summary>The repeating-key XOR of the payload codec, vectorised. Any thread.</summary>
internal static class RepeatingXor
{
    private const int StackPatternLimit = 512;

    /// <summary>
    /// destination[i] = source[i] XOR the low 8 bits of key[(phase + i) mod key length]. The two spans are either
    /// the same memory or do not overlap.
    /// </summary>
    [SkipLocalsInit]
    public static void Apply(ReadOnlySpan<char> key, int phase, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        var keyLength = key.Length;
        var length = source.Length;
        var offset = phase % keyLength;
        var block = Vector.IsHardwareAccelerated ? Vector<byte>.Count * 4 : int.MaxValue;
        if (length < block)
        {
            for (var i = 0; i < length; i++)
            {
                destination[i] = (byte)(source[i] ^ key[offset]);
                if (++offset == keyLength) offset = 0;
            }
            return;
        }

        // The key repeated over keyLength + block bytes: the block starting at any key position is one slice of it.
        var patternLength = keyLength + block;
        byte[]? rented = null;
        var pattern = patternLength <= StackPatternLimit
            ? stackalloc byte[StackPatternLimit]
            : rented = ArrayPool<byte>.Shared.Rent(patternLength);
        for (var i = 0; i < keyLength; i++) pattern[i] = (byte)key[i];
        for (var filled = keyLength; filled < patternLength; filled *= 2)
            pattern[..Math.Min(filled, patternLength - filled)].CopyTo(pattern[filled..]);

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

        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }
}
