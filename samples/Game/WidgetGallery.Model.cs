/*
 * Shows a 3D gem and a coin through a camera of their own, and reports how the user handles them.
 * BuildModel creates the camera, the objects and the listeners, and registers the camera with its
 * canvas rectangle in _views. Drag listeners measure a turn by comparing Yaw at its start and end.
 * Zoom is polled instead: BuildModel stores a closure in _zoomWatch, and LateUpdate runs it each
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.UI;
using VexaLib.Framework.Widgets;

public sealed partial class WidgetGallery
{
    /// <summary>
    /// Objects on this layer are the ones the model camera draws, as its mask is 1 &lt;&lt; 8. A
    /// new object for this view needs the same layer or it stays invisible there.
    /// </summary>
    private const int ModelLayer = 8;

    /// <summary>
    /// Written when a drag begins and read when it ends, in degrees.
    /// </summary>
    private float _yawAtDragStart;
    private SpriteRenderer? _coin;

    // The gem from the sample's assets under a camera that picks it: it spins until touched, turns when dragged and
    // answers a click and a long press. The camera rig pans and zooms (the wheel) once switched on.
    private void BuildModel()
    {
        var place = Place("ModelView", _design, 30, 1038, 690, 228);
        var camera = new GameObject("Model Camera", typeof(Camera), typeof(PhysicsRaycaster)).GetComponent<Camera>()!;
        camera.Transform.SetParent(Transform, worldPositionStays: false);
        camera.Depth = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Rgb(40, 48, 80);
        camera.CullingMask = 1 << ModelLayer;
        camera.FieldOfView = 40;
        camera.Transform.Position = new Vector3(0, 0, -6);
        _views.Add((camera, place));

        var gem = new GameObject("Gem", typeof(MeshFilter), typeof(MeshRenderer), typeof(MeshCollider), typeof(EventTrigger)) { Layer = ModelLayer };
        gem.Transform.SetParent(Transform, worldPositionStays: false);
        // A tilt of 0.35 radians, about 20°, round the X axis. It leaves the yaw at 0.
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        gem.GetComponent<MeshFilter>()!.Mesh = VXResources.Load<Mesh>("models/gem", mustHave: false);
        gem.Add3DClickListener((_, p) => Report("model clicked at " + Pixels(p)));
        gem.Add3DLongClickListener((_, p) => Report("model long press at " + Pixels(p)));
        gem.Add3DBreakLongListener((_, _) => EngineLog.Log("Gallery: model long press ended"));
        var trigger = gem.GetComponent<EventTrigger>()!;
        trigger.SetListener(EventTriggerType.BeginDrag, _ => _yawAtDragStart = Yaw(gem.Transform));
        trigger.SetListener(EventTriggerType.EndDrag, _ =>
        {
            // The yaw wraps at ±180°: the turn is the shorter way round.
            var turned = (Yaw(gem.Transform) - _yawAtDragStart + 540) % 360 - 180;
            // From 170° to -170° the sum is -340 + 540 = 200, and 200 - 180 gives a turn of 20°.
            // Adding 540 keeps the remainder's left side positive for any two yaws. Turns under 1°
            // are not reported.
            if (MathF.Abs(turned) >= 1) Report("model turned " + MathF.Round(turned).ToString(CultureInfo.InvariantCulture) + "°");
        });
        // A gold coin beside the gem, a sprite in the scene; the cards' grey-out greys it too.
        _coin = new GameObject("Coin") { Layer = ModelLayer }.AddComponent<SpriteRenderer>();
        _coin.Transform.SetParent(Transform, worldPositionStays: false);
        _coin.Transform.LocalPosition = new Vector3(-3, 0, 0);
        _coin.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        _coin.Sprite = VXResources.Load<Sprite>("icons/gold", mustHave: false);
        var spin = GameObject.AddComponent<TouchRotateModel>();
        spin.Model = gem;
        // The same trigger carries the drag listeners above, so rotating and measuring follow the
        // same drags.
        spin.EventTrigger = trigger;

        var rig = camera.GameObject.AddComponent<_CameraMove>();
        rig.Sen = 100;
        rig.ROTSpeed = 0.3f;
        rig.Enabled = false;
        var zoom = 0f;
        // The click handler needs the caption, which exists only once the button does. It is
        // declared first and filled in right after, before a click can come.
        Text? caption = null;
        var toggle = Button("CameraRig", 40, 1046, 270, 52, "", () =>
        {
            rig.Enabled = !rig.Enabled;
            caption!.Content = rig.Enabled ? "Camera rig: on" : "Camera rig: off";
            Report(rig.Enabled ? "camera rig on: drag pans, the wheel zooms" : "camera rig off");
        });
        caption = toggle.GetComponentInChildren<Text>()!;
        caption.Content = "Camera rig: off";
        caption.FontSize = 26;
        rig.TouchUp += () => Report("camera at " + Vector(camera.Transform.Position) + ", zoom " + zoom.ToString(CultureInfo.InvariantCulture));
        Label("ModelHint", _design, 330, 1046, 380, 52, "drag, click or hold the gem", 24).Alignment = TextAnchor.MiddleRight;
        _zoomWatch = () =>
        {
            // Runs every frame, so it must leave at once when nothing has changed; the last zoom
            // reported is kept in the captured local, which TouchUp reads too.
            if (rig.ZoomAmount == zoom) return;
            zoom = rig.ZoomAmount;
            Report("camera zoom " + zoom.ToString(CultureInfo.InvariantCulture) + ", at " + Vector(camera.Transform.Position));
        };
    }

    private Action? _zoomWatch;

    /// <summary>
    /// Does nothing until BuildModel has set the watch.
    /// </summary>
    protected override void LateUpdate() => _zoomWatch?.Invoke();

    /// <summary>
    /// Turns the Z axis by the local rotation and measures its direction in the XZ plane, from -180
    /// to 180: pointing along +Z gives 0, along +X gives 90.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }

    /// <summary>
    /// The casts cut off the fraction, so 12.9 becomes 12.
    /// </summary>
    private static string Pixels(Vector2 p) => ((int)p.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)p.Y).ToString(CultureInfo.InvariantCulture);

    private static string Vector(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", v.X, v.Y, v.Z);
}
