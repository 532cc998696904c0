using Raylib_cs;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Draws one frame in the <see cref="FrameOrder"/>: the cameras in depth order, each followed by the canvases seen
/// through it, then the screen-overlay canvases, all in the UI's drawing order (<see cref="SceneRenderer"/>, <see cref="CanvasRenderer"/>).
/// Main thread, between the frame's begin and end of drawing.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly MaterialBinder _materials = new();
    private readonly CanvasRenderer _canvases;
    private readonly SceneRenderer _scene;
    private readonly FrameOrder _order = new();

    public FrameRenderer(GlyphAtlas atlas)
    {
        _canvases = new CanvasRenderer(atlas, _materials);
        _scene = new SceneRenderer(_materials);
    }

    /// <summary>The GPU draw calls of the last frame's canvases.</summary>
    public int CanvasDrawCalls => _canvases.DrawCalls;

    /// <summary>Draws what <paramref name="frame"/>'s host shows after its last step.</summary>
    public void Draw(FrameView frame)
    {
        var steps = _order.Plan(frame.Cameras, frame.Canvases);
        _materials.Begin(frame);
        _canvases.DrawCalls = 0;
        _canvases.Begin();
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Canvas != null)
            {
                _canvases.Draw(step.Canvas);
                continue;
            }
            _canvases.End();
            _scene.Draw(step.Camera!, frame);
            Rlgl.SetTexture(0);
            _canvases.Begin();
        }
        _canvases.End();
    }

    public void Dispose() => _materials.Dispose();
}
