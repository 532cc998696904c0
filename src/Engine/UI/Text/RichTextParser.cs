namespace Vexa.Engine;

/// <summary>
/// Finds the rich-text tags of a text: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=…&gt;</c> (a "#RGB",
/// "#RRGGBB" or "#RRGGBBAA" value or a colour name) and <c>&lt;size=…&gt;</c>, each with its closing tag; tag
/// names are case-insensitive and values may be quoted. A closing tag closes the latest open tag of its kind;
/// anything that is not a well-formed tag, or a closing tag with nothing to close, is ordinary text. A tag
/// left open runs to the end of the text.
/// </summary>
internal static class RichTextParser
{
    private const int MaxTagLength = 64;

    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> s_nameLookup = s_names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The kind of tag at <paramref name="start"/> (which holds '&lt;'), with its length and value; <see cref="RichTag.None"/> when it is not one.</summary>
    public static RichTag Match(ReadOnlySpan<char> text, int start, out int length, out Color color, out float size)
    {
        length = 0;
        color = default;
        size = 0;
        var end = text.Slice(start, Math.Min(MaxTagLength, text.Length - start)).IndexOf('>');
        if (end < 2) return RichTag.None;
        var body = text.Slice(start + 1, end - 1);
        if (body.Contains('<')) return RichTag.None;
        length = end + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) return RichTag.Bold;
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) return RichTag.BoldEnd;
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) return RichTag.Italic;
        if (body.Equals("/i", StringComparison.OrdinalIgnoreCase)) return RichTag.ItalicEnd;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) return RichTag.ColorEnd;
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) return RichTag.SizeEnd;
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(body[6..]), out color)) return RichTag.Color;
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size)
            && size > 0 && float.IsFinite(size))
        {
            return RichTag.Size;
        }
        length = 0;
        return RichTag.None;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHtml(value, out color);
        return s_nameLookup.TryGetValue(value, out color);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
