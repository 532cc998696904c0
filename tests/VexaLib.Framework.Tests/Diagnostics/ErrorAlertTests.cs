/*
 * Checks when VXDefaultExceptionHandle raises an error alert and what the alert says. The
 * constructor ships the alert's template to a DialogHost and fixes the clock, because the text
 * contains the time. After Init, exceptions and failed assertions that reach EngineLog raise an
 * alert, which CurrentAlert holds until its button is clicked. ShowAlert raises one directly. The
 * handler is used through static members, so each test calls Init itself with the suppliers it
 * needs.
 */
using Vexa.Engine;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Diagnostics;

public sealed class ErrorAlertTests : IDisposable
{
    private readonly DialogHost _host = new();

    public ErrorAlertTests()
    {
        // The tests find the button by the path Bg/Yes and its text by Bg/Yes/Label, so the
        // template must keep these names.
        _host.ShipTemplate(Alert.ErrorTemplate, AlertTemplates.YesNo("AlertError", "VexaLib.Framework.UI.AlertError"));
        VXDefaultExceptionHandle.Clock = new FixedClock(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_exception_raises_the_alert_with_the_clients_details_and_an_error_never_does()
    {
        // With no suppliers and no platform, the details must print as "null" and not fail.
        VXDefaultExceptionHandle.Init(null, null, null, null, null);

        EngineLog.LogError("only an error");
        Assert.Null(VXDefaultExceptionHandle.CurrentAlert);

        // Set before the exception is logged, since the alert takes it in when it is built and
        // shows it as the last line.
        VXDefaultExceptionHandle.LastMessage = "last words";
        EngineLog.Log(LogType.Exception, "boom", "at Game.Update()");
        var alert = VXDefaultExceptionHandle.CurrentAlert!;
        // The time is formatted in the current culture, so the expected text is built the same way
        // and does not depend on the machine's language. The clock's zone is UTC, so 07:08:09
        // appears unshifted.
        var time = new DateTime(2024, 5, 6, 7, 8, 9).ToString(System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal($"Version=null,Uid=null,Server=null,Time={time},Platform=null,channel=null\n\nboom\n\nat Game.Update()\nlast words", alert.AlertText!.Content);
        Assert.Equal((20, TextAnchor.UpperLeft), (alert.AlertText.FontSize, alert.AlertText.Alignment));
        Assert.Equal("确定", Label(alert, "Yes"));
    }

    [Fact]
    public void One_error_alert_shows_at_a_time_and_a_click_lets_the_next_one_show()
    {
        // The last three suppliers give the server, the version and the user id, in that order;
        // the alert prints them as version, user id, server.
        VXDefaultExceptionHandle.Init(null, null, () => "s1", () => "1.2.3", () => "u9");
        EngineLog.Assert(false, "first");
        var first = VXDefaultExceptionHandle.CurrentAlert!;
        // An exception logged while an alert is showing is dropped, not queued: after the click
        // CurrentAlert is null, and the next alert belongs to "third".
        EngineLog.Log(LogType.Exception, "second");
        Assert.Same(first, VXDefaultExceptionHandle.CurrentAlert);
        Assert.StartsWith("Version=1.2.3,Uid=u9,Server=s1,", first.AlertText!.Content, StringComparison.Ordinal);

        _host.Click(first.Transform.Find("Bg/Yes")!);
        Assert.Null(VXDefaultExceptionHandle.CurrentAlert);
        EngineLog.Log(LogType.Exception, "third");
        Assert.Contains("third", VXDefaultExceptionHandle.CurrentAlert!.AlertText!.Content, StringComparison.Ordinal);
        Assert.Single(Alerts());
    }

    [Fact]
    public void Ignored_errors_raise_nothing_and_a_direct_call_replaces_the_alert_shown()
    {
        VXDefaultExceptionHandle.Init(null, null, null, null, null);
        VXDefaultExceptionHandle.SetIgnoreError(true);
        EngineLog.Log(LogType.Exception, "ignored");
        Assert.Null(VXDefaultExceptionHandle.CurrentAlert);

        VXDefaultExceptionHandle.SetIgnoreError(false);
        VXDefaultExceptionHandle.ShowAlert("one", "", true, false);
        var one = VXDefaultExceptionHandle.CurrentAlert!;
        // Unlike an exception from the log, a direct call does not give way to the alert on show
        // but takes its place.
        VXDefaultExceptionHandle.ShowAlert("two", "", true, false);
        // The frame step lets the removal of the old alert take effect before IsAlive is read.
        _host.Step();

        Assert.False(one.IsAlive);
        Assert.Contains("two", VXDefaultExceptionHandle.CurrentAlert!.AlertText!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void With_an_exit_action_the_button_leaves_the_game_and_names_the_platform()
    {
        var exits = 0;
        // The local platform answers through the SDK callback of "Main", as the boot sets it up.
        new GameObject("Main").AddComponent<SDKCallback>();
        VXDefaultExceptionHandle.Init(() => exits++, new PlatformLocal(), null, null, null);

        // With forceExit the button carries the exit label, and a click runs the exit action given
        // to Init, once.
        VXDefaultExceptionHandle.ShowAlert("fatal", "trace", true, forceExit: true);
        var alert = VXDefaultExceptionHandle.CurrentAlert!;
        Assert.Equal("退出游戏", Label(alert, "Yes"));
        Assert.Contains("Platform=local,channel=0", alert.AlertText!.Content, StringComparison.Ordinal);
        _host.Click(alert.Transform.Find("Bg/Yes")!);
        Assert.Equal(1, exits);

        // The exit action is still set, yet the ordinary label returns, so it is forceExit that
        // selects the exit button here.
        VXDefaultExceptionHandle.ShowAlert("soft", "trace", true, forceExit: false);
        Assert.Equal("确定", Label(VXDefaultExceptionHandle.CurrentAlert!, "Yes"));
    }

    [Fact]
    public void An_exception_on_another_thread_raises_the_alert_at_the_next_frame_and_Init_listens_once()
    {
        VXDefaultExceptionHandle.Init(null, null, null, null, null);
        // A repeated Init must not add a second listener; the count at the end expects one alert
        // for one exception.
        VXDefaultExceptionHandle.Init(null, null, null, null, null);
        var worker = new Thread(() => EngineLog.Log(LogType.Exception, "from a socket thread"));
        worker.Start();
        worker.Join();
        // The worker has finished and its message is logged, but the alert waits for a frame step,
        // so it is not raised on the worker's thread.
        Assert.Null(VXDefaultExceptionHandle.CurrentAlert);

        _host.Step();

        Assert.Contains("from a socket thread", VXDefaultExceptionHandle.CurrentAlert!.AlertText!.Content, StringComparison.Ordinal);
        Assert.Single(Alerts());
    }

    [Fact]
    public void A_reported_exception_reaches_the_log_and_so_the_alert()
    {
        VXDefaultExceptionHandle.Init(null, null, null, null, null);

        // BugReport logs the report text at exception level, and the handler hears it there. The
        // two are linked through the log alone, with no ReportCall set here.
        BugReport.Exception(new InvalidDataException("bad bytes"));

        Assert.Contains("--CLR:System.IO.InvalidDataException:bad bytes", VXDefaultExceptionHandle.CurrentAlert!.AlertText!.Content, StringComparison.Ordinal);
    }

    private static string Label(Component alert, string button) => alert.Transform.Find("Bg/" + button + "/Label")!.GameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Dead children are filtered out, so an alert that was closed but is still listed under the
    /// root does not count.
    /// </summary>
    private static List<Transform> Alerts()
    {
        var root = GameObject.Find(Alert.RootName)!.Transform;
        return Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(t => t.IsAlive).ToList();
    }
}
