/*
 * Checks touch handling on 3D objects and cameras: the click listeners of a model, TouchRotate,
 * TouchRotateModel and _CameraMove. A camera with a physics raycaster lets UIHost's pointer reach
 * the model's box collider, while the rotation tests take their drags from an event trigger on an
 * interface image. Click tests record listener calls in _calls and compare the whole list, so
 * order and position both count. The others compare yaw or position after a number of frames.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.UI;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.Tests.Widgets;

public sealed class ModelTouchTests : IDisposable
{
    // A camera at the origin looks along +z; the screen's centre sees the model 8 units ahead.
    private static readonly Vector2 s_centre = new(375, 667);
    private readonly UIHost _ui = new();
    private readonly List<string> _calls = [];
    private readonly GameObject _model;

    public ModelTouchTests()
    {
        new GameObject("Camera", typeof(Camera), typeof(PhysicsRaycaster));
        _model = new GameObject("Model", typeof(BoxCollider));
        _model.Transform.Position = new Vector3(0, 0, 8);
        _model.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_quick_release_near_the_press_clicks_and_a_held_one_long_clicks_then_breaks_instead()
    {
        ListenToAll();
        _ui.Press(s_centre);
        // Five pixels of movement are still near enough for a click, which is called after the
        // release.
        _ui.MoveTo(s_centre + new Vector2(5, 0));
        _ui.Release(s_centre + new Vector2(5, 0));
        Assert.Equal(["down 375,667", "up 380,667", "click 380,667"], _calls);

        _calls.Clear();
        _ui.Press(s_centre);
        _ui.Run(0.3f);
        _ui.Release(s_centre);
        // Holding for 0.3 s makes it a long click, so the release is followed by a break instead
        // of a click. That break reports the release point moved by 10 on both axes: 375 + 10 and
        // 667 + 10.
        Assert.Equal(["down 375,667", "long 375,667", "up 375,667", "break 385,677"], _calls);
        Assert.False(_model.GetComponent<ModelClick>()!.isLongClickState);
    }

    [Fact]
    public void A_long_press_dragged_away_breaks_during_the_drag_and_its_far_release_only_reports_the_release()
    {
        ListenToAll();
        _ui.Press(s_centre);
        _ui.Run(0.3f);
        // Six pixels break nothing, while eleven do, and that break carries the pointer's own
        // position, 375 + 11. The release afterwards adds no click and no second break.
        _ui.MoveTo(s_centre + new Vector2(6, 0));
        _ui.MoveTo(s_centre + new Vector2(11, 0));
        _ui.Release(s_centre + new Vector2(11, 0));
        Assert.Equal(["down 375,667", "long 375,667", "break 386,667", "up 386,667"], _calls);
    }

    [Fact]
    public void Without_a_long_click_listener_no_schedule_is_made_and_a_long_hold_still_clicks()
    {
        _model.Add3DClickListener((o, p) => _calls.Add("click " + o.Name));
        _ui.Press(s_centre);
        // Only a long click listener needs a timer, so with a click listener alone the press
        // leaves the scheduler empty.
        Assert.Empty(Scheduler.Instance.schedulers);
        _ui.Run(3);
        _ui.Release(s_centre);
        Assert.Equal(["click Model"], _calls);
    }

    [Fact]
    public void A_press_over_the_user_interface_calls_nothing()
    {
        ListenToAll();
        var click = _model.GetComponent<ModelClick>()!;
        _ui.Add<Image>("Cover", s_centre - new Vector2(50, 50), new Vector2(100, 100));
        // The pointer must be seen over the cover before the handlers are called, hence the move
        // and the frame.
        _ui.Input.MovePointer(s_centre);
        _ui.Step();
        // Calls the handlers directly, past the raycast that the cover would block, to show that
        // the component itself checks for the interface. The click below goes the usual way.
        click.OnPointerDown(_ui.EventSystem.Pointer);
        click.OnPointerUp(_ui.EventSystem.Pointer);
        _ui.Click(s_centre);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Dragging_a_trigger_area_turns_the_camera_about_the_world_up_axis_a_quarter_degree_per_pixel()
    {
        var area = _ui.Add<Image>("Area", new Vector2(0, 0), new Vector2(750, 400));
        var trigger = area.GameObject.AddComponent<EventTrigger>();
        var camera = new GameObject("Rig").Transform;
        var rotate = new GameObject("Rotate").AddComponent<TouchRotate>();
        rotate.EventTrigger = trigger;
        rotate.UiCamera = camera.GameObject;
        _ui.Step();

        _ui.Drag(new Vector2(100, 200), new Vector2(220, 200), steps: 6);
        // The first drag only records its x: 120 pixels less that first step's 20 turn 0.25 degrees each.
        Assert.Equal(25, Yaw(camera), 2);
    }

    [Fact]
    public void A_model_spins_until_pressed_turns_against_the_drag_and_spins_again_when_the_drag_ends()
    {
        var area = _ui.Add<Image>("Area", new Vector2(0, 0), new Vector2(750, 400));
        var trigger = area.GameObject.AddComponent<EventTrigger>();
        var spin = new GameObject("Spin").AddComponent<TouchRotateModel>();
        spin.Model = _model;
        spin.EventTrigger = trigger;
        _ui.Step();
        for (var i = 0; i < 9; i++) _ui.Step();
        // Ten frames have been stepped, and the model turns by -1 degree in each.
        Assert.Equal(-10, Yaw(_model.Transform), 2);

        _ui.Press(new Vector2(100, 200));
        Assert.True(spin.IsTouch);
        var held = Yaw(_model.Transform);
        for (var i = 0; i < 5; i++) _ui.Step();
        Assert.Equal(held, Yaw(_model.Transform), 3);
        _ui.Release(new Vector2(100, 200));
        // A press and release without a drag doesn't start the spin again; only the end of a drag
        // does, as the next gesture shows.
        for (var i = 0; i < 5; i++) _ui.Step();
        Assert.Equal(held, Yaw(_model.Transform), 3);

        _ui.Drag(new Vector2(100, 200), new Vector2(180, 200), steps: 4);
        // 60 of the 80 pixels count (the first step records), a quarter degree each against the drag, then the spin again.
        Assert.False(spin.IsTouch);
        Assert.Equal(held - 15 - 1, Yaw(_model.Transform), 2);
    }

    [Fact]
    public void The_wheel_zooms_along_the_camera_s_forward_axis_within_its_travel()
    {
        var rig = new GameObject("Rig").AddComponent<_CameraMove>();
        rig.MaxToClamp = 10;
        rig.ROTSpeed = 2;
        _ui.Step();
        var moves = new List<float>();
        foreach (var a in new[] { 3f, 3, 3, 3, 3, -3 })
        {
            var before = rig.Transform.Position.Z;
            _ui.Input.Scroll(new Vector2(0, a));
            _ui.Step();
            moves.Add(rig.Transform.Position.Z - before);
        }
        // The amount adds up as 3, 6, 9, then stops at 10, and the last step takes it back to 7.
        // Moves are twice the wheel step, but no more than twice the room left up to 10: after 9
        // only 1 is left, which gives 2, and at 10 nothing.
        Assert.Equal([6f, 6, 2, 0, 0, -6], moves);
        Assert.Equal(7, rig.ZoomAmount);
    }

    [Fact]
    public void A_drag_pans_the_rig_over_the_ground_or_turns_its_pivot_and_nothing_happens_over_the_user_interface()
    {
        var rig = new GameObject("Rig").AddComponent<_CameraMove>();
        var pivot = new GameObject("Pivot").Transform;
        rig.Parent = pivot;
        // Looking down at 45 degrees: forward is (0, -0.71, 0.71), so its ground part is along z.
        rig.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        var events = new List<string>();
        rig.TouchDown += () => events.Add("down");
        rig.TouchUp += () => events.Add("up");
        _ui.Step();

        _ui.Drag(new Vector2(300, 300), new Vector2(350, 400), steps: 5);
        Assert.Equal(["down", "up"], events);
        var p = rig.Transform.Position;
        // The rig moves against the drag: 50 pixels sideways become 10 units, and 100 upwards
        // become 20 along the forward axis. Only the ground part of that tilted axis counts, 20 ×
        // 0.71 = 14.1 along z, so the height stays the same.
        Assert.Equal(-10, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        Assert.Equal(-20 * MathF.Sqrt(0.5f), p.Z, 3);

        rig.Mode = CameraMode.Rotate;
        _ui.Drag(new Vector2(300, 300), new Vector2(400, 300), steps: 5);
        // In this mode the drag turns the parent pivot, 10 degrees for 100 pixels.
        Assert.Equal(10, Yaw(pivot), 2);

        // The panel covers the whole screen, so neither the drag nor the wheel may reach the rig:
        // yaw and zoom keep their values.
        var ui = _ui.Add<Image>("Panel", Vector2.Zero, new Vector2(750, 1334));
        _ui.Drag(new Vector2(300, 300), new Vector2(400, 300), steps: 5);
        _ui.Input.Scroll(new Vector2(0, 3));
        _ui.Step();
        Assert.Equal(10, Yaw(pivot), 2);
        Assert.Equal(0, rig.ZoomAmount);
        Assert.False(rig.Touching);
        Assert.True(ui.IsAlive);

        rig.ResetRotate();
        _ui.Run(1.05f);
        Assert.Equal(0, Yaw(pivot), 2);
    }

    /// <summary>
    /// All five listeners write to one list, so a test sees the order of the calls as well as calls
    /// that should not have come.
    /// </summary>
    private void ListenToAll()
    {
        string At(Vector2 p) => p.X + "," + p.Y;
        _model.Add3DPressDownListener((_, p) => _calls.Add("down " + At(p)));
        _model.Add3DPressUpListener((_, p) => _calls.Add("up " + At(p)));
        _model.Add3DClickListener((_, p) => _calls.Add("click " + At(p)));
        _model.Add3DLongClickListener((_, p) => _calls.Add("long " + At(p)));
        _model.Add3DBreakLongListener((_, p) => _calls.Add("break " + At(p)));
    }

    /// <summary>
    /// A turn by a about y has Y = sin(a/2) and W = cos(a/2), so twice the arctangent of the two
    /// gives a back with its sign, which the tests need to tell the directions apart.
    /// </summary>
    private static float Yaw(Transform t) => MathUtilYaw(t.Rotation);

    // The turn about y, in degrees, of a rotation that turns about y only.
    private static float MathUtilYaw(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;
}
