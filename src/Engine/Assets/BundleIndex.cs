using System.Text;

namespace Vexa.Engine;

/// <summary>
/// The names of a bundle's assets, built while its archive's directory is read: each entry's file name (UTF-8,
/// without the kind) and kind, with an open-addressing hash table over the names. Opening a bundle of thousands
/// of assets thus makes no object per asset; names match ignoring the case of ASCII letters only, as asset
/// names are lowered elsewhere. Main thread.
/// </summary>
internal sealed class BundleIndex
{
    private byte[] _names = [];
    private int _namesLength;
    private int[] _nameStart = [];
    private ushort[] _nameLength = [];
    private uint[] _hashes = [];
    private AssetKind[] _kinds = [];
    private ArchiveEntry[] _locations = [];
    private int[] _table = [];
    private int _mask;

    public int Count { get; private set; }

    public AssetKind KindOf(int ordinal) => _kinds[ordinal];

    public ArchiveEntry LocationOf(int ordinal) => _locations[ordinal];

    public string NameOf(int ordinal) => Encoding.UTF8.GetString(_names, _nameStart[ordinal], _nameLength[ordinal]);

    /// <summary>The stored name of <paramref name="ordinal"/>, as <paramref name="asked"/> itself when that spells it exactly (saving a copy).</summary>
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

    /// <summary>Adds a directory entry named "file name.kind"; other names (folders, unknown kinds) are skipped. False for a second asset of one name and kind.</summary>
    public bool Add(ReadOnlySpan<byte> fullName, in ArchiveEntry location, long count)
    {
        if (_table.Length == 0) Allocate((int)Math.Clamp(count, 1, 1 << 24));
        var dot = fullName.LastIndexOf((byte)'.');
        if (dot <= 0 || dot > ushort.MaxValue || fullName.Contains((byte)'/') || AssetKind.FromUtf8(fullName[(dot + 1)..]) is not { } kind) return true;
        var stem = fullName[..dot];
        var hash = Hash(stem);
        var slot = (int)hash & _mask;
        while (_table[slot] != 0)
        {
            var other = _table[slot] - 1;
            if (_hashes[other] == hash && _kinds[other] == kind && Ascii.EqualsIgnoreCase(Stem(other), stem)) return false;
            slot = (slot + 1) & _mask;
        }
        if (Count == _kinds.Length) Grow();
        if (_namesLength + stem.Length > _names.Length) Array.Resize(ref _names, Math.Max(_names.Length * 2, _namesLength + stem.Length));
        stem.CopyTo(_names.AsSpan(_namesLength));
        var ordinal = Count++;
        _nameStart[ordinal] = _namesLength;
        _nameLength[ordinal] = (ushort)stem.Length;
        _namesLength += stem.Length;
        _hashes[ordinal] = hash;
        _kinds[ordinal] = kind;
        _locations[ordinal] = location;
        _table[slot] = ordinal + 1;
        return true;
    }

    /// <summary>
    /// The first entry (in archive order) named <paramref name="name"/> whose kind is <paramref name="kind"/>, or
    /// any kind but scenes when it is null; -1 when none.
    /// </summary>
    public int Find(string name, AssetKind? kind)
    {
        if (Count == 0) return -1;
        var maxBytes = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> buffer = maxBytes <= 256 ? stackalloc byte[maxBytes] : new byte[maxBytes];
        ReadOnlySpan<byte> query = buffer[..Encoding.UTF8.GetBytes(name, buffer)];
        var hash = Hash(query);
        // Entries of one name share a probe chain in the order they were added.
        for (var slot = (int)hash & _mask; _table[slot] != 0; slot = (slot + 1) & _mask)
        {
            var ordinal = _table[slot] - 1;
            if (_hashes[ordinal] != hash || !Ascii.EqualsIgnoreCase(Stem(ordinal), query)) continue;
            var k = _kinds[ordinal];
            if (kind == null ? !k.IsScene : k == kind) return ordinal;
        }
        return -1;
    }

    private ReadOnlySpan<byte> Stem(int ordinal) => _names.AsSpan(_nameStart[ordinal], _nameLength[ordinal]);

    private void Allocate(int count)
    {
        _nameStart = new int[count];
        _nameLength = new ushort[count];
        _hashes = new uint[count];
        _kinds = new AssetKind[count];
        _locations = new ArchiveEntry[count];
        _names = new byte[count * 16];
        var size = 1;
        while (size < count * 2) size <<= 1;
        _table = new int[size];
        _mask = size - 1;
    }

    private void Grow()
    {
        // The directory's count was wrong; keep going with more room.
        var count = _kinds.Length * 2;
        Array.Resize(ref _nameStart, count);
        Array.Resize(ref _nameLength, count);
        Array.Resize(ref _hashes, count);
        Array.Resize(ref _kinds, count);
        Array.Resize(ref _locations, count);
        var size = _table.Length * 2;
        _table = new int[size];
        _mask = size - 1;
        for (var o = 0; o < Count; o++)
        {
            var slot = (int)_hashes[o] & _mask;
            while (_table[slot] != 0) slot = (slot + 1) & _mask;
            _table[slot] = o + 1;
        }
    }

    /// <summary>FNV-1a over the bytes with ASCII letters lowered, so names differing only in their case collide on purpose.</summary>
    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ (b is >= (byte)'A' and <= (byte)'Z' ? (uint)(b | 0x20) : b)) * 16777619u;
        return h;
    }
}
