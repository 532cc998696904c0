using System.Numerics;
using Vexa.Config;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    public static void SetSizeDelta(this Component self, Vector2 sizeDelta) => Rect(self).SizeDelta = sizeDelta;

    public static void SetSizeDelta(this Component self, float width, float height) => Rect(self).SizeDelta = new Vector2(width, height);

    public static Vector2 GetSizeDelta(this Component self) => Rect(self).SizeDelta;

    public static Vector2 AnchoredPosition(this Component self) => Rect(self).AnchoredPosition;

    public static void SetAnchorPos(this Component self, Vector2 position) => Rect(self).AnchoredPosition = position;

    public static void SetAnchorPos(this Component self, float x, float y) => Rect(self).AnchoredPosition = new Vector2(x, y);

    public static void SetAnchorPosX(this Component self, float x)
    {
        var rect = Rect(self);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    public static void SetAnchorPosY(this Component self, float y)
    {
        var rect = Rect(self);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    public static void AddAnchorPosY(this Component self, float dy)
    {
        var rect = Rect(self);
        rect.AnchoredPosition += new Vector2(0, dy);
    }

    /// <summary>
    /// Sizes the rectangle to its preferred width (<paramref name="axis"/> 0), height (1) or both (−1) plus the offsets,
    /// marks its layout for a rebuild, and returns its new size.
    /// </summary>
    public static Vector2 FitToAllChild(this RectTransform rect, int axis, float offset_X = 0, float offset_Y = 0)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (axis is 0 or -1) rect.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredWidth(rect) + offset_X);
        if (axis is 1 or -1) rect.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredHeight(rect) + offset_Y);
        LayoutRebuilder.MarkLayoutForRebuild(rect);
        return rect.Size;
    }

    /// <summary>
    /// Sets the pivot from a nine-way anchor (upper, middle, lower give y 1, 0.5, 0; left, centre, right give x 0, 0.5, 1)
    /// and, with <paramref name="withParent"/>, gives the parent rectangle the same pivot.
    /// </summary>
    public static void SetPivot(this RectTransform rect, TextAnchor anchor, bool withParent = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var index = (int)anchor;
        if (index is < 0 or > 8) return;
        var pivot = new Vector2(index % 3 * 0.5f, 1 - index / 3 * 0.5f);
        rect.Pivot = pivot;
        if (withParent && rect.Parent is RectTransform parent) parent.Pivot = pivot;
    }

    /// <summary>Adds 180 degrees (modulo 360) to the local z angle when <paramref name="isInvert"/>.</summary>
    public static void InvertLocalEulerByAxisZ(this Transform transform, bool isInvert)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!isInvert) return;
        var euler = transform.LocalEulerAngles;
        transform.LocalEulerAngles = euler with { Z = (euler.Z + 180) % 360 };
    }

    /// <summary>
    /// Where <paramref name="transform"/>'s world position shows through the interface camera (<see cref="UiCamera"/>),
    /// as an anchored position: design units from the middle of the camera's drawing area, which is what a rectangle
    /// anchored at the centre of a canvas scaled by <see cref="VXCanvasScaler"/> needs to sit over it. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">The interface camera's object has no camera.</exception>
    public static Vector2 ConvertToScreenPos(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var camera = UiCamera.Camera ?? throw new InvalidOperationException("The interface camera's object " + UiCamera.UiCameraObjectName + " has no camera.");
        var area = camera.PixelRect;
        if (area.Width <= 0 || area.Height <= 0) return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(transform.Position);
        // The design's size in units over the drawing area, as the canvas scaler takes it.
        var aspect = ScreenAdapt.DesignAspect;
        var designWidth = FrameworkConfig.DesignWidth;
        var design = FrameworkConfig.IsPortrait ? new Vector2(designWidth, designWidth / aspect) : new Vector2(aspect * designWidth, designWidth);
        return (new Vector2(screen.X, screen.Y) - area.Center) * design / area.Size;
    }

    private static RectTransform Rect(Component self)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform as RectTransform ?? throw new InvalidOperationException(self.Name + " is not a user-interface rectangle (it has a plain transform).");
    }
}
