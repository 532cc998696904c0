namespace Vexa.Engine.Raylib;

/// <summary>
/// Drives an <see cref="EngineHost"/> from a window, frame by frame: window events become the host's pause, focus
/// and quit; the window's input is fed to the host; the host steps by the real time since the previous frame (at most <see cref="RaylibWindow.MaxDeltaTime"/>);
/// the surface presents the frame, paced by the clock's target frame rate and vertical sync, which are applied
/// whenever the game changes them. Main thread.
/// </summary>
internal sealed class WindowLoop(IWindowSurface surface, Func<double> realTime)
{
    private int _appliedFrameRate = int.MinValue;
    private bool? _appliedVSync;

    /// <summary>
    /// Runs frames until the host quits, or until <paramref name="frameLimit"/> frames have run when it is positive.
    /// A close request quits at the end of the next frame, so every behaviour hears of it. Returns the frames run.
    /// </summary>
    public int Run(EngineHost host, int frameLimit)
    {
        var frames = 0;
        var lastFrameStart = realTime();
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
            if (frameLimit > 0 && frames >= frameLimit) break;
        }
        return frames;
    }

    private void ApplyPacing(EngineClock clock)
    {
        var frameRate = clock.TargetFrameRate > 0 ? clock.TargetFrameRate : 0;
        if (frameRate == _appliedFrameRate && clock.VSync == _appliedVSync) return;
        _appliedFrameRate = frameRate;
        _appliedVSync = clock.VSync;
        surface.ApplyPacing(frameRate, clock.VSync);
    }
}
