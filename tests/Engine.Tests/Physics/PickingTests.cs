/*
 * Checks that 3D objects with colliders receive pointer events through the same event system as UI
 * elements. UIScene plays the pointer, Camera makes a camera with a PhysicsRaycaster, and Model
 * makes a box whose Recorder writes down the events it gets. The tests then compare those lists,
 * so both the receiver and the order of events are checked. The UIScene has to exist before
 * cameras and models are made.
 */
using System.Numerics;
using Vexa.Engine.Tests.UI;

namespace Vexa.Engine.Tests.Physics;

public sealed class PickingTests
{
    // The screen's centre: the ray of a camera at the origin looking along +z that fills the screen.
    private static readonly Vector2 s_centre = new(375, 667);

    [Fact]
    public void The_nearest_of_overlapping_colliders_takes_the_press_drag_release_and_click_like_a_UI_object()
    {
        using var ui = new UIScene();
        Camera();
        var far = Model("Far", new Vector3(0, 0, 20));
        var near = Model("Near", new Vector3(0, 0, 8));

        // Press, move and release form one drag; the Click after it is a separate gesture, which
        // accounts for the last three events in the list.
        ui.Press(s_centre);
        ui.MoveTo(s_centre + new Vector2(30, 0));
        ui.Release(s_centre + new Vector2(30, 0));
        ui.Click(s_centre);

        // The object that takes the press takes its drag too, so the release over it still clicks.
        Assert.Equal(["down", "begin", "drag", "up", "click", "end", "down", "up", "click"], near.Events);
        Assert.Empty(far.Events);
        // Being over a collider does not count as being over the UI, although the collider took
        // the events.
        Assert.False(ui.EventSystem.IsPointerOverGameObject());

        // With the nearer model inactive, the same click falls through to the one behind it.
        near.GameObject.SetActive(false);
        ui.Click(s_centre);
        Assert.Equal(["down", "up", "click"], far.Events);
    }

    [Fact]
    public void A_UI_element_in_front_of_a_collider_takes_the_press_and_counts_as_over_the_UI()
    {
        using var ui = new UIScene();
        Camera();
        var model = Model("Model", new Vector3(0, 0, 8));
        // The corner is 50 below and left of the centre and the size is 100, so the button is
        // centred exactly over the model.
        var button = UIScene.Add<Button>("Button", ui.Canvas(), s_centre - new Vector2(50, 50), new Vector2(100, 100));
        button.GameObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(s_centre);
        Assert.Equal(1, clicks);
        Assert.Empty(model.Events);
        Assert.True(ui.EventSystem.IsPointerOverGameObject());

        // Beside the button the model is reached.
        button.GameObject.SetActive(false);
        ui.Click(s_centre);
        Assert.Equal(["down", "up", "click"], model.Events);
    }

    [Fact]
    public void A_camera_with_a_viewport_casts_only_inside_it_through_its_own_projection()
    {
        using var ui = new UIScene(1000, 1000);
        var camera = Camera();
        // On a screen of 1000 by 1000 this viewport covers pixels 500 to 1000 both ways, so its
        // centre is at (750, 750).
        camera.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var model = Model("Model", new Vector3(0, 0, 8));

        // The viewport's centre is the camera's axis; the screen's centre lies on the viewport's corner, outside the model.
        ui.Click(new Vector2(500, 500));
        ui.Click(new Vector2(250, 250));
        Assert.Empty(model.Events);
        ui.Click(new Vector2(750, 750));
        Assert.Equal(["down", "up", "click"], model.Events);

        // Moved to where the viewport's lower-left quarter looks, the model is hit there.
        model.Events.Clear();
        // The third component is the depth in front of the camera. It stays 8, so the model moves
        // sideways only and keeps its apparent size.
        var target = camera.ScreenToWorldPoint(new Vector3(600, 600, 8));
        model.Transform.Position = target;
        ui.Click(new Vector2(600, 600));
        Assert.Equal(["down", "up", "click"], model.Events);
    }

    /// <summary>
    /// The raycaster sits on the camera's own object, as it casts through that camera's projection.
    /// </summary>
    private static Camera Camera()
    {
        var go = new GameObject("Camera", typeof(Camera), typeof(PhysicsRaycaster));
        return go.GetComponent<Camera>()!;
    }

    /// <summary>
    /// Collider and Recorder share one object, so the object that the ray hits is also the one that
    /// handles the event.
    /// </summary>
    private static Recorder Model(string name, Vector3 position)
    {
        var go = new GameObject(name, typeof(BoxCollider), typeof(Recorder));
        go.Transform.Position = position;
        return go.GetComponent<Recorder>()!;
    }

    /// <summary>
    /// Implements the press, click and drag interfaces together, so that an event sent to the wrong
    /// object or in the wrong order shows up in its list.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
