using System.Security.Cryptography;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets in one file encrypted with AES-256-GCM under a key of its own, kept in a file only its user may read or
/// write (mode 0600, in a directory of mode 0700 on Unix). The store file is "VXPS", a version byte, the 12-byte nonce,
/// the 16-byte tag and the encrypted JSON object of all entries, sealed anew with a fresh nonce on every change.
/// Main thread.
/// </summary>
internal sealed class FileProtectedStore : SealedFileProtectedStore
{
    public const string DirectoryName = "protected";
    public const string KeyFileName = "store.key";
    public const string StoreFileName = "store.bin";

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] s_header = "VXPS\u0001"u8.ToArray();

    public FileProtectedStore(string persistentDataPath)
        : base(Path.Combine(persistentDataPath, DirectoryName, StoreFileName)) => KeyPath = Path.Combine(persistentDataPath, DirectoryName, KeyFileName);

    public string KeyPath { get; }

    public override string Description => "the AES-GCM file " + StorePath;

    protected override byte[] Seal(byte[] plain)
    {
        var key = File.Exists(KeyPath) ? ReadUsableKey() : CreateKey();
        var output = new byte[s_header.Length + NonceSize + TagSize + plain.Length];
        s_header.CopyTo(output, 0);
        var nonce = output.AsSpan(s_header.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plain, output.AsSpan(s_header.Length + NonceSize + TagSize), output.AsSpan(s_header.Length + NonceSize, TagSize), s_header);
        }
        return output;
    }

    protected override byte[] Open(byte[] sealedBytes)
    {
        if (!File.Exists(KeyPath)) throw new CryptographicException("its key file " + KeyPath + " is missing");
        if (sealedBytes.Length < s_header.Length + NonceSize + TagSize || !sealedBytes.AsSpan(0, s_header.Length).SequenceEqual(s_header))
            throw new InvalidDataException("it is not a protected store of this version");
        var key = ReadKey();
        var body = sealedBytes.AsSpan(s_header.Length);
        var plain = new byte[body.Length - NonceSize - TagSize];
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Decrypt(body[..NonceSize], body[(NonceSize + TagSize)..], body.Slice(NonceSize, TagSize), plain, s_header);
        }
        return plain;
    }

    // A damaged key file cannot open anything written before; the entries are gone already, so a new key serves.
    private byte[] ReadUsableKey()
    {
        try
        {
            return ReadKey();
        }
        catch (CryptographicException e)
        {
            EngineLog.LogWarning("The protected store cannot use " + e.Message + "; a new key is made.");
            File.Delete(KeyPath);
            return CreateKey();
        }
    }

    private byte[] ReadKey()
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(KeyPath);
            if ((mode & ~UserOnlyFile) != 0)
            {
                EngineLog.LogWarning("The protected store's key file " + KeyPath + " could be read by others (mode " + Convert.ToString((int)mode, 8) + "); it is made private to its user (0600).");
                File.SetUnixFileMode(KeyPath, UserOnlyFile);
            }
        }
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length != KeySize) throw new CryptographicException("its key file " + KeyPath + " does not hold a " + KeySize + "-byte key");
        return key;
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        using (var file = new FileStream(KeyPath, options))
        {
            file.Write(key);
            file.Flush(flushToDisk: true);
        }
        return key;
    }
}
