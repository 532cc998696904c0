/*
 * Scans a text once from left to right and turns its "{…}" elements into two lists: slots, which
 * describe each element, and inlines, which tell the layout what to hide, tint or replace by a
 * box. Parse picks a reader by the marker after the "{"; the reader appends to both lists only
 * after its whole element has been accepted, and returns the index just past it. Slots hold
 * indexes into the parsed text instead of copies, so they are meaningful only together with that
 * same string. Pictures and effect templates come from caches filled through the loaders.
 */
using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

public partial class HyperText
{
    private const string LinkMarker = "0x01";
    /// <summary>
    /// Must be as long as the effect marker, because ReadPicture skips this length for both kinds.
    /// </summary>
    private const string CustomMarker = "0x02";
    private const string EffectMarker = "0x03";
    private const string UnderlineOpen = "<material=u";
    private const string UnderlineClose = "</material>}";

    /// <summary>
    /// Reads the elements of <paramref name="text"/> into the slots and the inline runs; false with the problem when one is
    /// malformed. A "{" that starts no element (no marker and not the emoji form "name|w|h#transfer}") is plain text.
    /// Nothing is allocated once the lists, the sheet and the loaded pictures are in place.
    /// </summary>
    private bool Parse(string text, out string? problem)
    {
        // Both lists restart on each parse. After a failure they still hold the elements read
        // before the malformed one.
        _slots.Clear();
        _inlines.Clear();
        problem = null;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            var body = text.AsSpan(i + 1);
            int end;
            if (body.StartsWith(LinkMarker, StringComparison.Ordinal)) end = ReadLink(text, i, out problem);
            else if (body.StartsWith(CustomMarker, StringComparison.Ordinal)) end = ReadPicture(text, i, HyperTextElementKind.Custom, out problem);
            else if (body.StartsWith(EffectMarker, StringComparison.Ordinal)) end = ReadPicture(text, i, HyperTextElementKind.Effect, out problem);
            else if (body.StartsWith(UnderlineOpen, StringComparison.Ordinal)) end = ReadUnderline(text, i, out problem);
            else end = ReadEmoji(text, i, out problem);
            // The problem is tested before the index, since a failed reader returns its start,
            // just as ReadEmoji does for plain text.
            if (problem != null) return false;
            // The loop's own increment then lands on the first character after the element, so a
            // "{" inside an element's content is not read as an element of its own. With end equal
            // to i, only the "{" is passed over.
            if (end > i) i = end - 1;
        }
        return true;
    }

    // "{0x01" [ "#" colour ] [ "#" transfer ] "=" content "}"; the colour carries its own "#".
    private int ReadLink(string text, int start, out string? problem)
    {
        var p = start + 1 + LinkMarker.Length;
        // A TransferStart of -1 means no transfer was written; an empty one has a valid start and
        // length 0. The link colour stands unless the element names its own.
        var slot = new Slot { Kind = HyperTextElementKind.Link, Start = start, TransferStart = -1, Color = _linkColor, HasColor = true };
        // Two "#" in a row mean a colour, a single one a transfer. In "{0x01##ff0000#t=hi}" at
        // index 0, p is 5, the colour "#ff0000" spans 6 to 12, the transfer "t" is at 14 and the
        // content "hi" starts at 16.
        if (At(text, p, '#') && At(text, p + 1, '#'))
        {
            var colourEnd = IndexOfAny(text, p + 2, '#', '=');
            if (colourEnd < 0) return Fail(start, "a link is not closed", out problem);
            if (!TryColor(text.AsSpan(p + 1, colourEnd - p - 1), out slot.Color)) return Fail(start, "a link's colour \"" + text[(p + 1)..colourEnd] + "\" is not a colour", out problem);
            p = colourEnd;
        }
        if (At(text, p, '#'))
        {
            var equals = text.IndexOf('=', p + 1);
            if (equals < 0) return Fail(start, "a link is not closed", out problem);
            slot.TransferStart = p + 1;
            slot.TransferLength = equals - p - 1;
            p = equals;
        }
        if (!At(text, p, '=')) return Fail(start, "a link has no \"=\" before its content", out problem);
        var close = text.IndexOf('}', p + 1);
        if (close < 0) return Fail(start, "a link is not closed", out problem);
        if (close == p + 1) return Fail(start, "a link has no content", out problem);
        slot.ContentStart = p + 1;
        slot.ContentLength = close - p - 1;
        slot.Length = close + 1 - start;
        _slots.Add(slot);
        // The three runs cover the element without a gap: for the example above, hidden 0 to 15,
        // tinted 16 to 17, hidden 18.
        _inlines.Add(TextInline.Hidden(start, slot.ContentStart - start));
        _inlines.Add(TextInline.Tint(slot.ContentStart, slot.ContentLength, slot.Color));
        _inlines.Add(TextInline.Hidden(close, 1));
        problem = null;
        return close + 1;
    }

    // "{0x02" or "{0x03", then up to two "|" sizes, [ "#" transfer ], "=" path "}".
    private int ReadPicture(string text, int start, HyperTextElementKind kind, out string? problem)
    {
        var p = start + 1 + CustomMarker.Length;
        // Moves p past the sizes, so the transfer or the "=" is looked for right after them.
        if (!ReadSizes(text, ref p, out var width, out var height, out var count))
            return Fail(start, "a " + Describe(kind) + "'s size is not a number", out problem);
        var slot = new Slot { Kind = kind, Start = start, TransferStart = -1 };
        if (At(text, p, '#'))
        {
            var equals = text.IndexOf('=', p + 1);
            if (equals < 0) return Fail(start, "a " + Describe(kind) + " is not closed", out problem);
            slot.TransferStart = p + 1;
            slot.TransferLength = equals - p - 1;
            p = equals;
        }
        if (!At(text, p, '=')) return Fail(start, "a " + Describe(kind) + " has no \"=\" before its path", out problem);
        var close = text.IndexOf('}', p + 1);
        if (close < 0) return Fail(start, "a " + Describe(kind) + " is not closed", out problem);
        slot.ContentStart = p + 1;
        slot.ContentLength = close - p - 1;
        slot.Length = close + 1 - start;
        var path = text.AsSpan(slot.ContentStart, slot.ContentLength);
        float aspect = 1;
        if (kind == HyperTextElementKind.Custom)
        {
            if (Picture(path) is not { } sprite) return Fail(start, "the picture \"" + path.ToString() + "\" does not load", out problem);
            slot.Sprite = sprite;
            // A sprite without height counts as square, which avoids a division by zero.
            aspect = sprite.Rect.Height > 0 ? sprite.Rect.Width / sprite.Rect.Height : 1;
        }
        else if (Template(path) is not { } template)
        {
            return Fail(start, "the effect \"" + path.ToString() + "\" does not load", out problem);
        }
        else
        {
            slot.Template = template;
        }
        // No size: the font's size tall; one number: that tall, as wide as the picture's aspect makes it (square for an effect).
        if (count < 2)
        {
            // Height must be set first, since a single number was read into width, which the next
            // line overwrites. For a 200 by 100 picture, "|30" gives height 30 and width 60.
            height = count == 1 ? width : FontSize;
            width = height * aspect;
        }
        _slots.Add(slot);
        // One box stands in for all the element's characters, path included.
        _inlines.Add(TextInline.Box(start, slot.Length, width, height));
        problem = null;
        return close + 1;
    }

    // "{<material=u" [ colour ] ">" content "</material>}".
    private int ReadUnderline(string text, int start, out string? problem)
    {
        var p = start + 1 + UnderlineOpen.Length;
        var tagEnd = text.IndexOf('>', p);
        if (tagEnd < 0) return Fail(start, "an underline is not closed", out problem);
        var slot = new Slot { Kind = HyperTextElementKind.Underline, Start = start, TransferStart = -1 };
        // Without a colour in the tag HasColor stays false, and Color must not be taken as a
        // chosen one.
        if (tagEnd > p)
        {
            if (!TryColor(text.AsSpan(p, tagEnd - p), out slot.Color)) return Fail(start, "an underline's colour \"" + text[p..tagEnd] + "\" is not a colour", out problem);
            slot.HasColor = true;
        }
        // The search is for the full closing text with its brace, so a lone "}" may appear in the
        // content.
        var close = text.IndexOf(UnderlineClose, tagEnd + 1, StringComparison.Ordinal);
        if (close < 0) return Fail(start, "an underline is not closed", out problem);
        slot.ContentStart = tagEnd + 1;
        slot.ContentLength = close - tagEnd - 1;
        slot.Length = close + UnderlineClose.Length - start;
        _slots.Add(slot);
        _inlines.Add(TextInline.Hidden(start, slot.ContentStart - start));
        _inlines.Add(TextInline.Hidden(close, UnderlineClose.Length));
        problem = null;
        return start + slot.Length;
    }

    // "{" name, up to two "|" sizes, "#" transfer "}"; anything else after a "{" is plain text.
    private int ReadEmoji(string text, int start, out string? problem)
    {
        problem = null;
        var p = start + 1;
        while (p < text.Length && !IsEmojiStop(text[p])) p++;
        if (p == start + 1) return start;
        var name = text.AsSpan(start + 1, p - start - 1);
        // Bad sizes or a missing "#" make this plain text, whereas in a picture bad sizes are an
        // error. "{hello world}" stops at the space, finds no "#" and stays as written.
        if (!ReadSizes(text, ref p, out var width, out var height, out var count) || !At(text, p, '#')) return start;
        var close = p + 1;
        while (close < text.Length && text[close] is not ('}' or '{' or '\n')) close++;
        if (!At(text, close, '}')) return start;
        // Only here is the form complete, so an unknown name is now a problem instead of plain
        // text.
        if (_emojis == null || !_emojis.TryGet(name, out var sprite))
            return Fail(start, "the emoji \"" + name.ToString() + "\" is unknown" + (_emojis == null ? " (the text has no emoji sheet)" : ""), out problem);
        // A single number is the side of a square, whatever the sprite's aspect: "{smile|30#a}"
        // takes 30 by 30.
        if (count < 2)
        {
            width = count == 1 ? width : FontSize;
            height = width;
        }
        var slot = new Slot
        {
            Kind = HyperTextElementKind.Emoji,
            Start = start,
            Length = close + 1 - start,
            ContentStart = start + 1,
            ContentLength = name.Length,
            TransferStart = p + 1,
            TransferLength = close - p - 1,
            Sprite = sprite,
        };
        _slots.Add(slot);
        _inlines.Add(TextInline.Box(start, slot.Length, width, height));
        return close + 1;
    }

    // Up to two "|" + number; count tells how many were read.
    private static bool ReadSizes(string text, ref int p, out float first, out float second, out int count)
    {
        first = second = 0;
        count = 0;
        while (At(text, p, '|'))
        {
            var end = p + 1;
            while (end < text.Length && text[end] is not ('|' or '#' or '=' or '}')) end++;
            // Refuses a third size, and an empty, zero, negative, infinite or NaN one; the negated
            // comparison is what catches NaN.
            if (count == 2 || !float.TryParse(text.AsSpan(p + 1, end - p - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0) || !float.IsFinite(value)) return false;
            if (count == 0) first = value;
            else second = value;
            count++;
            p = end;
        }
        return true;
    }

    /// <summary>
    /// Looks up by span, so a hit creates no string. A destroyed sprite is loaded again, and a
    /// failed load is not stored, so the next parse retries it.
    /// </summary>
    private Sprite? Picture(ReadOnlySpan<char> path)
    {
        if (_pictures.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path, out var known) && known.IsAlive) return known;
        var name = path.ToString();
        var sprite = _pictureLoader(name);
        if (sprite != null) _pictures[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// Caches as Picture does, but for the objects that effects are made from.
    /// </summary>
    private GameObject? Template(ReadOnlySpan<char> path)
    {
        if (_templates.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path, out var known) && known.IsAlive) return known;
        var name = path.ToString();
        var template = _effectLoader(name);
        if (template != null) _templates[name] = template;
        return template;
    }

    /// <summary>
    /// A leading "#" selects the HTML form and is passed on with it; anything else, even empty
    /// text, is tried as a colour name.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> html, out Color color)
    {
        if (html.Length > 0 && html[0] == '#') return Color.TryParseHtml(html, out color);
        return Color.TryParseName(html, out color);
    }

    private static bool IsEmojiStop(char c) => c is '|' or '#' or '{' or '}' or '=' or '<' or '>' || char.IsWhiteSpace(c);

    /// <summary>
    /// False past the end, so readers can test the next character without checking the length
    /// first.
    /// </summary>
    private static bool At(string text, int index, char c) => index < text.Length && text[index] == c;

    private static int IndexOfAny(string text, int from, char a, char b)
    {
        // Slicing beyond the end would throw; the result is shifted by from to index the whole
        // text again.
        if (from >= text.Length) return -1;
        var at = text.AsSpan(from).IndexOfAny(a, b);
        return at < 0 ? -1 : from + at;
    }

    private static string Describe(HyperTextElementKind kind) => kind == HyperTextElementKind.Custom ? "picture" : "effect";

    /// <summary>
    /// Returns start so that a reader can report and leave in one statement; the position in the
    /// message counts from 0.
    /// </summary>
    private static int Fail(int start, string what, out string? problem)
    {
        problem = what + " at character " + start.ToString(CultureInfo.InvariantCulture);
        return start;
    }
}
