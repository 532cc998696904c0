namespace VexaLib.Framework.Net;

/// <summary>
/// One way of running zlib streams (RFC 1950) for <see cref="CompressTool"/>: the runtime's native library bound
/// directly, or the platform's <see cref="System.IO.Compression.ZLibStream"/> where those exports are missing.
/// Any thread.
/// </summary>
internal abstract class ZlibBackend
{
    /// <summary>
    /// Inflates the stream in <paramref name="input"/> into <paramref name="output"/> (not empty) and returns the
    /// bytes produced: at most the output's length, fewer for a truncated stream. Corrupt data raises
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public abstract int Uncompress(ReadOnlySpan<byte> input, Span<byte> output);

    /// <summary>Deflates <paramref name="input"/> at level 6 as one complete stream; false when it does not fit <paramref name="output"/>.</summary>
    public abstract bool TryCompress(ReadOnlySpan<byte> input, Span<byte> output, out int written);
}
