using Vexa.Config;
using Vexa.Engine;

namespace VexaLib.Framework.Tests;

[Collection(StaticsCollection.Name)]
public class SharedDeploymentSettingsTests
{
    [Fact]
    public void The_shared_settings_come_from_the_engines_shipped_data_directory_by_default()
    {
        var testProvider = DeploymentSettings.DirectoryProvider;
        try
        {
            DeploymentSettings.DirectoryProvider = TestSettings.DefaultProvider;
            var missing = Assert.Throws<DeploymentSettingException>(() => DeploymentSettings.Shared.GetString("net.name"));
            Assert.Contains("shipped data directory is not known", missing.Message, StringComparison.Ordinal);

            var shipped = DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"shipped\"}}");
            using var host = new EngineHost(new EngineOptions { PersistentDataPath = DeploymentSettingsTests.TempDirectory("{}"), ShippedDataPath = shipped });
            DeploymentSettings.ResetShared();
            Assert.Equal("shipped", DeploymentSettings.Shared.GetString("net.name"));
            Assert.Same(DeploymentSettings.Shared, DeploymentSettings.Shared);
        }
        finally
        {
            DeploymentSettings.DirectoryProvider = testProvider;
        }
    }
}
