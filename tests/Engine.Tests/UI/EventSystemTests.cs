/*
 * Drives pointer input through a small test scene and checks which handlers get which events, in
 * what order, and how far scroll content moves. Each test builds a UIScene, feeds it presses,
 * moves and releases in screen pixels, then reads logs, click counters or positions.
 * NestedScrollViews supplies the pair of scroll views that two of the tests share, and
 * PassCrossDragsToParent decides which of the two a drag scrolls. Recorder writes a word per event
 * to a list, so one comparison covers both the events and their order.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void A_click_sends_enter_down_select_up_click_to_the_nearest_handler_and_exit_when_the_pointer_leaves()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var log = new List<string>();
        var parent = UIScene.Rect("Parent", canvas, new Vector2(100, 100), new Vector2(200, 200));
        parent.GameObject.AddComponent<Recorder>().Log = log;
        // The hit graphic has no handlers of its own: its parent takes the events.
        UIScene.Add<Image>("Graphic", parent, Vector2.Zero, new Vector2(200, 200));

        // The move comes first so that "enter" is logged ahead of the press; the last move, to a
        // point outside the 100..300 square, brings "exit".
        ui.MoveTo(new Vector2(150, 150));
        ui.Click(new Vector2(150, 150));
        ui.MoveTo(new Vector2(500, 500));

        Assert.Equal(["enter", "down", "select", "up", "click", "exit"], log);
        // Leaving with the pointer does not clear the selection made by the press.
        Assert.Equal(parent.GameObject, ui.EventSystem.CurrentSelectedGameObject);

        // A press on nothing selectable deselects.
        ui.Click(new Vector2(500, 500));
        Assert.Equal("deselect", log[^1]);
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click_and_a_press_and_release_in_one_frame_is_one()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var button = UIScene.Add<Button>("Button", canvas, new Vector2(100, 100), new Vector2(100, 100));
        button.GameObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The release at 400 lies outside the button's 100..200 square, so the press inside it
        // must not count.
        ui.Press(new Vector2(150, 150));
        ui.Release(new Vector2(400, 400));
        Assert.Equal(0, clicks);

        // Both events reach the input before the single Step, so one frame has to handle the press
        // and the release.
        ui.Input.Press(new Vector2(150, 150));
        ui.Input.Release(new Vector2(150, 150));
        ui.Step();
        Assert.Equal(1, clicks);

        // The count must stay at the 1 reached above, although this click lies fully inside the
        // button.
        button.Interactable = false;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Event_trigger_entries_answer_their_own_event_types()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var image = UIScene.Add<Image>("Area", canvas, new Vector2(100, 100), new Vector2(300, 300));
        var trigger = image.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag, EventTriggerType.PointerClick })
        {
            var entry = new EventTriggerEntry(type);
            // The lambda captures the type of its own loop pass and adds the pointer's X when the
            // data carries one, as in "PointerDown@150".
            entry.Callback.AddListener(data => log.Add(type + (data is PointerEventData p ? "@" + p.Position.X : "")));
            trigger.Triggers.Add(entry);
        }

        // Two steps over 100 pixels put the frames at X 200 and 250. The first is already past the
        // drag threshold, so BeginDrag and Drag both report 200; on release the click comes before
        // the end of the drag.
        ui.Drag(new Vector2(150, 150), new Vector2(250, 150), steps: 2);

        // The trigger takes the press and the drag itself, so the drag does not cancel its click.
        Assert.Equal(["PointerDown@150", "BeginDrag@200", "Drag@200", "Drag@250", "PointerClick@250", "EndDrag@250"], log);
    }

    [Fact]
    public void Scroll_views_nested_one_in_another_take_the_drags_of_their_own_axis_and_a_drag_cancels_the_click()
    {
        using var ui = new UIScene();
        var nest = new NestedScrollViews(ui);
        var clicks = 0;
        nest.Button.OnClick.AddListener(() => clicks++);
        ui.Step();
        // 1 means the top: content 1200 high in a view of 400 can travel 800, and at Y -800 its
        // top edge meets the view's.
        Assert.Equal(1, nest.Outer.VerticalNormalizedPosition, 3);

        // A click on the button inside both views.
        ui.Click(new Vector2(100, 300));
        Assert.Equal(1, clicks);

        // Sideways from the button: the inner view scrolls, the outer stays, the button is released without a click.
        // The drag begins at the first frame past the 10-pixel threshold (16 pixels in), so the content follows 64 of the 80.
        ui.Drag(new Vector2(100, 300), new Vector2(20, 300));
        Assert.Equal(1, clicks);
        Assert.Equal(-64, nest.InnerContent.AnchoredPosition.X, 3);
        Assert.Equal(-800, nest.OuterContent.AnchoredPosition.Y);
        Assert.False(nest.Button.CurrentSelectionState == SelectionState.Pressed);

        // Upwards from the button: the inner view hands the drag to the outer one.
        ui.Drag(new Vector2(100, 300), new Vector2(100, 380));
        Assert.Equal(1, clicks);
        // The content rises from -800 to -736, which leaves the normalised position at 736 / 800 =
        // 0.92, hence below 1.
        Assert.Equal(-800 + 64, nest.OuterContent.AnchoredPosition.Y, 3);
        Assert.Equal(-64, nest.InnerContent.AnchoredPosition.X, 3);
        Assert.True(nest.Outer.VerticalNormalizedPosition < 1);
        // The inner view was switched off for the length of that drag and has to be on again after
        // it.
        Assert.True(nest.Inner.Enabled);

        // Scrolling back to the top by the normalised position.
        nest.Outer.VerticalNormalizedPosition = 1;
        Assert.Equal(-800, nest.OuterContent.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_scroll_view_reports_its_position_once_a_frame_when_it_moved_and_glides_to_a_stop()
    {
        using var ui = new UIScene();
        var nest = new NestedScrollViews(ui);
        var reported = new List<Vector2>();
        // Listening starts before the first Step, so the empty list shows that the initial layout
        // reports nothing.
        nest.Outer.OnValueChanged.AddListener(reported.Add);
        ui.Step();
        Assert.Empty(reported);

        nest.Outer.MovementType = MovementType.Elastic;
        nest.Outer.Inertia = true;
        // This point is below the inner view, so the press lands on the outer view's own image and
        // the inner view takes no part in the drag.
        ui.Press(new Vector2(300, 100));
        for (var y = 110; y <= 200; y += 10) ui.MoveTo(new Vector2(300, y));
        ui.Release(new Vector2(300, 200));
        var afterRelease = nest.OuterContent.AnchoredPosition.Y;
        // The pointer is up from here on, so further movement can only come from inertia.
        ui.Host.RunFrames(30);
        Assert.True(nest.OuterContent.AnchoredPosition.Y > afterRelease);
        var count = reported.Count;
        ui.Host.RunFrames(600);
        var stopped = nest.OuterContent.AnchoredPosition.Y;
        // After 600 frames the glide must have ended; exact equality over 10 more tells a real
        // stop from a very slow drift.
        ui.Host.RunFrames(10);
        Assert.Equal(stopped, nest.OuterContent.AnchoredPosition.Y);
        Assert.True(count > 10);
        Assert.InRange(reported[^1].Y, 0, 1);
    }

    /// <summary>
    /// An outer view (400 x 400 at the screen's corner, vertical) with content 1200 high shown from its top; in
    /// the content's top 200, an inner view (horizontal) with content 1200 wide holding a button at (50, 50).
    /// On screen the inner view spans y 200 to 400 and the button (50..150, 250..350).
    /// </summary>
    private sealed class NestedScrollViews
    {
        public NestedScrollViews(UIScene ui)
        {
            var canvas = ui.Canvas();
            Outer = UIScene.Add<ScrollRect>("Outer", canvas, Vector2.Zero, new Vector2(400, 400));
            Outer.GameObject.AddComponent<Image>();
            Outer.Horizontal = false;
            Outer.MovementType = MovementType.Clamped;
            Outer.Inertia = false;
            OuterContent = UIScene.Rect("OuterContent", Outer, new Vector2(0, -800), new Vector2(400, 1200));
            Outer.Content = OuterContent;
            // Y 1000 inside content that sits at -800 gives the 200 on screen.
            Inner = UIScene.Add<ScrollRect>("Inner", OuterContent, new Vector2(0, 1000), new Vector2(400, 200));
            Inner.GameObject.AddComponent<Image>();
            Inner.Vertical = false;
            Inner.MovementType = MovementType.Clamped;
            Inner.Inertia = false;
            // Goes on the same object as the inner ScrollRect, which it looks up with
            // GetComponent, and needs Parent set before the first vertical drag.
            Inner.GameObject.AddComponent<PassCrossDragsToParent>().Parent = Outer;
            InnerContent = UIScene.Rect("InnerContent", Inner, Vector2.Zero, new Vector2(1200, 200));
            Inner.Content = InnerContent;
            Button = UIScene.Add<Button>("Item", InnerContent, new Vector2(50, 50), new Vector2(100, 100));
            Button.GameObject.AddComponent<Image>();
        }

        public ScrollRect Outer { get; }
        public RectTransform OuterContent { get; }
        public ScrollRect Inner { get; }
        public RectTransform InnerContent { get; }
        public Button Button { get; }
    }

    /// <summary>On a horizontal view inside a vertical one: a mostly vertical drag goes to the parent, and the own view sits it out.</summary>
    private sealed class PassCrossDragsToParent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Chosen once in OnBeginDrag and kept until the next one, so a drag that bends midway
        /// stays with the view it began with.
        /// </summary>
        private bool _passing;

        public ScrollRect? Parent { get; set; }

        public void OnBeginDrag(PointerEventData eventData)
        {
            // Squares compare the two lengths whatever their sign: (0, 16) gives 256 > 0 and goes
            // to the parent, (-16, 0) stays, and so does an exact diagonal.
            var d = eventData.Position - eventData.PressPosition;
            _passing = d.Y * d.Y > d.X * d.X;
            GetComponent<ScrollRect>()!.Enabled = !_passing;
            if (_passing) Parent!.OnBeginDrag(eventData);
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (_passing) Parent!.OnDrag(eventData);
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (_passing) Parent!.OnEndDrag(eventData);
            // Runs whether or not the drag was passed on; without it the view would stay disabled
            // after the first passed drag.
            GetComponent<ScrollRect>()!.Enabled = true;
        }
    }

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Replaceable, so a test can hand in a list it already holds and read the events from
        /// there.
        /// </summary>
        public List<string> Log { get; set; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Log.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Log.Add("exit");

        public void OnPointerDown(PointerEventData eventData)
        {
            // Logged before the selection is set, because setting it leads to OnSelect, which puts
            // "select" right after "down" and ahead of "up".
            Log.Add("down");
            eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        }

        public void OnPointerUp(PointerEventData eventData) => Log.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add("click");

        public void OnSelect(BaseEventData eventData) => Log.Add("select");

        public void OnDeselect(BaseEventData eventData) => Log.Add("deselect");
    }
}
