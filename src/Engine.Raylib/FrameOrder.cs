namespace Vexa.Engine.Raylib;

/// <summary>
/// The order of one frame's drawing: the cameras in their order, each just before the first canvas seen through it,
/// all of them before the first screen-overlay canvas; the canvases in the UI's order. A canvas whose camera is not
/// among the cameras (disabled), or was drawn already, waits for no camera. Reused frame after frame. Main thread.
/// </summary>
internal sealed class FrameOrder
{
    private readonly List<FrameStep> _steps = [];

    /// <summary>The steps for <paramref name="cameras"/> and <paramref name="canvases"/>; valid until the next call.</summary>
    public IReadOnlyList<FrameStep> Plan(IReadOnlyList<Camera> cameras, IReadOnlyList<Canvas> canvases)
    {
        _steps.Clear();
        var drawn = 0;
        for (var c = 0; c < canvases.Count; c++)
        {
            var camera = canvases[c].EventCamera;
            var upTo = camera == null ? cameras.Count : IndexOf(cameras, camera, drawn) + 1;
            for (; drawn < upTo; drawn++) _steps.Add(new FrameStep(cameras[drawn], null));
            _steps.Add(new FrameStep(null, canvases[c]));
        }
        for (; drawn < cameras.Count; drawn++) _steps.Add(new FrameStep(cameras[drawn], null));
        return _steps;
    }

    private static int IndexOf(IReadOnlyList<Camera> cameras, Camera camera, int start)
    {
        for (var i = start; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i], camera)) return i;
        }
        return start - 1;
    }
}
