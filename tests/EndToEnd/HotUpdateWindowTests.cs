using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// A hot update seen in a real window on a virtual X display: the downloader's bar part-way while the files arrive
/// (slowed by the server), then, after the update was completed and the client started again, the game screen with
/// the second version's title and emblem. With VEXA_SHOT_DIR set, the captures are copied there (docs/images holds them).
/// </summary>
[Collection("Display")]
public sealed class HotUpdateWindowTests : IAsyncLifetime
{
    // The downloader's bar on the 750 x 1334 window: 560 wide, its middle 166 above the bottom edge.
    private const int BarLeft = 95;
    private const int BarRight = 655;
    private const int BarY = 1334 - 166;
    private static readonly (byte R, byte G, byte B) s_fill = (77, 199, 107);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-hot-window-").FullName;
    private HotUpdateServer _server = null!;

    public Task InitializeAsync()
    {
        _server = new HotUpdateServer(_dir);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public async Task The_bar_shows_the_files_arriving_and_after_a_restart_the_game_shows_the_new_content()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        _server.SlowEveryFile(16 * 1024, TimeSpan.FromMilliseconds(60));
        var data = Path.Combine(_dir, "data");
        var during = Path.Combine(_dir, "during.png");

        var first = await Window(data, during, frames: 460);

        Keep(during, "hotupdate-progress.png");
        Assert.True(first.ExitCode == 0, first.ToString());
        var bar = ImageResult.FromMemory(File.ReadAllBytes(during), ColorComponents.RedGreenBlue);
        var filled = Enumerable.Range(BarLeft + 4, BarRight - BarLeft - 8).Count(x => Near(At(bar, x, BarY), s_fill));
        Assert.InRange(filled, 10, BarRight - BarLeft - 20);

        // The update completes in a second run (its success alert waits for the player); a third start finds nothing
        // left to fetch and the game starts with the new content.
        _server.Update.ClearFaults();
        var second = await DesktopProcess.RunAsync(["--headless", "--frames", "900", .. _server.ClientArgs(data)]);
        Assert.True(second.ExitCode == 0, second.ToString());
        _server.Update.ClearRequests();
        var after = Path.Combine(_dir, "after.png");
        var third = await Window(data, after, frames: 420);

        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Equal(["/hot/_files.txt"], _server.Update.Requests.Where(r => r.Path.StartsWith("/hot/", StringComparison.Ordinal)).Select(r => r.Path));
        Assert.Contains("Game started", third.Output);
        Keep(after, "hotupdate-after-restart.png");
    }

    private Task<DesktopProcess.Result> Window(string data, string shot, int frames) => DesktopProcess.RunAsync(
        ["--verbose", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. _server.ClientArgs(data)],
        wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1024x1600x24"]);

    /// <summary>Copies a capture into the directory VEXA_SHOT_DIR names, if any, to be looked at.</summary>
    private static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEXA_SHOT_DIR") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
    }

    private static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
}
