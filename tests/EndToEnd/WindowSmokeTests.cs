using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// Starts the desktop executable in a real window on a virtual X display, captures what it drew and checks what a
/// person would see there. Runs wherever xvfb-run is installed (CI installs it).
/// </summary>
[Collection("Display")]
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

    // What the client says once on a machine without a sound device.
    private const string NoSoundDevice = "Audio: no sound device found; the client runs silent.";

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-window-").FullName;

    [SkippableTheory]
    [InlineData(1024, 1600, 750, 1334)] // room for the whole design
    [InlineData(1280, 1024, 518, 922)] // a short screen: the design is scaled down to fit
    public async Task The_window_draws_the_test_scene_and_captures_it(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var shot = Path.Combine(_dir, "shot.png");

        var result = await DesktopProcess.RunAsync(
            ["--test-scene", "--verbose", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: DesktopProcess.VirtualScreen(screenWidth, screenHeight));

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

    private static bool Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance = 3) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Near(expected, actual), "expected about " + expected + ", found " + actual);

    [SkippableFact]
    public async Task Mouse_and_keyboard_reach_the_button_and_the_input_field()
    {
        SkipWithoutUser();
        var shot = Path.Combine(_dir, "shot.png");

        // The user's side, once the client has run a second of frames (it logs the game time): a click on the button,
        // a click on the input field, some typing. The client captures at its last frame, long after.
        var result = await DesktopProcess.RunWithUserAsync(_dir,
            ["--test-scene", "--verbose", "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], "game time",
            "xdotool mousemove --window \"$window\" 375 1015 click 1 sleep 0.3",
            "xdotool mousemove --window \"$window\" 375 1155 click 1 sleep 0.3",
            "xdotool type --delay 50 'ab'");

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        var i = (975 * image.Width + 190) * 3;
        Assert.Equal(s_clicked, (image.Data[i], image.Data[i + 1], image.Data[i + 2]));
        // The typed letters in dark ink at the start of the field, where the grey placeholder was.
        Assert.InRange(CountDark(image, 90, 1125, 120, 60), 100, 5000);
    }

    [SkippableFact]
    public async Task Every_quick_click_and_key_tap_counts_also_when_press_and_release_fall_between_two_frames()
    {
        SkipWithoutUser();

        // xdotool sends each click's press and release at once, and a click every 5 ms puts several in one frame.
        var result = await DesktopProcess.RunWithUserAsync(_dir,
            ["--test-scene", "--verbose", "--frames", "240", "--data-dir", Path.Combine(_dir, "data")], "game time",
            "xdotool mousemove --window \"$window\" 375 1015 click --repeat 20 --delay 5 1 sleep 0.3",
            "xdotool mousemove --window \"$window\" 375 1155 click 1 sleep 0.3 type --delay 20 'abcdef'",
            "sleep 0.3",
            "xdotool key --delay 1 BackSpace BackSpace BackSpace");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Input: mouse buttons from the X server's raw events", result.Output);
        Assert.Contains("button clicked 20×", result.Output);
        Assert.DoesNotContain("button clicked 21×", result.Output);
        var field = System.Text.RegularExpressions.Regex.Matches(result.Output, "field holds \"([a-z]*)\"");
        Assert.Equal("abc", field[^1].Groups[1].Value);
    }

    [SkippableFact]
    public async Task From_the_window_s_button_state_every_press_seen_by_a_poll_counts_and_a_press_released_before_the_next_poll_does_not()
    {
        SkipWithoutUser();
        const int Presses = 10;
        // Each press is released as soon as the client has logged it: the shortest press that a poll of the window's
        // state must see. Then clicks whose press and release xdotool sends together, which no poll can see.
        var result = await DesktopProcess.RunWithUserAsync(_dir,
            ["--test-scene", "--verbose", "--frames", "420", "--data-dir", Path.Combine(_dir, "data")], "game time",
            new Dictionary<string, string?> { ["VEXA_NO_RAW_BUTTONS"] = "1" },
            "xdotool mousemove --window \"$window\" 375 1015",
            $"for i in $(seq {Presses}); do",
            "  xdotool mousedown 1",
            "  until [ \"$(grep -c 'pressed at frame' \"$log\")\" -ge $i ] || ! kill -0 $app 2>/dev/null; do sleep 0.005; done",
            "  xdotool mouseup 1",
            "  until [ \"$(grep -c 'released at frame' \"$log\")\" -ge $i ] || ! kill -0 $app 2>/dev/null; do sleep 0.005; done",
            "done",
            "xdotool click --repeat 20 --delay 5 1 sleep 0.5");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Input: mouse buttons from the window's state at each poll of its events (VEXA_NO_RAW_BUTTONS is set)", result.Output);
        var clicks = System.Text.RegularExpressions.Regex.Matches(result.Output, @"button clicked (\d+)×");
        Assert.Equal(Presses.ToString(System.Globalization.CultureInfo.InvariantCulture), clicks[Presses - 1].Groups[1].Value);
        var pressed = Frames(result.Output, "pressed");
        var released = Frames(result.Output, "released");
        Assert.Equal(pressed.Count, released.Count);
        // Each stepped press and its release in frames of their own, one after the other.
        for (var i = 0; i < Presses; i++) Assert.True(pressed[i] < released[i] && (i == 0 || released[i - 1] < pressed[i]), result.Output);
        // Of the twenty clicks sent together, a poll sees only one that happens to fall between its press and release (none to two here).
        Assert.InRange(clicks.Count, Presses, Presses + 19);
    }

    private static List<int> Frames(string output, string change) =>
        [.. System.Text.RegularExpressions.Regex.Matches(output, "Test scene: " + change + @" at frame (\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [SkippableTheory]
    [InlineData(900, 700)]
    [InlineData(750, 1000)]
    public async Task A_resized_window_keeps_the_whole_design_in_view_and_its_button_clickable(int width, int height)
    {
        SkipWithoutUser();
        var shot = Path.Combine(_dir, "resized.png");
        // Where the design's button lands in the resized window: the design is scaled to fit whole and centred.
        var scale = Math.Min(width / 750f, height / 1334f);
        var (left, top) = ((width - 750 * scale) / 2, (height - 1334 * scale) / 2);
        (int X, int Y) Window(float x, float y) => ((int)(left + x * scale), (int)(top + y * scale));
        var button = Window(375, 1015);

        var result = await DesktopProcess.RunWithUserAsync(_dir,
            ["--test-scene", "--verbose", "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], "game time",
            $"xdotool windowsize --sync \"$window\" {width} {height} sleep 0.3",
            $"xdotool mousemove --window \"$window\" {button.X} {button.Y} click 1");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("button clicked 1×", result.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        (byte, byte, byte) At((int X, int Y) p)
        {
            var i = (p.Y * image.Width + p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Green, as a clicked button keeps it while selected (a touch darker).
        Assert.True(Near(s_clicked, At(Window(190, 975)), 10), "the button is " + At(Window(190, 975)));
        // The design's corners and its far ends are in the window: the panel's edges, the input field.
        Assert.Equal(s_panel, At(Window(80, 225)));
        Assert.Equal(s_panel, At(Window(670, 615)));
        Assert.Equal(s_field, At(Window(660, 1190)));
        // The title's glyphs at the top.
        Assert.InRange(CountLight(image, scale, 75, 70, 330, 90, left, top), 200 * scale * scale, 20000 * scale * scale);
    }

    [SkippableFact]
    public async Task Without_a_sound_device_the_terminal_says_so_once_and_shows_nothing_else()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        // A home without sound settings, and ALSA pointed at no card at all.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

        var result = await DesktopProcess.RunAsync(
            ["--test-scene", "--frames", "10", "--data-dir", Path.Combine(_dir, "data")],
            wrapper: DesktopProcess.VirtualScreen(1280, 1024),
            environment: new Dictionary<string, string?> { ["HOME"] = home });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("", result.Output);
        Assert.Equal("Warning: " + NoSoundDevice, result.Errors.Trim());
    }

    [SkippableFact]
    public async Task With_an_output_device_the_test_scene_plays_its_chime_without_a_warning()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        // ALSA's null device stands in for a sound card: it opens like one and discards what it is given.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");

        var result = await DesktopProcess.RunAsync(
            ["--test-scene", "--verbose", "--frames", "40", "--data-dir", Path.Combine(_dir, "data")],
            wrapper: DesktopProcess.VirtualScreen(),
            environment: new Dictionary<string, string?> { ["HOME"] = home });

        Skip.If(result.Errors.Contains(NoSoundDevice), "ALSA's null device did not open here (is libasound2 installed?)");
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
            wrapper: DesktopProcess.VirtualScreen(1280, 1024));

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Screen capture to " + Path.Combine(notADirectory, "shot.png") + " failed", result.Errors);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void SkipWithoutUser()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
    }

    // Near-white pixels in a design rectangle, for a design scaled by scale and placed at left, top in the image.
    private static int CountLight(ImageResult image, float scale, int x, int y, int width, int height, float left = 0, float top = 0)
    {
        var count = 0;
        for (var py = (int)(top + y * scale); py < (int)(top + (y + height) * scale); py++)
        {
            for (var px = (int)(left + x * scale); px < (int)(left + (x + width) * scale); px++)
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
