using Vexa.Engine;

namespace Vexa.Config;

/// <summary>
/// The framework's fixed project settings: the project path on the servers, the start-up frame rate and fixed
/// step, and the design resolution with its screen limits. Every value is fixed; only <see cref="MaxHeight"/> may be
/// changed, for the current engine host, and <see cref="LocalMainServer"/> is read once per host. Main thread.
/// </summary>
public static class FrameworkConfig
{
    /// <summary>The deployment setting that holds <see cref="LocalMainServer"/>.</summary>
    public const string LocalMainServerSetting = "server.localMainServer";

    /// <summary>The project's path on the servers: server address + "/" + ProjectName + "/" + script name.</summary>
    public static string ProjectName { get; } = "zt9main/kpx";

    /// <summary>The target frame rate applied at start-up.</summary>
    public static int MaxFps { get; } = 60;

    /// <summary>The fixed simulation step in seconds applied at start-up.</summary>
    public static float FixedDeltaTime { get; } = 0.033f;

    /// <summary>Whether the game is laid out for a portrait screen.</summary>
    public static bool IsPortrait { get; } = true;

    /// <summary>The design resolution's width in UI units.</summary>
    public static int DesignWidth { get; } = 750;

    /// <summary>The design resolution's height in UI units.</summary>
    public static int DesignHeight { get; } = 1334;

    /// <summary>The tallest supported height for the design width outside the login screen, 1502 until the game changes it for the current engine host.</summary>
    public static int MaxHeight
    {
        get => State.MaxHeight;
        set => State.MaxHeight = value;
    }

    /// <summary>The tallest supported height on the login screen.</summary>
    public static int LoginHeight { get; } = 1625;

    /// <summary>
    /// The address of the development main server (its path is "/zt9/zt9-main"), offered to the game code. A server
    /// address is a deployment value, so it comes from the setting <see cref="LocalMainServerSetting"/> of the
    /// shipped settings file, read on the first use of this property in each engine host (not on the first use of the
    /// class, so that the other settings can be read before the engine knows its data directories) and kept.
    /// </summary>
    /// <exception cref="DeploymentSettingException">The setting is missing or not a text.</exception>
    public static string LocalMainServer
    {
        get
        {
            var state = State;
            return state.LocalMainServer ??= DeploymentSettings.Shared.GetString(LocalMainServerSetting);
        }
    }

    private static FrameworkConfigState State => EngineHost.Current.Services.GetOrAdd(static _ => new FrameworkConfigState());
}
