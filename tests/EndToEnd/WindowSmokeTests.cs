using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// Starts the desktop executable in a real window on a virtual X display, captures what it drew and checks what a
/// person would see there. Runs wherever xvfb-run is installed (CI installs it).
/// </summary>
public sealed partial class WindowSmokeTests : IDisposable
{
    // The temporary test scene, in design pixels of the 750 x 1334 design from its top-left corner.
    private static readonly (byte R, byte G, byte B) s_background = (24, 32, 56);
    private static readonly (byte R, byte G, byte B) s_panel = (230, 90, 70);
    private static readonly (byte R, byte G, byte B) s_button = (60, 140, 220);
    private static readonly (byte R, byte G, byte B) s_field = (245, 245, 250);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-window-").FullName;

    [SkippableTheory]
    [InlineData(1024, 1600, 750, 1334)] // room for the whole design
    [InlineData(1280, 1024, 518, 922)] // a short screen: the design is scaled down to fit
    public async Task The_window_draws_the_test_scene_and_captures_it(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var shot = Path.Combine(_dir, "shot.png");

        var result = await DesktopProcess.RunAsync(
            ["--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: ["xvfb-run", "-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var reported = WindowLine().Match(result.Output);
        Assert.True(reported.Success, result.ToString());
        Assert.Equal((windowWidth, windowHeight), (int.Parse(reported.Groups[1].Value), int.Parse(reported.Groups[2].Value)));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((windowWidth, windowHeight), (image.Width, image.Height));
        var scale = Math.Min(image.Width / 750f, image.Height / 1334f);
        (byte, byte, byte) At(float x, float y)
        {
            var i = ((int)(y * scale) * image.Width + (int)(x * scale)) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        Assert.Equal(s_background, At(30, 30));
        Assert.Equal(s_background, At(700, 1300));
        Assert.Equal(s_panel, At(100, 240));
        Assert.Equal(s_panel, At(650, 600));
        Assert.Equal(s_button, At(190, 975));
        Assert.Equal(s_field, At(660, 1190));
        // Glyphs in near-white over the background: the title, the CJK lines of the wrapped text, the Arabic word.
        Assert.InRange(CountLight(image, scale, 75, 70, 330, 90), 200 * scale * scale, 20000 * scale * scale);
        Assert.InRange(CountLight(image, scale, 75, 730, 600, 80), 500 * scale * scale, 30000 * scale * scale);
        Assert.InRange(CountLight(image, scale, 500, 860, 175, 70), 100 * scale * scale, 8000 * scale * scale);
        // The checker image drawn from its texture: orange squares inside the panel.
        Assert.Equal((255, 161, 0), At(270, 315)); // the middle of its top-left square
    }

    [SkippableFact]
    public async Task A_capture_that_cannot_be_written_fails_the_run()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var notADirectory = Path.Combine(_dir, "file");
        File.WriteAllText(notADirectory, "");

        var result = await DesktopProcess.RunAsync(
            ["--frames", "3", "--screenshot", Path.Combine(notADirectory, "shot.png"), "--data-dir", Path.Combine(_dir, "data")],
            wrapper: ["xvfb-run", "-a"]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Screen capture to " + Path.Combine(notADirectory, "shot.png") + " failed", result.Errors);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int CountLight(ImageResult image, float scale, int x, int y, int width, int height)
    {
        var count = 0;
        for (var py = (int)(y * scale); py < (int)((y + height) * scale); py++)
        {
            for (var px = (int)(x * scale); px < (int)((x + width) * scale); px++)
            {
                var i = (py * image.Width + px) * 3;
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) count++;
            }
        }
        return count;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Window (\d+) x (\d+)")]
    private static partial System.Text.RegularExpressions.Regex WindowLine();
}
