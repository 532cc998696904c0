/*
 * Checks how DeploymentSettings finds a settings file, reads values from it by dotted name and
 * reports problems. The tests load either the sample shipped beside the test binaries or a
 * temporary directory that TempDirectory fills with given JSON. Load itself accepts a missing or
 * malformed file; the failure comes with the first value asked for, as a
 * DeploymentSettingException.
 */
using System.Text;
using Vexa.Config;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests;

public class DeploymentSettingsTests
{
    [Fact]
    public void The_sample_ships_every_network_setting_well_formed()
    {
        var sample = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, "SampleAssets"));
        // Only lengths are compared, so the sample's values can change as long as their sizes stay
        // the same.
        Assert.Equal(7, Codec.ReadDefaultKey(sample).Length);
        Assert.Equal(6, Codec.ReadSessionKeySuffix(sample).Length);
        Assert.Equal(8, VXKeyGen.ReadPreSharedKeys(sample).Length);
    }

    [Fact]
    public void Settings_are_read_by_dotted_name_from_plain_and_package_addresses()
    {
        // The comment and the trailing comma are deliberate: both must be tolerated, though strict
        // JSON forbids them.
        var directory = TempDirectory("{\"net\":{\"name\":\"value\",\"hex\":\"00ff\"}, /* comment */ \"top\":\"x\",}");
        // The same directory is given once as a plain path and once as a file URI ending in a
        // slash; both must yield equal values.
        foreach (var settings in new[] { DeploymentSettings.Load(directory), DeploymentSettings.Load(new Uri(directory).AbsoluteUri + "/") })
        {
            Assert.Equal("value", settings.GetString("net.name"));
            Assert.Equal("x", settings.GetString("top", 1));
            // The second argument is the expected size, in bytes here and in characters for
            // GetString: the four digits "00ff" make two bytes.
            Assert.Equal(new byte[] { 0, 255 }, settings.GetHexBytes("net.hex", 2));
        }
    }

    /// <summary>
    /// A row holds the file's content (null for no file), the request and the start of the message,
    /// where {0} is the settings' source. A suffix after the slash selects a length or hexadecimal
    /// check.
    /// </summary>
    public static TheoryData<string?, string, string> Problems => new()
    {
        { null, "net.name", "Deployment setting 'net.name' cannot be read: {0} does not exist." },
        { "{ not json", "net.name", "Deployment setting 'net.name' cannot be read: {0} is not valid JSON (" },
        { "[1, 2]", "net.name", "Deployment setting 'net.name' cannot be read: {0} does not hold a JSON object." },
        { "{\"net\":{}}", "net.name", "Deployment setting 'net.name' is missing from {0}." },
        { "{\"net\":\"flat\"}", "net.name", "Deployment setting 'net.name' is missing from {0}." },
        { "{\"net\":{\"name\":12}}", "net.name", "Deployment setting 'net.name' in {0} must be a text." },
        { "{\"net\":{\"name\":\"secret-value\"}}", "net.name/3", "Deployment setting 'net.name' in {0} must be a text of 3 characters." },
        { "{\"net\":{\"name\":\"0g\"}}", "net.name/hex", "Deployment setting 'net.name' in {0} must be 2 hexadecimal digits (1 bytes)." },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Problems_fail_at_first_use_naming_the_setting_but_never_its_value(string? file, string ask, string message)
    {
        var directory = file == null ? Path.Combine(Path.GetTempPath(), "vexa-none-" + Guid.NewGuid().ToString("N")) : TempDirectory(file);
        var settings = DeploymentSettings.Load(directory);
        // Load stays outside this lambda, so an error raised while loading would fail the test.
        // The cast to object gives the switch one type for its text and byte array results.
        var error = Assert.Throws<DeploymentSettingException>(() => _ = ask switch
        {
            "net.name/3" => (object)settings.GetString("net.name", 3),
            "net.name/hex" => settings.GetHexBytes("net.name", 1),
            _ => settings.GetString(ask),
        });
        Assert.Equal("net.name", error.SettingName);
        // Comparing only the start leaves the JSON parser's own wording after the bracket open.
        Assert.StartsWith(string.Format(null, message, settings.Source), error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-value", error.Message, StringComparison.Ordinal);
    }

    internal static string TempDirectory(string settingsJson)
    {
        var directory = Path.Combine(Path.GetTempPath(), "vexa-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // Encoding.UTF8 makes WriteAllText put a byte order mark first, so the loader has to
        // accept one.
        File.WriteAllText(Path.Combine(directory, DeploymentSettings.FileName), settingsJson, Encoding.UTF8);
        return directory;
    }
}
