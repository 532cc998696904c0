namespace Vexa.Engine;

/// <summary>The screen the engine draws on, in pixels.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.Backend.ScreenWidth;
    public static int Height => EngineHost.Current.Backend.ScreenHeight;

    /// <summary>Dots per inch; 0 when the device does not say.</summary>
    public static float Dpi => EngineHost.Current.Backend.Dpi;
}
