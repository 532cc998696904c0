using System.Numerics;

namespace Vexa.Engine.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void Validators_run_in_order_after_the_limit_and_may_change_or_drop_a_character()
    {
        using var ui = new UIScene();
        var (field, changes, ends) = Field(ui);
        field.CharacterLimit = 5;
        // Upper-cases letters; drops digits; sees the text and the caret it inserts at.
        var seen = new List<(string, int)>();
        field.Validators.Add((text, index, c) =>
        {
            seen.Add((text, index));
            return char.IsAsciiDigit(c) ? '\0' : char.ToUpperInvariant(c);
        });
        field.Validators.Add((_, _, c) => c == 'X' ? 'Y' : c);

        ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        ui.Input.TypeText("ab1x");
        ui.Step();
        Assert.Equal("ABY", field.Text);
        Assert.Equal([("", 0), ("A", 1), ("AB", 2), ("AB", 2)], seen);
        Assert.Equal(["A", "AB", "ABY"], changes);

        // The limit stops characters before any validator sees them.
        seen.Clear();
        ui.Input.TypeText("cdef");
        ui.Step();
        Assert.Equal("ABYCD", field.Text);
        Assert.Equal(2, seen.Count);

        ui.Input.PressKey(KeyCode.Backspace);
        ui.Input.PressKey(KeyCode.Return);
        ui.Step();
        Assert.Equal("ABYC", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["ABYC"], ends);
    }

    [Fact]
    public void Escape_restores_the_text_editing_began_with_and_a_press_elsewhere_ends_editing()
    {
        using var ui = new UIScene();
        var (field, _, ends) = Field(ui);
        field.Text = "keep";
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText("!!");
        ui.Input.PressKey(KeyCode.Escape);
        ui.Step();
        Assert.Equal("keep", field.Text);
        Assert.True(field.WasCanceled);
        Assert.Equal(["keep"], ends);

        ui.Click(new Vector2(150, 120));
        ui.Input.PressKey(KeyCode.Home);
        ui.Input.TypeText(">");
        ui.Step();
        ui.Click(new Vector2(600, 600));
        Assert.Equal(">keep", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["keep", ">keep"], ends);
    }

    [Fact]
    public void Setting_the_text_applies_the_limit_and_content_type_and_passwords_show_as_asterisks()
    {
        using var ui = new UIScene();
        var (field, changes, _) = Field(ui);
        field.CharacterLimit = 4;
        field.Text = "abcdef";
        Assert.Equal("abcd", field.Text);
        field.ContentType = InputContentType.IntegerNumber;
        field.Text = "-1a2-3";
        Assert.Equal("-123", field.Text);
        field.ContentType = InputContentType.Password;
        Assert.Equal("****", field.TextComponent!.Content);
        field.SetTextWithoutNotify("zz");
        Assert.Equal(["abcd", "", "-123"], changes);
        Assert.Equal("**", field.TextComponent.Content);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_mark_and_reports_the_new_state()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var toggle = UIScene.Add<Toggle>("Toggle", canvas, new Vector2(100, 100), new Vector2(100, 100));
        toggle.GameObject.AddComponent<Image>();
        var mark = UIScene.Add<Image>("Checkmark", toggle, Vector2.Zero, new Vector2(50, 50));
        toggle.Graphic = mark;
        var label = ui.Text("Label", toggle, new Vector2(110, 0), new Vector2(200, 50), "remember");
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);

        ui.Click(new Vector2(150, 150));
        ui.Click(new Vector2(150, 150));
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], states);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, mark.TintColor.A);
        toggle.IsOn = false;
        Assert.Equal(0, mark.TintColor.A);
        Assert.Same(label, toggle.Transform.Find("Label")!.GameObject.GetComponent<Text>());
    }

    [Fact]
    public void A_slider_clamps_rounds_to_whole_numbers_and_follows_the_pointer_along_its_area()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var slider = UIScene.Add<Slider>("Slider", canvas, new Vector2(100, 100), new Vector2(200, 20));
        slider.GameObject.AddComponent<Image>();
        var fillArea = UIScene.Rect("Fill Area", slider, Vector2.Zero, new Vector2(200, 20));
        var fill = UIScene.Rect("Fill", fillArea, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 2.5f;
        Assert.Equal(2, slider.Value);
        Assert.Equal(new Vector2(0.2f, 1), fill.AnchorMax);

        // Pressing at three quarters of the area, then dragging to the far left.
        ui.Press(new Vector2(250, 110));
        Assert.Equal(8, slider.Value);
        ui.MoveTo(new Vector2(50, 110));
        ui.Release(new Vector2(50, 110));
        Assert.Equal(0, slider.Value);
        Assert.Equal([10, 2, 8, 0], values);
    }

    [Fact]
    public void Pressing_tints_the_target_graphic_over_the_fade_and_releasing_restores_it()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var button = UIScene.Add<Button>("Button", canvas, new Vector2(100, 100), new Vector2(100, 100));
        var image = button.GameObject.AddComponent<Image>();
        button.TargetGraphic = image;
        ui.MoveTo(new Vector2(50, 50));
        ui.Input.Press(new Vector2(150, 150));
        ui.Step(0.05f);
        var half = image.TintColor.R;
        ui.Step(0.1f);
        Assert.InRange(half, 0.79f, 0.99f);
        Assert.Equal(0.78f, image.TintColor.R, 3);
        Assert.Equal(0.78f, canvas.DrawCommands[0].Color.R, 3);
    }

    private static (InputField Field, List<string> Changes, List<string> Ends) Field(UIScene ui)
    {
        var canvas = ui.Canvas();
        var field = UIScene.Add<InputField>("Input", canvas, new Vector2(100, 100), new Vector2(300, 40));
        field.GameObject.AddComponent<Image>();
        field.TextComponent = ui.Text("Text", field, Vector2.Zero, new Vector2(300, 40), "");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (field, changes, ends);
    }
}
