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
            window = RaylibWindow.Open(new WindowSettings { Title = "Vexa", ShowTestScreen = true });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " Run with --headless on a machine without a display.");
            return 1;
        }
        using (window)
        {
            using var host = CreateHost(options, window.Backend, window.RealTime);
            var failures = CountFailures();
            host.Clock.TargetFrameRate = 60;
            if (options.Screenshot != null)
            {
                var capture = new GameObject("ScreenCapture").AddComponent<CaptureAtFrame>();
                capture.Frame = options.Frames;
                capture.Path = options.Screenshot;
            }
            var frames = window.Run(host, options.Frames);
            // A capture that failed once its frame was drawn is already an error in the log; one never asked for is not.
            if (options.Screenshot != null && frames < options.Frames)
            {
                EngineLog.LogError("The window closed after " + frames + " of " + options.Frames + " frames; no screen capture was taken.");
            }
            return failures() == 0 ? 0 : 1;
        }
    }

    public static int Headless(DesktopOptions options)
    {
        using var host = CreateHost(options, backend: null, realTime: null);
        var failures = CountFailures();
        host.RunFrames(options.Frames);
        return failures() == 0 ? 0 : 1;
    }

    private static EngineHost CreateHost(DesktopOptions options, IEngineBackend? backend, Func<double>? realTime)
    {
        var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = options.DataDir,
            ShippedDataPath = options.ShippedDir,
            Backend = backend,
            RealTimeSource = realTime,
        });
        new GameObject("Main", typeof(DemoBehaviour));
        return host;
    }

    // Anything that failed on the way is in the engine log as an error, an exception or a failed assert.
    private static Func<int> CountFailures()
    {
        var failures = 0;
        EngineLog.MessageReceived += (_, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) failures++;
        };
        return () => failures;
    }
}
