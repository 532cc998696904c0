/*
 * Damages an installation or a data directory on purpose, runs the built client on it as a
 * separate process and judges what that process leaves behind: exit code, output streams, the
 * boot-failure.txt file and, in a window, pixels of a screenshot. Each test first prepares its
 * files below _dir, then passes the paths to DesktopProcess and checks the returned Result. xUnit
 * makes a new instance for each test case, so no two cases share _dir, and Dispose removes it
 * afterwards. The expected messages, colours and pixel positions repeat what the client shows, so
 * a change there has to be made here too.
 */
namespace Vexa.EndToEnd;

/// <summary>
/// The client started on a broken installation or an unusable data directory: it ends at once with exit code 1 and
/// one line that names the directory, file or setting and what is wrong, never a stack trace; what stops the boot is
/// also kept in the persistent data directory. In a window the reason stays on the screen: in the error alert when
/// the shipped bundles can give it, else on a dark screen of the client's own.
/// </summary>
[Collection("Display")]
public sealed class BrokenInstallTests : IDisposable
{
    // The error alert's quit button on the 750 x 1334 window and colours of the screens, in pixels from the top-left corner.
    private const string QuitButton = "375 868";
    /// <summary>
    /// This alert also holds the exception's trace, which puts its button lower than the one at y =
    /// 868. The pair serves both as the pixel to sample and as the point to click.
    /// </summary>
    private static readonly (int X, int Y) s_exceptionQuitButton = (375, 1165);
    /// <summary>
    /// Compared exactly, as a flat fill, while the two alert colours below go through AssertNear
    /// and its tolerance.
    /// </summary>
    private static readonly (byte R, byte G, byte B) s_darkScreen = (23, 26, 36);
    private static readonly (byte R, byte G, byte B) s_alertTextBackground = (237, 230, 214);
    private static readonly (byte R, byte G, byte B) s_alertButton = (196, 76, 64);

    /// <summary>
    /// Test cases create their shipped and data directories below this one, so the build's own
    /// output is never damaged.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-broken-").FullName;

    /// <summary>
    /// The ways the shipped directory is spoiled; the switch in the theory below turns each value
    /// into files on disk.
    /// </summary>
    public enum Breakage
    {
        ShippedMissing,
        ShippedEmpty,
        SettingsNotJson,
        SettingMalformed,
    }

    /// <summary>
    /// Attribute arguments must be constants, but the temporary directory is known only at run
    /// time, so the texts carry {shipped} and the test puts the real path in before comparing.
    /// </summary>
    [Theory]
    [InlineData(Breakage.ShippedMissing, "The shipped data directory {shipped} does not exist")]
    [InlineData(Breakage.ShippedEmpty, "The shipped data directory {shipped} is empty: it has no bundle manifest AssetBundle/resloadmanifest.vbundle")]
    [InlineData(Breakage.SettingsNotJson, "The deployment settings cannot be read: {shipped}/settings.json is not valid JSON")]
    [InlineData(Breakage.SettingMalformed, "Deployment setting 'net.defaultSocketKey' in {shipped}/settings.json must be a text of 7 characters")]
    public async Task A_broken_installation_stops_the_boot_with_one_line_naming_what_is_wrong(Breakage breakage, string expected)
    {
        // ShippedMissing has no case in the switch: this path is only named, never created, and
        // that is the breakage.
        var shipped = Path.Combine(_dir, "shipped");
        var data = Path.Combine(_dir, "data");
        switch (breakage)
        {
            case Breakage.ShippedEmpty:
                Directory.CreateDirectory(shipped);
                break;
            case Breakage.SettingsNotJson:
                DesktopProcess.CopyShippedData(shipped);
                // The inner object is closed but the outer one is not, so the parser reaches the
                // end of the text too early.
                File.WriteAllText(Path.Combine(shipped, "settings.json"), "{ \"db\": { \"key\": \"x\" }\n");
                break;
            case Breakage.SettingMalformed:
                DesktopProcess.CopyShippedData(shipped);
                var settings = Path.Combine(shipped, "settings.json");
                // The quotes belong to the search text, so a whole JSON value is exchanged: seven
                // characters become five, and the file stays valid JSON. If the shipped settings
                // no longer held that value, Replace would change nothing and the run would not
                // fail as expected.
                File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"dEv7kEy\"", "\"short\"", StringComparison.Ordinal));
                break;
        }

        var result = await DesktopProcess.RunAsync(["--headless", "--shipped-dir", shipped, "--data-dir", data]);

        AssertOneLineFailure(result, expected.Replace("{shipped}", shipped, StringComparison.Ordinal));
        // The test never creates the data directory, so the client has to make it even though its
        // boot fails.
        Assert.Contains(expected.Replace("{shipped}", shipped, StringComparison.Ordinal), File.ReadAllText(Path.Combine(data, "boot-failure.txt")));
        // The key's value is never shown, not even when its setting is wrong.
        Assert.DoesNotContain("short", result.Errors);
    }

    [Fact]
    public async Task A_damaged_code_module_is_named_with_its_bundle_file()
    {
        // A shipped data directory built as the desktop build does, with a __Scripts.dll whose metadata is garbage.
        var modules = DesktopProcess.GameModulesDir;
        var garbage = File.ReadAllBytes(Path.Combine(modules, "__Scripts.dll"));
        // XOR with a nonzero constant changes every byte it touches and keeps the file's length.
        // The first and last 600 bytes stay as they were, so a module of 1200 bytes or less would
        // not be damaged at all.
        for (var i = 600; i < garbage.Length - 600; i++) garbage[i] ^= 0xA5;
        File.WriteAllBytes(Path.Combine(_dir, "__Scripts.dll"), garbage);
        var shipped = Path.Combine(_dir, "shipped");
        // RunToolAsync throws when the builder exits with anything but 0, so a failed build of the
        // bundles cannot pass for the client's failure. Each entry reads bundle:name=file; only
        // __Scripts comes from the damaged copy, GamePlay is the built module.
        await DesktopProcess.RunToolAsync(DesktopProcess.BundleBuilderPath, "--source", Path.Combine(DesktopProcess.RepositoryRoot, "samples", "Assets"),
            "--out", shipped, "--hot", Path.Combine(_dir, "hot"),
            "--entry", "__scripts:__Scripts.textasset=" + Path.Combine(_dir, "__Scripts.dll"),
            "--entry", "gameplay:GamePlay.textasset=" + Path.Combine(modules, "GamePlay.dll"));
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--headless", "--shipped-dir", shipped, "--data-dir", data]);

        // The message has to name the bundle inside the shipped directory, not the loose dll the
        // bundle was built from.
        var expected = "The code module __Scripts in " + Path.Combine(shipped, "AssetBundle", "__scripts.vbundle") + " is damaged and cannot be loaded";
        AssertOneLineFailure(result, expected);
        Assert.Contains(expected, File.ReadAllText(Path.Combine(data, "boot-failure.txt")));
    }

    [Fact]
    public async Task A_damaged_font_is_named_with_its_bundle_file()
    {
        var shipped = DesktopProcess.CopyShippedData(Path.Combine(_dir, "shipped"));
        var bundle = Path.Combine(shipped, "AssetBundle", "o_fonts.vbundle");
        // The middle of the bundle is deep in a font's compressed data, away from the archive's directory at its end.
        var bytes = File.ReadAllBytes(bundle);
        // For a bundle of 1,000,000 bytes this flips bytes 500,000 to 504,095. The bundle must be
        // longer than 8192 bytes, or the index runs past the end of the array.
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 4096; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(bundle, bytes);

        // The frame limit only bounds the run. A healthy client that reaches its limit exits with
        // 0, so the 1 expected below must come from the font.
        var result = await DesktopProcess.RunAsync(["--headless", "--frames", "400", "--shipped-dir", shipped, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(result.ExitCode == 1, result.ToString());
        // AssertOneLineFailure does not fit here, because a warning for the font comes in addition
        // to the closing error. The path is escaped since its dots and, on Windows, backslashes
        // have a meaning in a pattern.
        Assert.Matches(@"Warning: Font \w+ of bundle o_fonts \(" + System.Text.RegularExpressions.Regex.Escape(bundle) + @"\): its stored data cannot be read, the file is damaged", result.Errors);
        Assert.Contains("could be loaded from " + bundle, result.Errors);
        // .NET starts each frame of a stack trace with this indented word, so its absence shows
        // that no trace was printed.
        Assert.DoesNotContain("   at ", result.Errors);
    }

    [SkippableFact]
    public async Task In_a_window_the_reason_is_shown_on_the_screen()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var shot = Path.Combine(_dir, "error.png");
        // The directory exists but is empty, so there is no bundle an alert could be loaded from
        // and the client must draw the reason itself.
        var shipped = Directory.CreateDirectory(Path.Combine(_dir, "shipped")).FullName;

        var result = await DesktopProcess.RunAsync(["--frames", "10", "--screenshot", shot, "--shipped-dir", shipped, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: DesktopProcess.VirtualScreen());

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Error: The shipped data directory " + shipped + " is empty", result.Errors);
        // Asking for RedGreenBlue gives three bytes per pixel whatever the PNG holds; At and the
        // loop below count on that.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // The dark error screen, and the heading and the sentence in light letters in the middle of it.
        Assert.Equal(s_darkScreen, At(image, 0, 0));
        var light = 0;
        // Walks rows 450 to 799, one pixel per step. At a width of 750 that is 262,500 pixels,
        // from byte 1,012,500 up to 1,800,000.
        for (var i = image.Width * 3 * 450; i < image.Width * 3 * 800; i += 3)
        {
            if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) light++;
        }
        // The lower bound shows that text was drawn; the upper one, about 23 percent of the band,
        // rules out a large light area such as an alert's background.
        Assert.InRange(light, 2000, 60000);
    }

    [SkippableFact]
    public async Task In_a_window_a_broken_installation_with_its_bundles_is_an_error_alert_whose_button_leaves_the_client()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var shot = Path.Combine(_dir, "alert.png");
        var shipped = DesktopProcess.CopyShippedData(Path.Combine(_dir, "shipped"));
        var settings = Path.Combine(shipped, "settings.json");
        // Only the settings are spoiled, the bundles stay whole, so the alert's template can still
        // be loaded.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"dEv7kEy\"", "\"short\"", StringComparison.Ordinal));
        var reason = "Deployment setting 'net.defaultSocketKey' in " + settings + " must be a text of 7 characters.";

        // The first of two runs: the frame limit ends it and yields the screenshot. --verbose
        // brings the line about the alert into the output.
        var shown = await DesktopProcess.RunAsync(["--verbose", "--frames", "30", "--screenshot", shot, "--shipped-dir", shipped, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: DesktopProcess.VirtualScreen());
        // Without a frame limit the client runs until its window closes: here only the alert's button can close it.
        var left = await DesktopProcess.RunWithUserAsync(_dir, ["--verbose", "--shipped-dir", shipped, "--data-dir", Path.Combine(_dir, "left")], "Alert AlertError shown",
            "sleep 0.5", "xdotool mousemove --window \"$window\" " + QuitButton + " mousedown 1 sleep 0.3 mouseup 1");

        Assert.True(shown.ExitCode == 1, shown.ToString());
        Assert.Contains("Alert AlertError shown: " + reason, shown.Output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.NotEqual(s_darkScreen, At(image, 0, 0));
        AssertNear(s_alertTextBackground, At(image, 100, 430));
        // The same point that QuitButton gives to xdotool, so this also confirms that the click
        // above is aimed at the button.
        AssertNear(s_alertButton, At(image, 375, 868));
        Assert.True(left.ExitCode == 1, left.ToString());
        Assert.Contains(reason, File.ReadAllText(Path.Combine(_dir, "left", "boot-failure.txt")));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task In_a_window_an_exception_during_the_boot_shows_the_error_handler_s_alert_or_without_its_template_the_dark_screen(bool withoutAlertTemplate)
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        var shot = Path.Combine(_dir, "boot.png");
        var shipped = DesktopProcess.CopyShippedData(Path.Combine(_dir, "shipped"));
        // The settings and the other bundles remain, so the boot gets as far as opening the code
        // bundle and fails there with an exception.
        File.Delete(Path.Combine(shipped, "AssetBundle", "__scripts.vbundle"));
        if (withoutAlertTemplate) File.Delete(Path.Combine(shipped, "AssetBundle", "p_alerterror.vbundle"));
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--verbose", "--frames", "400", "--screenshot", shot, "--shipped-dir", shipped, "--data-dir", data],
            wrapper: DesktopProcess.VirtualScreen());

        Assert.True(result.ExitCode == 1, result.ToString());
        const string Reason = "The code bundle AssetBundle/__scripts.vbundle of __Scripts cannot be opened.";
        Assert.Contains("Exception: FileNotFoundException: " + Reason, result.Errors);
        Assert.Contains(Reason, File.ReadAllText(Path.Combine(data, "boot-failure.txt")));
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        if (withoutAlertTemplate)
        {
            Assert.Contains("Alert: no dialog is shown, its template AlertError cannot be loaded", result.Errors);
            Assert.Equal(s_darkScreen, At(image, 0, 0));
            // This is where the alert would have its text background, so a dark pixel here shows
            // that no alert was drawn.
            Assert.Equal(s_darkScreen, At(image, 100, 430));
        }
        else
        {
            Assert.Contains("Alert AlertError shown: Version=", result.Output);
            Assert.Contains(Reason, result.Output);
            // The handler's alert, with no dark screen drawn over it, and its quit button below the trace.
            Assert.NotEqual(s_darkScreen, At(image, 0, 0));
            AssertNear(s_alertTextBackground, At(image, 100, 430));
            AssertNear(s_alertButton, At(image, s_exceptionQuitButton.X, s_exceptionQuitButton.Y));
        }
    }

    [SkippableFact]
    public async Task In_a_window_the_alert_of_an_exception_during_the_boot_has_a_button_that_leaves_the_client()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var shipped = DesktopProcess.CopyShippedData(Path.Combine(_dir, "shipped"));
        File.Delete(Path.Combine(shipped, "AssetBundle", "__scripts.vbundle"));

        // No frame limit: only the alert's button can end the run (the alert opens with a short animation first).
        var result = await DesktopProcess.RunWithUserAsync(_dir, ["--verbose", "--shipped-dir", shipped, "--data-dir", Path.Combine(_dir, "data")], "Alert AlertError shown",
            "sleep 0.5", $"xdotool mousemove --window \"$window\" {s_exceptionQuitButton.X} {s_exceptionQuitButton.Y} click 1");

        Assert.True(result.ExitCode == 1, result.ToString());
        // The user script sends both of the client's streams into one log and prints it with cat,
        // so the error is found in Output here and not in Errors.
        Assert.Contains("Exception: FileNotFoundException: The code bundle AssetBundle/__scripts.vbundle of __Scripts cannot be opened.", result.Output);
    }

    /// <summary>
    /// The ways --data-dir can point at something that cannot serve as a directory for the client's
    /// files.
    /// </summary>
    public enum DataDirectoryKind
    {
        AFile,
        BelowAFile,
        Unwritable,
    }

    [SkippableTheory]
    [InlineData(DataDirectoryKind.AFile, "The persistent data directory {data} is a file, not a directory")]
    [InlineData(DataDirectoryKind.BelowAFile, "The persistent data directory {data} cannot be created: {file} is a file")]
    [InlineData(DataDirectoryKind.Unwritable, "The persistent data directory {data} is not writable")]
    public async Task An_unusable_data_directory_ends_the_run_with_one_line(DataDirectoryKind kind, string expected)
    {
        var file = Path.Combine(_dir, "file");
        // This empty file is the data path itself for AFile and a parent of it for BelowAFile.
        File.WriteAllText(file, "");
        string data;
        switch (kind)
        {
            case DataDirectoryKind.AFile:
                data = file;
                break;
            case DataDirectoryKind.BelowAFile:
                // Two levels below the file, so the message must find the ancestor that is in the
                // way: {data} becomes file/a/b and {file} becomes file, both under _dir.
                data = Path.Combine(file, "a", "b");
                break;
            default:
                Skip.IfNot(OperatingSystem.IsLinux(), "the unwritable directory used here is Linux's /proc");
                // Even root cannot create files in /proc; elsewhere a directory without write permission would do.
                data = "/proc";
                break;
        }

        var result = await DesktopProcess.RunAsync(["--headless", "--data-dir", data]);

        AssertOneLineFailure(result, expected.Replace("{data}", data, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal));
        // The hint must be on the same line as the reason, since the check above allows a single
        // line. No boot-failure.txt is looked for, as these directories cannot take one.
        Assert.Contains("--data-dir DIR", result.Errors);
    }

    /// <summary>
    /// xUnit calls this after each test case, whether it passed or not.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Pixels lie row by row, three bytes each: (375, 868) in an image 750 wide starts at (868 *
    /// 750 + 375) * 3 = 1,954,125. An x beyond the width would silently read from the next row.
    /// </summary>
    private static (byte R, byte G, byte B) At(StbImageSharp.ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Allows each channel to differ by up to 4, so 237 matches 241 but not 242. The bytes are
    /// widened to int before subtracting, so a negative difference does not wrap around.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            "the pixel is " + actual + ", not " + expected);

    /// <summary>
    /// For runs without --verbose, where the reason is the only thing the client may print.
    /// </summary>
    private static void AssertOneLineFailure(DesktopProcess.Result result, string expected)
    {
        Assert.True(result.ExitCode == 1, result.ToString());
        // Single fails on no line as well as on two or more, so a stack trace below the message
        // would be caught here.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // The embedded dev server's own lines (the version check's request) are not the client's.
        Assert.Equal("", string.Concat(result.Output.Split('\n').Where(l => !l.StartsWith("[dev server] ", StringComparison.Ordinal))).Trim());
    }
}
