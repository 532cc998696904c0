using System.Buffers.Binary;
using System.IO.Hashing;

namespace VexaLib.Framework.Net;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320, as zlib and IEEE 802.3 use it). Any thread.</summary>
public static class VXCrc32
{
    /// <summary>
    /// Writes the CRC-32 of input[inputOffset, inputOffset + len) as 4 bytes, least significant first, at
    /// output[outputOffset]; an empty range (len 0 or less) gives 0. Ranges outside the arrays fail with
    /// <see cref="ArgumentOutOfRangeException"/> before anything is written.
    /// </summary>
    public static void Calc(byte[] input, int inputOffset, byte[] output, int outputOffset, int len)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var target = output.AsSpan(outputOffset, 4);
        var source = len <= 0 ? [] : input.AsSpan(inputOffset, len);
        BinaryPrimitives.WriteUInt32LittleEndian(target, Crc32.HashToUInt32(source));
    }

    /// <summary>The CRC-32 of the whole of <paramref name="input"/>, written at output[0].</summary>
    public static void Calc(byte[] input, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(input);
        Calc(input, 0, output, 0, input.Length);
    }
}
