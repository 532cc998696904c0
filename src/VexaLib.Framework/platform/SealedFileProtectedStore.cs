using System.Security.Cryptography;
using System.Text.Json;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets as one JSON object of all entries in one file, sealed and opened by the subclass. The file is replaced
/// whole on every change through <see cref="AtomicFile"/>, in a directory only its user may open (mode 0700 on Unix).
/// A file that cannot be opened (damaged, or what opens it lost) is reported once and counts as empty, so the player
/// types the secret again. Main thread.
/// </summary>
internal abstract class SealedFileProtectedStore : IProtectedStore
{
    private const UnixFileMode UserOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private Dictionary<string, string>? _entries;

    protected SealedFileProtectedStore(string storePath) => StorePath = storePath;

    public string StorePath { get; }

    public abstract string Description { get; }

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

    /// <summary>The sealed form of <paramref name="plain"/>, which the caller wipes afterwards.</summary>
    protected abstract byte[] Seal(byte[] plain);

    /// <summary>The plain bytes inside <paramref name="sealedBytes"/>, which the caller wipes afterwards.</summary>
    /// <exception cref="CryptographicException">They cannot be opened.</exception>
    /// <exception cref="InvalidDataException">They are not a store this class wrote.</exception>
    protected abstract byte[] Open(byte[] sealedBytes);

    private Dictionary<string, string> Entries()
    {
        if (_entries != null) return _entries;
        _entries = [];
        if (!File.Exists(StorePath)) return _entries;
        byte[]? plain = null;
        try
        {
            plain = Open(File.ReadAllBytes(StorePath));
            _entries = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [];
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException)
        {
            EngineLog.LogWarning("The protected store " + StorePath + " cannot be read (" + e.Message + "); its entries are dropped and must be entered again.");
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
        return _entries;
    }

    private void Save(Dictionary<string, string> entries)
    {
        var directory = Path.GetDirectoryName(StorePath)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UserOnlyDirectory);
        }
        var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
        byte[] sealedBytes;
        try
        {
            sealedBytes = Seal(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        AtomicFile.WriteAllBytes(StorePath, sealedBytes);
    }
}
