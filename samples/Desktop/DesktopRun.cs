using Vexa.Boot;
using Vexa.Engine;
using Vexa.Engine.Raylib;

namespace Vexa.Desktop;

/// <summary>The two ways the client runs; each returns the process exit code.</summary>
internal static class DesktopRun
{
    public static int Windowed(DesktopOptions options, DesktopPlatform platform)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowSettings { Title = "Vexa", Width = options.Width, Height = options.Height });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " Run with --headless on a machine without a display.");
            return 1;
        }
        using (window)
        {
            return RunHost(options, platform, window.CreateHost, host =>
            {
                host.Clock.TargetFrameRate = 60;
                if (options.TestScene)
                {
                    new GameObject("Main", typeof(DemoBehaviour));
                    new GameObject("TestScene", typeof(TestScene));
                }
                else
                {
                    // A failed boot stays on the screen until the window is closed.
                    Boot(host, window: true);
                }
                if (options.Screenshot != null)
                {
                    var capture = new GameObject("ScreenCapture").AddComponent<CaptureAtFrame>();
                    capture.Frame = options.Frames;
                    capture.Path = options.Screenshot;
                }
                var frames = window.Run(host, options.Frames);
                // A capture that failed is an error in the log already; a run cut short never asked for one.
                if (options.Screenshot != null && frames < options.Frames)
                {
                    EngineLog.LogError("The window closed after " + frames + " of " + options.Frames + " frames; no screen capture was taken.");
                }
            });
        }
    }

    public static int Headless(DesktopOptions options, DesktopPlatform platform) =>
        RunHost(options, platform, static engineOptions => new EngineHost(engineOptions), host =>
        {
            if (options.TestScene) new GameObject("Main", typeof(DemoBehaviour));
            else if (Boot(host, window: false).HasFailed) return;
            RunPaced(host, options.Frames);
        });

    /// <summary>
    /// Runs <paramref name="frames"/> frames of 1/60 s as fast as the machine allows, except that a frame with a web
    /// request in flight lasts at least 1/60 s of real time: the network answers as it would a windowed run, so an
    /// update check or a download is not outrun by the frame count.
    /// </summary>
    private static void RunPaced(EngineHost host, int frames)
    {
        const double Frame = 1.0 / 60;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && !host.HasQuit; i++)
        {
            var start = clock.Elapsed.TotalSeconds;
            host.Step((float)Frame);
            while (host.WebRequestsInFlight > 0 && clock.Elapsed.TotalSeconds - start < Frame) Thread.Sleep(1);
        }
    }

    /// <summary>Boots the game after checking the installation; what stops the boot is reported by the answer.</summary>
    private static BootFailure Boot(EngineHost host, bool window)
    {
        var problem = InstallCheck.Problem(host.Options.ShippedDataPath);
        if (problem != null) return BootFailure.Report(host, window, problem);
        var failure = BootFailure.Watch(host, window, BootScene.Create);
        // The boot component has cleared stale hot-update content as it awoke: the faces can be read for the boot's alerts.
        ShippedFaces.Link();
        return failure;
    }

    /// <summary>
    /// Builds the host with <paramref name="build"/> and its scene, runs it and shuts it down; 0 when nothing on the
    /// way (including the quit) was an error, an exception or a failed assert in the engine log, else 1.
    /// </summary>
    private static int RunHost(DesktopOptions options, DesktopPlatform platform, Func<EngineOptions, EngineHost> build, Action<EngineHost> run)
    {
        var failures = 0;
        var host = build(new EngineOptions { PersistentDataPath = options.DataDir, ShippedDataPath = options.ShippedDir, NativeRuntime = platform.CreateNative(), ConsoleShowsInfo = options.Verbose });
        platform.Install(host);
        var devServer = DevServerSetup.Start(options);
        try
        {
            EngineLog.MessageReceived += (_, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception or LogType.Assert) failures++;
            };
            run(host);
        }
        finally
        {
            // The server first, while its last lines still reach this host's log.
            devServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
        }
        return failures == 0 ? 0 : 1;
    }
}
