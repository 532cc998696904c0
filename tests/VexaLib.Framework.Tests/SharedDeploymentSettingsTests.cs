using Vexa.Config;
using Vexa.Engine;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests;

public class SharedDeploymentSettingsTests
{
    [Fact]
    public void Without_an_engine_host_the_shared_settings_report_that_the_directory_is_unknown()
    {
        Assert.Null(EngineHost.CurrentOrNull);
        var missing = Assert.Throws<DeploymentSettingException>(() => DeploymentSettings.Shared.GetString("net.name"));
        Assert.Equal("net.name", missing.SettingName);
        Assert.Contains("shipped data directory is not known", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_engine_host_reads_its_own_shipped_settings_once()
    {
        using var first = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"first\"}}"));
        var firstSettings = DeploymentSettings.Shared;
        Assert.Equal("first", firstSettings.GetString("net.name"));
        Assert.Same(firstSettings, DeploymentSettings.Shared);

        using (var second = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"second\"}}")))
        {
            Assert.Equal("second", DeploymentSettings.Shared.GetString("net.name"));
        }

        first.Host.MakeCurrent();
        Assert.Same(firstSettings, DeploymentSettings.Shared);
    }

    [Fact]
    public void A_directory_provider_applies_to_its_host_alone_and_drops_the_settings_read_before()
    {
        var other = DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"other\"}}");
        using var first = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"shipped\"}}"));
        Assert.Equal("shipped", DeploymentSettings.Shared.GetString("net.name"));

        DeploymentSettings.DirectoryProvider = () => other;
        Assert.Equal("other", DeploymentSettings.Shared.GetString("net.name"));

        using var second = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"fresh\"}}"));
        Assert.Equal("fresh", DeploymentSettings.Shared.GetString("net.name"));
    }
}
