/*
 * Sends one report through BuglySDK to a running UpdateServer and checks the file that the server
 * stores. The constructor starts the server first, because its crash address is needed for the
 * override, then sets the settings directory and replaces the domestic address. The test
 * initialises BuglySDK after that, reports an error and polls until the server lists the file.
 */
using Vexa.Config;
using Vexa.DevServer;
using Vexa.DevServer.Update;
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Tests.Diagnostics;

/// <summary>The crash agent's reports reaching the dev update server's collector, as in the desktop client's runs.</summary>
public sealed class DevServerCrashReportTests : IDisposable
{
    private readonly DiagnosticsHost _host = new();
    private readonly UpdateServer _server;

    public DevServerCrashReportTests()
    {
        // The collecting folder lies under the host's root and so is deleted along with it.
        _server = UpdateServer.Start(new UpdateServerOptions
        {
            PreSharedKeys = TestSettings.Development.GetHexBytesArray(DevServerHost.PreSharedKeysSetting, 8, 16),
            CrashReportDirectory = Path.Combine(_host.Root, "collected"),
        });
        // The shipped settings name a collector that is not there; the run points them at its own server.
        var dir = Directory.CreateDirectory(Path.Combine(_host.Root, "settings")).FullName;
        File.WriteAllText(Path.Combine(dir, DeploymentSettings.FileName),
            "{ \"crash\": { \"domesticReportAddress\": \"http://vexadev@127.0.0.1:9/1\", \"overseasReportAddress\": \"http://vexadev@127.0.0.1:9/2\" } }");
        DeploymentSettings.DirectoryProvider = () => dir;
        // Only the domestic address is replaced, so the test must initialise with isOverSea false.
        // The override has to win over the file's value, or the report would go to an address that
        // is not this server's.
        DeploymentSettings.Override(BuglySDK.DomesticAddressSetting, _server.CrashReportAddress(1));
    }

    public void Dispose()
    {
        _host.Dispose();
        // Dispose is synchronous, so it blocks until the server has shut down.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void A_report_is_stored_by_the_dev_server_as_one_envelope_file()
    {
        BuglySDK.Init(isOverSea: false, "1.0.0");
        // With the call and the main thread's id both set, the error goes straight to the agent
        // and no Update is needed.
        BugReport.ReportCall = BuglySDK.ReportException;
        BugReport.MainThreadId = Environment.CurrentManagedThreadId;

        BugReport.Error("the bag overflowed", "BagView.Add");

        Assert.True(WaitFor(() => _server.CrashReports.Count == 1), "no report reached the dev server");
        var report = File.ReadAllText(_server.CrashReports[0]);
        Assert.Contains("the bag overflowed", report, StringComparison.Ordinal);
        Assert.Contains("BagView.Add", report, StringComparison.Ordinal);
        // The path carries the project number given to CrashReportAddress. A count of one shows
        // that the report was not sent twice.
        Assert.Equal(1, _server.CountOf("/api/1/envelope/"));
    }

    private static bool WaitFor(Func<bool> condition)
    {
        using var tick = new ManualResetEventSlim(false);
        // The condition is tried before each pause of 50 ms, so a quick report ends the loop
        // early; otherwise it gives up after about ten seconds. The call after the loop decides
        // the result.
        for (var i = 0; i < 200 && !condition(); i++) tick.Wait(50);
        return condition();
    }
}
