namespace Vexa.Engine;

/// <summary>The running application: its data directories, focus, quitting, the browser and reachability. Main thread.</summary>
public static class Application
{
    private static EngineHost Host => EngineHost.Current;

    /// <summary>The persistent data directory, writable, of the application.</summary>
    public static string PersistentDataPath => Host.Options.PersistentDataPath;

    /// <summary>The shipped data directory, read-only, of the installed package; a "://" address is read through <see cref="PackageFile"/>.</summary>
    public static string ShippedDataPath => Host.Options.ShippedDataPath;

    /// <summary>Whether the window has the input focus.</summary>
    public static bool IsFocused => Host.IsFocused;

    /// <summary>Whether the application is paused (minimised or sent to the background).</summary>
    public static bool IsPaused => Host.IsPaused;

    /// <summary>How the device reaches the network now.</summary>
    public static NetworkReachability InternetReachability => Host.Backend.Reachability;

    /// <summary>Asks the host to end: at the end of this frame every live behaviour hears of it and the loop stops.</summary>
    public static void Quit() => Host.RequestQuit();

    /// <summary>Opens an address in the system browser.</summary>
    public static bool OpenURL(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return Host.Backend.OpenUrl(url);
    }
}
