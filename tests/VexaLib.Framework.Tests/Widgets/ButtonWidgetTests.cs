/*
 * Drives LongPressButton and ScaleButton with simulated pointer input through UIHost. Each test
 * builds one control with Control, presses, moves or releases the pointer, and compares callbacks,
 * scale, material or selection state. Time passes only through the host's frames, so the repeat
 * times can be checked to within a frame.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.Tests.Widgets;

public sealed class ButtonWidgetTests : IDisposable
{
    /// <summary>
    /// The middle of the square from 50 to 250 that Control builds; presses here hit the control,
    /// while (700, 1200) is well outside it.
    /// </summary>
    private static readonly Vector2 s_centre = new(150, 150);
    private readonly UIHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_long_press_repeats_at_the_default_strategy_s_times_and_then_every_frame()
    {
        var button = Control<LongPressButton>();
        var fired = new List<double>();
        button.SetCallback(() => fired.Add(_ui.Now));

        _ui.Press(s_centre);
        var pressed = _ui.Now;
        // The intervals 1 + 0.37 + 0.14 + ... add up to about 1.58 s, so 2.5 s leaves many frames
        // in which the button fires each time.
        _ui.Run(2.5f);
        _ui.Release(s_centre);
        // Taken right after the release; the half second that follows must not add to it.
        var count = fired.Count;
        _ui.Run(0.5f);

        Assert.Equal(pressed, fired[0]);
        // Each repeat comes on the first frame past its interval: e^0, e^-1, e^-2 seconds after the one before.
        for (var n = 0; n < 3; n++)
        {
            var gap = fired[n + 1] - fired[n];
            Assert.InRange(gap, MathF.Exp(-n), MathF.Exp(-n) + UIHost.Frame + 1e-6);
        }
        // Once the interval is below a frame, every frame fires.
        var tail = fired.Skip(count - 10).ToArray();
        Assert.All(tail.Zip(tail.Skip(1)), p => Assert.Equal(UIHost.Frame, p.Second - p.First, 4));
        Assert.Equal(count, fired.Count);
    }

    [Fact]
    public void Leaving_the_control_keeps_repeating_and_a_chosen_strategy_and_callback_replace_the_defaults()
    {
        var button = Control<LongPressButton>();
        var a = 0;
        var b = 0;
        // The second callback replaces the first, so a stays 0, and the constant strategy makes
        // each interval 0.5 s.
        button.SetCallback(() => a++).SetCallback(() => b++).SetStrategyFunc(_ => 0.5f);

        _ui.Press(s_centre);
        _ui.MoveTo(new Vector2(700, 1200));
        _ui.Run(1.1f);
        Assert.True(button.IsPointerDown);
        _ui.Release(new Vector2(700, 1200));
        // At the press, then past 0.5 s twice.
        Assert.Equal((0, 3), (a, b));
        // The default strategy is e^-n, here for n = 1.
        Assert.Equal(0.36788f, LongPressButton.CalInterval(1), 5);
    }

    [Fact]
    public void A_scale_button_shrinks_while_pressed_shows_its_material_and_restores_on_release_or_exit()
    {
        var button = Control<ScaleButton>();
        var material = new Material("UI/Grey");
        button.Scale = 0.9f;
        button.Material = material;
        var graphic = button.TargetGraphic!;

        _ui.Press(s_centre);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1 * 0.9f), button.Transform.LocalScale);
        Assert.Same(material, graphic.Material);
        _ui.Release(s_centre);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Null(graphic.Material);

        _ui.Press(s_centre);
        // Leaving the control restores the scale while the pointer is still down, and the later
        // release must not change it again.
        _ui.MoveTo(new Vector2(700, 1200));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        _ui.Release(new Vector2(700, 1200));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        // The graphic goes back to its default material, whatever it had before the press.
        graphic.Material = new Material("UI/Default");
        _ui.Click(s_centre);
        Assert.Null(graphic.Material);

        // A scale this close to 1 counts as none, so the press leaves the transform at exactly
        // one.
        button.Scale = 1.00005f;
        _ui.Press(s_centre);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        _ui.Release(s_centre);
    }

    [Fact]
    public void Selection_reaches_a_scale_button_only_when_it_can_select()
    {
        var button = Control<ScaleButton>();
        _ui.Click(s_centre);
        Assert.NotEqual(SelectionState.Selected, button.CurrentSelectionState);
        button.CanSelect = true;
        // Clears the selection left by the first click, so that the selected state can only come
        // from the second.
        _ui.EventSystem.SetSelectedGameObject(null);
        _ui.Click(s_centre);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
    }

    // A 200 x 200 control with an image at (50, 50) of the screen.
    private T Control<T>() where T : Component, new()
    {
        // The image is added before the control, which gives the control a graphic to be hit on
        // and to show its material.
        var rect = UIHost.Rect(typeof(T).Name, _ui.Canvas, new Vector2(50, 50), new Vector2(200, 200));
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<T>();
    }
}
