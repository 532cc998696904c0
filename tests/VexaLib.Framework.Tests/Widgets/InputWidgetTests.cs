/*
 * Checks ContinuousSlider, InputFieldLimit and TouchKeyboardInputField frame by frame through
 * UIHost. The slider tests set a destination and follow the value as it glides there. The field
 * tests click the field to focus it, feed typed text or a changed screen height, and step frames
 * so that the input is handled. Slider, Field and its generic form build the controls.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.Tests.Widgets;

public sealed class InputWidgetTests : IDisposable
{
    private readonly UIHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The time is the share of the range times two seconds, but at least one: 60 of 100 takes 1.2
    /// s, while 10 takes 1 s.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(10, 1)] // the minimum move, not 0.2 s
    [InlineData(60, 1.2)]
    public void A_continuous_slider_glides_linearly_to_its_destination_in_its_computed_time(float to, double seconds)
    {
        var slider = Slider();
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.DestValue = to;
        var start = _ui.Now;
        var half = double.NaN;
        // The limit of five seconds ends the loop if the slider never arrives, so the test fails
        // instead of hanging.
        while (slider.Value < to && _ui.Now - start < 5)
        {
            _ui.Step();
            if (double.IsNaN(half) && _ui.Now - start >= seconds / 2) half = slider.Value;
        }

        Assert.Equal(seconds, _ui.Now - start, 3);
        Assert.Equal(to, slider.Value);
        Assert.Equal(to / 2, half, 1);
        // Listeners hear a value only when it changes, so no value is reported twice.
        Assert.Equal(heard.Count, heard.Distinct().Count());
        Assert.Equal(to, heard[^1]);
    }

    [Fact]
    public void An_eased_slider_covers_seven_eighths_in_half_its_time_and_a_jump_skips_the_glide()
    {
        var slider = Slider();
        slider.Easing = true;
        // Assigning Value starts a glide just as DestValue does. With easing, half the time leaves
        // 0.5 cubed of the way, so the value is 100 × (1 - 0.125) = 87.5.
        slider.Value = 100;
        _ui.Run(1);
        Assert.Equal(87.5f, slider.Value, 1);
        _ui.Run(1);
        Assert.Equal(100, slider.Value);

        slider.JumpToValue(30);
        Assert.Equal(30, slider.Value);
        slider.Set(80);
        _ui.Step();
        Assert.True(slider.Value is > 30 and < 80);
        // Out of the range, the destination is the end of it.
        slider.DestValue = 500;
        Assert.Equal(100, slider.DestValue);

        // The destination is 100 while the value has barely left 30; enabling the slider again
        // takes it there at once, with no frame stepped.
        slider.JumpOnEnable = true;
        slider.Enabled = false;
        slider.Enabled = true;
        Assert.Equal(100, slider.Value);
    }

    [Fact]
    public void A_whole_number_slider_shows_its_value_rounded_half_to_even()
    {
        var slider = Slider();
        slider.WholeNumbers = true;
        slider.MaxValue = 10;
        // The whole range in two seconds: 3 of 10 after 0.6 s.
        slider.DestValue = 10;
        _ui.Run(0.6f);
        Assert.Equal(3, slider.Value);
        _ui.Run(1.5f);
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void The_limiter_weighs_ideographs_double_and_always_drops_surrogate_halves()
    {
        var field = Field();
        var limit = field.GameObject.AddComponent<InputFieldLimit>();
        Assert.Equal(40, field.CharacterLimit);
        _ui.Click(new Vector2(150, 120));

        // Each ideograph weighs 2, so 20 of them fill the limit of 40 and the 21st is dropped.
        _ui.Input.TypeText(new string('中', 21));
        _ui.Step();
        Assert.Equal(new string('中', 20), field.Text);

        field.Text = "";
        _ui.Input.TypeText(new string('a', 41));
        _ui.Step();
        Assert.Equal(40, field.Text.Length);

        // The emoji filter drops dingbats; off, they pass, but the halves of an emoji never do.
        field.Text = "";
        _ui.Input.TypeText("✂a😀");
        _ui.Step();
        Assert.Equal("a", field.Text);
        limit.EmojiFileter = false;
        // The field still holds the a from before, so the dingbat that now passes is appended to
        // it.
        _ui.Input.TypeText("✂😀");
        _ui.Step();
        Assert.Equal("a✂", field.Text);
        // U+9FBB is already outside the range that weighs 2.
        Assert.Equal((2, 1, 1), (InputFieldLimit.GetCount('\u4E00'), InputFieldLimit.GetCount('\u9FBB'), InputFieldLimit.GetCount('a')));
        // 39 characters and an ideograph would weigh 41, so the null character refuses it; 38 and
        // an ideograph make exactly 40, which is allowed.
        Assert.Equal('\0', limit.OnValidateInput(new string('a', 39), 39, '中'));
        Assert.Equal('中', limit.OnValidateInput(new string('a', 38), 38, '中'));
    }

    [Fact]
    public void The_keyboard_field_reads_the_display_height_every_sixth_frame_and_reports_changes_and_the_close()
    {
        var field = Field<TouchKeyboardInputField>();
        var heights = new List<int>();
        var closes = 0;
        field.OnKeyboardHeightChange = heights.Add;
        field.OnKeyboardClose = () => closes++;

        // The press's frame and the release's count; the sixth frame's reading only records the height.
        _ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        for (var i = 0; i < 4; i++) _ui.Step();
        Assert.Empty(heights);
        _ui.Engine.Backend.ScreenHeight = 900;
        // Frames seven to eleven; the changed height is only noticed at the next reading, on the
        // twelfth.
        for (var i = 0; i < 5; i++) _ui.Step();
        Assert.Empty(heights);
        _ui.Step();
        Assert.Equal([900], heights);

        _ui.Input.PressKey(KeyCode.Return);
        _ui.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(1, closes);
        _ui.Engine.Backend.ScreenHeight = 700;
        // Twelve frames would hold two readings, but none is made after the close, so 700 is never
        // reported.
        for (var i = 0; i < 12; i++) _ui.Step();
        Assert.Equal([900], heights);
    }

    /// <summary>
    /// The slider starts at 0 and its range ends at 100, so values in the tests read as percentages
    /// of the range.
    /// </summary>
    private ContinuousSlider Slider()
    {
        var slider = _ui.Add<ContinuousSlider>("Slider", new Vector2(50, 500), new Vector2(400, 40));
        slider.MaxValue = 100;
        return slider;
    }

    private InputField Field() => Field<InputField>();

    private T Field<T>() where T : InputField, new()
    {
        var field = _ui.Add<T>("Input", new Vector2(100, 100), new Vector2(500, 40));
        field.GameObject.AddComponent<Image>();
        field.TextComponent = _ui.Text<Text>("Text", Vector2.Zero, new Vector2(500, 40), "", field);
        return field;
    }
}
