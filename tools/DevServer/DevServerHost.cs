using System.Net;
using Vexa.Config;
using Vexa.DevServer.Game;
using Vexa.DevServer.Update;

namespace Vexa.DevServer;

/// <summary>
/// The dev server's parts in one process: the game server on raw TCP and the update server on HTTP.
/// Run alone by its program, or inside the desktop client and the tests. Any thread.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>The setting of the HTTP body codec's pre-shared keys, which client and update server hold alike.</summary>
    public const string PreSharedKeysSetting = "net.preSharedKeys";

    private DevServerHost(GameServer game, UpdateServer update)
    {
        Game = game;
        Update = update;
    }

    public GameServer Game { get; }

    public UpdateServer Update { get; }

    /// <summary>Where clients connect to the game server.</summary>
    public IPEndPoint GameEndPoint => Game.EndPoint;

    /// <summary>The update server's root address, "http://127.0.0.1:PORT".</summary>
    public string UpdateBaseUrl => Update.BaseUrl;

    /// <summary>The main server address the clients' setting "server.localMainServer" should hold.</summary>
    public string MainServerUrl => Update.MainServerUrl;

    /// <summary>Starts every part; the keys come from the settings file of <see cref="DevServerOptions.SettingsDirectory"/>.</summary>
    /// <exception cref="DeploymentSettingException">The settings file or one of its keys is missing or malformed.</exception>
    /// <exception cref="System.Net.Sockets.SocketException">The game server's port cannot be listened on.</exception>
    /// <exception cref="IOException">The update server's port cannot be listened on.</exception>
    public static DevServerHost Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = DeploymentSettings.Load(options.SettingsDirectory);
        var keys = GameServerOptions.KeysFrom(settings);
        var preSharedKeys = settings.GetHexBytesArray(PreSharedKeysSetting, 8, 16);
        var game = GameServer.Start(new GameServerOptions
        {
            Keys = keys,
            Address = options.Address,
            Port = options.GamePort,
            TimePushInterval = options.TimePushInterval,
            ServerHeartBeatInterval = options.ServerHeartBeatInterval,
            Faults = options.Faults,
            Log = options.Log,
        });
        UpdateServer update;
        try
        {
            update = UpdateServer.Start(new UpdateServerOptions
            {
                PreSharedKeys = preSharedKeys,
                Address = options.Address,
                Port = options.UpdatePort,
                HotSetDirectory = options.HotSetDirectory,
                CrashReportDirectory = options.CrashReportDirectory,
                Log = options.Log,
            });
        }
        catch
        {
            game.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var host = new DevServerHost(game, update);
        try
        {
            if (options.OfferUpdate != null) update.Reply = update.HotSetReply(options.OfferUpdate);
        }
        catch
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await Update.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}
