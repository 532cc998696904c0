using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The desktop window and the loop that drives an <see cref="EngineHost"/> in it. Open the window first, build its
/// host with <see cref="CreateHost"/> (on the window's backend and clock), then <see cref="Run"/> it. Each frame:
/// window events become the host's focus, pause and quit, and its mouse and keyboard the host's input; the host
/// steps by the real time since the last frame; what the host's <see cref="EngineHost.Frame"/> shows is drawn and
/// played, queued screen captures are written, and the frame is presented; the window's events are polled as it is
/// presented and again while the loop waits for the clock's target frame rate. Main thread only; one window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable, IWindowSurface
{
    /// <summary>The longest game-time step of one frame; a longer stall (a debugger, a dragged window) is cut to it so time-based code does not jump.</summary>
    public const float MaxDeltaTime = 1f / 3;

    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private readonly GlyphAtlas _atlas = new();
    private readonly FrameRenderer _renderer;
    private readonly InputPump _input;
    private readonly AudioPlayer _audio;
    // One loop for the window's life: the pacing it applied is the window's.
    private readonly WindowLoop _loop;
    private bool _closed;

    private RaylibWindow(WindowSettings settings, AudioDevice audio, X11ButtonEvents? buttonEvents)
    {
        Settings = settings;
        _input = new InputPump(buttonEvents);
        Backend = new RaylibBackend(audio);
        RealTime = () => _stopwatch.Elapsed.TotalSeconds;
        _renderer = new FrameRenderer(_atlas);
        _audio = new AudioPlayer(audio);
        _loop = new WindowLoop(this, RealTime);
    }

    public WindowSettings Settings { get; }

    /// <summary>The GPU draw calls the canvases of the last drawn frame took: one per run of batched quads. Main thread.</summary>
    public int CanvasDrawCalls => _renderer.CanvasDrawCalls;

    /// <summary>The machine services of the window, the backend of every host it builds.</summary>
    internal RaylibBackend Backend { get; }

    /// <summary>Seconds since the window opened: the real time of every host it builds.</summary>
    internal Func<double> RealTime { get; }

    /// <summary>
    /// Opens the window, sized from <paramref name="settings"/> or fitted to the monitor, and probes the audio device.
    /// Throws <see cref="InvalidOperationException"/> when no window can be opened (no display).
    /// </summary>
    public static RaylibWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using var probe = DisplayProbe.Open(out var unavailable);
        if (unavailable != null) throw new InvalidOperationException("Could not open a window: " + unavailable + ".");
        RaylibLog.Install();
        var flags = ConfigFlags.HiddenWindow;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(WindowSettings.DesignWidth, WindowSettings.DesignHeight, settings.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Could not open a window: the graphics system did not start.");

        // Sized while hidden, so the window never shows at a size that does not fit the monitor.
        var monitor = RL.GetCurrentMonitor();
        int monitorWidth = RL.GetMonitorWidth(monitor), monitorHeight = RL.GetMonitorHeight(monitor);
        var (width, height) = settings.Width > 0 && settings.Height > 0
            ? (settings.Width, settings.Height)
            : DesignFit.WindowSize(WindowSettings.DesignWidth, WindowSettings.DesignHeight, monitorWidth, monitorHeight);
        RL.SetWindowSize(width, height);
        if (monitorWidth > width && monitorHeight > height) RL.SetWindowPosition((monitorWidth - width) / 2, (monitorHeight - height) / 2);
        RL.SetWindowMinSize(WindowSettings.DesignWidth / 5, WindowSettings.DesignHeight / 5);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game (a back key), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        var buttonEvents = X11ButtonEvents.TryOpen(out var noButtonEvents);
        RaylibLog.Write(LogType.Log, buttonEvents != null
            ? "Input: mouse buttons from the X server's raw events; every press and release counts."
            : "Input: mouse buttons from the window's state at each poll of its events (" + noButtonEvents + "); a press released before the next poll is not seen.");
        var window = new RaylibWindow(settings, AudioDevice.Probe(), buttonEvents);
        RaylibLog.Write(LogType.Log, "Window " + RL.GetScreenWidth() + " x " + RL.GetScreenHeight() + " for the " + WindowSettings.DesignWidth + " x " + WindowSettings.DesignHeight + " design");
        return window;
    }

    /// <summary>
    /// Builds a host on this window: <paramref name="options"/> with the window's backend (its screen, clipboard,
    /// captures, browser and device) and its real-time clock. Options that name a backend or a real-time source of
    /// their own are an error, as the window's frames would then not match the host's. The caller disposes the host.
    /// </summary>
    public EngineHost CreateHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(_closed, this);
        if (options.Backend != null || options.RealTimeSource != null)
            throw new ArgumentException("A window's host runs on the window's backend and clock; leave EngineOptions.Backend and RealTimeSource unset.", nameof(options));
        var host = new EngineHost(options with { Backend = Backend, RealTimeSource = RealTime });
        // What the window said while it opened is the start of this host's log.
        RaylibLog.Deliver(host);
        return host;
    }

    /// <summary>
    /// Runs frames of <paramref name="host"/> until it quits (the window's close button, or <see cref="Application.Quit"/>),
    /// or until <paramref name="frameLimit"/> frames have run when it is positive. Returns the number of frames run.
    /// The host must be one this window built (<see cref="CreateHost"/>).
    /// </summary>
    public int Run(EngineHost host, int frameLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(_closed, this);
        if (!ReferenceEquals(host.Backend, Backend))
            throw new ArgumentException("The host was not built by this window; build it with RaylibWindow.CreateHost.", nameof(host));
        return _loop.Run(host, frameLimit);
    }

    /// <summary>Closes the audio device and the window; safe to call twice.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _renderer.Dispose();
        _atlas.Dispose();
        _input.Dispose();
        _audio.Dispose();
        Backend.Audio.Dispose();
        RL.CloseWindow();
        RaylibLog.DropWaiting();
    }

    bool IWindowSurface.CloseRequested => RL.WindowShouldClose();

    bool IWindowSurface.IsMinimised => RL.IsWindowMinimized();

    bool IWindowSurface.IsFocused => RL.IsWindowFocused();

    void IWindowSurface.FeedInput(EngineHost host) => _input.Feed(host.Frame.Input);

    void IWindowSurface.ApplyVSync(bool vSync)
    {
        if (vSync) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    void IWindowSurface.Present(EngineHost host)
    {
        _audio.Sync(host.Frame);
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        _renderer.Draw(host.Frame);
        Backend.WritePendingCaptures();
        // Raylib presents and polls its events; it waits for no frame rate of its own, the loop does.
        RL.EndDrawing();
        _input.Read();
    }

    void IWindowSurface.WaitAndPoll(double seconds)
    {
        RL.WaitTime(seconds);
        RL.PollInputEvents();
        _input.Read();
    }
}
