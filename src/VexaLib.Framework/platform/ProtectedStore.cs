using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The protected store of the current engine host, chosen on first use: Windows' data protection on Windows, the
/// desktop's Secret Service where libsecret loads and the service answers, otherwise the AES-GCM file store of the
/// persistent data directory (with one line saying why). Main thread.
/// </summary>
internal static class ProtectedStore
{
    public static IProtectedStore Current => EngineHost.Current.Services.GetOrAdd(static h => new ProtectedStoreService(Choose(h.Options.PersistentDataPath))).Store;

    /// <summary>The store for <paramref name="persistentDataPath"/> on this machine, as <see cref="Current"/> chooses it.</summary>
    internal static IProtectedStore Choose(string persistentDataPath)
    {
        if (OperatingSystem.IsWindows()) return new DpapiProtectedStore(persistentDataPath);
        var file = new FileProtectedStore(persistentDataPath);
        var secretService = SecretServiceProtectedStore.TryOpen(persistentDataPath, file, out var whyNot);
        if (secretService != null)
        {
            EngineLog.Log("The protected store is " + secretService.Description + ".");
            return secretService;
        }
        EngineLog.Log("The protected store is " + file.Description + ": " + whyNot + ".");
        return file;
    }

    private sealed record ProtectedStoreService(IProtectedStore Store);
}
