using System.Numerics;

namespace Vexa.Engine;

/// <summary>Conversions between screen points and UI rectangles. A camera of none means an overlay canvas, whose world space is the screen. Main thread.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane seen at <paramref name="screenPoint"/>, in the rectangle's own
    /// space; false when the view runs parallel to that plane or the plane lies behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var ray = camera != null ? camera.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint, -1e4f), Vector3.UnitZ);
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var toLocal)) return false;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Whether <paramref name="screenPoint"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of <paramref name="world"/> as <paramref name="camera"/> sees it (its x and y for an overlay).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
