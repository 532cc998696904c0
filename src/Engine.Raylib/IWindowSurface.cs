namespace Vexa.Engine.Raylib;

/// <summary>What <see cref="WindowLoop"/> needs of a window: its events and input, its pacing and its presenting of a frame.</summary>
internal interface IWindowSurface
{
    /// <summary>The user asked to close the window (its close button).</summary>
    bool CloseRequested { get; }

    bool IsMinimised { get; }

    bool IsFocused { get; }

    /// <summary>Feeds the pointer, wheel and keyboard input since the last frame to the host's input; before each step.</summary>
    void FeedInput(EngineHost host);

    /// <summary>Sets the frame pacing: a frame rate to wait for (0: no waiting) and vertical sync.</summary>
    void ApplyPacing(int targetFrameRate, bool vSync);

    /// <summary>Draws the frame the host just ran, writes queued captures and presents it (waiting as paced).</summary>
    void Present(EngineHost host);
}
