/*
 * Checks how DeploymentSettings.Shared follows the current EngineHost. Creating a TestEngine makes
 * its host current, so the order in which engines are created decides whose settings are read.
 * Settings are loaded from the host's shipped directory and kept for that host; a directory
 * provider or an override applies to the host that was current when it was set.
 */
using Vexa.Config;
using Vexa.Engine;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests;

public class SharedDeploymentSettingsTests
{
    [Fact]
    public void Without_an_engine_host_the_shared_settings_report_that_the_directory_is_unknown()
    {
        // Precondition: an engine still current from another test would supply a directory, and
        // the expected error would not come.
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

        // The inner engine has a block of its own so that it is disposed before the first host is
        // made current again.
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

        // Shared has already been read at this point, so setting the provider must also discard
        // the settings loaded from the shipped directory.
        DeploymentSettings.DirectoryProvider = () => other;
        Assert.Equal("other", DeploymentSettings.Shared.GetString("net.name"));

        // The provider was set through a static property, yet a new host reads its own shipped
        // directory.
        using var second = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"fresh\"}}"));
        Assert.Equal("fresh", DeploymentSettings.Shared.GetString("net.name"));
    }

    [Fact]
    public void An_override_replaces_one_text_of_its_host_and_survives_a_new_directory()
    {
        using var first = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"shipped\",\"key\":\"k\"}}"));
        Assert.Equal("shipped", DeploymentSettings.Shared.GetString("net.name"));

        DeploymentSettings.Override("net.name", "embedded");
        // An override may also supply a name that the file does not contain.
        DeploymentSettings.Override("server.new", "http://127.0.0.1:1/zt9/zt9-main");
        Assert.Equal("embedded", DeploymentSettings.Shared.GetString("net.name"));
        Assert.Equal("k", DeploymentSettings.Shared.GetString("net.key"));
        Assert.Equal("http://127.0.0.1:1/zt9/zt9-main", DeploymentSettings.Shared.GetString("server.new"));
        // The new directory has its own net.name, "other"; the override still wins after the
        // reload.
        DeploymentSettings.DirectoryProvider = () => DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"other\"}}");
        Assert.Equal("embedded", DeploymentSettings.Shared.GetString("net.name"));

        using var second = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("{\"net\":{\"name\":\"fresh\"}}"));
        Assert.Equal("fresh", DeploymentSettings.Shared.GetString("net.name"));
    }

    [Fact]
    public void An_override_does_not_hide_a_file_that_cannot_be_used()
    {
        using var engine = new TestEngine(shippedDataPath: DeploymentSettingsTests.TempDirectory("not json"));
        // The overridden name is the very one read below. The file is still loaded, and its broken
        // JSON is reported instead of being covered by the override.
        DeploymentSettings.Override("net.name", "embedded");
        Assert.Throws<DeploymentSettingException>(() => DeploymentSettings.Shared.GetString("net.name"));
    }
}
