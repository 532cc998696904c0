namespace Vexa.Engine;

/// <summary>Captures what the screen shows.</summary>
public static class ScreenCapture
{
    /// <summary>Writes the screen into a PNG file; false, with the reason in the engine log, when nothing was captured.</summary>
    public static bool CaptureScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        return EngineHost.Current.Backend.CaptureScreenshot(pngPath);
    }
}
