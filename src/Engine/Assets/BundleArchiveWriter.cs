using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// Writes the zip archive of a bundle at the current position of a seekable stream: the entries in the order
/// given, each stored or deflated, then the <see cref="BundleIndex"/> of the asset entries as a last stored entry
/// named <see cref="IndexEntryName"/>, the central directory, and an end record whose comment points at the index
/// (zip64 records when the archive needs them). Entry times are fixed, so the same entries give the same bytes.
/// Any zip reader reads the result; the bundle reader finds its index without visiting the directory.
/// </summary>
internal sealed class BundleArchiveWriter
{
    /// <summary>Not an asset name: it has no kind suffix.</summary>
    public const string IndexEntryName = ".index";

    private const ushort DosDate1980 = (1 << 5) | 1; // 1980-01-01; the time field stays 0.
    private const ushort Utf8Names = 1 << 11;

    private readonly Stream _stream;
    private readonly long _start;
    private readonly List<(byte[] Name, uint Crc, ArchiveEntry Entry)> _entries = [];

    public BundleArchiveWriter(Stream stream)
    {
        _stream = stream;
        _start = stream.Position;
    }

    private long Position => _stream.Position - _start;

    /// <summary>Adds an entry; with <paramref name="deflate"/> it is deflated unless that does not make it smaller.</summary>
    public void Add(string name, ReadOnlySpan<byte> payload, bool deflate)
    {
        var stored = payload;
        var method = 0;
        MemoryStream? deflated = null;
        if (deflate)
        {
            deflated = new MemoryStream();
            using (var d = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) d.Write(payload);
            if (deflated.Length < payload.Length)
            {
                stored = deflated.GetBuffer().AsSpan(0, (int)deflated.Length);
                method = 8;
            }
        }
        Write(Encoding.UTF8.GetBytes(name), payload, stored, method);
    }

    /// <summary>Writes the index, the directory and the end record; the writer is done afterwards.</summary>
    public void Finish()
    {
        var namesLength = 0;
        foreach (var (name, _, _) in _entries) namesLength += name.Length;
        var index = BundleIndex.Create(_entries.Count, namesLength);
        try
        {
            foreach (var (name, _, entry) in _entries)
            {
                if (!index.Add(name, entry)) throw new InvalidOperationException("The archive holds " + Encoding.UTF8.GetString(name) + " twice.");
            }
            var indexName = Encoding.UTF8.GetBytes(IndexEntryName);
            // The directory follows the index's data, whose length is known before it is written.
            var indexPosition = Position + 30 + indexName.Length;
            var indexLength = index.Bytes.Length;
            index.Seal(_entries.Count + 1, indexPosition + indexLength);
            Write(indexName, index.Bytes, index.Bytes, 0);
            WriteDirectory(indexPosition, indexLength);
        }
        finally
        {
            index.Release();
        }
    }

    private void Write(byte[] name, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> data, int method)
    {
        if (name.Length > ushort.MaxValue) throw new ArgumentException("An entry name is longer than 65535 bytes.", nameof(name));
        var crc = Crc32.HashToUInt32(payload);
        var local = Position;
        Span<byte> h = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], Utf8Names);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], (ushort)method);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], DosDate1980);
        BinaryPrimitives.WriteUInt32LittleEndian(h[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[18..], (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[22..], (uint)payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], 0);
        _stream.Write(h);
        _stream.Write(name);
        _stream.Write(data);
        _entries.Add((name, crc, new ArchiveEntry(method, data.Length, payload.Length, local)));
    }

    private void WriteDirectory(long indexPosition, int indexLength)
    {
        var start = Position;
        Span<byte> h = stackalloc byte[46];
        Span<byte> extra = stackalloc byte[12];
        foreach (var (name, crc, entry) in _entries)
        {
            // Only an offset past 4 GiB needs zip64 here: payloads are arrays, so their sizes fit 32 bits.
            var far = entry.LocalHeaderOffset >= uint.MaxValue;
            BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 45);
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], (ushort)(far ? 45 : 20));
            BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Utf8Names);
            BinaryPrimitives.WriteUInt16LittleEndian(h[10..], (ushort)entry.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 0);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], DosDate1980);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)entry.CompressedSize);
            BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(h[30..], (ushort)(far ? extra.Length : 0));
            h[32..42].Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], far ? uint.MaxValue : (uint)entry.LocalHeaderOffset);
            _stream.Write(h);
            _stream.Write(name);
            if (!far) continue;
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 8);
            BinaryPrimitives.WriteInt64LittleEndian(extra[4..], entry.LocalHeaderOffset);
            _stream.Write(extra);
        }
        var size = Position - start;
        long count = _entries.Count;
        var zip64 = count >= ushort.MaxValue || start >= uint.MaxValue || size >= uint.MaxValue;
        if (zip64)
        {
            var record = Position;
            Span<byte> z = stackalloc byte[56 + 20];
            BinaryPrimitives.WriteUInt32LittleEndian(z, 0x06064b50);
            BinaryPrimitives.WriteInt64LittleEndian(z[4..], 56 - 12);
            BinaryPrimitives.WriteUInt16LittleEndian(z[12..], 45);
            BinaryPrimitives.WriteUInt16LittleEndian(z[14..], 45);
            z[16..24].Clear();
            BinaryPrimitives.WriteInt64LittleEndian(z[24..], count);
            BinaryPrimitives.WriteInt64LittleEndian(z[32..], count);
            BinaryPrimitives.WriteInt64LittleEndian(z[40..], size);
            BinaryPrimitives.WriteInt64LittleEndian(z[48..], start);
            BinaryPrimitives.WriteUInt32LittleEndian(z[56..], 0x07064b50);
            BinaryPrimitives.WriteUInt32LittleEndian(z[60..], 0);
            BinaryPrimitives.WriteInt64LittleEndian(z[64..], record);
            BinaryPrimitives.WriteUInt32LittleEndian(z[72..], 1);
            _stream.Write(z);
        }
        Span<byte> end = stackalloc byte[22 + BundleArchive.IndexPointerSize];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        end[4..8].Clear();
        var shortCount = (ushort)(zip64 ? ushort.MaxValue : count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], shortCount);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], shortCount);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], zip64 ? uint.MaxValue : (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], zip64 ? uint.MaxValue : (uint)start);
        BinaryPrimitives.WriteUInt16LittleEndian(end[20..], BundleArchive.IndexPointerSize);
        BinaryPrimitives.WriteUInt32LittleEndian(end[22..], BundleIndex.Magic);
        BinaryPrimitives.WriteInt64LittleEndian(end[26..], indexPosition);
        BinaryPrimitives.WriteInt32LittleEndian(end[34..], indexLength);
        _stream.Write(end);
    }
}
