using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), a position of the pivot relative to the anchors, and a size beyond
/// the anchors' span. Its local position follows from those and the parent's rectangle.
/// </summary>
public sealed class RectTransform : Transform
{
    private float _z;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the point the anchors give for it.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The size given to a rectangle with no rectangle above it (a canvas sets it to the screen).</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>The rectangle in this transform's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height once the anchors have been applied to the parent's rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            if (ParentRect is { } parent) return parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
            return RootSize ?? SizeDelta;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (ParentRect is not { } parent) return new Vector3(AnchoredPosition, _z);
            var anchor = parent.Min + parent.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            return new Vector3(anchor + AnchoredPosition, _z);
        }
        set
        {
            var anchor = ParentRect is { } parent ? parent.Min + parent.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot) : Vector2.Zero;
            AnchoredPosition = new Vector2(value.X, value.Y) - anchor;
            _z = value.Z;
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        else if (axis == 1) delta.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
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

    internal override void TakePlaceOf(Transform old)
    {
        base.TakePlaceOf(old);
        var p = old.LocalPosition;
        AnchoredPosition = new Vector2(p.X, p.Y);
        _z = p.Z;
    }

    private Rect? ParentRect => Parent is RectTransform parent ? parent.Rect : null;
}
