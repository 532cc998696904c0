using Vexa.Config;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Starts the crash-reporting agent once, for the region's report address (the deployment settings
/// "crash.domesticReportAddress" and "crash.overseasReportAddress"), and passes reports and the user id to it.
/// Reports are written to the folder "CrashReports" of the persistent data directory before they are sent and are
/// kept there until the collector has them. Until <see cref="Init"/> (or without an address) reports go nowhere.
/// <see cref="Init"/> on the main thread; the reports from any thread.
/// </summary>
public static class BuglySDK
{
    /// <summary>The setting of the domestic region's report address.</summary>
    public const string DomesticAddressSetting = "crash.domesticReportAddress";

    /// <summary>The setting of the overseas region's report address.</summary>
    public const string OverseasAddressSetting = "crash.overseasReportAddress";

    /// <summary>Whether <see cref="Init"/> has run in this host.</summary>
    public static bool HasInited => State.HasInited;

    /// <summary>The running agent, or none.</summary>
    internal static CrashAgent? Agent => State.Agent;

    private static BuglyState State => EngineHost.Current.Services.GetOrAdd(static _ => new BuglyState());

    /// <summary>
    /// Configures and starts the agent, once: the channel of <paramref name="platform"/> (none: empty), the
    /// version, no user; the overseas address when <paramref name="isOverSea"/>, else the domestic one. It then
    /// reports assertions and exceptions of the engine log and unhandled errors by itself, and never quits the
    /// application. A missing or malformed address is logged as a warning and leaves reporting off.
    /// </summary>
    public static void Init(bool isOverSea, string version, IPlatform? platform = null)
    {
        var state = State;
        if (state.HasInited) return;
        state.HasInited = true;
        var setting = isOverSea ? OverseasAddressSetting : DomesticAddressSetting;
        try
        {
            var address = DeploymentSettings.Shared.GetString(setting);
            state.Agent = new CrashAgent(EngineHost.Current, address, version ?? "", platform?.GetChannel() ?? "");
        }
        catch (Exception e) when (e is DeploymentSettingException or ArgumentException or UriFormatException)
        {
            EngineLog.LogWarning("Crash reports are not sent: " + e.Message);
        }
    }

    /// <summary>The user id the following reports carry.</summary>
    public static void SetUid(string? uid)
    {
        if (Find() is { } agent) agent.Uid = uid;
    }

    /// <summary>Reports <paramref name="exception"/> with <paramref name="message"/>.</summary>
    public static void ReportException(Exception exception, string message)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Find()?.Report(exception, message ?? "");
    }

    /// <summary>The agent's report of a caught error, the form <see cref="BugReport.ReportCall"/> takes.</summary>
    public static void ReportException(string name, string message, string stackTrace) => Find()?.Report(name ?? "", message ?? "", stackTrace ?? "");

    // Reports may come from any thread: the agent is looked up without making the state.
    private static CrashAgent? Find() =>
        EngineHost.CurrentOrNull is { } host && host.Services.TryGet<BuglyState>(out var state) ? state.Agent : null;

    private sealed class BuglyState : IDisposable
    {
        public bool HasInited { get; set; }

        public CrashAgent? Agent { get; set; }

        public void Dispose() => Agent?.Dispose();
    }
}
