using System.Buffers;
using System.Globalization;

namespace VexaLib.Framework.Update;

/// <summary>
/// Reads the entries of a file-list text ("path|md5|size", one a line) in order, without allocating: the fields are
/// slices of the text, or of a pooled scratch buffer for the rare field that holds a tab, carriage return or space
/// (those are dropped wherever they stand). The first "|" of a line ends the path, every later one the MD5, and the
/// rest is the size. Any thread; one reader per caller.
/// </summary>
internal ref struct HotfixListReader
{
    private static readonly SearchValues<char> s_ignored = SearchValues.Create("\t\r ");

    private readonly ReadOnlySpan<char> _text;
    private char[]? _scratch;
    private int _position;
    private int _line;
    private int _used;

    // A byte-order mark left by an editor is not part of the first path.
    public HotfixListReader(ReadOnlySpan<char> text) => _text = text.StartsWith('\uFEFF') ? text[1..] : text;

    /// <summary>
    /// The next entry; false at the end of the text. A last line without line feed is an entry too; one made only of
    /// ignored characters is not. The spans stay valid until the next call.
    /// </summary>
    /// <exception cref="FormatException">The size of the entry is empty or not a decimal number.</exception>
    public bool Next(out ReadOnlySpan<char> path, out ReadOnlySpan<char> md5, out int size)
    {
        path = md5 = default;
        size = 0;
        if (_position >= _text.Length) return false;
        var rest = _text[_position..];
        var end = rest.IndexOf('\n');
        var line = end < 0 ? rest : rest[..end];
        _position += end < 0 ? rest.Length : end + 1;
        _line++;
        if (end < 0 && !line.ContainsAnyExcept(s_ignored)) return false;
        // Lines ended by CR LF are common; the carriage return needs no copy.
        if (line.EndsWith('\r')) line = line[..^1];
        if (line.ContainsAny(s_ignored)) EnsureScratch(line.Length);

        _used = 0;
        var first = line.IndexOf('|');
        var last = line.LastIndexOf('|');
        ReadOnlySpan<char> sizeText;
        if (first < 0)
        {
            sizeText = Clean(line);
        }
        else
        {
            path = Clean(line[..first]);
            if (last > first)
            {
                var beforeLast = line[..last].LastIndexOf('|');
                md5 = Clean(line[(beforeLast + 1)..last]);
            }
            sizeText = Clean(line[(last + 1)..]);
        }
        if (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size))
        {
            throw new FormatException("File list line " + _line + ": the size \"" + sizeText.ToString() + "\" is not a decimal number (an entry reads path|md5|size).");
        }
        return true;
    }

    /// <summary>Returns the pooled scratch buffer, if one was taken.</summary>
    public void Dispose()
    {
        if (_scratch != null) ArrayPool<char>.Shared.Return(_scratch);
        _scratch = null;
    }

    /// <summary>A scratch buffer that holds a whole line, taken before any field of the line is copied into it.</summary>
    private void EnsureScratch(int length)
    {
        if (_scratch != null && _scratch.Length >= length) return;
        if (_scratch != null) ArrayPool<char>.Shared.Return(_scratch);
        _scratch = ArrayPool<char>.Shared.Rent(Math.Max(length, 10240));
    }

    /// <summary>
    /// The field without ignored characters: the slice itself when it has none, else a copy into the scratch buffer
    /// after the fields copied before (a line's fields share it, one after the other).
    /// </summary>
    private ReadOnlySpan<char> Clean(ReadOnlySpan<char> field)
    {
        if (!field.ContainsAny(s_ignored)) return field;
        var start = _used;
        foreach (var c in field)
        {
            if (c is '\t' or '\r' or ' ') continue;
            _scratch![_used++] = c;
        }
        return _scratch.AsSpan(start, _used - start);
    }
}
