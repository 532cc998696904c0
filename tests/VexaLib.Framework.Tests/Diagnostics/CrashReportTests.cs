/*
 * Follows crash reports from BuglySDK through its CrashAgent to an HTTP collector on loopback. The
 * constructor writes a settings file whose two addresses are projects 1 and 2 of one collector and
 * points DeploymentSettings at it, which has to happen before BuglySDK.Init. The collector is not
 * started there, so each test decides whether it is up. The agent sends on threads of its own, so
 * the tests poll with WaitFor.
 */
using Vexa.Config;
using Vexa.Engine;
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Tests.Diagnostics;

public sealed class CrashReportTests : IDisposable
{
    private readonly DiagnosticsHost _host = new();
    private readonly CrashCollector _collector;

    public CrashReportTests()
    {
        _collector = new CrashCollector(Path.Combine(_host.Root, "collected"));
        var dir = Directory.CreateDirectory(Path.Combine(_host.Root, "settings")).FullName;
        File.WriteAllText(Path.Combine(dir, DeploymentSettings.FileName),
            "{ \"crash\": { \"domesticReportAddress\": \"" + _collector.Address(1) + "\", \"overseasReportAddress\": \"" + _collector.Address(2) + "\" } }");
        DeploymentSettings.DirectoryProvider = () => dir;
    }

    public void Dispose()
    {
        _host.Dispose();
        _collector.Dispose();
    }

    [Fact]
    public void Init_configures_the_agent_once_for_the_region_asked_first()
    {
        BuglySDK.Init(isOverSea: true, "1.0.0");
        var agent = BuglySDK.Agent;
        // A second Init with another region and version must change nothing, which the comparison
        // with the agent kept from the first call shows.
        BuglySDK.Init(isOverSea: false, "2.0.0");

        Assert.NotNull(agent);
        Assert.Same(agent, BuglySDK.Agent);
        Assert.Equal(Path.Combine(_host.PersistentDir, CrashAgent.CacheFolder), agent.CacheDirectory);
    }

    [Fact]
    public void A_report_reaches_the_loopback_collector_as_a_file()
    {
        _collector.Start();
        BuglySDK.Init(isOverSea: false, "1.0.0");
        BuglySDK.SetUid("u-77");
        // Connects BugReport to the agent. With the main thread's id set as well, the error below
        // is passed on at once and needs no Update.
        BugReport.ReportCall = BuglySDK.ReportException;
        BugReport.MainThreadId = Environment.CurrentManagedThreadId;

        BugReport.Error("the shop failed", "ShopView.Open");

        // The report is found by its text and not by its position, so other envelopes would not
        // disturb the test.
        Assert.True(WaitFor(() => _collector.Reports.Any(r => r.Contains("the shop failed", StringComparison.Ordinal))));
        var report = _collector.Reports.First(r => r.Contains("the shop failed", StringComparison.Ordinal));
        Assert.Contains("ShopView.Open", report, StringComparison.Ordinal);
        Assert.Contains("u-77", report, StringComparison.Ordinal);
        Assert.Contains("\"release\":\"1.0.0\"", report, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_collector_down_a_report_stays_on_disk_and_is_delivered_once_it_is_back()
    {
        BuglySDK.Init(isOverSea: false, "1.0.0");
        var agent = BuglySDK.Agent!;

        BuglySDK.ReportException(new TimeoutException("while down"), "lost connection");
        // Nothing listens on the port yet, so the report must end up as one file in the agent's
        // cache.
        Assert.True(WaitFor(() => CachedReports(agent).Length == 1));
        // A retry that fails must neither lose the file nor add a second one.
        agent.Retry();
        _host.Host.RunFrames(3);
        Assert.Single(CachedReports(agent));
        Assert.Empty(_collector.Reports);

        _collector.Start();
        // Offered again within the retry period of real time, without a new report.
        for (var i = 0; i < CrashAgent.RetrySeconds; i++) _host.Host.Step(1);
        Assert.True(WaitFor(() => _collector.Reports.Length == 1));
        Assert.Contains("while down", _collector.Reports[0], StringComparison.Ordinal);
        // A second wait is needed because the collector stores its file before it answers, so the
        // agent may still hold its own copy for a moment.
        Assert.True(WaitFor(() => CachedReports(agent).Length == 0));
    }

    [Fact]
    public void Without_an_address_reports_go_nowhere_and_nothing_fails()
    {
        // The host's root holds no settings file (the constructor put it in a subfolder), so the
        // address is missing. The provider has to be replaced before Init reads it.
        DeploymentSettings.DirectoryProvider = () => _host.Root;
        var warnings = new List<string>();
        EngineLog.MessageReceived += (c, _, t) => { if (t == LogType.Warning) warnings.Add(c); };

        BuglySDK.Init(isOverSea: false, "1.0.0");
        BuglySDK.ReportException(new InvalidOperationException("x"), "y");

        Assert.Null(BuglySDK.Agent);
        // Init counts as done even without an agent, and the warning names the missing setting, so
        // the cause can be found in the log.
        Assert.True(BuglySDK.HasInited);
        Assert.Contains(warnings, w => w.Contains(BuglySDK.DomesticAddressSetting, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cache folder may not exist before a report is stored, which counts as no reports.
    /// Subfolders are searched too.
    /// </summary>
    private static string[] CachedReports(CrashAgent agent) =>
        Directory.Exists(agent.CacheDirectory) ? Directory.GetFiles(agent.CacheDirectory, "*.envelope", SearchOption.AllDirectories) : [];

    // The agent sends on its own threads; the test waits on them with a deadline, never on the engine clock.
    private static bool WaitFor(Func<bool> condition)
    {
        // The event is never set, so each Wait is a pause of 50 ms; 200 of them give about ten
        // seconds. The condition is checked once more after the last pause.
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < 200; i++)
        {
            if (condition()) return true;
            tick.Wait(50);
        }
        return condition();
    }
}
