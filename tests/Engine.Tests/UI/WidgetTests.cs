/*
 * Exercises input fields, toggles, sliders, buttons, keyboard navigation and scrolling by feeding
 * pointer and key events to a headless UIScene. A test builds its widgets, queues input, then
 * steps the host so the widgets handle it, and asserts on their state, on recorded events and on
 * the canvas's draw commands. The Field helper supplies an input field with lists that its change
 * and end-edit listeners fill, so the lists go on growing after the helper returns. Pointer
 * positions are in the same coordinates as the rectangles: the helper's field spans x 100 to 400
 * and y 100 to 140, hence the clicks at (150, 120).
 */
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
            // Recorded before the verdict, so dropped characters count too: '1' and 'x' both see
            // ("AB", 2) because the digit left the text and caret where they were.
            seen.Add((text, index));
            return char.IsAsciiDigit(c) ? '\0' : char.ToUpperInvariant(c);
        });
        // Matches an upper-case X only, which proves the order: the typed 'x' becomes 'X' in the
        // first validator and 'Y' here. Run the other way round, the result would be "ABX".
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
        // Three of five places are taken, so 'c' and 'd' reach the validators while 'e' and 'f' do
        // not, which leaves two entries in the cleared list.
        ui.Input.TypeText("cdef");
        ui.Step();
        Assert.Equal("ABYCD", field.Text);
        Assert.Equal(2, seen.Count);

        // Both keys are queued for one frame and must be handled in order: Backspace turns "ABYCD"
        // into "ABYC", then Return ends editing and reports that text.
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
        // Queued behind "!!" in the same frame, so the typed characters are undone with it. The
        // end event still fires and carries the restored "keep".
        ui.Input.PressKey(KeyCode.Escape);
        ui.Step();
        Assert.Equal("keep", field.Text);
        Assert.True(field.WasCanceled);
        Assert.Equal(["keep"], ends);

        ui.Click(new Vector2(150, 120));
        // Home puts the caret at 0, so '>' lands in front of "keep" rather than behind it.
        ui.Input.PressKey(KeyCode.Home);
        ui.Input.TypeText(">");
        ui.Step();
        // Well outside the field. Unlike Escape, ending the edit this way keeps the typed text.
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
        // The filter must run before the limit: dropping 'a' and the second '-' leaves "-123",
        // exactly four characters, whereas cutting to "-1a2" first would give "-12".
        field.Text = "-1a2-3";
        Assert.Equal("-123", field.Text);
        field.ContentType = InputContentType.Password;
        // The mask lives in the displayed content, one asterisk per character, while the field's
        // own text is still "-123".
        Assert.Equal("****", field.TextComponent!.Content);
        field.SetTextWithoutNotify("zz");
        // The empty entry comes from the switch to integers, which strips "abcd" of every
        // character. The switch to passwords leaves "-123" unchanged and the silent setter reports
        // nothing, so neither adds an entry.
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
        // Changes the state without an event, so the list still holds just the two clicks, yet the
        // mark must follow: its alpha is the visible sign of the state.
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

        // Above the maximum, so it is stored and reported as 10.
        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        // A half goes to the even neighbour: 2.5 becomes 2 here, and the press below turns 7.5
        // into 8. Truncating would give 7 there, and rounding halves up would give 3 here.
        slider.Value = 2.5f;
        Assert.Equal(2, slider.Value);
        // The fill shows the value as a share of the range: (2 - 0) / (10 - 0) = 0.2 of the width,
        // at full height.
        Assert.Equal(new Vector2(0.2f, 1), fill.AnchorMax);

        // Pressing at three quarters of the area, then dragging to the far left.
        ui.Press(new Vector2(250, 110));
        // The area spans x 100 to 300, so x = 250 is (250 - 100) / 200 = 0.75 of the way, or 7.5
        // before rounding.
        Assert.Equal(8, slider.Value);
        // Left of the area's start at 100, so the value is held at the minimum. Releasing at the
        // same point changes nothing and adds no event.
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
        // Queued on the feed directly, because the scene's own Press would run a default frame of
        // 1/60 s and spoil the timing. The 0.05 s step catches the fade part way, and 0.15 s in
        // all is enough to finish it.
        ui.Input.Press(new Vector2(150, 150));
        ui.Step(0.05f);
        var half = image.TintColor.R;
        ui.Step(0.1f);
        Assert.InRange(half, 0.79f, 0.99f);
        Assert.Equal(0.78f, image.TintColor.R, 3);
        Assert.Equal(0.78f, canvas.DrawCommands[0].Color.R, 3);
    }

    [Fact]
    public void Shift_and_the_arrows_select_typing_replaces_the_selection_and_the_clipboard_copies_cuts_and_pastes()
    {
        using var ui = new UIScene();
        var (field, changes, _) = Field(ui);
        field.Text = "hello world";
        ui.Click(new Vector2(150, 120));
        // The caret at the end: shift and five lefts select "world", which a typed letter replaces.
        ui.Input.SetKey(KeyCode.LeftShift, true);
        for (var i = 0; i < 5; i++) Key(ui, KeyCode.LeftArrow);
        Assert.Equal("world", field.SelectedText);
        // Shift has to be up before the letter is typed. The selection outlives the key, so 'W'
        // replaces "world".
        ui.Input.SetKey(KeyCode.LeftShift, false);
        ui.Input.TypeText("W");
        ui.Step();
        Assert.Equal("hello W", field.Text);
        Assert.Equal("", field.SelectedText);

        // Control: A selects all, C copies, X cuts, V pastes.
        ui.Input.SetKey(KeyCode.LeftControl, true);
        Key(ui, KeyCode.A);
        Key(ui, KeyCode.C);
        Assert.Equal("hello W", ui.Backend.ClipboardText);
        Key(ui, KeyCode.X);
        Assert.Equal("", field.Text);
        // The line break is there to be dropped: the field takes the paste as "onetwo".
        ui.Backend.ClipboardText = "one\r\ntwo";
        Key(ui, KeyCode.V);
        Assert.Equal("one\ntwo".Replace("\n", ""), field.Text);
        ui.Input.SetKey(KeyCode.LeftControl, false);
        ui.Step();
        // The skip passes over "hello world" and the one entry after it, so the list starts at
        // "hello W". A cut reports once, but a paste reports after every character it inserts.
        Assert.Equal(["hello W", "", "o", "on", "one", "onet", "onetw", "onetwo"], changes.Skip(changes.IndexOf("hello world") + 2));
    }

    [Fact]
    public void A_paste_passes_the_limit_and_the_validators_and_a_password_is_never_copied()
    {
        using var ui = new UIScene();
        var (field, _, _) = Field(ui);
        field.CharacterLimit = 4;
        field.Validators.Add((_, _, c) => char.IsAsciiDigit(c) ? '\0' : c);
        ui.Click(new Vector2(150, 120));
        // Dropped digits use up none of the limit: the paste runs on through "a1b2c3d4" to collect
        // four letters. Cutting the clipboard text to four characters first would leave "ab".
        ui.Backend.ClipboardText = "a1b2c3d4e5";
        ui.Input.SetKey(KeyCode.RightControl, true);
        Key(ui, KeyCode.V);
        Assert.Equal("abcd", field.Text);

        field.ContentType = InputContentType.Password;
        ui.Backend.ClipboardText = "before";
        // Control is still held from the paste, so these keys are select all, copy and cut. For a
        // password both leave the clipboard alone, and the cut does not remove the text either.
        Key(ui, KeyCode.A);
        Key(ui, KeyCode.C);
        Key(ui, KeyCode.X);
        Assert.Equal("before", ui.Backend.ClipboardText);
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void Dragging_over_the_text_of_a_field_being_edited_selects_and_the_selection_is_drawn_behind_the_glyphs()
    {
        using var ui = new UIScene();
        var (field, _, _) = Field(ui);
        field.Text = "oooooooooo";
        var text = field.TextComponent!;
        // Editing must begin before the drag, since a drag that starts on a field not being edited
        // scrolls instead of selecting.
        ui.Click(new Vector2(150, 120));
        // A glyph takes four vertices, so index 4 is the first corner of the second letter. With
        // ten equal letters, this distance is the pitch of them all, and boundary n lies at 100 +
        // n * o.
        var o = text.Vertices[4].Position.X - text.Vertices[0].Position.X;

        ui.Drag(new Vector2(100 + o * 2, 120), new Vector2(100 + o * 7, 120));
        Assert.Equal("ooooo", field.SelectedText);
        // The anchor is where the drag began and the caret where it ended, so the smaller of the
        // two is the selection's start whichever way the drag went.
        Assert.Equal(2, Math.Min(field.SelectionAnchorPosition, field.CaretPosition));
        var commands = field.GetComponentInParent<Canvas>()!.DrawCommands.ToArray().Where(c => c.Graphic == text).ToArray();
        Assert.False(commands[0].IsGlyph);
        Assert.Equal(100 + o * 2, commands[0].BottomLeft.X, 2);
        Assert.Equal(100 + o * 7, commands[0].TopRight.X, 2);
        Assert.Equal(10, commands.Count(c => c.IsGlyph));
    }

    [Fact]
    public void The_caret_blinks_while_editing_and_shows_steadily_again_after_a_key()
    {
        using var ui = new UIScene();
        var (field, _, _) = Field(ui);
        field.CaretBlinkRate = 1;
        var canvas = field.GetComponentInParent<Canvas>()!;
        ui.Click(new Vector2(150, 120));
        // The caret is recognised as a draw command of the text that is not a glyph. That works
        // while nothing is selected, as a selection is drawn the same way.
        bool CaretShown() => canvas.DrawCommands.ToArray().Any(c => c.Graphic == field.TextComponent && !c.IsGlyph);

        Assert.True(CaretShown());
        // 36 frames are 0.6 s, past the half second for which a rate of one blink per second shows
        // the caret. After the key, 36 + 30 frames make 1.1 s, which is into the next visible
        // half.
        for (var i = 0; i < 36; i++) ui.Step();
        Assert.False(CaretShown());
        ui.Input.TypeText("a");
        ui.Step();
        Assert.True(CaretShown());
        for (var i = 0; i < 36; i++) ui.Step();
        Assert.False(CaretShown());
        for (var i = 0; i < 30; i++) ui.Step();
        Assert.True(CaretShown());

        field.CaretBlinkRate = 0;
        // At the old rate, 106 frames after the key (about 1.77 s) would fall in a hidden half, so
        // a visible caret shows that zero stops the blinking.
        for (var i = 0; i < 40; i++) ui.Step();
        Assert.True(CaretShown());
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_selection_between_controls_and_return_clicks_the_selected_button()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        // Reading order: Top, then Left and Right on one row, then the field; Hidden takes no part.
        var top = Button(canvas, "Top", new Vector2(300, 900));
        var left = Button(canvas, "Left", new Vector2(100, 600));
        var right = Button(canvas, "Right", new Vector2(500, 600));
        var hidden = Button(canvas, "Hidden", new Vector2(300, 700));
        // It lies between Top and the lower row, so both Tab from Top and the up arrow from Right
        // would land on it if it took part.
        hidden.Navigation = NavigationMode.None;
        var (field, _, _) = Field(ui);
        var clicks = new List<string>();
        foreach (var b in new[] { top, left, right }) b.OnClick.AddListener(() => clicks.Add(b.Name));
        GameObject? Selected() => ui.EventSystem.CurrentSelectedGameObject;

        Key(ui, KeyCode.Tab);
        Assert.Same(top.GameObject, Selected());
        Key(ui, KeyCode.Tab);
        Assert.Same(left.GameObject, Selected());
        Key(ui, KeyCode.RightArrow);
        Assert.Same(right.GameObject, Selected());
        Key(ui, KeyCode.UpArrow);
        Assert.Same(top.GameObject, Selected());
        // Return and Space each click the selected button, hence two entries for Top.
        Key(ui, KeyCode.Return);
        Key(ui, KeyCode.Space);
        Assert.Equal(["Top", "Top"], clicks);

        // Shift and tab go back, wrapping round to the field, which starts editing when selected.
        ui.Input.SetKey(KeyCode.LeftShift, true);
        Key(ui, KeyCode.Tab);
        ui.Input.SetKey(KeyCode.LeftShift, false);
        Assert.Same(field.GameObject, Selected());
        Assert.True(field.IsFocused);
        // While editing, the arrows move the caret; tab moves on and ends editing.
        Key(ui, KeyCode.UpArrow);
        Assert.Same(field.GameObject, Selected());
        // The field is last in the order, so moving on from it wraps round to Top.
        Key(ui, KeyCode.Tab);
        Assert.False(field.IsFocused);
        Assert.Same(top.GameObject, Selected());
    }

    [Fact]
    public void A_drag_that_begins_on_a_field_not_being_edited_scrolls_the_view_holding_it()
    {
        using var ui = new UIScene();
        var canvas = ui.Canvas();
        var scroll = UIScene.Add<ScrollRect>("View", canvas, new Vector2(0, 0), new Vector2(400, 400));
        scroll.GameObject.AddComponent<Image>();
        var content = UIScene.Rect("Content", scroll, Vector2.Zero, new Vector2(400, 1200));
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stops with the pointer, so its position can be compared with
        // the drag distance.
        scroll.Inertia = false;
        var field = UIScene.Add<InputField>("Input", content, new Vector2(50, 200), new Vector2(300, 60));
        field.GameObject.AddComponent<Image>();
        field.TextComponent = ui.Text("Text", field, Vector2.Zero, new Vector2(300, 60), "");
        ui.Step();

        ui.Drag(new Vector2(200, 230), new Vector2(200, 130), steps: 5);
        // The view follows from where the drag began, one step (20 pixels) into the gesture.
        Assert.Equal(-80, content.AnchoredPosition.Y, 1);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Gives the key a frame of its own. Modifiers set with SetKey stay down across these frames
    /// until they are set to false.
    /// </summary>
    private static void Key(UIScene ui, KeyCode key)
    {
        ui.Input.PressKey(key);
        ui.Step();
    }

    private static Button Button(Canvas canvas, string name, Vector2 min)
    {
        var button = UIScene.Add<Button>(name, canvas, min, new Vector2(150, 60));
        button.GameObject.AddComponent<Image>();
        return button;
    }

    /// <summary>
    /// Makes a canvas of its own, so in the navigation test the field is on a different canvas from
    /// the buttons. The text fills the field from its left edge, which is why glyph positions are
    /// measured from x = 100.
    /// </summary>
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
