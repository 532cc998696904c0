using Vexa.Config;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// For cameras other than the interface camera: keeps the content's aspect ratio, scales an orthographic view
/// made for the design resolution (<see cref="InitOrthograhpicSize"/>) to it in portrait, and for a shape outside
/// the design's shrinks the viewport as <see cref="CameraAdapt"/> does. It adapts when created and whenever
/// <see cref="UpdateAspect"/> is called. Main thread.
/// </summary>
public sealed class CameraAdapt2 : Behaviour
{
    /// <summary>The orthographic size the camera has at the design resolution.</summary>
    public float InitOrthograhpicSize = 5;

    private Camera? _camera;

    /// <exception cref="InvalidOperationException">"Undefined ScreenAdapt.Resolution: " and the value, for a value that is no classification.</exception>
    public void UpdateAspect()
    {
        if (_camera == null) return;
        var resolution = ScreenAdapt.Resolution;
        _camera.Aspect = ScreenAdapt.DesignAspect;
        if (_camera.Orthographic && FrameworkConfig.IsPortrait)
        {
            _camera.OrthographicSize = InitOrthograhpicSize * FrameworkConfig.DesignWidth / FrameworkConfig.DesignHeight / ScreenAdapt.DesignAspect;
        }
        switch (resolution)
        {
            case AdaptResolution.Default:
                return;
            case AdaptResolution.Horizontal or AdaptResolution.Vertical or AdaptResolution.Expected:
                ScreenAdapt.FitViewport(_camera, resolution, recordExpected: false);
                return;
            default:
                throw new InvalidOperationException("Undefined ScreenAdapt.Resolution: " + resolution);
        }
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        UpdateAspect();
    }
}
