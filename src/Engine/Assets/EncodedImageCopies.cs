using System.Buffers;

namespace Vexa.Engine;

/// <summary>
/// The encoded images of one bundle's loaded textures and sprites, copied out of the read window when they are
/// loaded (the window holds them then, so this is no further read of the file) into buffers filled one after
/// another. A texture decodes from its copy when its pixels are first needed, and the copy outlives the bundle's
/// file, so closing the bundle while keeping its assets reads nothing again. A buffer holds only images that were
/// loaded and lives as long as one of them is undecoded. Main thread.
/// </summary>
internal sealed class EncodedImageCopies
{
    private const int FirstBufferSize = 4 * 1024;
    private const int MaxBufferSize = 64 * 1024;
    // A larger image gets an array of its own, so that a buffer wastes at most this much at its end.
    private const int MaxShared = MaxBufferSize / 4;

    // The shared buffers are rented: a bundle unloaded with its assets gives them back, since nothing can use them
    // then, and a bundle of many small images is opened and closed often.
    private List<byte[]>? _rented;
    private byte[]? _buffer;
    private int _used;

    /// <summary>Copies <paramref name="image"/>, whose checksum is <paramref name="crc"/>, into a buffer.</summary>
    public EncodedImageCopy Copy(ReadOnlySpan<byte> image, uint crc)
    {
        if (image.Length > MaxShared) return new EncodedImageCopy(image.ToArray(), 0, image.Length, crc);
        if (_buffer == null || _buffer.Length - _used < image.Length)
        {
            // A bundle of which little is loaded keeps little: buffers grow from small ones.
            var size = _buffer == null ? FirstBufferSize : Math.Min(_buffer.Length * 2, MaxBufferSize);
            _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(size, image.Length));
            (_rented ??= []).Add(_buffer);
            _used = 0;
        }
        var start = _used;
        image.CopyTo(_buffer.AsSpan(start));
        _used += image.Length;
        return new EncodedImageCopy(_buffer, start, image.Length, crc);
    }

    /// <summary>
    /// Gives the buffers back to the pool: every asset holding a copy was destroyed (the bundle was unloaded with its
    /// assets). A copy still held by mistake would fail its checksum when decoded, never show another image.
    /// </summary>
    public void Release()
    {
        if (_rented == null) return;
        foreach (var buffer in _rented) ArrayPool<byte>.Shared.Return(buffer);
        _rented = null;
        _buffer = null;
    }
}
