using System.Globalization;
using System.Text;

namespace VexaLib.Framework.Update;

/// <summary>
/// One entry of a hot-update file list "_files.txt": the relative path of a file (also its key), the MD5 of its
/// bytes and its size. The list's text has one "path|md5|size" line per entry, each ended by a line feed; tabs,
/// carriage returns and spaces are ignored wherever they stand. Any thread.
/// </summary>
public sealed class HotfixMetaInfo
{
    public HotfixMetaInfo(string path, string md5, int size)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(md5);
        Path = path;
        Md5 = md5;
        Size = size;
    }

    /// <summary>The relative path of the file; may begin with "/".</summary>
    public string Path { get; }

    /// <summary>The MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    public string Md5 { get; }

    /// <summary>The size of the file in bytes.</summary>
    public int Size { get; }

    /// <summary>"path={0}, md5=={1}, size={2}", for logs.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "path={0}, md5=={1}, size={2}", Path, Md5, Size);

    /// <summary>The entries of the list text <paramref name="text"/> in file order; none for an empty or null text.</summary>
    /// <exception cref="FormatException">An entry's size is empty or not a decimal number.</exception>
    public static List<HotfixMetaInfo> ToList(string? text)
    {
        var list = new List<HotfixMetaInfo>();
        var reader = new HotfixListReader(text);
        try
        {
            while (reader.Next(out var path, out var md5, out var size)) list.Add(new HotfixMetaInfo(path.ToString(), md5.ToString(), size));
        }
        finally
        {
            reader.Dispose();
        }
        return list;
    }

    /// <summary>The entries of <paramref name="text"/> by path, in file order.</summary>
    /// <exception cref="FormatException">An entry's size is empty or not a decimal number, or a path is repeated.</exception>
    public static OrderedDictionary<string, HotfixMetaInfo> ToDictionary(string? text)
    {
        var entries = new OrderedDictionary<string, HotfixMetaInfo>(StringComparer.Ordinal);
        foreach (var entry in ToList(text))
        {
            if (!entries.TryAdd(entry.Path, entry)) throw new FormatException("The file list names " + entry.Path + " twice.");
        }
        return entries;
    }

    /// <summary>The list text of <paramref name="entries"/>: "path|md5|size" and a line feed for each, in order.</summary>
    public static string ToString(IEnumerable<HotfixMetaInfo> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder();
        foreach (var entry in entries) Append(text, entry.Path, entry.Md5, entry.Size);
        return text.ToString();
    }

    /// <summary>The list text of <paramref name="entries"/> in the order their paths were first added.</summary>
    public static string ToString(OrderedDictionary<string, HotfixMetaInfo> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        return ToString(entries.Values);
    }

    /// <summary>Appends one line of the list text.</summary>
    internal static void Append(StringBuilder text, ReadOnlySpan<char> path, ReadOnlySpan<char> md5, int size) =>
        text.Append(path).Append('|').Append(md5).Append('|').Append(CultureInfo.InvariantCulture, $"{size}").Append('\n');
}
