namespace Vexa.Engine.Raylib;

/// <summary>What <see cref="WindowLoop"/> needs of a window: its events and input, its vertical sync, its presenting of a frame and its waiting between frames.</summary>
internal interface IWindowSurface
{
    /// <summary>The user asked to close the window (its close button).</summary>
    bool CloseRequested { get; }

    bool IsMinimised { get; }

    bool IsFocused { get; }

    /// <summary>Feeds the pointer, wheel and keyboard input read since the last frame to the host's input; before each step.</summary>
    void FeedInput(EngineHost host);

    /// <summary>Turns vertical sync on or off; the loop keeps the target frame rate itself.</summary>
    void ApplyVSync(bool vSync);

    /// <summary>Draws the frame the host just ran, writes queued captures, presents it and polls the window's events, reading their input.</summary>
    void Present(EngineHost host);

    /// <summary>Waits <paramref name="seconds"/>, then polls the window's events and reads their input, kept for the next <see cref="FeedInput"/>.</summary>
    void WaitAndPoll(double seconds);
}
