using System.Net;
using Vexa.Config;
using Vexa.DevServer.Game;

namespace Vexa.DevServer;

/// <summary>
/// The dev server's parts in one process: the game server on raw TCP (and the update server, once it exists).
/// Run alone by its program, or inside the desktop client and the tests. Any thread.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private DevServerHost(GameServer game) => Game = game;

    public GameServer Game { get; }

    /// <summary>Where clients connect to the game server.</summary>
    public IPEndPoint GameEndPoint => Game.EndPoint;

    /// <summary>Starts every part; the socket keys come from the settings file of <see cref="DevServerOptions.SettingsDirectory"/>.</summary>
    /// <exception cref="DeploymentSettingException">The settings file or one of its keys is missing or malformed.</exception>
    /// <exception cref="System.Net.Sockets.SocketException">A port cannot be listened on.</exception>
    public static DevServerHost Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var keys = GameServerOptions.KeysFrom(DeploymentSettings.Load(options.SettingsDirectory));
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
        return new DevServerHost(game);
    }

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
