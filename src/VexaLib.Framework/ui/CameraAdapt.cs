using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// On the interface camera: keeps the content's aspect ratio (<see cref="ScreenAdapt.DesignAspect"/>) by shrinking
/// the camera's viewport to the middle of a screen that is too tall or too wide, and records the drawing area in
/// <see cref="ScreenAdapt"/>. It adapts when created and whenever <see cref="UpdateAspect"/> is called. Main thread.
/// </summary>
public sealed class CameraAdapt : Behaviour
{
    [SerializeField] private Camera? _camera;

    public void UpdateAspect()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null) return;
        var resolution = ScreenAdapt.Resolution;
        if (resolution != AdaptResolution.Default) ScreenAdapt.FitViewport(_camera, resolution, recordExpected: true);
    }

    protected override void Awake() => UpdateAspect();
}
