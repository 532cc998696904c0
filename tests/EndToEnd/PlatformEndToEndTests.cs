/*
 * Checks the client's login from outside the process, by exit code, log text, stored files and
 * pixels. The simulated android and ios platforms run headless and need no input, while the local
 * dialog needs a window, a virtual display and a script that types with xdotool. Calls to the
 * simulated SDK show up as "SDK simulator" lines in the output, whereas the local platform's
 * setAccount call is looked for in analytics.jsonl. Every test works in its own temporary
 * directory, removed by Dispose.
 */
using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>The desktop client logging in through each platform: the local dialog typed into in a window, and the simulated SDK.</summary>
[Collection("Display")]
public sealed class PlatformEndToEndTests : IDisposable
{
    // The login button of the local dialog (design pixels from the top-left corner) and its colour.
    private static readonly (int R, int G, int B) s_loginButton = (46, 158, 91);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-platform-").FullName;

    [Fact]
    public async Task On_the_simulated_android_sdk_the_login_answer_arrives_frames_later_and_the_game_shows_its_account()
    {
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "400", "--data-dir", data, "--platform", "android"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // IndexOf gives -1 for a missing text, so the two conditions below demand both lines and
        // their order: an answer logged before its request fails as well.
        var requested = result.Output.IndexOf("SDK simulator: PlatformLogin answers Main:OnLogin in 3 frames", StringComparison.Ordinal);
        var answered = result.Output.IndexOf("Logged in as sim_player through simulator", StringComparison.Ordinal);
        Assert.True(requested >= 0 && answered > requested, result.ToString());
        Assert.Contains("SDK simulator: setAccount(sim_player)", result.Output);
        Assert.Contains("SDK simulator: onReward({\"virtualCurrencyMoney\":100,\"reason\":\"daily login\"})", result.Output);
        // The android run leaves no analytics file; the local platform's run in the window test
        // does write one.
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    [Fact]
    public async Task A_failing_android_call_is_reported_on_screen_and_the_client_goes_on()
    {
        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "400", "--data-dir", Path.Combine(_dir, "data"), "--platform", "android", "--native-fail", "needShowFlashScreen"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The alerts may be written to either stream, so both are searched. Line endings are
        // unified because the first expected text runs up to and including its line break, with a
        // space before it.
        var all = (result.Output + result.Errors).ReplaceLineEndings("\n");
        // Written by the alerts once they stand on the screen, made from their shipped templates.
        Assert.Contains("Alert AlertOK shown: CallStaticError1:needShowFlashScreen \n", all);
        Assert.Contains("Alert AlertError shown: Vexa.Engine.AndroidJavaException: java.lang.RuntimeException: needShowFlashScreen failed (the SDK simulator was told to fail it)", all);
        Assert.Contains("Logged in as sim_player through simulator", result.Output);
    }

    /// <summary>
    /// Unlike the failing android call, this one ends the run with exit code 1, although the game
    /// has started: the login is requested but no answer arrives within the 400 frames.
    /// </summary>
    [Fact]
    public async Task A_failing_ios_call_is_the_native_side_s_to_report_and_the_login_never_answers()
    {
        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "400", "--data-dir", Path.Combine(_dir, "data"), "--platform", "ios", "--native-fail", "PlatformLogin"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("SDK simulator: PlatformLogin failed (the SDK simulator was told to fail it); it answers nothing.", result.Output + result.Errors);
        Assert.Contains("Game started", result.Output);
        Assert.DoesNotContain("Logged in as", result.Output);
    }

    /// <summary>
    /// Three ways to get it wrong: an unknown platform name, a failing native call asked for
    /// without choosing a simulated platform, and an option without its value. They exit with 2,
    /// which tells them apart from a run that failed with 1.
    /// </summary>
    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--native-fail", "PlatformLogin")]
    [InlineData("--platform")]
    public async Task A_bad_platform_option_is_a_bad_command_line(params string[] args)
    {
        var result = await DesktopProcess.RunAsync(["--headless", .. args]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage: Vexa.Desktop [--platform local|android|ios]", result.Errors);
    }

    [SkippableFact]
    public async Task In_a_window_the_local_dialog_takes_a_typed_login_and_the_game_shows_the_account()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var screen = DesktopProcess.VirtualScreen();
        var dialogShot = Path.Combine(_dir, "dialog.png");
        var gameShot = Path.Combine(_dir, "game.png");
        var data = Path.Combine(_dir, "data");
        // Must stay equal to the text typed in the script below, which is a plain raw string and
        // does not insert this constant. If only one changed, the checks that the password is
        // stored and printed nowhere would pass without testing anything.
        const string password = "pw-7Qz";
        // The player's side, played by xdotool once the dialog shows: a press held long enough for the window library
        // to see it in one frame, the account and the password typed into their fields, then the login button.
        var script = Path.Combine(_dir, "player.sh");
        // Typing waits for the dialog's prompt to appear in the log, or for the client's end. The
        // pauses let a click focus its field before the keys arrive. The log is printed last so
        // that typed.Output holds it.
        File.WriteAllText(script, """
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" > "$log" 2>&1 &
            app=$!
            until grep -q 'Message shown: 请输入用户名和密码' "$log" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            sleep 0.5
            xdotool mousemove --window "$window" 445 477 mousedown 1 sleep 0.3 mouseup 1 sleep 0.5 type --delay 120 'alice'
            sleep 0.5
            xdotool mousemove --window "$window" 445 567 mousedown 1 sleep 0.3 mouseup 1 sleep 0.5 type --delay 120 'pw-7Qz'
            sleep 0.5
            xdotool mousemove --window "$window" 240 847 mousedown 1 sleep 0.5 mouseup 1
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);

        // The first run has no player, so its last frame still shows the dialog. Its own data
        // folder keeps it from sharing saved preferences with the second run, in which the player
        // logs in.
        var shown = await DesktopProcess.RunAsync(["--verbose", "--frames", "420", "--screenshot", dialogShot, "--data-dir", Path.Combine(_dir, "first")], screen);
        var typed = await DesktopProcess.RunAsync(["--verbose", "--frames", "1000", "--screenshot", gameShot, "--data-dir", data], [.. screen, "sh", script]);

        Assert.True(shown.ExitCode == 0, shown.ToString());
        Assert.Equal(s_loginButton, At(ImageResult.FromMemory(File.ReadAllBytes(dialogShot), ColorComponents.RedGreenBlue), 240, 847));
        Assert.True(typed.ExitCode == 0, typed.ToString());
        Assert.Contains("Logged in as alice through local", typed.Output);
        // The same pixel as in the first capture: once the login is accepted the dialog is gone,
        // and so is its button's colour.
        Assert.NotEqual(s_loginButton, At(ImageResult.FromMemory(File.ReadAllBytes(gameShot), ColorComponents.RedGreenBlue), 240, 847));
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The account name is remembered between runs, but the password must reach neither the
        // preferences nor the log.
        Assert.Contains("\"PlatformLocal.loginName\":\"alice\"", prefs);
        Assert.DoesNotContain(password, prefs);
        Assert.DoesNotContain(password, typed.Output);
        Assert.Contains("\"func\":\"setAccount\",\"param\":\"alice\"", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Widens the bytes to int so that the result has the type of s_loginButton and can be compared
    /// exactly.
    /// </summary>
    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
