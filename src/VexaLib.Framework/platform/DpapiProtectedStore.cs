using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Secrets in one file of the persistent data directory protected by Windows' data protection for the current user
/// (DPAPI), which only that user on that machine can open. Main thread.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed class DpapiProtectedStore : SealedFileProtectedStore
{
    public const string StoreFileName = "store.dpapi";

    // Keeps other programs of the same user that use DPAPI without entropy from opening this file by accident.
    private static readonly byte[] s_entropy = "VexaLib.Framework.Platform.ProtectedStore"u8.ToArray();

    public DpapiProtectedStore(string persistentDataPath)
        : base(Path.Combine(persistentDataPath, FileProtectedStore.DirectoryName, StoreFileName))
    {
    }

    public override string Description => "the Windows data protection file " + StorePath;

    protected override byte[] Seal(byte[] plain) => ProtectedData.Protect(plain, s_entropy, DataProtectionScope.CurrentUser);

    protected override byte[] Open(byte[] sealedBytes) => ProtectedData.Unprotect(sealedBytes, s_entropy, DataProtectionScope.CurrentUser);
}
