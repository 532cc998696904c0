using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Places the active children of its rectangle in a line along its axis (a row left to right, or a column top to
/// bottom), <see cref="Spacing"/> apart inside the <see cref="Padding"/>. A child's size along the line is its
/// preferred size when the group controls that axis and its own size otherwise; with the axis's force-expand the
/// room left over is shared out (added to the sizes when they are controlled, to the slots the children sit in
/// otherwise). Across the line the sizes work the same way. The line as a whole is placed by
/// <see cref="ChildAlignment"/>. Its own preferred size is that of its line. Children are anchored to the
/// upper-left corner. Main thread.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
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

    /// <summary>A row: padding plus the children's widths and the spacing; a column: padding plus the widest child.</summary>
    public float PreferredWidth => Preferred(0);

    /// <summary>A column: padding plus the children's heights and the spacing; a row: padding plus the tallest child.</summary>
    public float PreferredHeight => Preferred(1);

    /// <inheritdoc/>
    public bool IsLayoutDirty { get; private set; } = true;

    /// <summary>0 for a row, 1 for a column.</summary>
    private protected abstract int Axis { get; }

    /// <summary>Marks the line for the next layout pass.</summary>
    public void SetDirty()
    {
        IsLayoutDirty = true;
        if (Transform is RectTransform rt) rt.MarkChanged();
    }

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Places the children now.</summary>
    public void ApplyLayout()
    {
        IsLayoutDirty = false;
        var rect = UIComponents.EnsureRect(this).Rect;
        CollectChildren();
        var n = _children.Count;
        if (n == 0) return;
        var along = Axis;
        var across = 1 - along;
        var inner = new Vector2(rect.Width - _padding.Horizontal, rect.Height - _padding.Vertical);
        var controlAlong = along == 0 ? _childControlWidth : _childControlHeight;
        var controlAcross = along == 0 ? _childControlHeight : _childControlWidth;
        var expandAlong = along == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var expandAcross = along == 0 ? _childForceExpandHeight : _childForceExpandWidth;
        if (along == 1 && controlAcross)
        {
            // A column sets the widths first: a text's preferred height depends on its width.
            foreach (var c in _children)
            {
                var width = expandAcross ? inner.X : Math.Min(ChildSize(c, 0), inner.X);
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = c.SizeDelta with { X = width };
            }
        }
        float used = _spacing * (n - 1);
        foreach (var c in _children) used += ChildSize(c, along);
        var extra = Math.Max(0, Component(inner, along) - used);
        // Alignment along the line: 0 start, 1 middle, 2 end; across it likewise.
        var column = (int)_childAlignment % 3;
        var row = (int)_childAlignment / 3;
        var alignAlong = along == 0 ? column : row;
        var alignAcross = along == 0 ? row : column;
        var growSizes = controlAlong && expandAlong;
        var growSlots = !controlAlong && expandAlong;
        // Without expansion the line as a whole moves by the alignment.
        float position = (along == 0 ? _padding.Left : _padding.Top) + (expandAlong ? 0 : extra * alignAlong / 2f);
        var innerAcross = Component(inner, across);
        foreach (var child in _children)
        {
            var size = ChildSize(child, along) + (growSizes ? extra / n : 0);
            var slot = size + (growSlots ? extra / n : 0);
            var cross = controlAcross
                ? (expandAcross ? innerAcross : Math.Min(ChildSize(child, across), innerAcross))
                : ChildSize(child, across);
            var crossStart = (along == 0 ? _padding.Top : _padding.Left) + (innerAcross - cross) * alignAcross / 2f;
            var start = position + (slot - size) * alignAlong / 2f;
            if (along == 0) Place(child, start, crossStart, size, cross);
            else Place(child, crossStart, start, cross, size);
            position += slot + _spacing;
        }
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Place(RectTransform child, float left, float top, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + pivot.X * width, -top - (1 - pivot.Y) * height);
    }

    private float Preferred(int axis)
    {
        CollectChildren();
        float result = 0;
        if (axis == Axis)
        {
            for (var i = 0; i < _children.Count; i++) result += ChildSize(_children[i], axis) + (i > 0 ? _spacing : 0);
        }
        else
        {
            foreach (var c in _children) result = Math.Max(result, ChildSize(c, axis));
        }
        return result + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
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
