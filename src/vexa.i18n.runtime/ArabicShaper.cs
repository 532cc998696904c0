using System.Text;

namespace Vexa.I18n;

/// <summary>
/// Turns Arabic text into what a left-to-right renderer must draw: each letter in its isolated, initial, medial
/// or final presentation form by its joining type, lam followed by alef as one ligature, diacritics taken out
/// (or kept after their letter), Western digits as Arabic-Indic ones on request, and every line in visual
/// order (reversed, with runs of Latin letters and numbers kept in reading order and brackets mirrored).
/// A line without Arabic letters in their base form, such as one shaped already, is left as it is. Any thread.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte
    {
        None,
        Right,
        Dual,
    }

    /// <summary>The diacritics taken out before shaping.</summary>
    public static readonly IReadOnlyList<char> TashkeelCharacters =
    [
        '\u064B', '\u064C', '\u064D', '\u064E', '\u064F', '\u0650', '\u0651', '\u0652', '\u0653', '\uFC60', '\uFC61', '\uFC62',
    ];

    // Letter -> isolated form; the final, initial and medial forms follow the isolated one in that order.
    private static readonly ArabicMapping[] s_isolated =
    [
        new(0x0621, 0xFE80), new(0x0622, 0xFE81), new(0x0623, 0xFE83), new(0x0624, 0xFE85), new(0x0625, 0xFE87),
        new(0x0626, 0xFE89), new(0x0627, 0xFE8D), new(0x0628, 0xFE8F), new(0x0629, 0xFE93), new(0x062A, 0xFE95),
        new(0x062B, 0xFE99), new(0x062C, 0xFE9D), new(0x062D, 0xFEA1), new(0x062E, 0xFEA5), new(0x062F, 0xFEA9),
        new(0x0630, 0xFEAB), new(0x0631, 0xFEAD), new(0x0632, 0xFEAF), new(0x0633, 0xFEB1), new(0x0634, 0xFEB5),
        new(0x0635, 0xFEB9), new(0x0636, 0xFEBD), new(0x0637, 0xFEC1), new(0x0638, 0xFEC5), new(0x0639, 0xFEC9),
        new(0x063A, 0xFECD), new(0x0641, 0xFED1), new(0x0642, 0xFED5), new(0x0643, 0xFED9), new(0x0644, 0xFEDD),
        new(0x0645, 0xFEE1), new(0x0646, 0xFEE5), new(0x0647, 0xFEE9), new(0x0648, 0xFEED), new(0x0649, 0xFEEF),
        new(0x064A, 0xFEF1), new(0x067E, 0xFB56), new(0x0686, 0xFB7A), new(0x0698, 0xFB8A), new(0x06A9, 0xFB8E),
        new(0x06AF, 0xFB92), new(0x06CC, 0xFBFC),
    ];

    private static readonly Dictionary<char, (char Isolated, Joining Type)> s_forms = BuildForms();

    /// <summary>True when the text holds a letter of the Arabic script in its base form (presentation forms are shaped text and do not count).</summary>
    public static bool ContainsArabicLetter(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (IsArabicLetter(c)) return true;
        }
        return false;
    }

    /// <summary>
    /// Shapes every line of <paramref name="text"/> (lines stay in their order); lines without Arabic letters,
    /// and the whole text when it has none, come back unchanged.
    /// </summary>
    /// <param name="showTashkeel">Keep the diacritics, each after its letter's form; otherwise they are dropped.</param>
    /// <param name="useHinduNumbers">Write the digits 0 to 9 of shaped lines as U+0660 to U+0669.</param>
    public static string Shape(string text, bool showTashkeel = false, bool useHinduNumbers = true)
    {
        if (string.IsNullOrEmpty(text) || !ContainsArabicLetter(text)) return text ?? "";
        if (!text.Contains('\n')) return ShapeLine(text, showTashkeel, useHinduNumbers);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = ShapeLine(lines[i], showTashkeel, useHinduNumbers);
        return string.Join('\n', lines);
    }

    /// <summary>Shapes one line (no line feeds expected); a line without Arabic letters comes back unchanged.</summary>
    public static string ShapeLine(string line, bool showTashkeel, bool useHinduNumbers)
    {
        if (string.IsNullOrEmpty(line) || !ContainsArabicLetter(line)) return line ?? "";

        // Take the diacritics out; each remembers the index of the letter before it.
        var letters = StringBuilderPool.Get();
        var marks = ListPool<TashkeelLocation>.Get();
        foreach (var c in line)
        {
            if (IsTashkeel(c)) marks.Add(new TashkeelLocation(c, letters.Length - 1));
            else letters.Append(c);
        }

        // One cluster per shown letter: its form plus the diacritics that follow it.
        var n = letters.Length;
        var clusters = ListPool<string>.Get();
        var owner = new int[n];
        for (var i = 0; i < n; i++)
        {
            var c = letters[i];
            owner[i] = clusters.Count;
            if (c == '\u0644' && i + 1 < n && LamAlef(letters[i + 1], JoinsBefore(letters, i)) is var ligature && ligature != '\0')
            {
                clusters.Add(ligature.ToString());
                owner[i + 1] = clusters.Count - 1;
                i++;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(letters[i + 1]))
            {
                // A pair stays whole when the line is reversed.
                clusters.Add(new string([c, letters[i + 1]]));
                owner[i + 1] = clusters.Count - 1;
                i++;
                continue;
            }
            if (useHinduNumbers && c is >= '0' and <= '9') c = (char)('\u0660' + (c - '0'));
            clusters.Add(Form(letters, i, c).ToString());
        }
        if (showTashkeel)
        {
            var kept = new StringBuilder[clusters.Count];
            foreach (var mark in marks)
            {
                // A diacritic before any letter stays in front of the first one.
                var at = mark.position < 0 ? 0 : owner[mark.position];
                (kept[at] ??= new StringBuilder(clusters[at])).Append(mark.tashkeel);
            }
            for (var i = 0; i < kept.Length; i++)
            {
                if (kept[i] != null) clusters[i] = kept[i].ToString();
            }
        }

        clusters.Reverse();
        var result = StringBuilderPool.Get();
        var k = 0;
        while (k < clusters.Count)
        {
            if (!IsLeftToRight(clusters[k]))
            {
                result.Append(Mirror(clusters[k]));
                k++;
                continue;
            }
            // A left-to-right run: strong characters with neutrals between them, put back in reading order.
            var last = k;
            for (var j = k + 1; j < clusters.Count; j++)
            {
                if (IsLeftToRight(clusters[j])) last = j;
                else if (!IsRunNeutral(clusters[j])) break;
            }
            for (var j = last; j >= k; j--) result.Append(clusters[j]);
            k = last + 1;
        }
        StringBuilderPool.Release(letters);
        ListPool<TashkeelLocation>.Release(marks);
        ListPool<string>.Release(clusters);
        return StringBuilderPool.GetStringAndRelease(result);
    }

    private static char Form(StringBuilder letters, int i, char c)
    {
        if (!s_forms.TryGetValue(c, out var entry)) return c;
        var before = JoinsBefore(letters, i) && entry.Type is Joining.Right or Joining.Dual;
        var after = entry.Type == Joining.Dual && i + 1 < letters.Length && JoinsFromAfter(letters[i + 1]);
        if (c == '\u0649' && after) return before ? '\uFBE9' : '\uFBE8';
        return (before, after) switch
        {
            (true, true) => (char)(entry.Isolated + 3),
            (false, true) => (char)(entry.Isolated + 2),
            (true, false) => (char)(entry.Isolated + 1),
            _ => entry.Isolated,
        };
    }

    // The letter before index i joins towards it.
    private static bool JoinsBefore(StringBuilder letters, int i)
    {
        if (i == 0) return false;
        var p = letters[i - 1];
        if (p == '\u0640') return true;
        return s_forms.TryGetValue(p, out var e) && e.Type == Joining.Dual;
    }

    private static bool JoinsFromAfter(char next) =>
        next == '\u0640' || (s_forms.TryGetValue(next, out var e) && e.Type is Joining.Right or Joining.Dual);

    private static char LamAlef(char alef, bool joinedBefore) => alef switch
    {
        '\u0622' => joinedBefore ? '\uFEF6' : '\uFEF5',
        '\u0623' => joinedBefore ? '\uFEF8' : '\uFEF7',
        '\u0625' => joinedBefore ? '\uFEFA' : '\uFEF9',
        '\u0627' => joinedBefore ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };

    private static bool IsTashkeel(char c) => c is >= '\u064B' and <= '\u0653' or >= '\uFC60' and <= '\uFC62';

    private static bool IsArabicLetter(char c) =>
        c is >= '\u0620' and <= '\u064A' or >= '\u066E' and <= '\u06D3' or '\u06D5' or >= '\u0750' and <= '\u077F' && c != '\u0640';

    /// <summary>True when the text holds a letter of a right-to-left script, shaped or not.</summary>
    internal static bool ContainsRightToLeftLetter(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (IsRightToLeftLetter(c)) return true;
        }
        return false;
    }

    private static bool IsRightToLeftLetter(char c) =>
        IsArabicLetter(c) || c is >= '\u0590' and <= '\u05FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC';

    private static bool IsLeftToRight(string cluster)
    {
        var c = cluster[0];
        return char.IsDigit(c) || (char.IsLetter(c) && !IsRightToLeftLetter(c));
    }

    // Neutrals that stay inside a left-to-right run when strong characters stand on both sides.
    private static bool IsRunNeutral(string cluster) => cluster[0] is ' ' or '.' or ',' or ':' or '-' or '/' or '%' or '+' or '\'' or '_';

    private static string Mirror(string cluster) => cluster[0] switch
    {
        '(' => ")",
        ')' => "(",
        '[' => "]",
        ']' => "[",
        '{' => "}",
        '}' => "{",
        '«' => "»",
        '»' => "«",
        _ => cluster,
    };

    private static Dictionary<char, (char, Joining)> BuildForms()
    {
        var map = new Dictionary<char, (char, Joining)>(s_isolated.Length);
        foreach (var m in s_isolated)
        {
            var c = (char)m.from;
            var type = c switch
            {
                '\u0621' => Joining.None,
                '\u0622' or '\u0623' or '\u0624' or '\u0625' or '\u0627' or '\u0629' or '\u062F' or '\u0630' or '\u0631' or '\u0632' or '\u0648' or '\u0698' => Joining.Right,
                _ => Joining.Dual,
            };
            map.Add(c, ((char)m.to, type));
        }
        return map;
    }
}
