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
    private static readonly (byte R, byte G, byte B) s_clicked = (60, 180, 90);
    private static readonly (byte R, byte G, byte B) s_modelBackground = (40, 48, 80);
    // The cube's face colours, +x, -x, +y, -y, +z, -z.
    private static readonly (byte R, byte G, byte B)[] s_faces = [(230, 60, 60), (60, 200, 90), (70, 110, 235), (240, 200, 40), (200, 70, 220), (60, 210, 220)];

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-window-").FullName;

    [SkippableTheory]
    [InlineData(1024, 1600, 750, 1334)] // room for the whole design
    [InlineData(1280, 1024, 518, 922)] // a short screen: the design is scaled down to fit
    public async Task The_window_draws_the_test_scene_and_captures_it(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var shot = Path.Combine(_dir, "shot.png");

        var result = await DesktopProcess.RunAsync(
            ["--test-scene", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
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
        // The same texture through the grey shader: orange (255, 161, 0) at saturation 0 is grey, at 0.5 half way there.
        AssertNear((171, 171, 171), At(103, 315));
        AssertNear((213, 166, 86), At(523, 315));
        AssertNear((245, 245, 245), At(121, 315));
        // The cube's camera: its clear colour in its viewport's corners, a face of the cube in its middle.
        Assert.Equal(s_modelBackground, At(444, 24));
        Assert.Equal(s_modelBackground, At(686, 166));
        Assert.Equal(s_background, At(436, 24)); // just outside the viewport
        var middle = At(565, 95);
        Assert.True(s_faces.Any(f => Near(f, middle)), "the middle of the cube's view is " + middle + ", no face colour");
    }

    private static bool Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;

    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Near(expected, actual), "expected about " + expected + ", found " + actual);

    [SkippableFact]
    public async Task Mouse_and_keyboard_reach_the_button_and_the_input_field()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var shot = Path.Combine(_dir, "shot.png");
        // The user's side, played by xdotool once the client has run a second of frames (it logs the game time): a
        // click on the button, a click on the input field, some typing. Each press is held for a second and followed by
        // a second's rest, as a hand does: the window library sees the button state once a frame, so a change undone
        // before the next frame would be lost. The client captures at its last frame, long after.
        var script = Path.Combine(_dir, "user.sh");
        File.WriteAllText(script, """
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" > "$log" 2>&1 &
            app=$!
            until grep -q 'game time' "$log" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            xdotool mousemove --window "$window" 375 1015 mousedown 1 sleep 1 mouseup 1 sleep 1
            xdotool mousemove --window "$window" 375 1155 mousedown 1 sleep 1 mouseup 1 sleep 1
            xdotool type --delay 100 'ab'
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);

        var result = await DesktopProcess.RunAsync(
            ["--test-scene", "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24", "sh", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        var i = (975 * image.Width + 190) * 3;
        Assert.Equal(s_clicked, (image.Data[i], image.Data[i + 1], image.Data[i + 2]));
        // The typed letters in dark ink at the start of the field, where the grey placeholder was.
        Assert.InRange(CountDark(image, 90, 1125, 120, 60), 100, 5000);
    }

    [SkippableFact]
    public async Task With_an_output_device_the_test_scene_plays_its_chime_without_a_warning()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        // ALSA's null device stands in for a sound card: it opens like one and discards what it is given.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");

        var result = await DesktopProcess.RunAsync(
            ["--frames", "40", "--data-dir", Path.Combine(_dir, "data")],
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24"],
            environment: new Dictionary<string, string?> { ["HOME"] = home });

        Skip.If(result.Output.Contains("Audio: no output device"), "ALSA's null device did not open here (is libasound2 installed?)");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Audio: output device open.", result.Output);
        // The chime's stream opened and played: no warning from the player or the window library.
        Assert.DoesNotContain("Warning", result.Output + result.Errors);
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

    private static int CountDark(ImageResult image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var i = (py * image.Width + px) * 3;
                if (image.Data[i] < 80 && image.Data[i + 1] < 80 && image.Data[i + 2] < 80) count++;
            }
        }
        return count;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Window (\d+) x (\d+)")]
    private static partial System.Text.RegularExpressions.Regex WindowLine();
}
