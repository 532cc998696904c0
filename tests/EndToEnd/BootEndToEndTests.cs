using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>The desktop client booting through the boot component into the sample game, headless and in a window.</summary>
public sealed class BootEndToEndTests : IDisposable
{
    // The sample game's button (design pixels from the top-left corner) and its colour.
    private static readonly (byte R, byte G, byte B) s_button = (61, 140, 219);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-boot-").FullName;

    [Fact]
    public async Task A_headless_run_boots_through_the_splash_and_hands_control_to_the_game()
    {
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--headless", "--frames", "400", "--data-dir", data]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Game started: GamePlay and __Scripts loaded", result.Output);
        // The first screen's one text in four languages, from the shipped language bundles; Arabic comes shaped.
        foreach (var label in new[] { "Label zh: 退出游戏", "Label en: Exit Game", "Label ko: 게임 종료", "Label ar: \uFE94\uFE92\uFECC\uFEE0\uFEDF\uFE8D \uFEE6\uFEE3 \uFE9D\uFEED\uFEAE\uFEA8\uFEDF\uFE8D" })
            Assert.Contains(label, result.Output);
        // 60 frames a second of game time: two splash images of 2.4 s each, one frame, then the start.
        var log = File.ReadAllText(Path.Combine(data, "DebugLog"));
        var frame = int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"game started at frame (\d+)").Groups[1].Value);
        Assert.InRange(frame, 288, 296);
        Assert.Equal("zh_cn", System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("vexa_lang_saved").GetString());
    }

    [SkippableFact]
    public async Task The_window_shows_the_splash_and_then_the_game_over_the_login_background()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var splash = Path.Combine(_dir, "splash.png");
        var game = Path.Combine(_dir, "game.png");
        string[] wrapper = ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24"];

        var during = await DesktopProcess.RunAsync(["--frames", "30", "--screenshot", splash, "--data-dir", Path.Combine(_dir, "a")], wrapper);
        var after = await DesktopProcess.RunAsync(["--frames", "600", "--screenshot", game, "--data-dir", Path.Combine(_dir, "b")], wrapper);

        Assert.True(during.ExitCode == 0, during.ToString());
        Assert.True(after.ExitCode == 0, after.ToString());
        var first = ImageResult.FromMemory(File.ReadAllBytes(splash), ColorComponents.RedGreenBlue);
        Assert.Equal((255, 255, 255), At(first, 375, 667)); // the centre of the first splash image
        Assert.DoesNotContain("Game started", during.Output);

        var second = ImageResult.FromMemory(File.ReadAllBytes(game), ColorComponents.RedGreenBlue);
        Assert.Contains("Game started: GamePlay and __Scripts loaded", after.Output);
        Assert.Equal(s_button, At(second, 200, 1087));
        var corner = At(second, 20, 20);
        Assert.True(corner.R + corner.G + corner.B > 60, "the login background shows around the game's screen, not black: " + corner);
    }

    [SkippableFact]
    public async Task A_press_on_the_game_s_button_reaches_the_game()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var data = Path.Combine(_dir, "data");
        // The player's side, played by xdotool once the game has started: two presses on the button, each held for a
        // second, since the window library sees the button state once a frame.
        var script = Path.Combine(_dir, "player.sh");
        File.WriteAllText(script, """
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" > "$log" 2>&1 &
            app=$!
            until grep -q 'Game started' "$log" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            xdotool mousemove --window "$window" 375 1087 mousedown 1 sleep 1 mouseup 1 sleep 0.5
            xdotool mousedown 1 sleep 1 mouseup 1
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);

        var result = await DesktopProcess.RunAsync(["--frames", "900", "--data-dir", data],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24", "sh", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("quit after 2 presses", File.ReadAllText(Path.Combine(data, "DebugLog")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
