using Vexa.Config;
using Vexa.DevServer;
using Vexa.Engine;
using VexaLib.Framework.Diagnostics;

namespace Vexa.Desktop;

/// <summary>
/// Points the client at its servers. With <c>--server HOST:PORT</c> the game server is that one, and the update
/// server and the crash-report collector are what the shipped settings say (<c>server.localMainServer</c>,
/// <c>crash.*ReportAddress</c>). Otherwise the dev server starts inside this process on free loopback ports, with
/// the keys of the shipped settings: the game server's address goes to the preference the sample game reads, and the
/// main server and crash-report settings of this host are pointed at its update server. With
/// <c>--offer-update</c> that update server answers the update query with the hot-update set built beside the
/// executable.
/// </summary>
internal static class DevServerSetup
{
    /// <summary>The preference the sample game reads its server from.</summary>
    public const string ServerPreference = "vexa_game_server";

    /// <summary>The hot-update set beside the executable, built with the shipped data.</summary>
    public static string HotSetDirectory => Path.Combine(AppContext.BaseDirectory, "hotupdate");

    /// <summary>The text file beside the executable that holds the version the hot-update set brings.</summary>
    public static string HotSetVersionFile => Path.Combine(AppContext.BaseDirectory, "hotupdate.version");

    /// <summary>Sets the addresses up for the current host; the embedded server to stop after the run, if one was started.</summary>
    /// <exception cref="IOException">With <c>--offer-update</c>: the hot-update set or its version file cannot be read.</exception>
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
            HotSetDirectory = options.OfferUpdate ? HotSetDirectory : null,
            OfferUpdate = options.OfferUpdate ? File.ReadAllText(HotSetVersionFile).Trim() : null,
            // An ordinary line of the engine log: on the terminal with --verbose. Any thread.
            Log = static line => EngineLog.Log("[dev server] " + line),
        });
        Preferences.SetString(ServerPreference, server.GameEndPoint.ToString());
        DeploymentSettings.Override(FrameworkConfig.LocalMainServerSetting, server.MainServerUrl);
        DeploymentSettings.Override(BuglySDK.DomesticAddressSetting, server.Update.CrashReportAddress(1));
        DeploymentSettings.Override(BuglySDK.OverseasAddressSetting, server.Update.CrashReportAddress(2));
        return server;
    }
}
