using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text.Json;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets in one file of the persistent data directory protected by Windows' data protection for the current user
/// (DPAPI), which only that user on that machine can open. Replaced whole on every change through
/// <see cref="AtomicFile"/>; a file that cannot be opened is reported once and counts as empty. Main thread.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed class DpapiProtectedStore : IProtectedStore
{
    public const string StoreFileName = "store.dpapi";

    // Keeps other programs of the same user that use DPAPI without entropy from opening this file by accident.
    private static readonly byte[] s_entropy = "VexaLib.Framework.Platform.ProtectedStore"u8.ToArray();

    private readonly string _path;
    private Dictionary<string, string>? _entries;

    public DpapiProtectedStore(string persistentDataPath) => _path = Path.Combine(persistentDataPath, FileProtectedStore.DirectoryName, StoreFileName);

    public string Description => "the Windows data protection file " + _path;

    public string? Get(string key) => Entries().GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        var entries = Entries();
        entries[key] = value ?? "";
        Save(entries);
    }

    public void Delete(string key)
    {
        var entries = Entries();
        if (entries.Remove(key)) Save(entries);
    }

    private Dictionary<string, string> Entries()
    {
        if (_entries != null) return _entries;
        _entries = [];
        if (!File.Exists(_path)) return _entries;
        try
        {
            var plain = ProtectedData.Unprotect(File.ReadAllBytes(_path), s_entropy, DataProtectionScope.CurrentUser);
            _entries = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [];
            CryptographicOperations.ZeroMemory(plain);
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            EngineLog.LogWarning("The protected store " + _path + " cannot be read (" + e.Message + "); its entries are dropped and must be entered again.");
        }
        return _entries;
    }

    private void Save(Dictionary<string, string> entries)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
        var protectedBytes = ProtectedData.Protect(plain, s_entropy, DataProtectionScope.CurrentUser);
        CryptographicOperations.ZeroMemory(plain);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        AtomicFile.WriteAllBytes(_path, protectedBytes);
    }
}
