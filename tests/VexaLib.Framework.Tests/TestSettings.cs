using Vexa.Config;

namespace VexaLib.Framework.Tests;

/// <summary>The development deployment settings of the test data; a host made over <see cref="DataDirectory"/> reads them as its shipped settings.</summary>
internal static class TestSettings
{
    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "TestData");

    public static DeploymentSettings Development => DeploymentSettings.Load(DataDirectory);
}
