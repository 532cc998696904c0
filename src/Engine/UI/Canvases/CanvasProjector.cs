using System.Numerics;

namespace Vexa.Engine;

/// <summary>Maps world positions of a canvas's content to screen pixels: directly for an overlay (its world space is the screen), through the camera otherwise.</summary>
internal readonly struct CanvasProjector
{
    private readonly bool _throughCamera;
    private readonly CameraProjection _camera;

    public CanvasProjector(Camera? camera)
    {
        _throughCamera = camera != null;
        _camera = camera != null ? new CameraProjection(camera) : default;
    }

    public Vector2 Project(Vector3 world) => _throughCamera ? _camera.WorldToScreen(world) : new Vector2(world.X, world.Y);
}
