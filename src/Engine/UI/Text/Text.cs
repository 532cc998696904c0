using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A text drawn with a <see cref="Font"/> (and its fallbacks): size, colour, nine-way alignment, wrapping or
/// overflow on each axis, line spacing and the rich-text tags colour, size, bold and italic. Every character
/// of the text as written, markup included, owns four vertices in <see cref="Vertices"/> (top-left, top-right,
/// bottom-right, bottom-left of its cell; markup cells have no width), so vertex 4i belongs to character i.
/// Layout is redone only when the text, a setting or the rectangle's size changes. Main thread.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    // Scratch layout for preferred sizes; one per thread, since hosts on other threads measure too.
    [ThreadStatic] private static TextLayout? s_measure;

    [SerializeField] private string _content = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private float _lineSpacing = 1;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private TextAnchor _alignment;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow;
    [SerializeField] private VerticalWrapMode _verticalOverflow;

    private readonly TextLayout _layout = new();
    private UIVertex[] _vertices = [];
    private bool _shapeDirty = true;
    private float _brokenWidth = float.NaN;
    private Rect _placedRect;
    private bool _placed;
    private bool _verticesValid;
    private float _preferredWidth = float.NaN;
    private float _preferredHeightWidth = float.NaN;
    private float _preferredHeight;
    private int _caretIndex = -1;
    private Color _caretColor;
    private int _selectionStart;
    private int _selectionEnd;
    private Color _selectionColor;
    private List<MeshQuad>? _populating;

    /// <summary>The text as written, markup included.</summary>
    public virtual string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (_content == value) return;
            _content = value;
            SetTextDirty();
        }
    }

    /// <summary>The font; without one nothing is drawn and the preferred size is zero.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetTextDirty();
        }
    }

    /// <summary>The em size in UI units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value) return;
            _fontSize = Math.Max(0, value);
            SetTextDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            if (_fontStyle == value) return;
            _fontStyle = value;
            SetTextDirty();
        }
    }

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (_lineSpacing == value) return;
            _lineSpacing = value;
            SetTextDirty();
        }
    }

    /// <summary>Whether tags are read as markup; off, they are shown as written.</summary>
    public bool SupportRichText
    {
        get => _supportRichText;
        set
        {
            if (_supportRichText == value) return;
            _supportRichText = value;
            SetTextDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            _placed = false;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            if (_horizontalOverflow == value) return;
            _horizontalOverflow = value;
            SetTextDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set
        {
            if (_verticalOverflow == value) return;
            _verticalOverflow = value;
            _placed = false;
            SetVerticesDirty();
        }
    }

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            if (float.IsNaN(_preferredWidth)) _preferredWidth = Measure(float.PositiveInfinity, height: false);
            return _preferredWidth;
        }
    }

    /// <summary>The height of all lines at the rectangle's current width.</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);

    /// <summary>Four vertices for each character placed (see the class summary); characters of truncated lines have none.</summary>
    public int VertexCount
    {
        get
        {
            EnsureLayout(RectTransform.Rect);
            return _layout.ShownCount * 4;
        }
    }

    /// <summary>The vertices of the placed characters in this text's own space, four per character in text order.</summary>
    public ReadOnlySpan<UIVertex> Vertices
    {
        get
        {
            EnsureLayout(RectTransform.Rect);
            if (!_verticesValid)
            {
                var count = _layout.ShownCount;
                if (_vertices.Length < count * 4) _vertices = new UIVertex[Math.Max(count * 4, _vertices.Length * 2)];
                var cells = _layout.Cells;
                for (var i = 0; i < count; i++)
                {
                    ref readonly var c = ref cells[i];
                    var color = c.HasColor ? c.Color with { A = c.Color.A * Color.A } : Color;
                    _vertices[i * 4] = new UIVertex(new Vector3(c.X0, c.Top, 0), color);
                    _vertices[i * 4 + 1] = new UIVertex(new Vector3(c.X1, c.Top, 0), color);
                    _vertices[i * 4 + 2] = new UIVertex(new Vector3(c.X1, c.Bottom, 0), color);
                    _vertices[i * 4 + 3] = new UIVertex(new Vector3(c.X0, c.Bottom, 0), color);
                }
                _verticesValid = true;
            }
            return _vertices.AsSpan(0, _layout.ShownCount * 4);
        }
    }

    /// <summary>Number of lines placed in the rectangle.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout(RectTransform.Rect);
            return _layout.ShownLines;
        }
    }

    /// <summary>The text that is laid out and drawn; derived texts may draw something other than <see cref="Content"/>.</summary>
    protected virtual string DisplayedText => _content;

    /// <summary>
    /// Whether wrapping hyphenates: a soft hyphen (U+00AD) is a break point that shows as "-" when a line breaks at
    /// it and is not drawn otherwise, and a word wider than the line breaks after the last character that fits with
    /// "-" after it. Read when the text is laid out; off by default.
    /// </summary>
    protected virtual bool Hyphenate => false;

    /// <summary>
    /// Runs of <see cref="DisplayedText"/> laid out specially (hidden, as a box, or tinted; see <see cref="TextInline"/>),
    /// sorted by start and not overlapping. Read whenever the text is shaped, that is after <see cref="SetTextDirty"/>;
    /// none by default.
    /// </summary>
    protected virtual ReadOnlySpan<TextInline> Inlines => default;

    /// <summary>The height of all lines when broken at <paramref name="width"/> (or not broken, when overflowing).</summary>
    public float GetPreferredHeight(float width)
    {
        if (!width.Equals(_preferredHeightWidth))
        {
            _preferredHeight = Measure(width, height: true);
            _preferredHeightWidth = width;
        }
        return _preferredHeight;
    }

    /// <summary>Marks the displayed text as changed: layout, preferred sizes and drawing are redone.</summary>
    protected void SetTextDirty()
    {
        _shapeDirty = true;
        _preferredWidth = float.NaN;
        _preferredHeightWidth = float.NaN;
        SetAllDirty();
    }

    /// <summary>
    /// Called after the characters were placed anew (when drawing is rebuilt); <see cref="Vertices"/> is current
    /// here and <see cref="AddColorQuad"/> adds to what is drawn.
    /// </summary>
    protected virtual void OnTextLaidOut()
    {
    }

    /// <summary>
    /// Draws a plain rectangle in <paramref name="color"/> (times this text's alpha) at <paramref name="local"/>, a
    /// rectangle in this text's space, over the glyphs; only from <see cref="OnTextLaidOut"/>.
    /// </summary>
    protected void AddColorQuad(Rect local, Color color)
    {
        if (_populating == null) throw new InvalidOperationException("Quads can only be added while the text is laid out.");
        _populating.Add(new MeshQuad { Local = local, Color = color, OwnColor = true });
    }

    /// <summary>
    /// Draws <paramref name="sprite"/> stretched over <paramref name="local"/> (a rectangle in this text's space), tinted by
    /// <paramref name="color"/> and this text's alpha but not its colour; only from <see cref="OnTextLaidOut"/>.
    /// </summary>
    protected void AddSpriteQuad(Rect local, Sprite sprite, Color color)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_populating == null) throw new InvalidOperationException("Quads can only be added while the text is laid out.");
        var texture = sprite.Texture;
        float w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        var r = sprite.Rect;
        _populating.Add(new MeshQuad { Local = local, Uv = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h), Texture = texture, Color = color, OwnColor = true });
    }

    internal override void PopulateMesh(List<MeshQuad> quads, Rect rect)
    {
        EnsureLayout(rect);
        if (_font == null) return;
        if (_selectionEnd > _selectionStart) AddSelectionQuads(quads);
        _layout.AddGlyphQuads(quads);
        if (_caretIndex >= 0) quads.Add(CaretQuad());
        _populating = quads;
        try
        {
            OnTextLaidOut();
        }
        finally
        {
            _populating = null;
        }
    }

    /// <summary>Shows a caret before character <paramref name="index"/> (or hides it for a negative index); for text input.</summary>
    internal void SetCaret(int index, Color color)
    {
        if (_caretIndex == index && _caretColor == color) return;
        _caretIndex = index;
        _caretColor = color;
        SetVerticesDirty();
    }

    /// <summary>Highlights the characters from <paramref name="start"/> up to <paramref name="end"/> (none when empty), behind the glyphs; for text input.</summary>
    internal void SetSelection(int start, int end, Color color)
    {
        if (end <= start) start = end = 0;
        if (_selectionStart == start && _selectionEnd == end && (end == 0 || _selectionColor == color)) return;
        _selectionStart = start;
        _selectionEnd = end;
        _selectionColor = color;
        SetVerticesDirty();
    }

    /// <summary>The caret position (0 to the character count) nearest to <paramref name="local"/>, a point in this text's space.</summary>
    internal int CaretIndexAt(Vector2 local)
    {
        EnsureLayout(RectTransform.Rect);
        var lines = _layout.Lines;
        if (_layout.ShownLines == 0) return 0;
        var k = 0;
        while (k < _layout.ShownLines - 1 && local.Y < lines[k].Bottom) k++;
        var line = lines[k];
        var cells = _layout.Cells;
        var best = line.Start;
        var bestDistance = float.MaxValue;
        var end = line.End > line.Start && cells[line.End - 1].Newline ? line.End - 1 : line.End;
        for (var i = line.Start; i <= end; i++)
        {
            var x = i < end ? cells[i].X0 : (end > line.Start ? cells[end - 1].X1 : line.X);
            var d = MathF.Abs(local.X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private MeshQuad CaretQuad()
    {
        var lines = _layout.Lines;
        var cells = _layout.Cells;
        float x, top, bottom;
        if (_layout.ShownLines == 0)
        {
            return default;
        }
        if (_caretIndex < _layout.ShownCount && !(_caretIndex > 0 && cells[_caretIndex - 1].Newline && _caretIndex == _layout.ShownCount))
        {
            ref readonly var c = ref cells[_caretIndex];
            x = c.X0;
            top = c.Top;
            bottom = c.Bottom;
        }
        else
        {
            var line = lines[_layout.ShownLines - 1];
            var last = line.End - 1;
            x = line.End > line.Start && !cells[last].Newline ? cells[last].X1 : line.X;
            top = line.Top;
            bottom = line.Bottom;
        }
        var width = Math.Max(1, _fontSize / 12f);
        return new MeshQuad { Local = new Rect(x - width / 2, bottom, width, top - bottom), Color = _caretColor, OwnColor = true };
    }

    // One rectangle per line the selection covers, from its first character's left edge to its last one's right edge.
    private void AddSelectionQuads(List<MeshQuad> quads)
    {
        var cells = _layout.Cells;
        var lines = _layout.Lines;
        var end = Math.Min(_selectionEnd, _layout.ShownCount);
        for (var k = 0; k < _layout.ShownLines; k++)
        {
            ref readonly var line = ref lines[k];
            var from = Math.Max(line.Start, _selectionStart);
            var to = Math.Min(line.End, end);
            if (to <= from) continue;
            float x0 = cells[from].X0, x1 = cells[to - 1].X1;
            if (x1 <= x0) x1 = x0 + Math.Max(1, _fontSize / 4f);
            quads.Add(new MeshQuad { Local = new Rect(x0, line.Bottom, x1 - x0, line.Top - line.Bottom), Color = _selectionColor, OwnColor = true });
        }
    }

    private TextSettings Settings => new(_font!, _fontSize, _fontStyle, _lineSpacing, _supportRichText, _horizontalOverflow, Hyphenate);

    private float Measure(float width, bool height)
    {
        var text = DisplayedText;
        if (_font == null || text.Length == 0) return 0;
        var measure = s_measure ??= new TextLayout();
        measure.Shape(text, Settings, Inlines);
        measure.Break(width);
        return height ? measure.Height : measure.Width;
    }

    private void EnsureLayout(Rect rect)
    {
        if (_font == null)
        {
            _layout.Clear();
            _shapeDirty = true;
            return;
        }
        if (_shapeDirty)
        {
            _layout.Shape(DisplayedText, Settings, Inlines);
            _shapeDirty = false;
            _brokenWidth = float.NaN;
        }
        if (!rect.Width.Equals(_brokenWidth))
        {
            _layout.Break(rect.Width);
            _brokenWidth = rect.Width;
            _placed = false;
        }
        if (!_placed || rect != _placedRect)
        {
            _layout.Place(rect, _alignment, _verticalOverflow);
            _placedRect = rect;
            _placed = true;
            _verticesValid = false;
        }
    }
}
