using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>The desktop client booting through the boot component into the sample game, headless and in a window.</summary>
[Collection("Display")]
public sealed class BootEndToEndTests : IDisposable
{
    // The sample game's button (design pixels from the top-left corner) and its colour.
    private static readonly (byte R, byte G, byte B) s_button = (61, 140, 219);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-boot-").FullName;

    [Fact]
    public async Task A_headless_run_boots_through_the_splash_and_hands_control_to_the_game()
    {
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "400", "--data-dir", data]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Game started: GamePlay and __Scripts loaded", result.Output);
        // The first screen's one text in four languages, from the shipped language bundles; Arabic comes shaped.
        foreach (var label in new[] { "Label zh: 退出游戏", "Label en: Exit Game", "Label ko: 게임 종료", "Label ar: \uFE94\uFE92\uFECC\uFEE0\uFEDF\uFE8D \uFEE6\uFEE3 \uFE9D\uFEED\uFEAE\uFEA8\uFEDF\uFE8D" })
            Assert.Contains(label, result.Output);
        // 60 frames a second of game time: two splash images of 2.4 s each, one frame, the version check's round trip
        // to the update server (frames with the request in flight last their real 1/60 s), then the start.
        var log = File.ReadAllText(Path.Combine(data, "DebugLog"));
        var frame = int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"game started at frame (\d+)").Groups[1].Value);
        Assert.InRange(frame, 290, 320);
        Assert.Equal("zh_cn", System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("vexa_lang_saved").GetString());
    }

    [SkippableFact]
    public async Task The_window_shows_the_splash_and_then_the_game_over_the_login_background()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var splash = Path.Combine(_dir, "splash.png");
        var game = Path.Combine(_dir, "game.png");
        var wrapper = DesktopProcess.VirtualScreen();

        var during = await DesktopProcess.RunAsync(["--frames", "30", "--verbose", "--screenshot", splash, "--data-dir", Path.Combine(_dir, "a")], wrapper);
        var after = await DesktopProcess.RunAsync(["--frames", "600", "--verbose", "--screenshot", game, "--data-dir", Path.Combine(_dir, "b")], wrapper);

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

    [SkippableTheory]
    [InlineData(750, 1334)]
    [InlineData(900, 700)] // resized after the start: the design is scaled down to fit whole
    public async Task A_press_on_the_game_s_button_reaches_the_game(int width, int height)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "game.png");
        var scale = Math.Min(width / 750f, height / 1334f);
        var (left, top) = ((width - 750 * scale) / 2, (height - 1334 * scale) / 2);
        var (x, y) = ((int)(left + 375 * scale), (int)(top + 1087 * scale));

        // Two quick clicks on the button once the game has started, after the window is given its size.
        var result = await DesktopProcess.RunWithUserAsync(_dir, ["--verbose", "--frames", "480", "--screenshot", shot, "--data-dir", data], "Game started",
            $"xdotool windowsize --sync \"$window\" {width} {height} sleep 0.3",
            $"xdotool mousemove --window \"$window\" {x} {y} click 1 sleep 0.2 click 1");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("quit after 2 presses", File.ReadAllText(Path.Combine(data, "DebugLog")));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The button, in its colour as a pressed button keeps it while selected (a touch darker).
        var button = At(image, (int)(left + 200 * scale), (int)(top + 1087 * scale));
        Assert.True(Math.Abs(button.R - s_button.R) + Math.Abs(button.G - s_button.G) + Math.Abs(button.B - s_button.B) <= 30, "the button is " + button);
        // The title's glyphs near the top of the design are in the window too.
        var (titleX, titleY) = ((int)(left + 375 * scale), (int)(top + 247 * scale));
        Assert.True(Enumerable.Range(-60, 120).Select(d => At(image, titleX + (int)(d * scale), titleY)).Any(c => c.R > 230 && c.G > 230 && c.B > 230), "no white glyph of the title");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
