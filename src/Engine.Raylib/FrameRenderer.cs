using Raylib_cs;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Draws one frame: the cameras in depth order, each followed by the canvases seen through it, then the
/// screen-overlay canvases, all in the UI's drawing order (<see cref="SceneRenderer"/>, <see cref="CanvasRenderer"/>).
/// Main thread, between the frame's begin and end of drawing.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly MaterialBinder _materials = new();
    private readonly CanvasRenderer _canvases;
    private readonly SceneRenderer _scene;

    public FrameRenderer(GlyphAtlas atlas)
    {
        _canvases = new CanvasRenderer(atlas, _materials);
        _scene = new SceneRenderer(_materials);
    }

    /// <summary>The GPU draw calls of the last frame's canvases.</summary>
    public int CanvasDrawCalls => _canvases.DrawCalls;

    public void Draw()
    {
        var cameras = RenderingRuntime.Current.CamerasInDrawOrder();
        var canvases = UIRuntime.Current.CanvasesInDrawOrder();
        var drawnCameras = 0;
        _canvases.DrawCalls = 0;
        _canvases.Begin();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            // Cameras up to this canvas's own; all of them before the first overlay.
            var camera = canvas.EventCamera;
            var upTo = camera == null ? cameras.Count : IndexOf(cameras, camera, drawnCameras) + 1;
            for (; drawnCameras < upTo; drawnCameras++) DrawCamera(cameras[drawnCameras]);
            _canvases.Draw(canvas);
        }
        for (; drawnCameras < cameras.Count; drawnCameras++) DrawCamera(cameras[drawnCameras]);
        _canvases.End();
    }

    public void Dispose() => _materials.Dispose();

    private void DrawCamera(Camera camera)
    {
        _canvases.End();
        _scene.Draw(camera);
        Rlgl.SetTexture(0);
        _canvases.Begin();
    }

    // The camera's index from `start` on; a camera already drawn, or not enabled, draws nothing more.
    private static int IndexOf(IReadOnlyList<Camera> cameras, Camera camera, int start)
    {
        for (var i = start; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i], camera)) return i;
        }
        return start - 1;
    }
}
