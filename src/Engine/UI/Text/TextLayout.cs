using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Lays text out in three steps that its owner redoes only when their inputs change: shaping (rich-text tags,
/// glyphs from the font chain, advances with kerning), breaking into lines at a width, and placing the lines
/// in a rectangle. Every character of the text as written gets a cell, markup included (with no width), so that
/// character i owns vertices 4i to 4i + 3. Buffers are kept and reused. Main thread.
/// </summary>
internal sealed class TextLayout
{
    private const float Epsilon = 0.001f;
    private const char SoftHyphen = '\u00AD';

    private readonly List<Color> _colors = [];
    private readonly List<float> _sizes = [];
    private Cell[] _cells = [];
    private Line[] _lines = new Line[4];
    private int _count;
    private int _lineCount;
    private TextSettings _settings;

    /// <summary>The cells of the shaped text, one per character.</summary>
    public ReadOnlySpan<Cell> Cells => _cells.AsSpan(0, _count);

    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>Characters on the lines placed in the rectangle (all of them unless lines were truncated).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Number of lines placed in the rectangle.</summary>
    public int ShownLines { get; private set; }

    /// <summary>The widest line after breaking, without trailing spaces.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines after breaking.</summary>
    public float Height { get; private set; }

    /// <summary>Forgets the laid-out text: no characters, no lines.</summary>
    public void Clear()
    {
        _count = 0;
        _lineCount = 0;
        ShownCount = 0;
        ShownLines = 0;
        Width = 0;
        Height = 0;
    }

    /// <summary>Shapes <paramref name="text"/> with <paramref name="settings"/>; <paramref name="inlines"/> (sorted by start, not overlapping) lay out their runs specially.</summary>
    public void Shape(ReadOnlySpan<char> text, in TextSettings settings, ReadOnlySpan<TextInline> inlines = default)
    {
        _settings = settings;
        _count = text.Length;
        if (_cells.Length < _count) _cells = new Cell[Math.Max(_count, _cells.Length * 2)];
        _colors.Clear();
        _sizes.Clear();
        var font = settings.Font;
        var baseSize = settings.FontSize;
        int bold = 0, italic = 0, previous = -1, next = 0;
        for (var i = 0; i < text.Length;)
        {
            while (next < inlines.Length && inlines[next].End <= i) next++;
            var inline = next < inlines.Length && inlines[next].Start <= i ? inlines[next] : default;
            var inInline = next < inlines.Length && inlines[next].Start <= i;
            if (inInline && inline.Kind != TextInlineKind.Tint)
            {
                _cells[i] = inline.Kind == TextInlineKind.Box && i == inline.Start
                    ? new Cell { Box = true, Cjk = true, Advance = Math.Max(0, inline.Width), BoxHeight = Math.Max(0, inline.Height), Size = CurrentSize(baseSize), CodePoint = text[i] }
                    : new Cell { Markup = true, Size = CurrentSize(baseSize) };
                previous = -1;
                i++;
                continue;
            }
            if (settings.RichText && text[i] == '<' && TryTag(text, i, ref bold, ref italic, out var length))
            {
                for (var j = i; j < i + length; j++) _cells[j] = new Cell { Markup = true, Size = CurrentSize(baseSize) };
                i += length;
                continue;
            }
            ref var cell = ref _cells[i];
            cell = new Cell
            {
                Size = CurrentSize(baseSize),
                Style = settings.Style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0),
                Color = inInline ? inline.Color : _colors.Count > 0 ? _colors[^1] : Color.White,
                HasColor = inInline || _colors.Count > 0,
            };
            var c = text[i];
            var step = 1;
            int codePoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(c, text[i + 1]);
                step = 2;
            }
            cell.CodePoint = codePoint;
            if (settings.Hyphenate && c == SoftHyphen)
            {
                // Invisible unless a line breaks at it; kerning still joins its neighbours.
                cell.SoftHyphen = true;
            }
            else if (c == '\n')
            {
                cell.Newline = true;
                previous = -1;
            }
            else if (c == '\t')
            {
                cell.Advance = 4 * Advance(font, ' ', cell.Size, cell.Style, out _, out _, out _);
                cell.Space = true;
                previous = -1;
            }
            else if (!char.IsControl(c))
            {
                cell.Advance = Advance(font, codePoint, cell.Size, cell.Style, out var face, out var glyph, out var drawn);
                cell.Face = face;
                cell.Glyph = glyph;
                cell.Drawn = drawn;
                cell.Space = codePoint is ' ' or '\u3000';
                cell.Cjk = IsCjk(codePoint);
                if (previous >= 0 && ReferenceEquals(_cells[previous].Face, face) && _cells[previous].Size == cell.Size)
                {
                    _cells[previous].Advance += face.GetKerning(_cells[previous].Glyph, glyph) * cell.Size / face.UnitsPerEm;
                }
                previous = i;
            }
            if (step == 2) _cells[i + 1] = new Cell { Markup = true, Size = cell.Size };
            i += step;
        }
    }

    /// <summary>Breaks the shaped text into lines no wider than <paramref name="width"/> (when wrapping) and measures them.</summary>
    public void Break(float width)
    {
        var wrap = _settings.HorizontalOverflow == HorizontalWrapMode.Wrap && float.IsFinite(width);
        _lineCount = 0;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var cell = ref _cells[i];
            if (cell.Newline)
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (cell.Cjk && i > lineStart) lastBreak = i;
            if (wrap && !cell.Space && cell.Advance > 0 && x + cell.Advance > width + Epsilon && x > 0)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                float hyphen = 0;
                if (_settings.Hyphenate) at = HyphenatedBreak(lineStart, lastBreak, i, x, width, out hyphen);
                AddLine(lineStart, at, hyphen);
                lineStart = at;
                lastBreak = -1;
                x = 0;
                for (var j = at; j < i; j++) x += _cells[j].Advance;
            }
            x += cell.Advance;
            if (cell.Space || cell.Cjk) lastBreak = i + 1;
        }
        AddLine(lineStart, _count);
        MeasureLines();
    }

    /// <summary>
    /// Where a line that overflows at character <paramref name="overflow"/> (the pen at <paramref name="x"/>) ends
    /// when hyphenating: at the latest soft hyphen after the last space that fits with its hyphen drawn, else at
    /// that space, else (a word wider than the line) after the last character that fits with a hyphen after it.
    /// <paramref name="hyphen"/> is the advance of the hyphen that ends the line, or 0 for none.
    /// </summary>
    private int HyphenatedBreak(int lineStart, int lastBreak, int overflow, float x, float width, out float hyphen)
    {
        var floor = Math.Max(lineStart, lastBreak);
        var pen = x;
        for (var j = overflow - 1; j > floor; j--)
        {
            pen -= _cells[j].Advance;
            if (!_cells[j].SoftHyphen) continue;
            hyphen = HyphenAdvance(_cells[j]);
            if (pen + hyphen <= width + Epsilon) return j + 1;
        }
        hyphen = 0;
        if (lastBreak > lineStart) return lastBreak;
        pen = x;
        for (var k = overflow; k > lineStart; k--)
        {
            pen -= _cells[k - 1].Advance;
            ref readonly var last = ref _cells[k - 1];
            if (last.Markup || last.Advance <= 0) continue;
            var advance = HyphenAdvance(last);
            if (pen + last.Advance + advance <= width + Epsilon)
            {
                // Markup right after the character (a closing tag, the second half of a surrogate pair) stays with it.
                while (k < overflow && _cells[k].Markup) k++;
                hyphen = advance;
                return k;
            }
        }
        // Not even one character and a hyphen fit: break without one, as when not hyphenating.
        return overflow;
    }

    private float HyphenAdvance(in Cell cell) => Advance(_settings.Font, '-', cell.Size, cell.Style, out _, out _, out _);

    /// <summary>Places the broken lines in <paramref name="rect"/> by the alignment, dropping lines that do not fit when truncating.</summary>
    public void Place(Rect rect, TextAnchor alignment, VerticalWrapMode verticalOverflow)
    {
        var lines = _lines.AsSpan(0, _lineCount);
        var shown = lines.Length;
        var shownHeight = Height;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            shownHeight = 0;
            for (var k = 0; k < lines.Length; k++)
            {
                var bottom = -lines[k].Baseline + lines[k].Descent;
                if (bottom > rect.Height + Epsilon) break;
                shown = k + 1;
                shownHeight = bottom;
            }
        }
        ShownLines = shown;
        ShownCount = shown > 0 ? lines[shown - 1].End : 0;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + shownHeight) / 2,
            _ => rect.Y + shownHeight,
        };
        for (var k = 0; k < shown; k++)
        {
            ref var line = ref lines[k];
            line.X = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            var baseline = top + line.Baseline;
            line.Top = baseline + line.Ascent;
            line.Bottom = baseline - line.Descent;
            var x = line.X;
            for (var i = line.Start; i < line.End; i++)
            {
                ref var cell = ref _cells[i];
                cell.Line = k;
                cell.X0 = x;
                cell.X1 = cell.Markup || cell.Newline ? x : x + cell.Advance;
                if (cell.SoftHyphen && i == line.End - 1) cell.X1 = x + line.Hyphen;
                cell.Baseline = baseline;
                cell.Top = baseline + line.Ascent;
                cell.Bottom = baseline - line.Descent;
                if (cell.Box)
                {
                    // Centred on the line when it fits, else standing on its bottom (the line grew to hold it).
                    var middle = cell.BoxHeight <= cell.Top - cell.Bottom ? (cell.Top + cell.Bottom) / 2 : cell.Bottom + cell.BoxHeight / 2;
                    cell.Top = middle + cell.BoxHeight / 2;
                    cell.Bottom = middle - cell.BoxHeight / 2;
                }
                x += cell.Markup ? 0 : cell.Advance;
            }
        }
    }

    /// <summary>The drawn glyphs of the placed characters as quads, with the hyphens that end hyphenated lines.</summary>
    public void AddGlyphQuads(List<MeshQuad> quads)
    {
        for (var k = 0; k < ShownLines; k++)
        {
            ref readonly var line = ref _lines[k];
            for (var i = line.Start; i < line.End; i++)
            {
                ref readonly var cell = ref _cells[i];
                if (cell.Drawn) quads.Add(GlyphQuad(cell, cell.Face!, cell.Glyph, cell.CodePoint, cell.X0));
            }
            if (line.Hyphen > 0)
            {
                // A soft hyphen that ends the line shows in its own cell; an inserted one follows the last character.
                var j = line.End - 1;
                while (j > line.Start && _cells[j].Markup) j--;
                ref readonly var last = ref _cells[j];
                Advance(_settings.Font, '-', last.Size, last.Style, out var face, out var glyph, out var drawn);
                if (drawn) quads.Add(GlyphQuad(last, face, glyph, '-', last.SoftHyphen ? last.X0 : last.X1));
            }
        }
    }

    private static MeshQuad GlyphQuad(in Cell cell, Font face, int glyph, int codePoint, float x)
    {
        var m = face.GetGlyphMetrics(glyph);
        var scale = cell.Size / face.UnitsPerEm;
        var extra = (cell.Style & FontStyle.Bold) != 0 ? BoldExtra(cell.Size) : 0;
        return new MeshQuad
        {
            Local = Rect.FromMinMax(
                new Vector2(x + m.XMin * scale, cell.Baseline + m.YMin * scale),
                new Vector2(x + m.XMax * scale + extra, cell.Baseline + m.YMax * scale)),
            Color = cell.Color,
            OwnColor = cell.HasColor,
            Font = face,
            Glyph = glyph,
            CodePoint = codePoint,
            FontSize = cell.Size,
            Style = cell.Style,
        };
    }

    /// <summary>Synthetic bold widens each glyph and its advance by a 24th of the em, as common font rasterisers embolden.</summary>
    private static float BoldExtra(float size) => size / 24f;

    private static float Advance(Font font, int codePoint, float size, FontStyle style, out Font face, out int glyph, out bool drawn)
    {
        (face, glyph) = font.Resolve(codePoint);
        var m = face.GetGlyphMetrics(glyph);
        drawn = !m.IsEmpty;
        return m.AdvanceWidth * size / face.UnitsPerEm + ((style & FontStyle.Bold) != 0 ? BoldExtra(size) : 0);
    }

    /// <summary>Ideographs, kana, hangul and their punctuation: lines may break before and after each.</summary>
    private static bool IsCjk(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private float CurrentSize(float baseSize) => _sizes.Count > 0 ? _sizes[^1] : baseSize;

    private bool TryTag(ReadOnlySpan<char> text, int start, ref int bold, ref int italic, out int length)
    {
        var tag = RichTextParser.Match(text, start, out length, out var color, out var size);
        switch (tag)
        {
            case RichTag.Bold:
                bold++;
                return true;
            case RichTag.Italic:
                italic++;
                return true;
            case RichTag.Color:
                _colors.Add(color);
                return true;
            case RichTag.Size:
                _sizes.Add(size);
                return true;
            case RichTag.BoldEnd when bold > 0:
                bold--;
                return true;
            case RichTag.ItalicEnd when italic > 0:
                italic--;
                return true;
            case RichTag.ColorEnd when _colors.Count > 0:
                _colors.RemoveAt(_colors.Count - 1);
                return true;
            case RichTag.SizeEnd when _sizes.Count > 0:
                _sizes.RemoveAt(_sizes.Count - 1);
                return true;
            default:
                length = 0;
                return false;
        }
    }

    private void AddLine(int start, int end, float hyphen = 0)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end, Hyphen = hyphen };
    }

    private void MeasureLines()
    {
        var font = _settings.Font;
        var em = font.UnitsPerEm;
        Width = 0;
        Height = 0;
        float baseline = 0, previousDescent = 0, previousGap = 0;
        for (var k = 0; k < _lineCount; k++)
        {
            ref var line = ref _lines[k];
            float size = 0, width = 0, x = 0, box = 0;
            for (var i = line.Start; i < line.End; i++)
            {
                ref readonly var cell = ref _cells[i];
                if (cell.Markup) continue;
                size = Math.Max(size, cell.Size);
                if (cell.Box) box = Math.Max(box, cell.BoxHeight);
                x += cell.Advance;
                if (!cell.Space && !cell.Newline) width = x;
            }
            if (size == 0) size = line.Start < _count ? _cells[line.Start].Size : _settings.FontSize;
            line.Width = width + line.Hyphen;
            line.Ascent = font.Ascent * size / em;
            line.Descent = font.Descent * size / em;
            if (box > line.Ascent + line.Descent) line.Ascent = box - line.Descent;
            line.Gap = font.LineGap * size / em;
            baseline = k == 0 ? -line.Ascent : baseline - (previousDescent + previousGap + line.Ascent) * _settings.LineSpacing;
            line.Baseline = baseline;
            previousDescent = line.Descent;
            previousGap = line.Gap;
            Width = Math.Max(Width, width);
        }
        Height = _lineCount > 0 ? -_lines[_lineCount - 1].Baseline + _lines[_lineCount - 1].Descent : 0;
    }

    /// <summary>One character of the text: its advance, and once placed, its cell in the text's own space.</summary>
    internal struct Cell
    {
        public float Advance;
        public float X0;
        public float X1;
        public float Top;
        public float Bottom;
        public float Baseline;
        public int Line;
        public bool Markup;
        public bool Newline;
        public bool Space;
        public bool Cjk;
        public bool Drawn;
        public bool SoftHyphen;
        /// <summary>A derived text's box: it draws nothing and lines may break before and after it.</summary>
        public bool Box;
        public float BoxHeight;
        public Font? Face;
        public int Glyph;
        public int CodePoint;
        public float Size;
        public FontStyle Style;
        public Color Color;
        public bool HasColor;
    }

    /// <summary>
    /// A line: its characters [Start, End), width without trailing spaces (with the hyphen that ends it, if any:
    /// <see cref="Hyphen"/> is its advance), metrics, and baseline below the text's top.
    /// </summary>
    internal struct Line
    {
        public int Start;
        public int End;
        public float Hyphen;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Gap;
        public float Baseline;
        public float X;
        public float Top;
        public float Bottom;
    }
}
