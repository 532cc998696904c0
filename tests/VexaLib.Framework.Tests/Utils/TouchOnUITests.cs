/*
 * Checks that GLobal.IsTouchOnUI reports whether the pointer is over a raycast target of the
 * interface. Button builds a canvas with one image, and At moves the pointer, steps a frame and
 * asks. An event system has to be created first, as without one the answer is false even over the
 * image.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

public sealed class TouchOnUITests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Without_an_event_system_nothing_is_touched()
    {
        Button(out _);
        Input.Feed.MovePointer(new Vector2(150, 150));
        _engine.Step(0.1f);

        Assert.False(GLobal.IsTouchOnUI());
    }

    [Fact]
    public void Pointer_over_a_raycast_target_is_on_the_UI_and_elsewhere_or_over_a_plain_graphic_it_is_not()
    {
        new GameObject("EventSystem", typeof(EventSystem));
        Button(out var image);

        Assert.Equal([true, false], new[] { new Vector2(150, 150), new Vector2(600, 900) }.Select(At).ToArray());

        image.RaycastTarget = false;
        Assert.False(At(new Vector2(150, 150)));
    }

    [Fact]
    public void A_new_engine_brings_its_own_event_system()
    {
        new GameObject("EventSystem", typeof(EventSystem));
        Button(out _);
        Assert.True(At(new Vector2(150, 150)));

        // The button and its canvas belong to the first engine, so the same point that was on the
        // interface before is now over nothing.
        using var next = new TestEngine();
        new GameObject("EventSystem", typeof(EventSystem));
        Assert.False(At(new Vector2(150, 150)));
    }

    private bool At(Vector2 position)
    {
        Input.Feed.MovePointer(position);
        // Steps the current engine, not _engine, so that the helper also works once a test has
        // started a second one.
        EngineHost.Current.Step(0.1f);
        return GLobal.IsTouchOnUI();
    }

    // A 200 x 200 image with its lower-left corner at (100, 100) of the screen.
    private static void Button(out Image image)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject("Button", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 200);
        rt.AnchoredPosition = new Vector2(100, 100);
        image = go.AddComponent<Image>();
    }
}
