using System.Numerics;
using System.Runtime.InteropServices;
using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.UI;

/// <summary>
/// A text that draws the hypertext elements <see cref="UguiExtension"/> writes: emoji from <see cref="Emojis"/>, links in
/// their colour (or <see cref="LinkColor"/>) that call <see cref="LinkCallback"/> when clicked, custom pictures loaded by
/// path, effects (templates loaded by path, placed over their box), and underlined runs. The elements are laid out inside
/// the engine's text: an element's markup takes no room, a picture takes one box of its size at its "{", and every
/// character as written keeps its four vertices, so vertex arithmetic on the text as written still holds. A text with a
/// malformed element (one left open, an unknown emoji, a picture or effect that does not load, a size that is no
/// number) is drawn as written, with one warning per change of the text. The elements are read again whenever the text,
/// the font size, the sheet or the loaders change. Main thread.
/// </summary>
public partial class HyperText : Text
{
    private const float UnderlineThickness = 1 / 14f;

    private readonly List<TextInline> _inlines = [];
    private readonly List<Slot> _slots = [];
    private readonly List<List<Rect>> _boxes = [];
    private readonly List<GameObject> _effects = [];
    private readonly Dictionary<string, Sprite> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private EmojiSheet? _emojis;
    private Color _linkColor = new(0.25f, 0.55f, 1f);
    private Func<string, Sprite?> _pictureLoader = static path => VXResources.Load<Sprite>(path, mustHave: false);
    private Func<string, GameObject?> _effectLoader = static path => VXResources.LoadPrefab(path, mustHave: false);
    private string? _parsedFor;
    private int _parsedFontSize = -1;
    private bool _effectsStale;
    private int _linkCount;

    /// <summary>The emoji by name; without a sheet every emoji is unknown.</summary>
    public EmojiSheet? Emojis
    {
        get => _emojis;
        set
        {
            _emojis = value;
            Reparse();
        }
    }

    /// <summary>The colour of links that carry none of their own.</summary>
    public Color LinkColor
    {
        get => _linkColor;
        set
        {
            _linkColor = value;
            Reparse();
        }
    }

    /// <summary>Loads a custom picture by its path; the resource facade's sprite of that name by default.</summary>
    public Func<string, Sprite?> PictureLoader
    {
        get => _pictureLoader;
        set
        {
            _pictureLoader = value ?? throw new ArgumentNullException(nameof(value));
            _pictures.Clear();
            Reparse();
        }
    }

    /// <summary>Loads an effect's template by its path; the resource facade's template of that name by default.</summary>
    public Func<string, GameObject?> EffectLoader
    {
        get => _effectLoader;
        set
        {
            _effectLoader = value ?? throw new ArgumentNullException(nameof(value));
            _templates.Clear();
            Reparse();
        }
    }

    /// <summary>Called with the link a click on the text hit.</summary>
    public Action<HyperTextElement>? LinkCallback { get; set; }

    /// <summary>The elements of the text as last read; none when the text is drawn as written.</summary>
    public int ElementCount
    {
        get
        {
            EnsureParsed();
            return _slots.Count;
        }
    }

    protected override ReadOnlySpan<TextInline> Inlines
    {
        get
        {
            EnsureParsed();
            return CollectionsMarshal.AsSpan(_inlines);
        }
    }

    /// <summary>Element <paramref name="index"/> (0 to <see cref="ElementCount"/> − 1), in text order.</summary>
    public HyperTextElement GetElement(int index)
    {
        EnsureParsed();
        var slot = _slots[index];
        return new HyperTextElement(slot.Kind, slot.Start, slot.Length, Slice(slot.ContentStart, slot.ContentLength), Slice(slot.TransferStart, slot.TransferLength));
    }

    /// <summary>The rectangles, in this text's space, that element <paramref name="index"/> covers: one per line for a link or an underline, its box for a picture.</summary>
    public IReadOnlyList<Rect> GetElementBoxes(int index)
    {
        BuildBoxes();
        return _boxes[index];
    }

    protected override void OnTextLaidOut()
    {
        BuildBoxes();
        var size = FontSize * UnderlineThickness;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var boxes = _boxes[i];
            switch (slot.Kind)
            {
                case HyperTextElementKind.Emoji or HyperTextElementKind.Custom when boxes.Count > 0 && slot.Sprite != null:
                    AddSpriteQuad(boxes[0], slot.Sprite, Color.White);
                    break;
                case HyperTextElementKind.Underline:
                    var color = slot.HasColor ? slot.Color : Color;
                    foreach (var box in boxes) AddColorQuad(new Rect(box.X, box.Y + size, box.Width, Math.Max(1, size)), color);
                    break;
            }
        }
    }

    protected override void LateUpdate()
    {
        EnsureParsed();
        if (_effectsStale) RebuildEffects();
        if (_effects.Count == 0) return;
        BuildBoxes();
        var e = 0;
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Kind != HyperTextElementKind.Effect) continue;
            var instance = _effects[e++];
            if (!instance.IsAlive || _boxes[i].Count == 0) continue;
            Place(instance.Transform, _boxes[i][0]);
        }
    }

    /// <summary>A click on the text: the first link with a box holding the point calls <see cref="LinkCallback"/>.</summary>
    internal void OnClick(PointerEventData eventData)
    {
        if (LinkCallback == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        BuildBoxes();
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Kind != HyperTextElementKind.Link) continue;
            foreach (var box in _boxes[i])
            {
                if (!box.Contains(local)) continue;
                LinkCallback(GetElement(i));
                return;
            }
        }
    }

    private void Reparse()
    {
        _parsedFor = null;
        SetTextDirty();
    }

    private string Slice(int start, int length) => start < 0 ? "" : _parsedFor!.Substring(start, length);

    private void EnsureParsed()
    {
        var text = Content;
        if (ReferenceEquals(text, _parsedFor) && _parsedFontSize == FontSize) return;
        _parsedFor = text;
        _parsedFontSize = FontSize;
        if (!Parse(text, out var problem))
        {
            _slots.Clear();
            _inlines.Clear();
            EngineLog.LogWarning("HyperText " + Name + ": " + problem + "; the text is drawn as written.");
        }
        while (_boxes.Count < _slots.Count) _boxes.Add([]);
        _effectsStale = true;
        _linkCount = 0;
        foreach (var slot in _slots)
        {
            if (slot.Kind == HyperTextElementKind.Link) _linkCount++;
        }
        UpdateClickTarget();
    }

    // Links take clicks through a companion, so a text without links leaves the clicks to the control it labels.
    private void UpdateClickTarget()
    {
        var target = GetComponent<HyperTextClickTarget>();
        if (_linkCount > 0 && target == null) GameObject.AddComponent<HyperTextClickTarget>();
        else if (target != null) target.Enabled = _linkCount > 0;
    }

    // Each element's boxes from the current vertices: a picture's box is its character's cell; a run's boxes grow over
    // its characters, a new one starting with each line (a character whose top lies below the box's top, or whose left
    // edge lies left of the box's: the text wrapped).
    private void BuildBoxes()
    {
        const float Epsilon = 0.01f;
        EnsureParsed();
        var vertices = Vertices;
        var characters = vertices.Length / 4;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var boxes = _boxes[i];
            boxes.Clear();
            var run = slot.Kind is HyperTextElementKind.Link or HyperTextElementKind.Underline;
            var first = run ? slot.ContentStart : slot.Start;
            var end = Math.Min(run ? slot.ContentStart + slot.ContentLength : slot.Start + 1, characters);
            if (first >= end) continue;
            Vector2 min = CellMin(vertices, first), max = CellMax(vertices, first);
            for (var c = first + 1; c < end; c++)
            {
                Vector2 cellMin = CellMin(vertices, c), cellMax = CellMax(vertices, c);
                if (cellMax.Y < max.Y - Epsilon || cellMin.X < min.X - Epsilon)
                {
                    boxes.Add(Rect.FromMinMax(min, max));
                    (min, max) = (cellMin, cellMax);
                    continue;
                }
                min = Vector2.Min(min, cellMin);
                max = Vector2.Max(max, cellMax);
            }
            boxes.Add(Rect.FromMinMax(min, max));
        }
    }

    // A character's cell: its top-left vertex and its bottom-right one.
    private static Vector2 CellMin(ReadOnlySpan<UIVertex> vertices, int c) => new(vertices[c * 4].Position.X, vertices[c * 4 + 2].Position.Y);

    private static Vector2 CellMax(ReadOnlySpan<UIVertex> vertices, int c) => new(vertices[c * 4 + 2].Position.X, vertices[c * 4].Position.Y);

    private void RebuildEffects()
    {
        _effectsStale = false;
        foreach (var old in _effects) Destroy(old);
        _effects.Clear();
        foreach (var slot in _slots)
        {
            if (slot.Kind != HyperTextElementKind.Effect || slot.Template == null) continue;
            var instance = Instantiate(slot.Template, Transform, worldPositionStays: false);
            instance.SetActive(true);
            _effects.Add(instance);
        }
    }

    // The effect's centre on its box's centre; a rectangle also takes the box's size.
    private void Place(Transform effect, Rect box)
    {
        if (effect is RectTransform rect)
        {
            var pivot = RectTransform.Pivot;
            rect.AnchorMin = pivot;
            rect.AnchorMax = pivot;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = box.Size;
            rect.AnchoredPosition = box.Center;
            return;
        }
        var position = new Vector3(box.Center, effect.LocalPosition.Z);
        if (effect.LocalPosition != position) effect.LocalPosition = position;
    }

    /// <summary>One element as read: its kind, its span, its content's and transfer's spans (start −1 for none), its box size and what it draws.</summary>
    private struct Slot
    {
        public HyperTextElementKind Kind;
        public int Start;
        public int Length;
        public int ContentStart;
        public int ContentLength;
        public int TransferStart;
        public int TransferLength;
        public Color Color;
        public bool HasColor;
        public Sprite? Sprite;
        public GameObject? Template;
    }
}
