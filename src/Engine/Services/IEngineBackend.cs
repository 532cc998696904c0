namespace Vexa.Engine;

/// <summary>
/// What the engine asks of the machine it runs on. The window backend answers with the real screen,
/// clipboard and browser; <see cref="HeadlessBackend"/> answers for tests. Called on the main thread.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Screen width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Screen height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    float Dpi { get; }

    /// <summary>A stable identifier of this device.</summary>
    string DeviceIdentifier { get; }

    /// <summary>How the device reaches the network.</summary>
    NetworkReachability Reachability { get; }

    /// <summary>The system clipboard's text.</summary>
    string ClipboardText { get; set; }

    /// <summary>Writes what the screen shows into a PNG file; false (with the reason logged) when nothing could be captured.</summary>
    bool CaptureScreenshot(string pngPath);

    /// <summary>Opens an address in the system browser; false when it could not be handed over.</summary>
    bool OpenUrl(string url);
}
