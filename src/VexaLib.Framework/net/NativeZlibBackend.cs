namespace VexaLib.Framework.Net;

/// <summary>
/// zlib through the runtime's own native library: one inflater and one deflater, each reset for every call and
/// used under its own lock. Making one fails with <see cref="DllNotFoundException"/> or
/// <see cref="EntryPointNotFoundException"/> on a runtime without those exports.
/// </summary>
internal sealed class NativeZlibBackend : ZlibBackend
{
    private const int DefaultLevel = 6;

    private readonly ZInflater _inflater = new(ZLibNative.ZLibWindowBits);
    private readonly ZDeflater _deflater = new(DefaultLevel, ZLibNative.ZLibWindowBits);
    private readonly Lock _inflaterLock = new();
    private readonly Lock _deflaterLock = new();

    public override int Uncompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        lock (_inflaterLock)
        {
            _inflater.Reset(ZLibNative.ZLibWindowBits);
            _inflater.Inflate(input, output, ZLibNative.Finish, out _, out var produced);
            return produced;
        }
    }

    public override bool TryCompress(ReadOnlySpan<byte> input, Span<byte> output, out int written)
    {
        lock (_deflaterLock)
        {
            _deflater.Reset();
            return _deflater.Deflate(input, output, ZLibNative.Finish, out _, out written) == ZLibNative.StreamEnd;
        }
    }
}
