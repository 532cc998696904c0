using System.Globalization;
using System.Numerics;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The text element of the game's templates. When created with <see cref="Localize"/> set it replaces its
/// text by the translation of a key made from it and <see cref="Ver"/>; with <see cref="NonBreakingSpace"/>
/// every space of a new text becomes U+00A0. It draws its text shaped for right to left (markup and marked
/// spans kept) when the current language is "ar", or when <see cref="IsArabicMix"/> is set and the text holds
/// an Arabic letter; in "de" wrapping hyphenates (see <see cref="Hyphenate"/>). With <see cref="ShowCoord"/> or
/// <see cref="ShowUnderline"/> it finds map coordinates (<see cref="CoordMarkup"/>) and reports a click on one
/// to <see cref="CoordCallback"/>. <see cref="Content"/> keeps the text as written. Main thread.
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

    /// <summary>Draw the map coordinates of the text in brackets and in <see cref="CoordColor"/>, and make them clickable.</summary>
    public bool ShowCoord;

    /// <summary>Colour of the coordinates and their underlines.</summary>
    public Color CoordColor = Color.White;

    /// <summary>Draw the map coordinates of the text in brackets, underlined in <see cref="CoordColor"/>, and make them clickable.</summary>
    public bool ShowUnderline;

    /// <summary>On the Arabic path, a left or centred alignment becomes the right alignment of its row.</summary>
    public bool ArabicAlignRight;

    private readonly List<CoordMarkup.CoordInfo> _coords = [];
    private string? _builtFrom;
    private float _builtWidth = float.NaN;
    private bool _builtArabic;
    private bool _builtShowCoord;
    private bool _builtShowUnderline;
    private Color _builtColor;
    private string _built = "";

    /// <inheritdoc />
    public override string Content
    {
        get => base.Content;
        set => base.Content = NonBreakingSpace && value != null ? value.Replace(' ', '\u00A0') : value!;
    }

    /// <summary>Called with (x, y) when a click lands on a coordinate; clicks elsewhere on the text call nothing.</summary>
    public Action<Vector2>? CoordCallback { get; set; }

    /// <summary>
    /// The coordinates of the drawn text as of its last layout, in its order: vertex spans of the drawn text
    /// (shaped and marked up) and boxes in this text's space as of its last redraw. Empty unless coordinates are shown.
    /// </summary>
    public IReadOnlyList<CoordMarkup.CoordInfo> CoordInfos => _coords;

    /// <summary>True when coordinates are found, drawn and clickable.</summary>
    public bool UsesCoords => ShowCoord || ShowUnderline;

    /// <summary>True when the text is drawn through the right-to-left path.</summary>
    public bool UsesArabicPath => Lang.CurrentLangCode == "ar" || (IsArabicMix && ArabicShaper.ContainsArabicLetter(base.Content));

    /// <summary>True when the text is drawn through the German path: wrapping hyphenates.</summary>
    public bool UsesGermanPath => Lang.CurrentLangCode == "de";

    /// <summary>The key a text is translated by: backslash-n and backslash-t as a line feed and a tab, then <see cref="Ver"/> applied.</summary>
    public static string MakeKey(string text, string ver)
    {
        text = (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
        if (string.IsNullOrEmpty(ver)) return text;
        return string.Format(CultureInfo.InvariantCulture, ver == "2" ? "{0}_{1}" : "{0}_[{1}]_", text, ver);
    }

    /// <inheritdoc />
    protected override bool Hyphenate => UsesGermanPath;

    /// <inheritdoc />
    protected override string DisplayedText
    {
        get
        {
            var content = base.Content;
            var arabic = UsesArabicPath;
            if (!arabic && !UsesCoords)
            {
                _coords.Clear();
                return content;
            }
            var width = arabic && HorizontalOverflow == HorizontalWrapMode.Wrap && Font != null ? RectTransform.Rect.Width : float.PositiveInfinity;
            // Built once per text, width and setting; the layout asks for it on every rebuild.
            if (!ReferenceEquals(_builtFrom, content) || !_builtWidth.Equals(width) || _builtArabic != arabic
                || _builtShowCoord != ShowCoord || _builtShowUnderline != ShowUnderline || _builtColor != CoordColor)
            {
                _built = Build(content, arabic, width);
                _builtFrom = content;
                _builtWidth = width;
                _builtArabic = arabic;
                _builtShowCoord = ShowCoord;
                _builtShowUnderline = ShowUnderline;
                _builtColor = CoordColor;
            }
            return _built;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (UsesCoords && GetComponent<CoordClickTarget>() == null) GameObject.AddComponent<CoordClickTarget>();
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

    /// <inheritdoc />
    protected override void OnTextLaidOut()
    {
        if (_coords.Count == 0) return;
        CoordMarkup.BuildBoxes(_coords, Vertices);
        if (!ShowUnderline) return;
        var thickness = Math.Max(1, FontSize / 14f);
        for (var n = 0; n < _coords.Count; n++)
        {
            var boxes = _coords[n].Boxes;
            for (var b = 0; b < boxes.Count; b++) AddColorQuad(new Rect(boxes[b].X, boxes[b].Y, boxes[b].Width, thickness), CoordColor);
        }
    }

    /// <summary>Reports the clicked coordinate, if the click (in screen pixels, seen by the press's camera) lands on one.</summary>
    internal void OnCoordClick(PointerEventData eventData)
    {
        if (!UsesCoords || CoordCallback == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // The boxes of the last redraw may be behind the layout (or missing where nothing draws); reading the
        // vertices first brings the layout, and with it the coordinates, up to date.
        var vertices = Vertices;
        CoordMarkup.BuildBoxes(_coords, vertices);
        if (CoordMarkup.TryHit(_coords, local, out var coord)) CoordCallback(coord);
    }

    private string Build(string content, bool arabic, float width)
    {
        _coords.Clear();
        var text = ShowCoord ? CoordMarkup.Mark(content, CoordColor, _coords)
            : ShowUnderline ? CoordMarkup.Bracket(content, _coords)
            : content;
        if (!arabic) return text;
        // Shaping turns plain digits into Hindu ones and reorders the line, but keeps bracketed items and tags as
        // written: marked before, the coordinates are found again in the shaped text, where they are drawn, and
        // before breaking, so that breaking counts the brackets and moves the spans with their words.
        text = Lang.ApplyRTLfix(text, 0, false);
        if (UsesCoords) CoordMarkup.Find(text, _coords);
        return float.IsFinite(width) && width > 0 ? BreakFromTheRight(text, width) : text;
    }

    // A shaped line is in visual order, so it reads from its right end: the words that fit the width from the
    // right make the first line. Breaking after shaping (instead of leaving it to the layout, which fills lines
    // from the left) keeps the lines in reading order.
    private string BreakFromTheRight(string shaped, float width)
    {
        var sb = StringBuilderPool.Get();
        var words = ListPool<string>.Get();
        // Where each character of the shaped text lands; only coordinates need it, and they sit inside one word.
        var moved = _coords.Count > 0 ? new int[shaped.Length] : null;
        var lineStart = 0;
        foreach (var line in shaped.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            // Lines without right-to-left letters read from the left, as the layout breaks them.
            if (!ArabicShaper.ContainsRightToLeftLetter(line) || MeasureWidth(line) <= width)
            {
                Record(moved, lineStart, sb.Length, line.Length);
                sb.Append(line);
                lineStart += line.Length + 1;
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
                if (moved != null)
                {
                    var from = lineStart;
                    for (var w = 0; w < start; w++) from += words[w].Length + 1;
                    Record(moved, from, sb.Length, current.Length);
                }
                sb.Append(current);
                first = false;
                end = start;
            }
            lineStart += line.Length + 1;
        }
        ListPool<string>.Release(words);
        if (moved != null)
        {
            foreach (var info in _coords)
            {
                var last = (info.EndIndex + 1) / 4 - 1;
                info.StartIndex = moved[info.StartIndex / 4] * 4;
                info.EndIndex = moved[last] * 4 + 3;
            }
        }
        return StringBuilderPool.GetStringAndRelease(sb);
    }

    private static void Record(int[]? moved, int from, int to, int length)
    {
        if (moved == null) return;
        for (var k = 0; k < length; k++) moved[from + k] = to + k;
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
