using System.Globalization;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The text element of the game's templates. When created with <see cref="Localize"/> set it replaces its
/// text by the translation of a key made from it and <see cref="Ver"/>; with <see cref="NonBreakingSpace"/>
/// every space of a new text becomes U+00A0. It draws its text shaped for right to left (markup and marked
/// spans kept) when the current language is "ar", or when <see cref="IsArabicMix"/> is set and the text holds
/// an Arabic letter; <see cref="Content"/> keeps the text as written. Main thread.
/// </summary>
public class VXText : Text
{
    /// <summary>Version of the key: empty for the text itself, "2" for text + "_" + "2", otherwise text + "_[" + Ver + "]_".</summary>
    public string Ver = "";

    /// <summary>Translate the text when the element is created.</summary>
    public bool Localize;

    /// <summary>Turn every space of a new text into a non-breaking space.</summary>
    public bool NonBreakingSpace;

    /// <summary>Shape Arabic letters in any language, not only in "ar".</summary>
    public bool IsArabicMix;

    /// <summary>Coordinate boxes; stored for the rich-text layer, which draws them.</summary>
    public bool ShowCoord;

    /// <summary>Colour of the coordinate boxes.</summary>
    public Color CoordColor = Color.White;

    /// <summary>Underlines; stored for the rich-text layer, which draws them.</summary>
    public bool ShowUnderline;

    /// <summary>On the Arabic path, a left or centred alignment becomes the right alignment of its row.</summary>
    public bool ArabicAlignRight;

    private string? _shapedFrom;
    private float _shapedWidth = float.NaN;
    private string _shaped = "";

    /// <inheritdoc />
    public override string Content
    {
        get => base.Content;
        set => base.Content = NonBreakingSpace && value != null ? value.Replace(' ', '\u00A0') : value!;
    }

    /// <summary>True when the text is drawn through the right-to-left path.</summary>
    public bool UsesArabicPath => Lang.CurrentLangCode == "ar" || (IsArabicMix && ArabicShaper.ContainsArabicLetter(base.Content));

    /// <summary>The key a text is translated by: backslash-n and backslash-t as a line feed and a tab, then <see cref="Ver"/> applied.</summary>
    public static string MakeKey(string text, string ver)
    {
        text = (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
        if (string.IsNullOrEmpty(ver)) return text;
        return string.Format(CultureInfo.InvariantCulture, ver == "2" ? "{0}_{1}" : "{0}_[{1}]_", text, ver);
    }

    /// <inheritdoc />
    protected override string DisplayedText
    {
        get
        {
            var content = base.Content;
            if (!UsesArabicPath) return content;
            var width = HorizontalOverflow == HorizontalWrapMode.Wrap && Font != null ? RectTransform.Rect.Width : float.PositiveInfinity;
            // Shaped once per text and width; the layout asks for it on every rebuild.
            if (!ReferenceEquals(_shapedFrom, content) || !_shapedWidth.Equals(width))
            {
                var shaped = Lang.ApplyRTLfix(content, 0, false);
                _shaped = float.IsFinite(width) && width > 0 ? BreakFromTheRight(shaped, width) : shaped;
                _shapedFrom = content;
                _shapedWidth = width;
            }
            return _shaped;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Localize) Content = Lang.Get(MakeKey(base.Content, Ver));
        else if (NonBreakingSpace) Content = base.Content;
        if (ArabicAlignRight && UsesArabicPath)
        {
            Alignment = Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter => TextAnchor.UpperRight,
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter => TextAnchor.MiddleRight,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter => TextAnchor.LowerRight,
                _ => Alignment,
            };
        }
    }
    // A shaped line is in visual order, so it reads from its right end: the words that fit the width from the
    // right make the first line. Breaking after shaping (instead of leaving it to the layout, which fills lines
    // from the left) keeps the lines in reading order.
    private string BreakFromTheRight(string shaped, float width)
    {
        var sb = StringBuilderPool.Get();
        var words = ListPool<string>.Get();
        foreach (var line in shaped.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            // Lines without right-to-left letters read from the left, as the layout breaks them.
            if (!ArabicShaper.ContainsRightToLeftLetter(line) || MeasureWidth(line) <= width)
            {
                sb.Append(line);
                continue;
            }
            words.Clear();
            words.AddRange(line.Split(' '));
            var end = words.Count;
            var first = true;
            while (end > 0)
            {
                var start = end - 1;
                var current = words[start];
                while (start > 0 && MeasureWidth(words[start - 1] + " " + current) <= width) current = words[--start] + " " + current;
                if (!first) sb.Append('\n');
                sb.Append(current);
                first = false;
                end = start;
            }
        }
        ListPool<string>.Release(words);
        return StringBuilderPool.GetStringAndRelease(sb);
    }

    // The width the layout will give the text, from the font's advances (tags take none).
    private float MeasureWidth(string text)
    {
        var font = Font!;
        float width = 0;
        var inTag = false;
        foreach (var c in text)
        {
            if (SupportRichText && c == '<') inTag = true;
            if (inTag)
            {
                if (c == '>') inTag = false;
                continue;
            }
            var (face, glyph) = font.Resolve(c);
            width += face.GetGlyphMetrics(glyph).AdvanceWidth * (float)FontSize / face.UnitsPerEm;
        }
        return width;
    }
}
