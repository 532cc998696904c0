using System.Net;
using Vexa.Config;

namespace Vexa.DevServer.Game;

/// <summary>The settings of a <see cref="GameServer"/>.</summary>
public sealed record GameServerOptions
{
    /// <summary>The socket keys the clients hold.</summary>
    public required SessionKeys Keys { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>How often every logged-in client is sent the server time; zero sends it only with the login reply.</summary>
    public TimeSpan TimePushInterval { get; init; }

    /// <summary>How often the server sends a heartbeat of its own; zero never.</summary>
    public TimeSpan ServerHeartBeatInterval { get; init; }

    /// <summary>The faults of each connection accepted, unless changed later.</summary>
    public FaultPlan Faults { get; init; } = FaultPlan.None;

    /// <summary>Where the server's log lines go, if anywhere. Called from any thread.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The keys of the deployment settings "net.defaultSocketKey" and "net.sessionKeySuffix".</summary>
    public static SessionKeys KeysFrom(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new SessionKeys(settings.GetString("net.defaultSocketKey", 7), settings.GetString("net.sessionKeySuffix", 6));
    }
}
