/*
 * Runs the desktop client as a child process under a virtual X display and judges each run by its
 * exit code, its output, the client's DebugLog and single pixels of its last capture. A test
 * writes a shell script that becomes part of the process wrapper: the script receives the client's
 * command line as "$@", starts it in the background, plays the player with xdotool and passes on
 * the client's exit status. Scripts, logs, data and captures share one temporary directory that
 * Dispose deletes, so a capture outlives the test only through Keep.
 */
using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// The sample game online in a real window on a virtual X display: against the dev server embedded in the client,
/// and against one run alone that is told to drop the connection. The player is played by xdotool.
/// </summary>
[Collection("Display")]
public sealed class OnlineWindowTests : IDisposable
{
    /// <summary>
    /// The counter button's colour, compared with a tolerance when lit and used as the yardstick
    /// for dimming behind the dialog.
    /// </summary>
    private static readonly (byte R, byte G, byte B) s_button = (61, 140, 219);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-online-").FullName;

    [SkippableFact]
    public async Task Three_presses_count_on_the_embedded_server_and_show_its_numbers()
    {
        SkipWithoutDisplayTools();
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "presses.png");
        // The login wait also ends when the client has died (kill -0 fails), so an early crash
        // does not leave that loop spinning. Presses start only after the login, and each is held
        // for 0.6 s so that frames can see the button down. The client's log is printed at the end
        // because the assertions read it from result.Output.
        var script = Script("""
            "$@" > "$dir/client.log" 2>&1 &
            app=$!
            until grep -q 'logged in as' "$dir/data/DebugLog" 2>/dev/null || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            for press in 1 2 3; do
              xdotool mousemove --window "$window" 375 1087 mousedown 1 sleep 0.6 mouseup 1 sleep 0.4
            done
            wait $app
            status=$?
            cat "$dir/client.log"
            exit $status
            """);

        var result = await DesktopProcess.RunAsync(["--frames", "900", "--screenshot", shot, "--data-dir", data],
            wrapper: [.. DesktopProcess.VirtualScreen(), "sh", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("[dev server] connection 1: player logged in", result.Output);
        var log = File.ReadAllText(Path.Combine(data, "DebugLog"));
        Assert.Contains("logged in as player, counter 0", log);
        // Each value is looked for on its own, so a press that was lost or counted twice shows up
        // as a missing number.
        foreach (var n in new[] { 1, 2, 3 }) Assert.Contains("counter " + n + " from the server", log);
        // The pointer still rests on the button, which shows it slightly darker.
        AssertNear(s_button, At(Image(shot), 200, 1087), 12);
        Keep(shot);
    }

    [SkippableFact]
    public async Task A_dropped_connection_shows_the_disconnection_dialog_and_confirming_it_reconnects()
    {
        SkipWithoutDisplayTools();
        // The server reads its commands from a named pipe. It starts in the background because
        // opening a pipe blocks until the other end is opened too, and descriptor 3 keeps the
        // writing end open so that the server's input does not end between "drop" and "quit". Port
        // 0 lets the system choose a free port, which sed then reads from the server's log.
        // Waiting for the server after "quit" completes its log before it is printed.
        var script = Script("""
            mkfifo "$dir/server.in"
            "$DOTNET" "$SERVER" --port 0 < "$dir/server.in" > "$dir/server.log" 2>&1 &
            server=$!
            exec 3> "$dir/server.in"
            until grep -q 'listening on' "$dir/server.log"; do sleep 0.1; done
            port=$(sed -n 's/.*listening on 127\.0\.0\.1:\([0-9]*\).*/\1/p' "$dir/server.log" | head -n 1)
            "$@" --server "127.0.0.1:$port" > "$dir/client.log" 2>&1 &
            app=$!
            until grep -q 'logged in as' "$DATA/DebugLog" 2>/dev/null || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            echo drop >&3
            if [ -n "$CONFIRM" ]; then
              until grep -q 'RecvThread' "$DATA/DebugLog" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
              sleep 1
              window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
              xdotool mousemove --window "$window" 375 787 mousedown 1 sleep 0.6 mouseup 1
            fi
            wait $app
            status=$?
            echo quit >&3
            wait $server
            cat "$dir/client.log" "$dir/server.log"
            exit $status
            """);
        var shot = Path.Combine(_dir, "dialog.png");

        // Nobody confirms in this run, so the dialog is still up at the last frame, when the
        // capture is taken. The other run needs more frames for the press and the second login.
        // Separate data folders keep their DebugLogs apart.
        var dropped = await Run(script, Path.Combine(_dir, "a"), confirm: false, ["--frames", "700", "--screenshot", shot]);
        var confirmed = await Run(script, Path.Combine(_dir, "b"), confirm: true, ["--frames", "1000"]);

        Assert.True(dropped.ExitCode == 0, dropped.ToString());
        Assert.Contains("connection 1: player logged in", dropped.Output);
        // Copied before the pixel checks, so a picture that fails them can still be looked at.
        Keep(shot);
        var image = Image(shot);
        // The alert's light panel over the dimmed screen, its blue button under the text.
        var panel = At(image, 120, 600);
        Assert.True(panel.R > 200 && panel.G > 200 && panel.B > 180, "no alert panel at (120, 600): " + panel);
        var counter = At(image, 200, 1087);
        // Dimmed means less than three quarters of the usual blue: 219 * 3 / 4 = 164 in integers,
        // so 163 passes and 164 does not.
        Assert.True(counter.B < s_button.B * 3 / 4, "the counter button at (200, 1087) is not dimmed: " + counter);
        var button = At(image, 300, 787);
        Assert.True(button.R < 100 && button.B > 180, "no alert button at (300, 787): " + button);
        Assert.Contains("[socket_0] [RecvThread]", File.ReadAllText(Path.Combine(_dir, "a", "DebugLog")));

        Assert.True(confirmed.ExitCode == 0, confirmed.ToString());
        var log = File.ReadAllText(Path.Combine(_dir, "b", "DebugLog"));
        Assert.Contains("reconnecting", log);
        // Split gives one part more than there are matches: the first login and the one after
        // reconnecting make three parts, hence 2.
        Assert.Equal(2, log.Split("logged in as player").Length - 1);
        Assert.Contains("connection 2: player logged in", confirmed.Output);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Passes the script its inputs as environment variables. DATA must be the folder given to
    /// --data-dir, since the script polls the DebugLog there; an empty CONFIRM fails the script's
    /// -n test and skips the press.
    /// </summary>
    private Task<DesktopProcess.Result> Run(string script, string data, bool confirm, string[] args) =>
        DesktopProcess.RunAsync([.. args, "--data-dir", data],
            wrapper: [.. DesktopProcess.VirtualScreen(), "sh", script],
            environment: new Dictionary<string, string?>
            {
                ["DOTNET"] = DesktopProcess.DotnetHost(),
                ["SERVER"] = DesktopProcess.DevServerPath,
                ["DATA"] = data,
                ["CONFIRM"] = confirm ? "1" : "",
            });

    /// <summary>
    /// Prepends a line that sets $dir to the script's own folder, which is the test's directory, so
    /// a body can use $dir without knowing the path. The file needs no execute permission because
    /// it is run through sh.
    /// </summary>
    private string Script(string body)
    {
        var path = Path.Combine(_dir, "player-" + Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(path, "#!/bin/sh\ndir=\"$(dirname \"$0\")\"\n" + body);
        return path;
    }

    private static void SkipWithoutDisplayTools()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
    }

    /// <summary>
    /// Asking for RedGreenBlue fixes the layout at three bytes per pixel, which the index in At
    /// depends on.
    /// </summary>
    private static ImageResult Image(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    private static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        // Rows are stored from the top without gaps: in an image 750 wide, (200, 1087) starts at
        // (1087 * 750 + 200) * 3 = 2446350.
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance, "expected about " + expected + ", found " + actual);

    // With VEXA_SCREENSHOTS set, the captures are copied there to be looked at (the docs' images come from such a run).
    private static void Keep(string shot)
    {
        // Unset and empty both mean no copy. The folder must already exist, as File.Copy does not
        // create it.
        if (Environment.GetEnvironmentVariable("VEXA_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
    }
}
