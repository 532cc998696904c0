using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// zlib (RFC 1950) compression into caller-supplied buffers through one shared inflater and one shared
/// deflater, each reset for every call and used under its own lock, so any thread may call. They are the runtime's
/// native zlib, bound directly for speed; on a runtime without those exports the platform's zlib stream serves
/// instead, after one warning.
/// </summary>
public static class CompressTool
{
    private static readonly ZlibBackend s_backend = SelectBackend(static () => new NativeZlibBackend());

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
        return Uncompress(data.AsSpan(offset, len), outputBuff.AsSpan(0, outputLen));
    }

    /// <summary><see cref="Uncompress(byte[], int, int, byte[], int)"/> over spans: at most the length of <paramref name="output"/> comes out.</summary>
    internal static int Uncompress(ReadOnlySpan<byte> input, Span<byte> output) => output.IsEmpty ? 0 : s_backend.Uncompress(input, output);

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
        if (output.IsEmpty || !s_backend.TryCompress(input, output, out var written))
            throw new ArgumentException($"The compressed stream of {len.ToString(CultureInfo.InvariantCulture)} bytes does not fit in {outputLen.ToString(CultureInfo.InvariantCulture)} bytes.", nameof(outputLen));
        return written;
    }

    /// <summary>The native backend, or the managed one with a warning when the runtime lacks the native exports.</summary>
    internal static ZlibBackend SelectBackend(Func<ZlibBackend> native)
    {
        try
        {
            return native();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.LogWarning("The runtime's native zlib cannot be bound (" + e.Message + "); CompressTool uses the slower ZLibStream instead.");
            return new ManagedZlibBackend();
        }
    }
}
