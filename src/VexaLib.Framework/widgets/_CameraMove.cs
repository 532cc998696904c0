using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Drives a camera rig from the pointer, once per frame after the other updates: a drag pans the camera over the ground
/// (<see cref="CameraMode.Move"/>, <see cref="Sen"/> pixels per world unit) or turns <see cref="Parent"/> about its up
/// axis (<see cref="CameraMode.Rotate"/>), and the wheel zooms the camera along its forward axis, at most
/// <see cref="MaxToClamp"/> wheel steps either way. Nothing happens while the pointer is over user interface. On the
/// desktop the mouse wheel is the pinch. Main thread.
/// </summary>
public class _CameraMove : Behaviour
{
    [SerializeField] private CameraMode mode;
    [SerializeField] private float rotateSpeed = 10;
    [SerializeField] private Transform? cameraTransform;
    [SerializeField] private Transform? parent;
    private EventSystem? _eventSystem;
    private Vector3 _lastPosition;

    /// <summary>Raised when a press begins on the rig's view; subscribers may come and go from any thread.</summary>
    public event Action? TouchDown;

    /// <summary>Raised when the press ends.</summary>
    public event Action? TouchUp;

    // Public fields, as the scenes that set them name them.

    /// <summary>Pan divisor: pixels of drag per world unit.</summary>
    public float Sen = 5;

    /// <summary>How many wheel steps the zoom may travel either way.</summary>
    public float MaxToClamp = 10;

    /// <summary>World units the camera moves per wheel step.</summary>
    public float ROTSpeed = 10;

    public CameraMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Degrees per hundred pixels of drag when rotating.</summary>
    public float RotateSpeed
    {
        get => rotateSpeed;
        set => rotateSpeed = value;
    }

    /// <summary>The camera that pans and zooms; the component's own transform when not set.</summary>
    public Transform CameraTransform
    {
        get => cameraTransform ??= Transform;
        set => cameraTransform = value;
    }

    /// <summary>The pivot that rotation turns.</summary>
    public Transform? Parent
    {
        get => parent;
        set => parent = value;
    }

    /// <summary>Whether a press on the rig's view is in progress.</summary>
    public bool Touching { get; private set; }

    /// <summary>Wheel steps zoomed so far, within ±<see cref="MaxToClamp"/>.</summary>
    public float ZoomAmount { get; private set; }

    /// <summary>Turns <see cref="Parent"/>'s local rotation back to none over one second, easing in and out, the shortest way.</summary>
    public void ResetRotate()
    {
        if (parent == null) return;
        Tweens.Kill(parent);
        Tweens.LocalRotate(parent, Quaternion.Identity, 1).SetEase(Ease.InOutSine);
    }

    /// <summary>Stops any animation of <see cref="Parent"/>.</summary>
    public void StopRotate()
    {
        if (parent != null) Tweens.Kill(parent);
    }

    protected virtual void OnTouchDown() => TouchDown?.Invoke();

    protected virtual void OnTouchUp() => TouchUp?.Invoke();

    protected override void Start() => _eventSystem = EventSystem.Current;

    protected override void LateUpdate()
    {
        if (_eventSystem is { IsAlive: true } system && system.IsPointerOverGameObject())
        {
            Touching = false;
            return;
        }
        var pointer = new Vector3(Input.MousePosition, 0);
        if (Input.GetMouseButtonDown(0))
        {
            Touching = true;
            _lastPosition = pointer;
            OnTouchDown();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Touching = false;
            OnTouchUp();
        }
        else if (Touching)
        {
            if (mode == CameraMode.Rotate) Rotate(pointer);
            else Pan(pointer);
        }
        Zoom(Input.MouseScrollDelta.Y);
    }

    private void Pan(Vector3 pointer)
    {
        var d = pointer - _lastPosition;
        _lastPosition = pointer;
        var camera = CameraTransform;
        var rotation = camera.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation) * (d.Y / Sen);
        camera.Position = camera.Position - right * (d.X / Sen) - new Vector3(forward.X, 0, forward.Z);
    }

    private void Rotate(Vector3 pointer)
    {
        var dx = pointer.X - _lastPosition.X;
        _lastPosition = pointer;
        if (parent == null) return;
        parent.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, dx * rotateSpeed / 100 * MathF.PI / 180), parent.LocalRotation);
    }

    private void Zoom(float a)
    {
        if (a == 0) return;
        ZoomAmount = Math.Clamp(ZoomAmount + a, -MaxToClamp, MaxToClamp);
        var step = Math.Min(MathF.Abs(a), MaxToClamp - MathF.Abs(ZoomAmount));
        var camera = CameraTransform;
        camera.Position += Vector3.Transform(Vector3.UnitZ, camera.Rotation) * (step * ROTSpeed * MathF.Sign(a));
    }
}
