using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexa.Bench.Net;

/// <summary>The physical limits the payload codec is measured against.</summary>
internal static class XorBaselines
{
    /// <summary>destination = source XOR keyStream, as wide vectors: two loads, one XOR and one store per vector.</summary>
    public static void Vector(ReadOnlySpan<byte> source, ReadOnlySpan<byte> keyStream, Span<byte> destination)
    {
        var width = Vector<byte>.Count;
        var data = MemoryMarshal.Cast<byte, Vector<byte>>(source);
        var keys = MemoryMarshal.Cast<byte, Vector<byte>>(keyStream);
        var output = MemoryMarshal.Cast<byte, Vector<byte>>(destination);
        for (var i = 0; i < data.Length; i++) output[i] = data[i] ^ keys[i];
        for (var i = data.Length * width; i < source.Length; i++) destination[i] = (byte)(source[i] ^ keyStream[i]);
    }

    /// <summary>The same with a plain byte loop over the key.</summary>
    public static void Bytes(ReadOnlySpan<byte> source, char[] key, Span<byte> destination)
    {
        for (var i = 0; i < source.Length; i++) destination[i] = (byte)(source[i] ^ key[i % key.Length]);
    }
}
