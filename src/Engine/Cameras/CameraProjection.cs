/*
 * Copies a camera's values once, then maps world points to screen pixels from those copies alone,
 * with the same arithmetic as Camera.WorldToScreenPoint; camera changes show only in a new
 * snapshot.
 */
using System.Numerics;

namespace Vexa.Engine;

/// <summary>A snapshot of a camera's placement and projection, taken once per canvas rebuild so that projecting many vertices reads no transforms.</summary>
internal readonly struct CameraProjection
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly bool _orthographic;
    private readonly Vector2 _halfExtents;
    private readonly float _tanHalfFov;
    private readonly float _aspect;
    private readonly Rect _pixelRect;

    public CameraProjection(Camera camera)
    {
        _position = camera.Transform.Position;
        _inverseRotation = Quaternion.Inverse(camera.Transform.Rotation);
        _orthographic = camera.Orthographic;
        _aspect = camera.Aspect;
        _halfExtents = new Vector2(camera.OrthographicSize * _aspect, camera.OrthographicSize);
        // Dividing by 360 halves the angle and converts it to radians: 60 degrees gives tan 30°,
        // about 0.577.
        _tanHalfFov = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _pixelRect = camera.PixelRect;
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world - _position, _inverseRotation);
        // Perspective extents grow with depth, so they are computed per point; orthographic ones
        // are constant.
        Vector2 half = _orthographic ? _halfExtents : new Vector2(v.Z * _tanHalfFov * _aspect, v.Z * _tanHalfFov);
        // A zero extent, as for a perspective point at depth 0, maps to the viewport's centre
        // instead of dividing by zero.
        var nx = half.X != 0 ? v.X / half.X : 0;
        var ny = half.Y != 0 ? v.Y / half.Y : 0;
        // Maps -1..1 onto the viewport: nx 0.5 in an 800-pixel width starting at 0 gives 600.
        return new Vector2(_pixelRect.X + (nx * 0.5f + 0.5f) * _pixelRect.Width, _pixelRect.Y + (ny * 0.5f + 0.5f) * _pixelRect.Height);
    }
}
