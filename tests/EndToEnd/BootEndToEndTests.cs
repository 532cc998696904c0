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

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
