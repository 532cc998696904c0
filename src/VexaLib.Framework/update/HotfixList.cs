using System.Text;

namespace VexaLib.Framework.Update;

/// <summary>
/// The client's file list as the hot update keeps it: entries in the order their paths were first added, looked up
/// by a path span. An entry read from a list text refers to its fields inside that text, so reading and comparing
/// allocate nothing per entry; replacing an entry keeps its place. Main thread.
/// </summary>
internal sealed class HotfixList
{
    private Entry[] _entries = new Entry[16];
    // Index + 1 of the first entry of each bucket; 0 for an empty bucket.
    private int[] _buckets = new int[32];
    private int _count;

    /// <summary>The number of entries, hidden ones included.</summary>
    public int Count => _count;

    /// <summary>The entries of the list text <paramref name="text"/>; none for an empty or null text.</summary>
    /// <exception cref="FormatException">An entry's size is not a decimal number, or a path is repeated.</exception>
    public static HotfixList Parse(string? text)
    {
        var list = new HotfixList();
        if (string.IsNullOrEmpty(text)) return list;
        var reader = new HotfixListReader(text);
        try
        {
            while (reader.Next(out var path, out var md5, out var size))
            {
                if (list.IndexOf(path) >= 0) throw new FormatException("The file list names " + path.ToString() + " twice.");
                list.Add(Field.In(text, path), Field.In(text, md5), size);
            }
        }
        finally
        {
            reader.Dispose();
        }
        return list;
    }

    /// <summary>The index of the entry for <paramref name="path"/>, or -1.</summary>
    public int IndexOf(ReadOnlySpan<char> path)
    {
        var hash = string.GetHashCode(path, StringComparison.Ordinal);
        for (var i = _buckets[hash & (_buckets.Length - 1)] - 1; i >= 0; i = _entries[i].Next)
        {
            ref var entry = ref _entries[i];
            if (entry.Hash == hash && entry.Path.Span.SequenceEqual(path)) return i;
        }
        return -1;
    }

    /// <summary>The MD5 of entry <paramref name="index"/>.</summary>
    public ReadOnlySpan<char> Md5At(int index) => _entries[index].Md5.Span;

    /// <summary>Whether entry <paramref name="index"/> is left out of <see cref="WriteTo"/>.</summary>
    public bool IsHidden(int index) => _entries[index].Hidden;

    /// <summary>Leaves entry <paramref name="index"/> out of <see cref="WriteTo"/> (or puts it back), keeping its place.</summary>
    public void SetHidden(int index, bool hidden) => _entries[index].Hidden = hidden;

    /// <summary>Puts <paramref name="info"/> under its path: in the place of an entry of that path, else at the end. Shown in either case.</summary>
    public void Set(HotfixMetaInfo info)
    {
        var index = IndexOf(info.Path);
        if (index < 0)
        {
            Add(new Field(info.Path, 0, info.Path.Length), new Field(info.Md5, 0, info.Md5.Length), info.Size);
            return;
        }
        ref var entry = ref _entries[index];
        entry.Path = new Field(info.Path, 0, info.Path.Length);
        entry.Md5 = new Field(info.Md5, 0, info.Md5.Length);
        entry.Size = info.Size;
        entry.Hidden = false;
    }

    /// <summary>Appends the list text of the shown entries: "path|md5|size" and a line feed each, in order.</summary>
    public void WriteTo(StringBuilder text)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            if (!entry.Hidden) HotfixMetaInfo.Append(text, entry.Path.Span, entry.Md5.Span, entry.Size);
        }
    }

    private void Add(Field path, Field md5, int size)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        if (_count * 4 >= _buckets.Length * 3) Rehash(_buckets.Length * 2);
        var hash = string.GetHashCode(path.Span, StringComparison.Ordinal);
        ref var bucket = ref _buckets[hash & (_buckets.Length - 1)];
        _entries[_count] = new Entry { Path = path, Md5 = md5, Size = size, Hash = hash, Next = bucket - 1 };
        bucket = ++_count;
    }

    private void Rehash(int size)
    {
        _buckets = new int[size];
        for (var i = 0; i < _count; i++)
        {
            ref var bucket = ref _buckets[_entries[i].Hash & (size - 1)];
            _entries[i].Next = bucket - 1;
            bucket = i + 1;
        }
    }

    private struct Entry
    {
        public Field Path;
        public Field Md5;
        public int Size;
        public int Hash;
        public int Next;
        public bool Hidden;
    }

    /// <summary>A run of characters of a string.</summary>
    private readonly record struct Field(string Source, int Start, int Length)
    {
        public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

        /// <summary>The field <paramref name="span"/> of <paramref name="text"/>; a copy when it lies outside the text (a field that held ignored characters).</summary>
        public static Field In(string text, ReadOnlySpan<char> span)
        {
            if (span.IsEmpty) return new Field("", 0, 0);
            if (text.AsSpan().Overlaps(span, out var offset)) return new Field(text, offset, span.Length);
            return new Field(span.ToString(), 0, span.Length);
        }
    }
}
