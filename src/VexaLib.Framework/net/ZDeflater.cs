namespace VexaLib.Framework.Net;

/// <summary>One native zlib deflater; one thread at a time.</summary>
internal sealed unsafe class ZDeflater : IDisposable
{
    private readonly int _level;
    private readonly int _windowBits;
    private ZLibNative.ZStream _stream;
    private bool _open;

    public ZDeflater(int level, int windowBits)
    {
        _level = level;
        _windowBits = windowBits;
        Open();
    }

    /// <summary>
    /// Starts a new stream. The runtime's library has no deflate reset, so the state is ended and set up again
    /// with the same parameters.
    /// </summary>
    public void Reset()
    {
        Dispose();
        Open();
    }

    /// <summary>Deflates from <paramref name="input"/> into <paramref name="output"/> (which must not be empty) and returns zlib's status.</summary>
    public int Deflate(ReadOnlySpan<byte> input, Span<byte> output, int flush, out int consumed, out int produced)
    {
        fixed (ZLibNative.ZStream* stream = &_stream)
        {
            var code = ZLibNative.Step(stream, input, output, flush, &ZLibNative.Deflate, out consumed, out produced);
            Check(stream, code);
            return code;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        fixed (ZLibNative.ZStream* stream = &_stream) ZLibNative.DeflateEnd(stream);
    }

    private void Open()
    {
        fixed (ZLibNative.ZStream* stream = &_stream)
            Check(stream, ZLibNative.DeflateInit2(stream, _level, ZLibNative.Deflated, _windowBits, ZLibNative.DefaultMemLevel, ZLibNative.DefaultStrategy));
        _open = true;
    }

    private static void Check(ZLibNative.ZStream* stream, int code)
    {
        if (code < 0 && code != ZLibNative.BufError) throw new InvalidOperationException(ZLibNative.Message(stream, code));
    }
}
