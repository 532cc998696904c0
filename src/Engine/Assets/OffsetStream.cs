namespace Vexa.Engine;

/// <summary>
/// A view of a seekable stream that starts <c>offset</c> bytes into it: position 0 of the view is that byte.
/// Bundle files carry a head before their archive, and the archive's own offsets count from its first byte,
/// so the archive is read (and written) through this view rather than copied out.
/// </summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;
    private readonly bool _leaveOpen;

    public OffsetStream(Stream inner, long offset, bool leaveOpen = false)
    {
        if (!inner.CanSeek) throw new ArgumentException("The stream must be seekable.", nameof(inner));
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        _inner = inner;
        _offset = offset;
        _leaveOpen = leaveOpen;
        if (_inner.Position < offset) _inner.Position = offset;
    }

    public override bool CanRead => _inner.CanRead;
    public override bool CanSeek => true;
    public override bool CanWrite => _inner.CanWrite;
    public override long Length => Math.Max(0, _inner.Length - _offset);

    public override long Position
    {
        get => _inner.Position - _offset;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _inner.Position = value + _offset;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    public override int ReadByte() => _inner.ReadByte();

    public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => _inner.Write(buffer);

    public override void WriteByte(byte value) => _inner.WriteByte(value);

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (target < 0) throw new IOException("Cannot seek before the start of the archive.");
        Position = target;
        return target;
    }

    public override void SetLength(long value) => _inner.SetLength(value + _offset);

    public override void Flush() => _inner.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_leaveOpen) _inner.Dispose();
        base.Dispose(disposing);
    }
}
