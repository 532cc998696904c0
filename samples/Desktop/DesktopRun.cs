using Vexa.Boot;
using Vexa.Engine;
using Vexa.Engine.Raylib;

namespace Vexa.Desktop;

/// <summary>The two ways the client runs; each returns the process exit code.</summary>
internal static class DesktopRun
{
    public static int Windowed(DesktopOptions options)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowSettings { Title = "Vexa" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " Run with --headless on a machine without a display.");
            return 1;
        }
        using (window)
        {
            return RunHost(options, window.Backend, window.RealTime, host =>
            {
                host.Clock.TargetFrameRate = 60;
                if (options.TestScene)
                {
                    new GameObject("Main", typeof(DemoBehaviour));
                    new GameObject("TestScene", typeof(TestScene));
                }
                else
                {
                    BootScene.Create();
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

    public static int Headless(DesktopOptions options) =>
        RunHost(options, backend: null, realTime: null, host =>
        {
            if (options.TestScene) new GameObject("Main", typeof(DemoBehaviour));
            else BootScene.Create();
            host.RunFrames(options.Frames);
        });

    /// <summary>
    /// Builds the host and its scene, runs it and shuts it down; 0 when nothing on the way (including the quit)
    /// was an error, an exception or a failed assert in the engine log, else 1.
    /// </summary>
    private static int RunHost(DesktopOptions options, IEngineBackend? backend, Func<double>? realTime, Action<EngineHost> run)
    {
        var failures = 0;
        var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = options.DataDir,
            ShippedDataPath = options.ShippedDir,
            Backend = backend,
            RealTimeSource = realTime,
        });
        var gameServer = GameServerSetup.Start(options);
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
            host.Dispose();
            gameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return failures == 0 ? 0 : 1;
    }
}
