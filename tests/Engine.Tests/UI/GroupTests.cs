/*
 * Checks how grouping components act on the elements they govern: a layout group stacking
 * children, a canvas group fading and silencing a branch, and a toggle group holding a single
 * choice. Each test builds its own UIScene, so no state passes between them. Layout results are
 * read after a Step, while draw commands are read straight after a property changes. TopOf turns
 * rectangles and local positions into distances from the parent's top edge, using the
 * RectTransform extension declared after the tests.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class GroupTests
{
    [Fact]
    public void A_vertical_group_stacks_children_top_down_and_a_fitter_sizes_it_to_them()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var column = UIScene.Add<VerticalLayoutGroup>("Column", canvas, new Vector2(0, 500), new Vector2(300, 10));
        column.Spacing = 10;
        column.Padding = new RectOffset(0, 0, 5, 5);
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        var fitter = column.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = UIScene.Rect("A", column, Vector2.Zero, new Vector2(50, 40));
        var b = UIScene.Rect("B", column, Vector2.Zero, new Vector2(50, 60));
        ui.Step();

        // The column was created 10 high, so 120 has to come from the fitter adding up padding,
        // children and spacing.
        Assert.Equal(5 + 40 + 10 + 60 + 5, column.RectTransform().Rect.Height, 3);
        Assert.Equal(5, TopOf(a, column), 3);
        Assert.Equal(5 + 40 + 10, TopOf(b, column), 3);
        // The width flags keep their defaults, under which b is stretched from its own 50 to the
        // column's 300.
        Assert.Equal(300, b.Size.X, 3);

        b.SizeDelta = b.SizeDelta with { Y = 20 };
        LayoutRebuilder.MarkLayoutForRebuild(b);
        ui.Step();
        Assert.Equal(5 + 40 + 10 + 20 + 5, column.RectTransform().Rect.Height, 3);
    }

    [Fact]
    public void A_canvas_group_fades_its_branch_and_stops_the_pointer_and_input_there()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var dialog = UIScene.Rect("Dialog", canvas, Vector2.Zero, new Vector2(400, 400));
        var group = dialog.GameObject.AddComponent<CanvasGroup>();
        var button = UIScene.Add<Button>("Button", dialog, new Vector2(100, 100), new Vector2(200, 100));
        var face = button.GameObject.AddComponent<Image>();
        face.Color = new Color(1, 0, 0, 0.8f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Alpha = 0.5f;
        // The image's alpha of 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, canvas.DrawCommands[0].Color.A, 4);
        group.Alpha = 0;
        Assert.Equal(0, canvas.DrawCommands.Length);

        group.Alpha = 1;
        // The clicks land in the middle of the button, which spans (100, 100) to (300, 200). The
        // flags are switched off one at a time, and the last click, with both on, proves that the
        // point and the listener work.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(1, clicks);

        Tweens.Fade(group, 0, 1);
        // Two steps of 0.25 leave the fade partway from 1 to 0; the wide range avoids pinning its
        // easing curve.
        for (var i = 0; i < 2; i++) ui.Step(0.25f);
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_unless_it_allows_switching_off()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        // ToArray runs the lazy query once; without it, each later enumeration would create three
        // more toggles.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var toggle = UIScene.Add<Toggle>("T" + i, canvas, new Vector2(i * 100, 0), new Vector2(80, 80));
            toggle.GameObject.AddComponent<Image>();
            toggle.Group = group;
            return toggle;
        }).ToArray();

        toggles[0].IsOn = true;
        // x = 140 falls in the second toggle, which spans 100 to 180.
        ui.Click(new Vector2(140, 40));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        ui.Click(new Vector2(140, 40));
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        ui.Click(new Vector2(140, 40));
        Assert.False(group.AnyTogglesOn());
        toggles[2].IsOn = true;
        Assert.Same(toggles[2], group.FirstActiveToggle());
    }

    /// <summary>
    /// Both terms are in the parent's space, which holds while the child is neither scaled nor
    /// rotated. With both pivots at the bottom, a parent 120 high and a child 40 high at local y 75
    /// give 120 - 40 - 75 = 5.
    /// </summary>
    private static float TopOf(Component child, Component parent) =>
        parent.RectTransform().Rect.YMax - ((RectTransform)child.Transform).Rect.YMax - ((RectTransform)child.Transform).LocalPosition.Y;
}

internal static class RectExtensions
{
    /// <summary>
    /// The cast throws for a component whose object carries a plain Transform, so call this on UI
    /// elements only.
    /// </summary>
    public static RectTransform RectTransform(this Component component) => (RectTransform)component.Transform;
}
