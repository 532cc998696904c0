namespace Vexa.Engine;

/// <summary>
/// The orders of the engine's and the framework's own frame systems within their phase. Lower runs first;
/// systems of equal order run in the order they were added. A system of a game picks a number between these.
/// </summary>
public static class FrameSystemOrder
{
    /// <summary>Early: answers the native side sent to scene objects are delivered (a native SDK simulator's).</summary>
    public const int NativeMessages = 50;

    /// <summary>Early: web requests that ran past their time-out end.</summary>
    public const int WebRequestTimeouts = 100;

    /// <summary>Early: pointer and keyboard input is latched and the event system delivers its events.</summary>
    public const int Input = 200;

    /// <summary>Early: audio sources advance by the frame's unscaled time.</summary>
    public const int Audio = 300;

    /// <summary>Early: scenes whose load was asked for are built.</summary>
    public const int SceneLoads = 400;

    /// <summary>Early: the resource layer's bundle loads, unused-bundle sweep and completed scene-bundle loads.</summary>
    public const int Resources = 500;

    /// <summary>Early: each socket runs its heartbeat and idle-time checks.</summary>
    public const int Sockets = 600;

    /// <summary>Update: tweens advance.</summary>
    public const int Tweens = 100;

    /// <summary>Update: colour cross-fades of graphics advance.</summary>
    public const int Fades = 200;

    /// <summary>Update: the framework's scheduler runs its due callbacks.</summary>
    public const int Scheduler = 300;

    /// <summary>Late: canvases are placed and their changed branches laid out.</summary>
    public const int Layout = 100;

    /// <summary>End of frame: crash reports kept on disk after a failed send are offered again, now and then.</summary>
    public const int CrashReports = 900;

    /// <summary>End of frame: the preference store is written when it changed.</summary>
    public const int Preferences = 1000;
}
