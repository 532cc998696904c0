using System.Globalization;

namespace VexaLib.Framework.Net;

/// <summary>
/// zlib (RFC 1950) compression into caller-supplied buffers through one shared inflater and one shared
/// deflater, each reset for every call and used under its own lock, so any thread may call.
/// </summary>
public static class CompressTool
{
    private const int DefaultLevel = 6;

    private static readonly ZInflater s_inflater = new(ZLibNative.ZLibWindowBits);
    private static readonly ZDeflater s_defflater = new(DefaultLevel, ZLibNative.ZLibWindowBits);
    private static readonly Lock s_inflaterLock = new();
    private static readonly Lock s_deflaterLock = new();

    /// <summary>
    /// Inflates the zlib stream in data[offset, offset + len) into <paramref name="outputBuff"/> from index 0,
    /// producing at most <paramref name="outputLen"/> bytes, and returns the count produced. A longer stream is
    /// cut at <paramref name="outputLen"/> and a truncated one yields what it holds: callers compare the count with
    /// the size they expect. Corrupt data raises <see cref="InvalidDataException"/> with zlib's message.
    /// </summary>
    public static int Uncompress(byte[] data, int offset, int len, byte[] outputBuff, int outputLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(outputBuff);
        var input = data.AsSpan(offset, len);
        var output = outputBuff.AsSpan(0, outputLen);
        if (output.IsEmpty) return 0;
        lock (s_inflaterLock)
        {
            s_inflater.Reset(ZLibNative.ZLibWindowBits);
            s_inflater.Inflate(input, output, ZLibNative.Finish, out _, out var produced);
            return produced;
        }
    }

    /// <summary>
    /// Compresses inputData[offset, offset + len) at level 6 as one complete zlib stream into
    /// <paramref name="ouputBuff"/> from <paramref name="outputOffset"/>, within <paramref name="outputLen"/> bytes,
    /// and returns its length. A stream that does not fit raises <see cref="ArgumentException"/>; the bytes of the
    /// output range are then unspecified.
    /// </summary>
    public static int Compress(byte[] inputData, int offset, int len, byte[] ouputBuff, int outputOffset, int outputLen)
    {
        ArgumentNullException.ThrowIfNull(inputData);
        ArgumentNullException.ThrowIfNull(ouputBuff);
        var input = inputData.AsSpan(offset, len);
        var output = ouputBuff.AsSpan(outputOffset, outputLen);
        lock (s_deflaterLock)
        {
            var code = ZLibNative.BufError;
            var produced = 0;
            if (!output.IsEmpty)
            {
                s_defflater.Reset();
                code = s_defflater.Deflate(input, output, ZLibNative.Finish, out _, out produced);
            }
            if (code != ZLibNative.StreamEnd)
                throw new ArgumentException($"The compressed stream of {len.ToString(CultureInfo.InvariantCulture)} bytes does not fit in {outputLen.ToString(CultureInfo.InvariantCulture)} bytes.", nameof(outputLen));
            return produced;
        }
    }
}
