/*
 * Runs the built desktop client with various command lines and checks its exit code, its two
 * output streams and the files it keeps. The exit codes form a contract: 0 for a completed run or
 * the help, 2 for a command line that is refused, 1 for a valid one that cannot be carried out.
 * Each test case has its own temporary directory for the client's data, removed by Dispose.
 */
namespace Vexa.EndToEnd;

public sealed class DesktopCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-desktop-").FullName;

    [Fact]
    public async Task A_headless_run_steps_the_engine_and_keeps_its_preferences_in_the_data_directory()
    {
        // The three runs share this directory and must stay in this order, because the launch
        // count is carried from one to the next.
        var data = Path.Combine(_dir, "data");

        // 90 frames have to cover at least one second of game time, or the line checked below
        // would not be printed.
        var first = await DesktopProcess.RunAsync(["--headless", "--test-scene", "--verbose", "--frames", "90", "--data-dir", data, "--server", "127.0.0.1:9"]);
        var second = await DesktopProcess.RunAsync(["--headless", "--test-scene", "--verbose", "--frames", "10", "--data-dir", data]);
        var quiet = await DesktopProcess.RunAsync(["--headless", "--test-scene", "--frames", "10", "--data-dir", data]);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Launch #1", first.Output);
        Assert.Contains(", game time 1.0", first.Output); // once a second of game time
        Assert.True(second.ExitCode == 0, second.ToString());
        // The count can only reach 2 if the second process read back what the first one stored.
        Assert.Contains("Launch #2", second.Output);
        Assert.Contains("demo_launches", File.ReadAllText(Path.Combine(data, "prefs.json")));
        // Without --verbose the terminal shows warnings and errors only; the run had none.
        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.Equal("", quiet.Output + quiet.Errors);
    }

    [Fact]
    public async Task The_embedded_dev_server_runs_its_update_server_beside_the_game_server_and_offers_the_built_set()
    {
        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "30", "--offer-update", "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("[dev server] game server listening on 127.0.0.1:", result.Output);
        Assert.Contains("[dev server] update server on http://127.0.0.1:", result.Output);
        // The built set lies beside the executable, not in the test's data directory. The path is
        // also used as a prefix: the version is in hotupdate.version next to the directory, the
        // file list inside it.
        var set = Path.Combine(Path.GetDirectoryName(DesktopProcess.AssemblyPath)!, "hotupdate");
        Assert.Equal("1.0.1", File.ReadAllText(set + ".version").Trim());
        Assert.True(File.Exists(Path.Combine(set, "_files.txt")));
    }

    /// <summary>
    /// The last case shows that --help wins over a run that was also asked for.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "5", "--help")]
    public async Task Help_prints_the_usage_and_every_option_and_exits_0(params string[] args)
    {
        var result = await DesktopProcess.RunAsync(args);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("usage: Vexa.Desktop", result.Output);
        // Each option explained below the usage line.
        var explained = result.Output[result.Output.IndexOf('\n')..];
        foreach (var option in new[] { "--data-dir", "--shipped-dir", "--server", "--frames", "--screenshot", "--headless", "--test-scene", "--verbose", "-h, --help" })
            Assert.Contains(option, explained);
        Assert.Equal("", result.Errors);
    }

    /// <summary>
    /// Covers values out of range, malformed or missing, an unknown option, and options that do not
    /// go together: a screenshot needs a window and a frame limit, and --offer-update excludes
    /// --server.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--server", "not an address")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--offer-update", "--server", "127.0.0.1:9")]
    public async Task A_bad_command_line_exits_2_with_the_usage(params string[] args)
    {
        // The data directory comes last, so in the case of a lone --frames the next word is
        // --data-dir, which is no number either.
        var result = await DesktopProcess.RunAsync([.. args, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("usage: Vexa.Desktop", result.Errors);
    }

    [SkippableFact]
    public async Task Without_a_display_the_window_run_fails_cleanly_and_points_to_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display probe is the X display of Linux");

        // Null values keep both variables out of the child's environment; otherwise the desktop
        // session of whoever runs the tests would supply a display.
        var result = await DesktopProcess.RunAsync(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 1, result.ToString());
        // The error has to name the option that works without a display.
        Assert.Contains("--headless", result.Errors);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
