using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.I18n;

public static partial class Lang
{
    private const char ProtectedMark = '\u00AC';
    private const char MarkupMark = '\u00B6';
    // A private-use character: unlike the two marks above it cannot occur in a translation.
    private const char NumberMark = '\uE000';

    private static readonly Regex s_ignoreRtl = new(@"<ignoreRTL>(?<val>.*)<\/ignoreRTL>", RegexOptions.CultureInvariant);
    private static readonly Regex s_markup = new(@"(?></?\w+)(?>(?:[^>'""]+|'[^']*'|""[^""]*"")*)>|\[.*?\]", RegexOptions.CultureInvariant);
    // Format placeholders always: turned into Hindu digits they could no longer be filled.
    private static readonly Regex s_placeholders = new(@"\{\d+(?:,-?\d+)?(?::[^{}]*)?\}", RegexOptions.CultureInvariant);
    private static readonly Regex s_placeholdersAndNumbers = new(@"\{\d+(?:,-?\d+)?(?::[^{}]*)?\}|\d+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Reshapes one text for right-to-left display. Taken out first and put back after shaping: spans marked
    /// &lt;ignoreRTL&gt;…&lt;/ignoreRTL&gt; (their inner text), then rich-text tags and bracketed items, then
    /// format placeholders such as {0} and, with <paramref name="ignoreNumbers"/>, runs of digits (so digits
    /// inside a tag stay part of the tag). The rest is shaped line by line (diacritics hidden, Hindu digits),
    /// wrapped first at <paramref name="maxCharacters"/> when that is positive. Spans, placeholders and numbers
    /// follow the visual order of their line (reversed in a shaped line); tags keep their written order.
    /// </summary>
    public static string ApplyRTLfix(string line, int maxCharacters, bool ignoreNumbers)
    {
        if (string.IsNullOrEmpty(line)) return line ?? "";
        var spans = s_ignoreRtl.Matches(line);
        var text = spans.Count == 0 ? line : s_ignoreRtl.Replace(line, ProtectedMark.ToString());
        var markup = s_markup.Matches(text);
        if (markup.Count > 0) text = s_markup.Replace(text, MarkupMark.ToString());
        var numberPattern = ignoreNumbers ? s_placeholdersAndNumbers : s_placeholders;
        var numbers = numberPattern.Matches(text);
        if (numbers.Count > 0) text = numberPattern.Replace(text, NumberMark.ToString());

        string[] lines;
        if (maxCharacters <= 0)
        {
            lines = text.Split('\n');
        }
        else
        {
            text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
            var endedWithBreak = text.EndsWith('\n');
            text = Regex.Replace(text, ".{0," + maxCharacters + @"}(\s+|$)", "$0\n", RegexOptions.Multiline | RegexOptions.CultureInvariant);
            text = text.Replace("\n\n", "\n", StringComparison.Ordinal);
            // The wrap leaves a break after the last line; it is not part of the text.
            if (!endedWithBreak && text.EndsWith('\n')) text = text[..^1];
            lines = text.Split('\n');
        }

        int nextSpan = 0, nextMarkup = 0, nextNumber = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i];
            var reversed = ArabicShaper.ContainsArabicLetter(source);
            var shaped = reversed ? ArabicShaper.ShapeLine(source, showTashkeel: false, useHinduNumbers: true) : source;
            shaped = PutBack(shaped, NumberMark, numbers, ref nextNumber, Count(source, NumberMark), reversed, null);
            shaped = PutBack(shaped, MarkupMark, markup, ref nextMarkup, Count(source, MarkupMark), false, null);
            lines[i] = PutBack(shaped, ProtectedMark, spans, ref nextSpan, Count(source, ProtectedMark), reversed, "val");
        }
        return lines.Length == 1 ? lines[0] : string.Join('\n', lines);
    }

    // Replaces the marks of one line, left to right, by the line's share of the matches: from its last to its
    // first when shaping reversed the line.
    private static string PutBack(string line, char mark, MatchCollection matches, ref int next, int count, bool reversed, string? group)
    {
        if (count == 0) return line;
        var sb = StringBuilderPool.Get().Append(line);
        var at = 0;
        for (var k = 0; k < count && next + k < matches.Count; k++)
        {
            var m = matches[reversed ? next + count - 1 - k : next + k];
            at = IndexOf(sb, mark, at);
            if (at < 0) break;
            sb.Remove(at, 1);
            sb.Insert(at, group == null ? m.Value : m.Groups[group].Value);
        }
        next += count;
        return StringBuilderPool.GetStringAndRelease(sb);
    }

    private static int IndexOf(StringBuilder sb, char c, int from)
    {
        for (var i = from; i < sb.Length; i++)
        {
            if (sb[i] == c) return i;
        }
        return -1;
    }

    private static int Count(string s, char c)
    {
        var n = 0;
        foreach (var x in s)
        {
            if (x == c) n++;
        }
        return n;
    }
}
