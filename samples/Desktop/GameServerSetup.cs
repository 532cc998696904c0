using Vexa.DevServer;
using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>
/// Points the game at its server: the one of <c>--server HOST:PORT</c>, or else the dev server started inside this
/// process on a free loopback port, with the socket keys of the shipped settings. The address goes to the preference
/// the sample game reads when it starts.
/// </summary>
internal static class GameServerSetup
{
    /// <summary>The preference the sample game reads its server from.</summary>
    public const string ServerPreference = "vexa_game_server";

    /// <summary>Sets the address up for the current host; the embedded server to stop after the run, if one was started.</summary>
    public static DevServerHost? Start(DesktopOptions options)
    {
        // The engine's test scenes play no game; a broken installation stops the boot, which says why.
        if (options.TestScene || InstallCheck.Problem(options.ShippedDir) != null) return null;
        if (options.Server != null)
        {
            Preferences.SetString(ServerPreference, options.Server);
            return null;
        }
        var server = DevServerHost.Start(new DevServerOptions
        {
            SettingsDirectory = options.ShippedDir,
            // An ordinary line of the engine log: on the terminal with --verbose. Any thread.
            Log = static line => EngineLog.Log("[dev server] " + line),
        });
        Preferences.SetString(ServerPreference, server.GameEndPoint.ToString());
        return server;
    }
}
