using System.Runtime.CompilerServices;
using Vexa.Config;

namespace VexaLib.Framework.Tests;

/// <summary>Points the shared deployment settings at the development values of the test data before any test runs.</summary>
internal static class TestSettings
{
    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "TestData");

    public static DeploymentSettings Development => DeploymentSettings.Load(DataDirectory);

    /// <summary>The provider the framework starts with: the engine's shipped data directory.</summary>
    public static Func<string> DefaultProvider { get; private set; } = null!;

    [ModuleInitializer]
    internal static void UseTestData()
    {
        DefaultProvider = DeploymentSettings.DirectoryProvider;
        DeploymentSettings.DirectoryProvider = () => DataDirectory;
    }
}
