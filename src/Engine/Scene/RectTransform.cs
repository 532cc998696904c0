using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), a position of the pivot relative to the anchors, and a size beyond
/// the anchors' span. Its local position follows from those and the parent's rectangle. Main thread.
/// </summary>
/// <remarks>
/// The resolved rectangle is cached. A change marks the rectangle dirty and flags its ancestors, so the
/// layout pass of a canvas (late in the frame) visits only the changed branches; a read of a dirty
/// rectangle resolves it and the dirty rectangles above it at once, so values read are always current.
/// A rectangle knows its parent's rectangle is newer than its own through the parent's version number.
/// </remarks>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2? _rootSize;
    private float _z;

    // Resolved state.
    private Rect _rect;
    private Vector2 _localXY;
    private bool _dirty = true;
    private int _version;
    private int _parentVersion = -1;
    private RectTransform? _resolvedParent;
    private Transform? _lastParent;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the point the anchors give for it.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>The size of a root canvas's rectangle (its screen area); set, the parent's rectangle is ignored.</summary>
    internal Vector2? RootSize
    {
        get => _rootSize;
        set
        {
            if (_rootSize == value) return;
            _rootSize = value;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in this transform's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureResolved();
            return _rect;
        }
    }

    /// <summary>Width and height once the anchors have been applied to the parent's rectangle.</summary>
    public Vector2 Size => Rect.Size;

    public override Vector3 LocalPosition
    {
        get
        {
            EnsureResolved();
            return new Vector3(_localXY, _z);
        }
        set
        {
            var parent = ParentRect;
            var anchor = parent != null && _rootSize == null ? AnchorPoint(parent.Rect) : Vector2.Zero;
            _z = value.Z;
            var position = new Vector2(value.X, value.Y) - anchor;
            if (position != _anchoredPosition)
            {
                AnchoredPosition = position;
                return;
            }
            NoteMoved();
            MarkChanged();
        }
    }

    /// <summary>Incremented whenever the resolved rectangle or local position changes; graphics compare it to know when to rebuild.</summary>
    internal int Version
    {
        get
        {
            EnsureResolved();
            return _version;
        }
    }

    /// <summary>Something in this rectangle's subtree changed since the canvas above last redrew it.</summary>
    internal bool SubtreeChanged { get; private set; } = true;

    /// <summary>This rectangle itself (its values, its graphic, its children's order) changed since the last pass.</summary>
    internal bool SelfChanged { get; private set; } = true;

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else if (axis == 1) delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        else throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (horizontal) or 1 (vertical).");
        SizeDelta = delta;
    }

    /// <summary>Writes the world positions of the corners (bottom-left, top-left, top-right, bottom-right) into <paramref name="corners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>
    /// Flags this rectangle and its ancestors as changed without touching its layout (a graphic's
    /// content, a scale, the order of children), so the canvas above redraws.
    /// </summary>
    internal void MarkChanged()
    {
        SelfChanged = true;
        SubtreeChanged = true;
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p is not RectTransform r) continue;
            if (r.SubtreeChanged) break;
            r.SubtreeChanged = true;
        }
    }

    /// <summary>Resolves this rectangle against its (resolved) parent if it is out of date; true when its rectangle or position changed.</summary>
    /// <remarks>The layout pass calls this top-down, so the parent is current when this runs.</remarks>
    internal bool ResolveFromParent()
    {
        var parent = ParentRect;
        if (!_dirty && parent == _resolvedParent && (parent == null || parent._version == _parentVersion)) return false;
        var oldRect = _rect;
        var oldXY = _localXY;
        Vector2 size;
        if (parent != null && _rootSize == null)
        {
            var pr = parent._rect;
            size = pr.Size * (_anchorMax - _anchorMin) + _sizeDelta;
            _localXY = AnchorPoint(pr) + _anchoredPosition;
            _parentVersion = parent._version;
        }
        else
        {
            size = _rootSize ?? _sizeDelta;
            _localXY = _anchoredPosition;
            _parentVersion = parent?._version ?? -1;
        }
        _resolvedParent = parent;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _dirty = false;
        if (oldRect == _rect && oldXY == _localXY) return false;
        _version++;
        return true;
    }

    /// <summary>Clears the changed flag once the canvas pass has visited this subtree.</summary>
    internal void ClearSubtreeChanged()
    {
        SubtreeChanged = false;
        SelfChanged = false;
    }

    internal override void TakePlaceOf(Transform old)
    {
        base.TakePlaceOf(old);
        var p = old.LocalPosition;
        _anchoredPosition = new Vector2(p.X, p.Y);
        _z = p.Z;
        _lastParent = Parent;
        MarkDirty();
    }

    protected override void OnParentChanged()
    {
        if (_lastParent is RectTransform oldParent)
        {
            oldParent.MarkChanged();
            LayoutRebuilder.MarkLayoutForRebuild(oldParent);
        }
        _lastParent = Parent;
        MarkDirty();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnTransformChanged()
    {
        MarkChanged();
        if (Parent is RectTransform parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    private Vector2 AnchorPoint(Rect parent) => parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        NoteMoved();
        MarkChanged();
    }

    /// <summary>Resolves the dirty rectangles from the top-most one above this down to this one.</summary>
    private void EnsureResolved()
    {
        ParentRect?.EnsureResolved();
        ResolveFromParent();
    }
}
