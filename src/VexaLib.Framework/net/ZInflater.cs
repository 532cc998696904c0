namespace VexaLib.Framework.Net;

/// <summary>One native zlib inflater; one thread at a time.</summary>
internal sealed unsafe class ZInflater : IDisposable
{
    private ZLibNative.ZStream _stream;
    private bool _open;

    public ZInflater(int windowBits)
    {
        fixed (ZLibNative.ZStream* stream = &_stream) Check(stream, ZLibNative.InflateInit2(stream, windowBits));
        _open = true;
    }

    /// <summary>Forgets the stream in progress, keeping the allocations.</summary>
    public void Reset(int windowBits)
    {
        fixed (ZLibNative.ZStream* stream = &_stream) Check(stream, ZLibNative.InflateReset2(stream, windowBits));
    }

    /// <summary>
    /// Inflates from <paramref name="input"/> into <paramref name="output"/> (which must not be empty) and
    /// returns zlib's status: <see cref="ZLibNative.Ok"/>, <see cref="ZLibNative.StreamEnd"/>, or
    /// <see cref="ZLibNative.BufError"/> when no progress was possible. Corrupt data raises
    /// <see cref="InvalidDataException"/> with zlib's message.
    /// </summary>
    public int Inflate(ReadOnlySpan<byte> input, Span<byte> output, int flush, out int consumed, out int produced)
    {
        fixed (ZLibNative.ZStream* stream = &_stream)
        {
            var code = ZLibNative.Step(stream, input, output, flush, &ZLibNative.Inflate, out consumed, out produced);
            Check(stream, code);
            return code;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        fixed (ZLibNative.ZStream* stream = &_stream) ZLibNative.InflateEnd(stream);
    }

    private static void Check(ZLibNative.ZStream* stream, int code)
    {
        if ((code < 0 && code != ZLibNative.BufError) || code == ZLibNative.NeedDict)
            throw new InvalidDataException(ZLibNative.Message(stream, code));
    }
}
