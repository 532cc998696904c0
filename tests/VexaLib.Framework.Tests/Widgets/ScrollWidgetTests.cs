using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.Tests.Widgets;

public sealed class ScrollWidgetTests : IDisposable
{
    private readonly UIHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Five_children_give_four_pages_and_a_fling_released_at_0_6_snaps_to_page_2()
    {
        var (scroll, pages) = PageView(children: 5);
        var changed = new List<int>();
        pages.SetOnPageChanged(changed.Add);
        var begins = 0;
        pages.SetOnBeginDrag(_ => begins++);
        _ui.Step();
        Assert.Equal([0, 1 / 3f, 2 / 3f, 1], pages.PosList);

        // Stopped until the first drag ends.
        scroll.HorizontalNormalizedPosition = 0.3f;
        _ui.Run(0.5f);
        Assert.Equal(0.3f, scroll.HorizontalNormalizedPosition, 3);
        scroll.HorizontalNormalizedPosition = 0;

        // A quick drag to the left that lets go at 0.6: the content would glide on, but the page view takes it to 2/3.
        var hidden = scroll.Content!.Rect.Width - 220;
        Fling(new Vector2(400, 300), -0.6f * hidden);
        Assert.Equal([2], changed);
        Assert.Equal(1, begins);
        _ui.Run(0.3f);
        Assert.Equal(2 / 3f, scroll.HorizontalNormalizedPosition, 3);
        _ui.Run(0.5f);
        Assert.Equal(2 / 3f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(2, pages.GetPageIndex());

        // A short drag that stays on page 2 reports page 2 again.
        Fling(new Vector2(400, 300), -10);
        Assert.Equal([2, 2], changed);
    }

    [Fact]
    public void Scrolling_to_a_page_sets_it_without_gliding_and_an_index_outside_returns_0()
    {
        var (scroll, pages) = PageView(children: 5);
        var changed = new List<int>();
        pages.OnPageChanged = changed.Add;
        _ui.Step();

        Assert.Equal(1 / 3f, pages.ScrollTo(1));
        Assert.Equal(1, pages.GetPageIndex());
        Assert.Equal(0, pages.ScrollTo(-1));
        Assert.Equal(0, pages.ScrollTo(4));
        Assert.Equal(1, pages.GetPageIndex());
        Assert.Equal([1], changed);
        _ui.Run(0.5f);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_nested_horizontal_view_hands_a_vertical_drag_to_its_parent_and_keeps_a_horizontal_one()
    {
        // An outer vertical view 300 high over 900 of content; inside it, near its top (screen y 400 to 500), a horizontal
        // view 300 wide over 900.
        var outer = View("Outer", _ui.Canvas, new Vector2(50, 300), new Vector2(300, 300), new Vector2(300, 900), horizontal: false);
        var inner = View("Inner", outer.Content!, new Vector2(0, 700), new Vector2(300, 100), new Vector2(900, 100), horizontal: true);
        var layers = inner.GameObject.AddComponent<ScrollViewLayers>();
        layers.ParentScrollRect = outer;
        outer.VerticalNormalizedPosition = 1;
        _ui.Step();
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;

        _ui.Drag(new Vector2(200, 410), new Vector2(205, 490), steps: 10);
        Assert.True(layers.ShouldSendEvent);
        Assert.False(inner.Enabled);
        // From the decision a frame or two into the gesture, the rest of the 80 pixels moves the outer view.
        Assert.InRange(outer.Content.AnchoredPosition.Y - outerStart.Y, 40, 80);
        Assert.Equal(innerStart, inner.Content.AnchoredPosition);

        // The inner view moved up with the outer content, to about y 475 to 575.
        outerStart = outer.Content.AnchoredPosition;
        _ui.Drag(new Vector2(250, 525), new Vector2(150, 528), steps: 10);
        Assert.False(layers.ShouldSendEvent);
        Assert.True(inner.Enabled);
        Assert.InRange(inner.Content.AnchoredPosition.X - innerStart.X, -100, -50);
        Assert.InRange(outer.Content.AnchoredPosition.Y - outerStart.Y, -5, 5);
    }

    // The drag begins past the threshold, 11 pixels along; the content then follows the pointer by distance in one frame.
    private void Fling(Vector2 from, float distance)
    {
        var begin = from + new Vector2(MathF.Sign(distance) * 11, 0);
        _ui.Press(from);
        _ui.MoveTo(begin);
        _ui.MoveTo(begin + new Vector2(distance, 0));
        _ui.Release(begin + new Vector2(distance, 0));
    }

    // A horizontal view 220 wide whose content rows up children 100 wide, 10 apart.
    private (ScrollRect Scroll, PageViewScroll Pages) PageView(int children)
    {
        var scroll = View("Pages", _ui.Canvas, new Vector2(200, 250), new Vector2(220, 100), new Vector2(children * 100 + (children - 1) * 10, 100), horizontal: true);
        var row = scroll.Content!.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        for (var i = 0; i < children; i++) UIHost.Rect("Page" + i, scroll.Content, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<Image>();
        return (scroll, scroll.GameObject.AddComponent<PageViewScroll>());
    }

    private static ScrollRect View(string name, Component parent, Vector2 min, Vector2 size, Vector2 contentSize, bool horizontal)
    {
        var view = UIHost.Rect(name, parent, min, size);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = UIHost.Rect(name + "Content", view, Vector2.Zero, contentSize);
        // Content hangs from the view's top-left corner.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        return scroll;
    }
}
