/*
 * Shows alerts on a DialogHost and checks their stacking, layout, callbacks, sounds and log
 * entries. The constructor ships the templates that Alert loads by name; a test then creates
 * alerts, clicks their buttons through the host and advances frames with Step. Alerts hang under
 * one root object, and their place there decides the sorting order of their canvas, from 500
 * upwards. Dialogs for which Alert has no creating operation are loaded and stacked by the
 * Instantiate helper. Closing takes effect with the frame, so several checks depend on whether a
 * step has passed.
 */
using Vexa.Engine;
using VexaLib.Framework.Audio;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class AlertTests : IDisposable
{
    private readonly DialogHost _host = new();

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance of the class for it. The error alert
    /// uses the yes/no tree with a different component on its root.
    /// </summary>
    public AlertTests()
    {
        _host.ShipTemplate(Alert.OkTemplate, AlertTemplates.Ok());
        _host.ShipTemplate(Alert.YesNoTemplate, AlertTemplates.YesNo());
        _host.ShipTemplate(Alert.ErrorTemplate, AlertTemplates.YesNo("AlertError", "VexaLib.Framework.UI.AlertError"));
        _host.ShipTemplate(Alert.LoadingTemplate, AlertTemplates.Loading());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Newer_alerts_stack_above_older_ones_and_a_closed_one_makes_room_once_it_is_gone()
    {
        // ToList creates the three alerts once, here. Left as a lazy query, each later enumeration
        // would create new ones.
        var alerts = Enumerable.Range(0, 3).Select(i => Alert.Ok("message " + i)!).ToList();

        Assert.Equal([500, 501, 502], alerts.Select(Order));
        var root = GameObject.Find(Alert.RootName)!.Transform;
        Assert.Equal(alerts.Select(a => a.Transform), Enumerable.Range(0, 3).Select(root.GetChild));

        // The closed alert still counts as a child until the frame is over. After the step two are
        // left, so the next alert gets 500 + 2 = 502.
        alerts[2].Close();
        Assert.Equal(3, root.ChildCount);
        _host.Step();
        Assert.Equal(502, Order(Alert.Ok("fourth")!));
    }

    [Fact]
    public void DestroyAllAlerts_removes_every_alert_keeps_the_root_and_the_stack_starts_again()
    {
        var alerts = new Component?[] { Alert.Ok("a"), Alert.YesNo("b"), Alert.Error("c"), Alert.Loading("d") };
        var root = GameObject.Find(Alert.RootName)!;

        Alert.DestroyAllAlerts();
        // Created before any frame has passed. It must still get 500, so the alerts just destroyed
        // may no longer count for the order.
        var next = Alert.Ok("after")!;
        _host.Step();

        Assert.All(alerts, a => Assert.False(a!.IsAlive));
        Assert.True(root.IsAlive);
        Assert.Equal(500, Order(next));
        Assert.Same(root.Transform, next.Transform.Parent);
        // What the player was told is in the log; the busy box is not.
        Assert.Equal(["Alert AlertOK shown: a", "Alert AlertYesNo shown: b", "Alert AlertError shown: c", "Alert AlertOK shown: after"],
            _host.Texts(LogType.Log).Where(t => t.StartsWith("Alert ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_long_message_is_cut_to_its_first_1000_characters()
    {
        var message = string.Concat(Enumerable.Range(0, 1500).Select(i => (char)('a' + i % 26)));

        var ok = Alert.Ok(message)!;
        // The overload with arguments formats the text first: "{0}+{1}" with 1 and "x" gives
        // "1+x".
        var yesNo = Alert.YesNo("{0}+{1}", 1, "x")!;

        Assert.Equal(message[..1000], ok.AlertText!.Content);
        Assert.Equal("1+x", yesNo.AlertText!.Content);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(40)]
    public void The_dialog_grows_with_its_text_up_to_the_screen_and_never_shrinks(int lines)
    {
        var alert = Alert.YesNo(string.Join("\n", Enumerable.Repeat("line", lines)))!;
        var text = alert.AlertText!;
        var h = text.PreferredHeight;
        var maxTextHeight = Screen.Height - 400;

        // The expected growth: the text height, limited by the screen, less the 200 the background
        // already has, plus the margin. A negative result becomes 0, so a short text leaves the
        // template's size. A text 500 high that stays under the limit adds 300 plus the margin to
        // the background and to the panel alike.
        var grow = Math.Max(0, Math.Min(h, maxTextHeight) - AlertTemplates.TextBackgroundHeight + AlertLayout.TextMargin);
        Assert.Equal(h, text.RectTransform.Rect.Height, 3);
        // The content takes the full text height without the screen limit; what does not fit in
        // the background is reached by scrolling.
        Assert.Equal(h, Rect(alert, "Bg/TextBg/Content").Height, 3);
        Assert.Equal(AlertTemplates.TextBackgroundHeight + grow, Rect(alert, "Bg/TextBg").Height, 3);
        Assert.Equal(AlertTemplates.PanelHeight + grow, Rect(alert, "Bg").Height, 3);

        // A shorter text later on keeps the size already reached.
        alert.SetText("short");
        Assert.Equal(AlertTemplates.PanelHeight + grow, Rect(alert, "Bg").Height, 3);
    }

    [Fact]
    public void Setting_the_same_text_again_does_not_resize_but_still_scrolls_to_the_top()
    {
        var alert = Alert.YesNo(string.Join("\n", Enumerable.Repeat("line", 80)))!;
        var scroll = alert.Transform.Find("Bg/TextBg")!.GameObject.GetComponent<ScrollRect>()!;
        _host.Step();
        // 0 is the bottom of the scroll range and 1 the top, so the jump back to 1 can be seen
        // below.
        scroll.VerticalNormalizedPosition = 0;
        var textBackground = (RectTransform)alert.Transform.Find("Bg/TextBg")!;
        // 123 serves as a marker: a new layout would overwrite it, so finding it unchanged proves
        // that the same text caused no resize.
        textBackground.SizeDelta = textBackground.SizeDelta with { Y = 123 };

        alert.SetText(alert.AlertText!.Content);

        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(123, textBackground.Rect.Height);
    }

    [Fact]
    public void The_ok_button_plays_the_confirming_sound_closes_and_then_runs_the_callback()
    {
        _host.ShipClips("quedin");
        var audio = new GameObject("Main").AddComponent<AudioManager>();
        // Declared before the call because the callback refers to it; the variable is filled when
        // Ok returns, well before the click runs the callback.
        AlertOk? alert = null;
        var aliveInCallback = false;
        alert = Alert.Ok("hello", () => aliveInCallback = alert!.IsAlive)!;
        alert.SetButtonText("OK");

        _host.Click(alert.Transform.Find("Bg/Button")!);

        // The callback runs after the dialog was told to close but before the object is gone, so
        // it can still use the alert.
        Assert.True(aliveInCallback);
        Assert.False(alert.IsAlive);
        Assert.True(audio.IsPlaying(AudioType.AS_Operation));
        Assert.Equal("quedin", PlayingClip(audio, AudioType.AS_Operation));
        Assert.Empty(_host.Texts(LogType.Error));
    }

    [Theory]
    [InlineData("Yes", "yes,click")]
    [InlineData("No", "no,click")]
    public void A_yes_no_button_closes_then_runs_its_callback_and_the_click_callback(string button, string expected)
    {
        var calls = new List<string>();
        // This test ships no sound clips, so the click sound is turned off.
        var alert = Alert.YesNo("sure?", () => calls.Add("yes"), () => calls.Add("no"), playSound: false)!;
        alert.SetButtonClickCallback(() => calls.Add("click"));

        _host.Click(alert.Transform.Find("Bg/" + button)!);

        Assert.Equal(expected, string.Join(",", calls));
        Assert.False(alert.IsAlive);
    }

    [Fact]
    public void A_checked_yes_runs_the_check_callback_remembers_the_answer_and_then_runs_the_yes_callback()
    {
        _host.ShipTemplate("AlertCheck", AlertTemplates.YesNoCheck());
        var calls = new List<string>();
        Action yes = () => calls.Add("yes");
        var check = Instantiate<AlertYesNoCheck>("AlertCheck");
        check.SetText("skip the intro?");
        check.SetYesCallback(yes).SetNoCallback(() => calls.Add("no"))
            .SetCheckYesCallback(() => calls.Add("checked")).SetCheckNoCallback(() => calls.Add("unchecked"))
            .SetCheck(true).SetCheckTip("Don't ask again");
        Assert.Equal("Don't ask again", check.Transform.Find("Bg/Check/Label")!.GameObject.GetComponent<Text>()!.Content);

        _host.Click(check.Transform.Find("Bg/Yes")!);

        Assert.Equal(["checked", "yes"], calls);
        // The answer is stored under the message text, together with the yes callback; true stands
        // for yes.
        Assert.Equal((true, yes), Alert.YesNoCheckNameTab["skip the intro?"]);

        var plain = Instantiate<AlertYesNoCheck>("AlertCheck");
        plain.SetText("another?");
        plain.SetNoCallback(() => calls.Add("no")).SetCheckNoCallback(() => calls.Add("unchecked"));
        // With the box unchecked the same order holds, first the check callback and then the
        // button's own, but no answer is stored for the text.
        _host.Click(plain.Transform.Find("Bg/No")!);
        Assert.Equal(["checked", "yes", "unchecked", "no"], calls);
        Assert.False(Alert.YesNoCheckNameTab.ContainsKey("another?"));
    }

    [Fact]
    public void A_custom_alert_hands_itself_to_its_yes_callback_and_its_mask_only_closes_it()
    {
        _host.ShipTemplate("AlertCustomPanel", AlertTemplates.Custom());
        AlertCustom? received = null;
        var custom = Instantiate<AlertCustom>("AlertCustomPanel");
        custom.SetYesCallback(a => received = a);
        _host.Click(custom.GetYesButton()!);
        Assert.Same(custom, received);

        var calls = 0;
        var masked = Instantiate<AlertCustom>("AlertCustomPanel");
        // All three callbacks raise the same counter, so 0 at the end means that none of them ran.
        masked.SetYesCallback(_ => calls++).SetNoCallback(() => calls++).SetButtonClickCallback(() => calls++);
        // This point lies near a corner of the screen, outside the panel, so the click reaches the
        // mask.
        _host.Click(new System.Numerics.Vector2(20, 20));
        Assert.False(masked.IsAlive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_open_callback_of_a_class_runs_for_each_alert_of_that_class()
    {
        var opened = new List<string>();
        AlertOk.SetOpenCallback(() => opened.Add("ok"));
        AlertYesNo.SetOpenCallback(() => opened.Add("yesno"));

        Alert.Ok("a");
        Alert.Error("b");
        Alert.YesNo("c");
        Alert.Loading("d");

        // Error adds "yesno" as well, because its alert uses the open callback of AlertYesNo;
        // Loading adds nothing.
        Assert.Equal(["ok", "yesno", "yesno"], opened);
    }

    [Fact]
    public void A_loading_box_shows_its_text_as_given_and_can_hide_its_background()
    {
        // Longer than the 1000 characters at which the other alerts cut their message; the loading
        // box must keep all 1200.
        var message = new string('x', 1200);
        var loading = Alert.Loading(message)!;
        loading.SetBackgroundEnable(false);

        Assert.Equal(message, loading.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.False(loading.Transform.Find("Bg")!.GameObject.GetComponent<Image>()!.Enabled);
        // The order comes from the template and is not replaced by one counted from 500.
        Assert.Equal(900, loading.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void A_missing_template_is_the_required_asset_error_logged_and_no_dialog_is_left()
    {
        // Creating a second host makes it the current one. It has no templates, since those of the
        // constructor were shipped to _host.
        using var other = new DialogHost();
        var alert = Alert.Ok("nothing to show it with", () => { });

        Assert.Null(alert);
        Assert.Contains(other.Texts(LogType.Error), t => t.Contains("Can't load asset from Assets: alertok", StringComparison.Ordinal));
        Assert.Null(GameObject.Find(Alert.RootName));
        Assert.DoesNotContain(other.Logs, l => l.Type is LogType.Exception or LogType.Assert);
    }

    [Fact]
    public void A_template_without_the_expected_component_is_still_stacked_without_text()
    {
        // Ships a tree with the AlertOk component under the yes/no name. The load succeeds, but
        // the component asked for is not there, so YesNo returns null while the object stays under
        // the root with its text never set.
        _host.ShipTemplate(Alert.YesNoTemplate, AlertTemplates.Ok("AlertYesNo"));

        Assert.Null(Alert.YesNo("no such component"));
        var stacked = GameObject.Find(Alert.RootName)!.Transform.GetChild(0);
        Assert.Equal("", stacked.Find("Bg/TextBg/Content/Text")!.GameObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Destroy_removes_the_root_and_the_remembered_answers()
    {
        Alert.Ok("a");
        // Stored directly, without a dialog, so that Destroy has an answer to remove.
        Alert.YesNoCheckNameTab["q"] = (false, () => { });
        var root = GameObject.Find(Alert.RootName)!;

        Alert.Destroy();
        _host.Step();

        Assert.False(root.IsAlive);
        Assert.Empty(Alert.YesNoCheckNameTab);
        // The stack starts again at 500, under a root that is made anew.
        Assert.Equal(500, Order(Alert.Ok("b")!));
        Assert.NotSame(root, GameObject.Find(Alert.RootName));
    }

    private static int Order(Component alert) => alert.GetComponent<Canvas>()!.SortingOrder;

    private static Rect Rect(Component alert, string path) => ((RectTransform)alert.Transform.Find(path)!).Rect;

    /// <summary>
    /// Uses the numeric value of the type as an index, so it relies on the manager holding its
    /// sources on its own object in the order of the enum.
    /// </summary>
    private static string? PlayingClip(AudioManager audio, AudioType type)
    {
        var sources = new List<AudioSource>();
        audio.GameObject.GetComponents(sources);
        return sources[(int)type].Clip?.Name;
    }

    // The game code's way for the alerts without a creating operation: its own template, stacked by hand.
    private static T Instantiate<T>(string template) where T : Component
    {
        // The template must have been shipped by the test beforehand, with a T on its root. Stack
        // then puts the dialog under the alert root, as the creating operations do for their own.
        var go = Vexa.Res.VXResources.LoadInstance(template);
        Alert.Stack(go.Transform);
        return go.GetComponent<T>()!;
    }
}
