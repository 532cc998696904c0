namespace Vexa.Engine.Raylib;

/// <summary>
/// Drives an <see cref="EngineHost"/> from a window, frame by frame: window events become the host's pause, focus
/// and quit; the window's input is fed to the host; the host steps by the real time since the previous frame (at most <see cref="RaylibWindow.MaxDeltaTime"/>);
/// the surface presents the frame; then the loop waits for the clock's target frame rate, polling the window's events
/// every <see cref="PollInterval"/> while it waits. Vertical sync is applied whenever the game changes it. Main thread.
/// </summary>
internal sealed class WindowLoop(IWindowSurface surface, Func<double> realTime)
{
    /// <summary>
    /// The longest wait between two polls of the window's events while the loop waits for the next frame. Where the
    /// mouse buttons are read as the window's state at each poll, a press is seen when a poll falls inside it: polling
    /// through the wait shortens the press always seen from a whole frame to the frame's own work.
    /// </summary>
    public const double PollInterval = 0.004;

    private int _frameRate;
    private bool? _appliedVSync;

    /// <summary>
    /// Runs frames until the host quits, or until <paramref name="frameLimit"/> frames have run when it is positive.
    /// A close request quits at the end of the next frame, so every behaviour hears of it. Returns the frames run.
    /// </summary>
    public int Run(EngineHost host, int frameLimit)
    {
        var frames = 0;
        var lastFrameStart = realTime();
        var frameDue = lastFrameStart;
        while (!host.HasQuit)
        {
            if (surface.CloseRequested) host.RequestQuit();
            host.SetPaused(surface.IsMinimised);
            host.SetFocus(surface.IsFocused);
            ApplyPacing(host.Clock);

            surface.FeedInput(host);
            var now = realTime();
            host.Step((float)Math.Clamp(now - lastFrameStart, 0, RaylibWindow.MaxDeltaTime));
            lastFrameStart = now;
            surface.Present(host);

            frames++;
            if (host.HasQuit || (frameLimit > 0 && frames >= frameLimit)) break;
            frameDue = WaitForNextFrame(frameDue);
        }
        return frames;
    }

    private void ApplyPacing(EngineClock clock)
    {
        _frameRate = clock.TargetFrameRate > 0 ? clock.TargetFrameRate : 0;
        if (clock.VSync == _appliedVSync) return;
        _appliedVSync = clock.VSync;
        surface.ApplyVSync(clock.VSync);
    }

    // Waits until the frame after the one due at frameDue is due, polling as it waits; answers when that is.
    private double WaitForNextFrame(double frameDue)
    {
        var now = realTime();
        if (_frameRate == 0) return now;
        var next = frameDue + 1.0 / _frameRate;
        // A frame that overran its time starts the schedule again, rather than hurrying the frames after it.
        if (now >= next) return now;
        while (now < next)
        {
            surface.WaitAndPoll(Math.Min(next - now, PollInterval));
            now = realTime();
        }
        return next;
    }
}
