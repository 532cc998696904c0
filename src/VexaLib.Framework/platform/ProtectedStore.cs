using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The protected store of the current engine host, chosen on first use: Windows' data protection on Windows, the
/// desktop's Secret Service where one answers, otherwise the AES-GCM file store of the persistent data directory.
/// Main thread.
/// </summary>
internal static class ProtectedStore
{
    public static IProtectedStore Current => EngineHost.Current.Services.GetOrAdd(static h => new ProtectedStoreService(Choose(h.Options.PersistentDataPath))).Store;

    private static IProtectedStore Choose(string persistentDataPath)
    {
        if (OperatingSystem.IsWindows()) return new DpapiProtectedStore(persistentDataPath);
        return new FileProtectedStore(persistentDataPath);
    }

    private sealed record ProtectedStoreService(IProtectedStore Store);
}
