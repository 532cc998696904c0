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
        return Color.TryParseName(value, out color);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;
}
