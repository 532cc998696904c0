using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vexa.Engine;

/// <summary>
/// Reads a zip archive in place, starting at a byte offset of a file or of bytes in memory. Opening reads the
/// <see cref="BundleIndex"/> the writer stored (its place is in the archive comment), or, for an archive from
/// another tool or one whose index does not match, builds it from the central directory. Each entry's payload
/// is read when asked for, through one window that moves forward, so loading many small assets in a row costs
/// few reads of the file. Stored and deflated entries, zip64. A damaged structure raises
/// <see cref="InvalidDataException"/>; every size the archive claims is checked against the file and the entry's
/// local header before anything is allocated by it, and a payload read whole is checked against its CRC-32.
/// The window belongs to the main thread; the detached reads may run on any thread while the archive is open.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>The archive comment the writer leaves: "VXIX", then where the index lies (64-bit offset, 32-bit length).</summary>
    public const int IndexPointerSize = 16;

    private const int WindowSize = 64 * 1024;
    // The longest payload a view gives whole.
    private const int MaxView = WindowSize / 2;
    private const int LocalHeaderSize = 30;
    private const uint LocalSignature = 0x04034b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;

    // Deflate turns one byte into at most 1032: a larger size claimed for a deflated entry is damage.
    private const long DeflateMaxRatio = 1032;

    private readonly SafeFileHandle? _file;
    private readonly byte[]? _memory;
    private readonly long _offset;
    private byte[]? _window;
    private long _windowStart = -1;
    private int _windowLength;

    private BundleArchive(SafeFileHandle? file, byte[]? memory, long offset, long length)
    {
        _file = file;
        _memory = memory;
        _offset = offset;
        Length = length;
        if (file != null) _window = ArrayPool<byte>.Shared.Rent(WindowSize);
    }

    public long Length { get; }

    /// <summary>The asset entries; released with the archive.</summary>
    public BundleIndex Index { get; private set; } = null!;

    /// <summary>
    /// Opens the archive that starts <paramref name="offset"/> bytes into a file of <paramref name="fileLength"/> bytes;
    /// <paramref name="path"/> names it in the warnings given to <paramref name="warn"/>. Takes ownership of
    /// <paramref name="file"/>, which is closed when the archive does not open. Any thread.
    /// </summary>
    public static BundleArchive Open(SafeFileHandle file, long offset, long fileLength, string path, Action<string> warn) =>
        Open(new BundleArchive(file, null, offset, fileLength - offset), path, warn);

    public static BundleArchive Open(byte[] memory, long offset, string path, Action<string> warn) =>
        Open(new BundleArchive(null, memory, offset, memory.Length - offset), path, warn);

    /// <summary>
    /// A stored entry's payload where it lies, without a copy: the whole of it when it takes at most half the
    /// window, otherwise its first half-window of bytes (see <paramref name="size"/>, its whole length). Valid only
    /// until the next read of the archive; not checked against its CRC (<paramref name="crc"/>, for a copy to be
    /// checked later), so its reader checks every field. False for deflated entries, which <see cref="Read"/>
    /// copies out. Main thread.
    /// </summary>
    public bool TryView(scoped in ArchiveEntry entry, string name, out ReadOnlySpan<byte> payload, out long size, out uint crc)
    {
        payload = default;
        size = entry.Size;
        crc = entry.Crc;
        if (entry.Method != 0) return false;
        // Nothing is allocated by a view, so only where the data starts matters here; a read checks the rest.
        var local = View(entry.LocalHeaderOffset, LocalHeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature) throw new InvalidDataException("the local header of " + name + " is damaged");
        // Without a trailing data descriptor (flag bit 3) the local header carries the checksum.
        if ((BinaryPrimitives.ReadUInt16LittleEndian(local[6..]) & 8) == 0) crc = BinaryPrimitives.ReadUInt32LittleEndian(local[14..]);
        var dataStart = entry.LocalHeaderOffset + LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (entry.Size < 0 || entry.Size > Length - dataStart) throw new InvalidDataException(name + " runs past the end of the archive");
        payload = View(dataStart, (int)Math.Min(entry.Size, MaxView));
        return true;
    }

    /// <summary>The payload of <paramref name="entry"/>, checked against its CRC-32. Main thread.</summary>
    public byte[] Read(in ArchiveEntry entry, string name)
    {
        var dataStart = DataStart(entry, View(entry.LocalHeaderOffset, LocalHeaderSize), name, out var crc);
        var result = GC.AllocateUninitializedArray<byte>((int)entry.Size);
        if (entry.Method == 0) ReadAt(dataStart, result);
        else Inflate(entry, name, dataStart, result, detached: false);
        return Checked(result, crc, name);
    }

    /// <summary>
    /// As <see cref="Read"/>, without touching the window: for worker threads. Raises <see cref="ObjectDisposedException"/>
    /// once the archive is closed, and <see cref="OperationCanceledException"/> when <paramref name="cancel"/> is set.
    /// </summary>
    public byte[] ReadDetached(in ArchiveEntry entry, string name, CancellationToken cancel)
    {
        var dataStart = DetachedDataStart(entry, name, cancel, out var crc);
        var result = GC.AllocateUninitializedArray<byte>((int)entry.Size);
        FillDetached(entry, name, cancel, dataStart, crc, result);
        return result;
    }

    /// <summary>
    /// As <see cref="ReadDetached(in ArchiveEntry, string, CancellationToken)"/>, into an array rented from the shared
    /// pool whose first bytes hold the payload; the caller returns it. For payloads that are decoded and dropped.
    /// </summary>
    public byte[] ReadDetachedRented(in ArchiveEntry entry, string name, CancellationToken cancel)
    {
        var dataStart = DetachedDataStart(entry, name, cancel, out var crc);
        var rented = ArrayPool<byte>.Shared.Rent((int)entry.Size);
        try
        {
            FillDetached(entry, name, cancel, dataStart, crc, rented);
            return rented;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(rented);
            throw;
        }
    }

    private long DetachedDataStart(in ArchiveEntry entry, string name, CancellationToken cancel, out uint crc)
    {
        Span<byte> local = stackalloc byte[LocalHeaderSize];
        ReadDetachedAt(entry.LocalHeaderOffset, local);
        var dataStart = DataStart(entry, local, name, out crc);
        cancel.ThrowIfCancellationRequested();
        return dataStart;
    }

    private void FillDetached(in ArchiveEntry entry, string name, CancellationToken cancel, long dataStart, uint crc, byte[] destination)
    {
        var payload = destination.AsSpan(0, (int)entry.Size);
        if (entry.Method == 0) ReadDetachedAt(dataStart, payload);
        else Inflate(entry, name, dataStart, payload, detached: true);
        cancel.ThrowIfCancellationRequested();
        Check(payload, crc, name);
    }

    public void Dispose()
    {
        Index?.Release();
        _file?.Dispose();
        if (_window != null) ArrayPool<byte>.Shared.Return(_window);
        _window = null;
    }

    private static byte[] Checked(byte[] payload, uint crc, string name)
    {
        Check(payload, crc, name);
        return payload;
    }

    private static void Check(ReadOnlySpan<byte> payload, uint crc, string name)
    {
        if (System.IO.Hashing.Crc32.HashToUInt32(payload) != crc) throw new InvalidDataException("the data of " + name + " fails its checksum");
    }

    private void Inflate(in ArchiveEntry entry, string name, long dataStart, Span<byte> result, bool detached)
    {
        var length = (int)entry.CompressedSize;
        var compressed = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (detached) ReadDetachedAt(dataStart, compressed.AsSpan(0, length));
            else ReadAt(dataStart, compressed.AsSpan(0, length));
            using var inflate = new DeflateStream(new MemoryStream(compressed, 0, length), CompressionMode.Decompress);
            inflate.ReadExactly(result);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the data of " + name + " ends before its size");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    /// <summary>
    /// Where the payload of <paramref name="entry"/> starts, from its local header, which must agree with what the
    /// index or directory says of the entry; gives the payload's CRC-32. Every size is checked here before a caller
    /// allocates by it.
    /// </summary>
    private long DataStart(in ArchiveEntry entry, ReadOnlySpan<byte> local, string name, out uint crc)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature) throw new InvalidDataException("the local header of " + name + " is damaged");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(local[6..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(local[8..]) != entry.Method) throw new InvalidDataException("the local header of " + name + " disagrees with the directory");
        crc = entry.Crc;
        // Without a trailing data descriptor (flag bit 3) the local header carries checksum and sizes; zip64 ones saturate them.
        if ((flags & 8) == 0)
        {
            crc = BinaryPrimitives.ReadUInt32LittleEndian(local[14..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(local[18..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(local[22..]);
            if ((compressed != uint.MaxValue && compressed != entry.CompressedSize) || (size != uint.MaxValue && size != entry.Size))
                throw new InvalidDataException("the local header of " + name + " disagrees with the directory");
        }
        var dataStart = entry.LocalHeaderOffset + LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (entry.CompressedSize < 0 || entry.CompressedSize > Length - dataStart) throw new InvalidDataException(name + " runs past the end of the archive");
        var sizeFits = entry.Method == 0 ? entry.Size == entry.CompressedSize : entry.Size >= 0 && entry.Size <= DeflateMaxRatio * entry.CompressedSize;
        if (!sizeFits || entry.Size > Array.MaxLength) throw new InvalidDataException("the sizes of " + name + " are damaged");
        return dataStart;
    }

    private static BundleArchive Open(BundleArchive archive, string path, Action<string> warn)
    {
        try
        {
            archive.Index = archive.ReadIndex(path, warn);
            return archive;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private BundleIndex ReadIndex(string path, Action<string> warn)
    {
        if (Length < 22) throw new InvalidDataException("the archive is too short");
        // The end record is the last 22 bytes, followed by the archive's comment (up to 65535 bytes); the
        // writer's comment is the index pointer, so the first read usually finds both.
        var tailLength = (int)Math.Min(Length, 22 + IndexPointerSize);
        var tail = new byte[tailLength];
        ReadAt(Length - tailLength, tail);
        var end = FindEnd(tail);
        if (end < 0)
        {
            tailLength = (int)Math.Min(Length, 22 + 0xFFFF);
            tail = new byte[tailLength];
            ReadAt(Length - tailLength, tail);
            end = FindEnd(tail);
        }
        if (end < 0) throw new InvalidDataException("the archive's end record is missing (a truncated file?)");
        var record = tail.AsSpan(end);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long start = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        var endPosition = Length - tailLength + end;
        if (count == 0xFFFF || size == 0xFFFFFFFF || start == 0xFFFFFFFF) (count, size, start, endPosition) = ReadZip64End(endPosition);
        if (start < 0 || size < 0 || start + size > endPosition || size > Array.MaxLength) throw new InvalidDataException("the archive's directory lies outside it (a wrong offset?)");
        var comment = record[22..];
        if (comment.Length == IndexPointerSize && BinaryPrimitives.ReadUInt32LittleEndian(comment) == BundleIndex.Magic)
        {
            var stored = ReadStoredIndex(BinaryPrimitives.ReadInt64LittleEndian(comment[4..]), BinaryPrimitives.ReadInt32LittleEndian(comment[12..]), count, start);
            if (stored != null) return stored;
            var scanned = ScanDirectory(count, size, start, path, warn);
            warn("AssetBundle " + path + ": its index does not match the archive; the directory was read instead.");
            return scanned;
        }
        return ScanDirectory(count, size, start, path, warn);
    }

    private BundleIndex? ReadStoredIndex(long position, int length, long count, long directoryStart)
    {
        if (position < 0 || length <= 0 || position + length > directoryStart) return null;
        var data = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            ReadAt(position, data.AsSpan(0, length));
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(data);
            throw;
        }
        return BundleIndex.FromStored(data, length, count, directoryStart);
    }

    private BundleIndex ScanDirectory(long count, long size, long start, string path, Action<string> warn)
    {
        if (count > size / 46) throw new InvalidDataException("the archive's directory is damaged (a wrong offset?)");
        var rented = ArrayPool<byte>.Shared.Rent((int)size);
        var index = BundleIndex.Create((int)count, (int)size);
        try
        {
            var directory = rented.AsSpan(0, (int)size);
            ReadAt(start, directory);
            VisitDirectory(directory, count, start, index, path, warn);
            return index;
        }
        catch
        {
            index.Release();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int FindEnd(byte[] tail)
    {
        for (var i = tail.Length - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature && i + 22 + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tail.Length) return i;
        }
        return -1;
    }

    private static void VisitDirectory(ReadOnlySpan<byte> directory, long count, long start, BundleIndex index, string path, Action<string> warn)
    {
        var p = 0;
        for (long n = 0; n < count; n++)
        {
            if (p + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory[p..]) != CentralSignature)
                throw new InvalidDataException("the archive's directory is damaged (a wrong offset?)");
            var r = directory[p..];
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(r[16..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (p + 46 + nameLength + extraLength + commentLength > directory.Length) throw new InvalidDataException("the archive's directory is damaged");
            var name = r.Slice(46, nameLength);
            ReadZip64Extra(r.Slice(46 + nameLength, extraLength), ref uncompressed, ref compressed, ref local);
            p += 46 + nameLength + extraLength + commentLength;
            if ((flags & 1) != 0 || (method != 0 && method != 8))
                throw new InvalidDataException(Encoding.UTF8.GetString(name) + " is encrypted or compressed with method " + method + ", which bundles do not use");
            if (local < 0 || local + 30 > start) throw new InvalidDataException("the directory places " + Encoding.UTF8.GetString(name) + " outside the archive");
            if (!index.Add(name, new ArchiveEntry(method, compressed, uncompressed, local, crc))) warn("AssetBundle " + path + ": " + Encoding.UTF8.GetString(name) + " is stored twice; the first is used.");
        }
    }

    private (long Count, long Size, long Start, long EndPosition) ReadZip64End(long endPosition)
    {
        Span<byte> locator = stackalloc byte[20];
        if (endPosition < 20) throw new InvalidDataException("the archive's zip64 locator is missing");
        ReadAt(endPosition - 20, locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature) throw new InvalidDataException("the archive's zip64 locator is missing");
        var position = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
        Span<byte> record = stackalloc byte[56];
        if (position < 0 || position + 56 > endPosition) throw new InvalidDataException("the archive's zip64 end record lies outside it (a wrong offset?)");
        ReadAt(position, record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature) throw new InvalidDataException("the archive's zip64 end record is damaged");
        return (BinaryPrimitives.ReadInt64LittleEndian(record[32..]), BinaryPrimitives.ReadInt64LittleEndian(record[40..]), BinaryPrimitives.ReadInt64LittleEndian(record[48..]), position);
    }

    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long local)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + length > extra.Length) return;
            if (id == 1)
            {
                // Only the fields whose 32-bit value is saturated are present, in this order.
                var data = extra.Slice(4, length);
                if (uncompressed == 0xFFFFFFFF && data.Length >= 8)
                {
                    uncompressed = BinaryPrimitives.ReadInt64LittleEndian(data);
                    data = data[8..];
                }
                if (compressed == 0xFFFFFFFF && data.Length >= 8)
                {
                    compressed = BinaryPrimitives.ReadInt64LittleEndian(data);
                    data = data[8..];
                }
                if (local == 0xFFFFFFFF && data.Length >= 8) local = BinaryPrimitives.ReadInt64LittleEndian(data);
                return;
            }
            extra = extra[(4 + length)..];
        }
    }

    private void ReadAt(long position, Span<byte> destination)
    {
        if (_memory == null && destination.Length > WindowSize / 2)
        {
            if (position < 0 || position + destination.Length > Length) throw new InvalidDataException("a read runs past the end of the archive (a truncated file?)");
            ReadFile(position, destination);
            return;
        }
        View(position, destination.Length).CopyTo(destination);
    }

    // The bytes at position, valid until the next read; lengths up to half the window.
    private ReadOnlySpan<byte> View(long position, int length)
    {
        if (position < 0 || position + length > Length) throw new InvalidDataException("a read runs past the end of the archive (a truncated file?)");
        if (_memory != null) return _memory.AsSpan((int)(_offset + position), length);
        if (position < _windowStart || position + length > _windowStart + _windowLength)
        {
            // Page-aligned at the read, so a run of reads through the file moves the window by whole windows.
            _windowStart = position & ~4095L;
            _windowLength = (int)Math.Min(WindowSize, Length - _windowStart);
            ReadFile(_windowStart, _window.AsSpan(0, _windowLength));
        }
        return _window.AsSpan((int)(position - _windowStart), length);
    }

    private void ReadDetachedAt(long position, Span<byte> destination)
    {
        if (position < 0 || position + destination.Length > Length) throw new InvalidDataException("a read runs past the end of the archive (a truncated file?)");
        if (_memory != null) _memory.AsSpan((int)(_offset + position), destination.Length).CopyTo(destination);
        else ReadFile(position, destination);
    }

    private void ReadFile(long position, Span<byte> destination)
    {
        while (destination.Length > 0)
        {
            var read = RandomAccess.Read(_file!, destination, _offset + position);
            if (read <= 0) throw new EndOfStreamException("the file ended early (it was truncated while open)");
            destination = destination[read..];
            position += read;
        }
    }
}
