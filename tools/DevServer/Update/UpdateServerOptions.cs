using System.Net;

namespace Vexa.DevServer.Update;

/// <summary>The settings of an <see cref="UpdateServer"/>.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>The pre-shared keys of the HTTP body codec that the clients hold (8 of 16 bytes).</summary>
    public required byte[][] PreSharedKeys { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The hot-update set served under "/hot/" (its files and "_files.txt"); null serves none.</summary>
    public string? HotSetDirectory { get; init; }

    /// <summary>Where each crash report is stored as a file; created when the first report comes.</summary>
    public string CrashReportDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "vexa-dev-server", "crash-reports");

    /// <summary>Where the server's log lines go, if anywhere. Called from any thread.</summary>
    public Action<string>? Log { get; init; }
}
