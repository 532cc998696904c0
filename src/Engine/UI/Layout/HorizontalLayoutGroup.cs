using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Places the active children of its rectangle in a row, left to right, <see cref="Spacing"/> apart inside the
/// <see cref="Padding"/>. A child's width is its preferred width when <see cref="ChildControlWidth"/> is set and
/// its own width otherwise; with <see cref="ChildForceExpandWidth"/> the room left over is shared out (added
/// to the widths when they are controlled, to the slots the children sit in otherwise). Heights work the same
/// way across the row. The row as a whole is placed by <see cref="ChildAlignment"/>. Its own preferred size
/// is that of its row. Children are anchored to the upper-left corner. Main thread.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour, ILayoutElement
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private float _spacing;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    private readonly List<RectTransform> _children = [];

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>The gap between neighbouring children, in UI units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetDirty();
        }
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>Padding plus the children's widths (preferred or own) and the spacing between them.</summary>
    public float PreferredWidth
    {
        get
        {
            CollectChildren();
            float total = _padding.Horizontal;
            for (var i = 0; i < _children.Count; i++) total += ChildSize(_children[i], 0) + (i > 0 ? _spacing : 0);
            return total;
        }
    }

    /// <summary>Padding plus the tallest child (preferred or own height).</summary>
    public float PreferredHeight
    {
        get
        {
            CollectChildren();
            float tallest = 0;
            foreach (var c in _children) tallest = Math.Max(tallest, ChildSize(c, 1));
            return _padding.Vertical + tallest;
        }
    }

    internal bool IsDirty { get; private set; } = true;

    /// <summary>Marks the row for the next layout pass.</summary>
    public void SetDirty()
    {
        IsDirty = true;
        if (Transform is RectTransform rt) rt.MarkChanged();
    }

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Places the children now.</summary>
    internal void Apply()
    {
        IsDirty = false;
        var rect = UIComponents.EnsureRect(this).Rect;
        CollectChildren();
        var n = _children.Count;
        if (n == 0) return;
        var innerWidth = rect.Width - _padding.Horizontal;
        var innerHeight = rect.Height - _padding.Vertical;
        float used = _spacing * (n - 1);
        foreach (var c in _children) used += ChildSize(c, 0);
        var extra = Math.Max(0, innerWidth - used);
        var column = (int)_childAlignment % 3;
        var row = (int)_childAlignment / 3;
        var growWidths = _childControlWidth && _childForceExpandWidth;
        var growSlots = !_childControlWidth && _childForceExpandWidth;
        // Without expansion the row as a whole moves by the alignment.
        float x = _padding.Left + (_childForceExpandWidth ? 0 : extra * column / 2f);
        foreach (var child in _children)
        {
            var width = ChildSize(child, 0) + (growWidths ? extra / n : 0);
            var slot = width + (growSlots ? extra / n : 0);
            var height = _childControlHeight
                ? (_childForceExpandHeight ? innerHeight : Math.Min(ChildSize(child, 1), innerHeight))
                : ChildSize(child, 1);
            var y = _padding.Top + (innerHeight - height) * row / 2f;
            var left = x + (slot - width) * column / 2f;
            Place(child, left, y, width, height);
            x += slot + _spacing;
        }
    }

    private static void Place(RectTransform child, float left, float top, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + pivot.X * width, -top - (1 - pivot.Y) * height);
    }

    private float ChildSize(RectTransform child, int axis)
    {
        var controlled = axis == 0 ? _childControlWidth : _childControlHeight;
        if (controlled) return LayoutUtility.GetPreferredSize(child, axis);
        var size = child.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    private void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform r && r.GameObject.ActiveSelf) _children.Add(r);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        SetDirty();
    }
}
