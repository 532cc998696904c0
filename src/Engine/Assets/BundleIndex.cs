using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// The lookup table of a bundle: every asset entry's name stem, kind and place in the archive, with an
/// open-addressing hash table over the stems (ASCII case ignored). It lives in one flat buffer whose bytes are
/// also its stored form: the writer puts them in the archive, so opening a bundle reads them in one piece
/// instead of visiting every directory record (docs/assets.md has the layout). Entries are kept in archive
/// order; of two entries with one stem and kind the first wins.
/// </summary>
internal sealed class BundleIndex
{
    /// <summary>"VXIX": the first word of an index and of the archive comment that points at it.</summary>
    public const uint Magic = 0x58495856;

    private const ushort Version = 1;
    private const int HeaderSize = 40;
    private const int EntrySize = 40;
    private const int SlotSize = 8;
    // A slot holds the hash (bits 0-31), the kind number (32-39) and the entry number + 1 (40-63), so a probe
    // rejects other names and kinds without touching their entries.
    private const int MaxEntries = (1 << 24) - 2;

    private byte[] _data;
    private readonly int _tableStart;
    private readonly int _namesStart;
    private readonly int _mask;
    private int _namesLength;

    private BundleIndex(byte[] data, int capacity, int tableSize, int namesLength)
    {
        _data = data;
        _tableStart = HeaderSize + capacity * EntrySize;
        _namesStart = _tableStart + tableSize * SlotSize;
        _mask = tableSize - 1;
        _namesLength = namesLength;
    }

    /// <summary>How many asset entries the index holds.</summary>
    public int Count { get; private set; }

    /// <summary>The stored form: header, entries, table and names.</summary>
    public ReadOnlySpan<byte> Bytes => _data.AsSpan(0, _namesStart + _namesLength);

    /// <summary>An empty index with room for <paramref name="capacity"/> entries whose names take at most <paramref name="namesCapacity"/> bytes.</summary>
    public static BundleIndex Create(int capacity, int namesCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(namesCapacity);
        var tableSize = TableSizeFor(capacity);
        var length = HeaderSize + (long)capacity * EntrySize + (long)tableSize * SlotSize + namesCapacity;
        if (capacity > MaxEntries || length > Array.MaxLength) throw new InvalidDataException("the archive has too many entries");
        var data = ArrayPool<byte>.Shared.Rent((int)length);
        // A rented buffer holds old bytes; the header, entries and table must start out zero.
        data.AsSpan(0, (int)length - namesCapacity).Clear();
        var index = new BundleIndex(data, capacity, tableSize, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), tableSize);
        return index;
    }

    /// <summary>
    /// The index stored in an archive, checked against the archive's end record so that an archive changed by
    /// another tool is not read through a stale index; null when it does not fit. Takes ownership of
    /// <paramref name="data"/>, a rented buffer, whether or not it fits.
    /// </summary>
    public static BundleIndex? FromStored(byte[] data, int length, long archiveEntries, long directoryOffset)
    {
        var index = Check(data, length, archiveEntries, directoryOffset);
        if (index == null) ArrayPool<byte>.Shared.Return(data);
        return index;
    }

    /// <summary>
    /// Adds the archive entry <paramref name="fullName"/> ("stem.kind"); entries in folders or without a kind
    /// suffix are not assets and are skipped. False when an entry of that stem and kind is already present.
    /// </summary>
    public bool Add(ReadOnlySpan<byte> fullName, in ArchiveEntry location)
    {
        var dot = fullName.LastIndexOf((byte)'.');
        if (dot <= 0 || fullName.Contains((byte)'/') || AssetKind.FromUtf8(fullName[(dot + 1)..]) is not { } kind) return true;
        var stem = fullName[..dot];
        var hash = Hash(stem);
        var slot = (int)hash & _mask;
        for (ulong v; (v = SlotAt(slot)) != 0; slot = (slot + 1) & _mask)
        {
            if ((uint)v == hash && KindIdOf(v) == kind.Id && Ascii.EqualsIgnoreCase(Stem(OrdinalOf(v)), stem)) return false;
        }
        var ordinal = Count;
        if (HeaderSize + (ordinal + 1) * EntrySize > _tableStart || _namesStart + _namesLength + stem.Length > _data.Length)
            throw new InvalidDataException("the archive's directory holds more than it announced");
        stem.CopyTo(_data.AsSpan(_namesStart + _namesLength));
        var e = _data.AsSpan(HeaderSize + ordinal * EntrySize, EntrySize);
        BinaryPrimitives.WriteUInt32LittleEndian(e, hash);
        BinaryPrimitives.WriteInt32LittleEndian(e[4..], _namesLength);
        BinaryPrimitives.WriteUInt16LittleEndian(e[8..], (ushort)stem.Length);
        e[10] = kind.Id;
        e[11] = (byte)location.Method;
        BinaryPrimitives.WriteUInt32LittleEndian(e[12..], location.Crc);
        BinaryPrimitives.WriteInt64LittleEndian(e[16..], location.LocalHeaderOffset);
        BinaryPrimitives.WriteInt64LittleEndian(e[24..], location.CompressedSize);
        BinaryPrimitives.WriteInt64LittleEndian(e[32..], location.Size);
        BinaryPrimitives.WriteUInt64LittleEndian(_data.AsSpan(_tableStart + slot * SlotSize), hash | (ulong)kind.Id << 32 | (ulong)(ordinal + 1) << 40);
        _namesLength += stem.Length;
        Count = ordinal + 1;
        return true;
    }

    /// <summary>Records what the index must agree with when it is read back: the archive's entry count and where its directory starts.</summary>
    public void Seal(long archiveEntries, long directoryOffset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(8), Count);
        BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(16), _namesLength);
        BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(20), (_tableStart - HeaderSize) / EntrySize);
        BinaryPrimitives.WriteInt64LittleEndian(_data.AsSpan(24), archiveEntries);
        BinaryPrimitives.WriteInt64LittleEndian(_data.AsSpan(32), directoryOffset);
    }

    /// <summary>The ordinal of the entry named <paramref name="name"/> of <paramref name="kind"/> (null: any kind but scenes), or -1.</summary>
    public int Find(string name, AssetKind? kind) => Find(name, kind, out _);

    /// <summary>As <see cref="Find(string, AssetKind)"/>; <paramref name="exact"/> says the stored name is spelled as <paramref name="name"/>, case included.</summary>
    public int Find(string name, AssetKind? kind, out bool exact)
    {
        exact = false;
        if (Count == 0) return -1;
        // Asset names are nearly always ASCII, whose UTF-8 form is the characters themselves: no transcoding.
        if (!TryHashAscii(name, out var hash)) return FindUtf8(name, kind);
        for (ulong v, slot = hash & (uint)_mask; (v = SlotAt((int)slot)) != 0; slot = (slot + 1) & (uint)_mask)
        {
            if ((uint)v == hash && IsKind(KindIdOf(v), kind) && EqualsAscii(Stem(OrdinalOf(v)), name, out exact)) return OrdinalOf(v);
        }
        return -1;
    }

    public AssetKind KindOf(int ordinal) => AssetKind.FromId(Entry(ordinal)[10])!;

    public ArchiveEntry LocationOf(int ordinal)
    {
        var e = Entry(ordinal);
        return new ArchiveEntry(e[11], BinaryPrimitives.ReadInt64LittleEndian(e[24..]), BinaryPrimitives.ReadInt64LittleEndian(e[32..]), BinaryPrimitives.ReadInt64LittleEndian(e[16..]), BinaryPrimitives.ReadUInt32LittleEndian(e[12..]));
    }

    public string NameOf(int ordinal) => Encoding.UTF8.GetString(Stem(ordinal));

    /// <summary>The stored name, as <paramref name="asked"/> itself when that is how it is spelled (no new string).</summary>
    public string NameOf(int ordinal, string asked)
    {
        var stem = Stem(ordinal);
        if (stem.Length != asked.Length) return NameOf(ordinal);
        for (var i = 0; i < stem.Length; i++)
        {
            if (stem[i] != asked[i]) return NameOf(ordinal);
        }
        return asked;
    }

    /// <summary>Gives the buffer back; the index is empty afterwards.</summary>
    public void Release()
    {
        var data = _data;
        _data = [];
        Count = 0;
        if (data.Length > 0) ArrayPool<byte>.Shared.Return(data);
    }

    /// <summary>The entry of <paramref name="kind"/> whose name is that of entry <paramref name="ordinal"/>, or -1: it sits in the same probe chain.</summary>
    public int FindBeside(int ordinal, AssetKind kind) => FindBeside(ordinal, kind, out _);

    /// <summary>As <see cref="FindBeside(int, AssetKind)"/>; <paramref name="sameSpelling"/> says the two names are spelled alike, case included.</summary>
    public int FindBeside(int ordinal, AssetKind kind, out bool sameSpelling)
    {
        var hash = HashOf(ordinal);
        var stem = Stem(ordinal);
        // The writer stores a sprite right after its texture: look there first.
        for (var n = ordinal - 1; n <= ordinal + 1; n += 2)
        {
            if ((uint)n >= (uint)Count || HashOf(n) != hash || Entry(n)[10] != kind.Id) continue;
            var other = Stem(n);
            if ((sameSpelling = other.SequenceEqual(stem)) || Ascii.EqualsIgnoreCase(other, stem)) return n;
        }
        sameSpelling = false;
        for (ulong v, slot = hash & (uint)_mask; (v = SlotAt((int)slot)) != 0; slot = (slot + 1) & (uint)_mask)
        {
            if ((uint)v != hash || KindIdOf(v) != kind.Id || !Ascii.EqualsIgnoreCase(Stem(OrdinalOf(v)), stem)) continue;
            sameSpelling = Stem(OrdinalOf(v)).SequenceEqual(stem);
            return OrdinalOf(v);
        }
        return -1;
    }

    [SkipLocalsInit]
    private int FindUtf8(string name, AssetKind? kind)
    {
        var maxBytes = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> buffer = maxBytes <= 256 ? stackalloc byte[maxBytes] : new byte[maxBytes];
        ReadOnlySpan<byte> query = buffer[..Encoding.UTF8.GetBytes(name, buffer)];
        var hash = Hash(query);
        for (ulong v, slot = hash & (uint)_mask; (v = SlotAt((int)slot)) != 0; slot = (slot + 1) & (uint)_mask)
        {
            if ((uint)v == hash && IsKind(KindIdOf(v), kind) && Ascii.EqualsIgnoreCase(Stem(OrdinalOf(v)), query)) return OrdinalOf(v);
        }
        return -1;
    }

    // Entries of one stem share a probe chain in the order they were added, so the first match is the first stored.
    private static bool IsKind(byte id, AssetKind? kind) => kind == null ? id != AssetKind.Scene.Id : id == kind.Id;

    private static BundleIndex? Check(byte[] data, int length, long archiveEntries, long directoryOffset)
    {
        var span = data.AsSpan(0, length);
        if (length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic || BinaryPrimitives.ReadUInt16LittleEndian(span[4..]) != Version) return null;
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var tableSize = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var namesLength = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        var capacity = BinaryPrimitives.ReadInt32LittleEndian(span[20..]);
        if (BinaryPrimitives.ReadInt64LittleEndian(span[24..]) != archiveEntries || BinaryPrimitives.ReadInt64LittleEndian(span[32..]) != directoryOffset) return null;
        if (count < 0 || capacity < count || capacity > archiveEntries || tableSize != TableSizeFor(capacity) || namesLength < 0) return null;
        if (capacity > MaxEntries || HeaderSize + (long)capacity * EntrySize + (long)tableSize * SlotSize + namesLength != length) return null;
        var index = new BundleIndex(data, capacity, tableSize, namesLength) { Count = count };
        // Every field a lookup or a read trusts is checked once here, so a damaged index cannot send them astray.
        // The records are read in place as structures, which takes a little-endian machine; others read the directory.
        if (!BitConverter.IsLittleEndian) return null;
        foreach (ref readonly var e in MemoryMarshal.Cast<byte, StoredEntry>(span.Slice(HeaderSize, count * EntrySize)))
        {
            if (e.NameStart < 0 || (long)e.NameStart + e.NameLength > namesLength || (uint)(e.Kind - 1) >= (uint)AssetKind.All.Count || (e.Method != 0 && e.Method != 8)) return null;
            if (e.LocalHeaderOffset < 0 || e.LocalHeaderOffset + 30 > directoryOffset || e.CompressedSize < 0 || e.Size < 0) return null;
        }
        // A slot whose hash or kind is damaged only makes a lookup miss (the name is compared too); its entry number
        // must lie among the records, and there must be one slot an entry, so that the table keeps empty slots and
        // every probe ends.
        var used = 0;
        foreach (var v in MemoryMarshal.Cast<byte, ulong>(span.Slice(index._tableStart, tableSize * SlotSize)))
        {
            if (v == 0) continue;
            if ((uint)OrdinalOf(v) >= (uint)count) return null;
            used++;
        }
        return used == count ? index : null;
    }

    // An entry record as stored (little-endian), for reading all of them in place.
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct StoredEntry
    {
        public readonly uint Hash;
        public readonly int NameStart;
        public readonly ushort NameLength;
        public readonly byte Kind;
        public readonly byte Method;
        public readonly uint Crc;
        public readonly long LocalHeaderOffset;
        public readonly long CompressedSize;
        public readonly long Size;
    }

    private static int TableSizeFor(int capacity)
    {
        var size = 2;
        while (size < capacity * 2L) size <<= 1;
        return size;
    }

    private ReadOnlySpan<byte> Entry(int ordinal) => _data.AsSpan(HeaderSize + ordinal * EntrySize, EntrySize);

    private uint HashOf(int ordinal) => BinaryPrimitives.ReadUInt32LittleEndian(Entry(ordinal));

    private ulong SlotAt(int slot) => BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_tableStart + slot * SlotSize));

    private static int OrdinalOf(ulong slot) => (int)(slot >> 40) - 1;

    private static byte KindIdOf(ulong slot) => (byte)(slot >> 32);

    private ReadOnlySpan<byte> Stem(int ordinal)
    {
        var e = Entry(ordinal);
        return _data.AsSpan(_namesStart + BinaryPrimitives.ReadInt32LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[8..]));
    }

    // FNV-1a over the bytes with ASCII letters lowered; the character form gives the same value for ASCII text.
    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ (b is >= (byte)'A' and <= (byte)'Z' ? (uint)(b | 0x20) : b)) * 16777619u;
        return h;
    }

    // The hash of an ASCII name straight from its characters; false as soon as one is not ASCII.
    private static bool TryHashAscii(string name, out uint hash)
    {
        var h = 2166136261u;
        foreach (var c in name)
        {
            if (c >= 0x80)
            {
                hash = 0;
                return false;
            }
            h = (h ^ (c is >= 'A' and <= 'Z' ? (uint)(c | 0x20) : c)) * 16777619u;
        }
        hash = h;
        return true;
    }

    // Names are short: a plain loop beats the vectorised comparison's set-up.
    private static bool EqualsAscii(ReadOnlySpan<byte> stem, string name, out bool exact)
    {
        exact = false;
        if (stem.Length != name.Length) return false;
        var same = true;
        for (var i = 0; i < stem.Length; i++)
        {
            uint a = stem[i], b = name[i];
            if (a == b) continue;
            if ((a | 0x20) != (b | 0x20) || (a | 0x20) - 'a' > 'z' - 'a') return false;
            same = false;
        }
        exact = same;
        return true;
    }
}
