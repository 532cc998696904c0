using Vexa.Config;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Net;

/// <summary>
/// The addresses of the framework's server scripts: server address + "/" + <see cref="FrameworkConfig.ProjectName"/>
/// + "/" + script. The main server's address comes from the platform; the test server's (inner test mode of the
/// version check) is the deployment setting <see cref="TestServerSetting"/>. Main thread.
/// </summary>
public static class UrlConfig
{
    /// <summary>The setting of the test server's address, a scheme and host followed by "/zt9/zt9-main".</summary>
    public const string TestServerSetting = PlatformLocal.TestServerSetting;

    /// <summary>The address of <paramref name="php"/> on the main server (<see cref="IPlatform.GetMainServerUrl"/>).</summary>
    /// <exception cref="InvalidOperationException">The platform gives no main server address.</exception>
    public static string CreateFullUrl(string php)
    {
        var server = PlatformSdk.GetInstance().GetMainServerUrl();
        if (string.IsNullOrEmpty(server)) throw new InvalidOperationException("The platform gives no main server address, so " + php + " cannot be reached.");
        return Join(server, php);
    }

    /// <summary>The address of <paramref name="php"/> on the test server.</summary>
    /// <exception cref="DeploymentSettingException">The setting <see cref="TestServerSetting"/> is missing or not a text.</exception>
    public static string CreateTestUrl(string php) => Join(DeploymentSettings.Shared.GetString(TestServerSetting), php);

    private static string Join(string server, string php) => server + "/" + FrameworkConfig.ProjectName + "/" + php;
}
