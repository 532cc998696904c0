using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// The sample game's dialogs in a real window on a virtual X display, worked by xdotool as a player would: an
/// alert's button runs its callback, and the touch blocker keeps a click from the button under it.
/// </summary>
[Collection("Display")]
public sealed class DialogWindowTests : IDisposable
{
    // Where things are on the 750 x 1334 window, in pixels from its top-left corner.
    private const string AlertButton = "375 779";
    private const string OkGridButton = "135 437";
    private static readonly (byte R, byte G, byte B) s_answered = (61, 179, 92);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-dialogs-").FullName;

    [SkippableFact]
    public async Task Pressing_the_alerts_button_runs_its_callback_in_the_game()
    {
        var (result, image) = await RunWith("ok", AlertButton);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Showcase: answered OK", result.Output);
        var i = (1227 * image.Width + 375) * 3;
        var status = (R: image.Data[i], G: image.Data[i + 1], B: image.Data[i + 2]);
        Assert.True(Math.Abs(status.R - s_answered.R) <= 3 && Math.Abs(status.G - s_answered.G) <= 3 && Math.Abs(status.B - s_answered.B) <= 3,
            "the status line is " + status + ", not the answered green " + s_answered);
    }

    [SkippableFact]
    public async Task A_click_on_a_button_under_the_touch_blocker_does_not_reach_it()
    {
        var (result, _) = await RunWith("block", OkGridButton);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Showcase: block open", result.Output);
        Assert.DoesNotContain("Showcase: ok open", result.Output);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Starts the client with the showcase entry open, and once it is (the client logs it) has xdotool press and
    // release the left button at the given place, each held for a second as a hand does; captures at frame 500.
    private async Task<(DesktopProcess.Result Result, ImageResult Image)> RunWith(string entry, string clickAt)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var shot = Path.Combine(_dir, "shot.png");
        var script = Path.Combine(_dir, "user.sh");
        File.WriteAllText(script, $$"""
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" > "$log" 2>&1 &
            app=$!
            until grep -q 'Showcase: {{entry}} open' "$log" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            sleep 0.5
            xdotool mousemove --window "$window" {{clickAt}} mousedown 1 sleep 1 mouseup 1 sleep 1
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);
        var result = await DesktopProcess.RunAsync(
            ["--verbose", "--frames", "500", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: [.. DesktopProcess.VirtualScreen(), "sh", script],
            environment: new Dictionary<string, string?> { ["VEXA_SAMPLE_SHOW"] = entry });
        Assert.True(File.Exists(shot), result.ToString());
        return (result, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
    }
}
