using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// Map coordinates in a text, for texts that colour them and make them clickable: finding them (x and y of one
/// to three digits, joined by ',', '.', U+FF0C or U+3001, optionally in brackets; x or y of 500 or more is not a
/// coordinate), marking them up as "&lt;Color=#RRGGBBAA&gt;[x,y]&lt;/Color&gt;" (or bracketing them), the boxes each one covers in the
/// drawn text, and hitting them. Vertex indices count four vertices per character of the drawn text, markup
/// included. Main thread; the scratch builder is the calling thread's own.
/// </summary>
public static partial class CoordMarkup
{
    /// <summary>Coordinates from this value up are left as plain text.</summary>
    public const int Limit = 500;

    [ThreadStatic] private static StringBuilder? s_builder;

    /// <summary>The coordinate pattern: groups 1 and 4 the optional brackets, 2 and 3 x and y.</summary>
    public static Regex Pattern => CoordRegex();

    /// <summary>
    /// <paramref name="text"/> with every coordinate in <paramref name="color"/> and in brackets (added where
    /// missing); <paramref name="infos"/> is refilled with one entry per coordinate, its vertex span covering the
    /// coordinate as written (not the added brackets). The text itself when it holds no coordinate.
    /// </summary>
    public static string Mark(string text, Color color, List<CoordInfo> infos) => Mark(text, (Color?)color, infos);

    /// <summary>As <see cref="Mark(string, Color, List{CoordInfo})"/>, with brackets only and no colour tag.</summary>
    public static string Bracket(string text, List<CoordInfo> infos) => Mark(text, null, infos);

    /// <summary>Refills <paramref name="infos"/> with the coordinates of <paramref name="text"/> as it stands, unmarked.</summary>
    public static void Find(string text, List<CoordInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(infos);
        infos.Clear();
        for (var m = Pattern.Match(text); m.Success; m = m.NextMatch())
        {
            if (TryRead(m, out var coord)) infos.Add(new CoordInfo(m.Index * 4, (m.Index + m.Length) * 4 - 1, coord));
        }
    }

    /// <summary>
    /// Rebuilds every coordinate's boxes from the drawn <paramref name="vertices"/>: one box per line, a new one
    /// starting wherever a vertex lies left of the current box (the text wrapped). Coordinates whose first vertex
    /// is not drawn get none. Allocates nothing once the box lists have grown.
    /// </summary>
    public static void BuildBoxes(List<CoordInfo> infos, ReadOnlySpan<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(infos);
        for (var n = 0; n < infos.Count; n++)
        {
            var info = infos[n];
            info.Boxes.Clear();
            if (info.StartIndex < 0 || info.StartIndex >= vertices.Length) continue;
            var min = vertices[info.StartIndex].Position.AsVector2();
            var max = min;
            var end = Math.Min(info.EndIndex, vertices.Length - 1);
            for (var v = info.StartIndex + 1; v <= end; v++)
            {
                var p = vertices[v].Position.AsVector2();
                if (p.X < min.X)
                {
                    info.Boxes.Add(Rect.FromMinMax(min, max));
                    min = p;
                    max = p;
                    continue;
                }
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            info.Boxes.Add(Rect.FromMinMax(min, max));
        }
    }

    /// <summary>The first coordinate with a box holding <paramref name="local"/> (a point in the boxes' space), if any.</summary>
    public static bool TryHit(List<CoordInfo> infos, Vector2 local, out Vector2 coord)
    {
        ArgumentNullException.ThrowIfNull(infos);
        for (var n = 0; n < infos.Count; n++)
        {
            var boxes = infos[n].Boxes;
            for (var b = 0; b < boxes.Count; b++)
            {
                if (!boxes[b].Contains(local)) continue;
                coord = infos[n].Coord;
                return true;
            }
        }
        coord = default;
        return false;
    }

    private static string Mark(string text, Color? color, List<CoordInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(infos);
        infos.Clear();
        var sb = (s_builder ??= new StringBuilder()).Clear();
        var last = 0;
        for (var m = Pattern.Match(text); m.Success; m = m.NextMatch())
        {
            if (!TryRead(m, out var coord)) continue;
            sb.Append(text, last, m.Index - last);
            if (color is { } c)
            {
                sb.Append("<Color=#");
                AppendHex(sb, c);
                sb.Append('>');
            }
            if (!m.Groups[1].Success) sb.Append('[');
            infos.Add(new CoordInfo(sb.Length * 4, (sb.Length + m.Length) * 4 - 1, coord));
            sb.Append(text, m.Index, m.Length);
            if (!m.Groups[4].Success) sb.Append(']');
            if (color != null) sb.Append("</Color>");
            last = m.Index + m.Length;
        }
        if (infos.Count == 0) return text;
        var marked = sb.Append(text, last, text.Length - last).ToString();
        sb.Clear();
        return marked;
    }

    private static bool TryRead(Match m, out Vector2 coord)
    {
        var x = int.Parse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
        var y = int.Parse(m.Groups[3].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
        coord = new Vector2(x, y);
        return x < Limit && y < Limit;
    }

    // Each channel × 255 in single precision, rounded half to even: a product that lands on .5 goes to the even byte.
    private static void AppendHex(StringBuilder sb, Color color)
    {
        AppendByte(sb, color.R);
        AppendByte(sb, color.G);
        AppendByte(sb, color.B);
        AppendByte(sb, color.A);
    }

    private static void AppendByte(StringBuilder sb, float channel)
    {
        const string digits = "0123456789ABCDEF";
        var b = (int)Math.Clamp(MathF.Round(channel * 255f, MidpointRounding.ToEven), 0, 255);
        sb.Append(digits[b >> 4]).Append(digits[b & 15]);
    }

    [GeneratedRegex(@"(\[)?([0-9]{1,3})[,\.\uff0c\u3001]([0-9]{1,3})(\])?", RegexOptions.Singleline)]
    private static partial Regex CoordRegex();
}
