using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// The one camera that draws the user interface: the camera of "/Main/UICamera", made when missing (under "Main"
/// when that exists) as an orthographic camera of size 5 that clears depth only, draws the UI layer alone, and
/// carries a <see cref="CameraAdapt"/>. Canvases bound to it draw inside the adapted viewport. Main thread.
/// </summary>
public static class UiCamera
{
    /// <summary>Where the camera's object is found.</summary>
    public const string UiCameraObjectName = "Main/UICamera";

    /// <summary>The layer the interface is drawn on.</summary>
    public const int UILayer = 5;

    /// <summary>The interface camera, found or made on first use and then kept; none when the object found has no camera.</summary>
    public static Camera? Camera
    {
        get
        {
            var state = State;
            if (state.Camera is { IsAlive: true } cached) return cached;
            var go = GameObject.Find("/" + UiCameraObjectName) ?? Create();
            state.Camera = go.GetComponent<Camera>();
            return state.Camera;
        }
    }

    private static UiCameraState State => EngineHost.Current.Services.GetOrAdd(static _ => new UiCameraState());

    /// <summary>Binds the first canvas on <paramref name="transform"/>'s object or below it.</summary>
    public static void BindCanvas(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        BindCanvas(transform.GameObject.GetComponentInChildren<Canvas>(includeInactive: true));
    }

    /// <summary>Draws <paramref name="canvas"/> in screen space through the interface camera.</summary>
    /// <exception cref="ArgumentNullException">"the canvas is null".</exception>
    public static void BindCanvas(Canvas? canvas)
    {
        if (canvas == null) throw new ArgumentNullException(nameof(canvas), "the canvas is null");
        if (Camera is not { } camera) return;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
    }

    /// <summary>Forgets the cached camera.</summary>
    public static void Clear() => State.Camera = null;

    private static GameObject Create()
    {
        var go = new GameObject(UiCameraObjectName[(UiCameraObjectName.LastIndexOf('/') + 1)..]) { Layer = UILayer };
        var main = GameObject.Find("/" + UiCameraObjectName[..UiCameraObjectName.LastIndexOf('/')]);
        if (main != null) go.Transform.SetParent(main.Transform, worldPositionStays: false);
        else Vexa.Engine.Object.DontDestroyOnLoad(go);
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << UILayer;
        camera.AllowHDR = false;
        camera.AllowMSAA = false;
        camera.UseOcclusionCulling = false;
        camera.AllowDynamicResolution = false;
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        go.AddComponent<CameraAdapt>();
        return go;
    }

    private sealed class UiCameraState
    {
        public Camera? Camera { get; set; }
    }
}
