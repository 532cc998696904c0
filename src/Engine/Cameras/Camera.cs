using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A view of the scene: where on the screen it draws (<see cref="Rect"/>, in fractions of the screen), its
/// projection (orthographic or perspective) and which layers it draws. It looks along its transform's
/// local +z axis with +y up; its transform's scale is ignored. Screen points are pixels from the
/// lower-left corner of the screen, with z the distance in world units in front of the camera. Main thread.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5;
    [SerializeField] private float _fieldOfView = 60;
    [SerializeField] private float _depth;
    private float? _aspect;

    /// <summary>The viewport in fractions of the screen (x, y from the lower-left corner; width, height).</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            _rect = value;
            UIRuntime.Current.InvalidateCanvasOrder();
        }
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    /// <summary>Width over height of the view; follows the pixel viewport unless set (<see cref="ResetAspect"/> undoes that).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1;
        }
        set => _aspect = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>The vertical field of view of a perspective view, in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    /// <summary>Cameras draw in increasing depth; canvases through a camera sort by it first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            UIRuntime.Current.InvalidateCanvasOrder();
            RenderingRuntime.Current.InvalidateCameraOrder();
        }
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0);

    public bool AllowHDR { get; set; } = true;

    public bool AllowMSAA { get; set; } = true;

    public bool UseOcclusionCulling { get; set; } = true;

    public bool AllowDynamicResolution { get; set; }

    /// <summary>Makes <see cref="Aspect"/> follow the pixel viewport again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The screen position of <paramref name="world"/>; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = ToView(world);
        var half = HalfExtents(v.Z);
        var ndc = new Vector2(half.X != 0 ? v.X / half.X : 0, half.Y != 0 ? v.Y / half.Y : 0);
        var r = PixelRect;
        return new Vector3(r.X + (ndc.X * 0.5f + 0.5f) * r.Width, r.Y + (ndc.Y * 0.5f + 0.5f) * r.Height, v.Z);
    }

    /// <summary>The world position seen at <paramref name="screen"/> (x, y in pixels), <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var ndc = new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2 - 1 : 0);
        var half = HalfExtents(screen.Z);
        return FromView(new Vector3(ndc.X * half.X, ndc.Y * half.Y, screen.Z));
    }

    /// <summary>The ray from the camera through <paramref name="screen"/>, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The position of <paramref name="world"/> in fractions of the viewport; z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>The world position at <paramref name="viewport"/> (fractions of the viewport), <c>viewport.Z</c> units in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z));
    }

    /// <summary>World units per screen pixel of height at <paramref name="distance"/> in front of the camera.</summary>
    internal float WorldUnitsPerPixel(float distance)
    {
        var h = PixelRect.Height;
        return h > 0 ? HalfExtents(distance).Y * 2 / h : 0;
    }

    /// <summary>
    /// World to view space (x right, y up, z forward), as a matrix for row vectors (<c>v * M</c>, the
    /// <see cref="Matrix4x4"/> convention). Its memory is the column-major matrix OpenGL expects.
    /// </summary>
    internal Matrix4x4 WorldToViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// View space to OpenGL clip space (x, y and z from -1 to 1 over the viewport and the near to far planes), for
    /// row vectors like <see cref="WorldToViewMatrix"/>; what <see cref="WorldToScreenPoint"/> computes, as a matrix.
    /// </summary>
    internal Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = FarClipPlane;
            var depth = far - near;
            if (_orthographic)
            {
                var halfHeight = _orthographicSize;
                return new Matrix4x4(
                    1 / (halfHeight * Aspect), 0, 0, 0,
                    0, 1 / halfHeight, 0, 0,
                    0, 0, 2 / depth, 0,
                    0, 0, -(far + near) / depth, 1);
            }
            var f = 1 / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / depth, 1,
                0, 0, -2 * far * near / depth, 0);
        }
    }

    /// <summary>The order in which the camera was enabled, to break depth ties.</summary>
    internal int Serial { get; set; }

    protected override void OnEnable()
    {
        UIRuntime.Current.InvalidateCanvasOrder();
        RenderingRuntime.Current.AddCamera(this);
    }

    protected override void OnDisable()
    {
        UIRuntime.Current.InvalidateCanvasOrder();
        RenderingRuntime.Current.RemoveCamera(this);
    }

    private Vector2 HalfExtents(float distance)
    {
        var halfHeight = _orthographic ? _orthographicSize : distance * MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    private Vector3 ToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private Vector3 FromView(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);
}
