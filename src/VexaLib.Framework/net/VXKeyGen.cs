using System.Security.Cryptography;
using Vexa.Config;

namespace VexaLib.Framework.Net;

/// <summary>
/// Random bytes, the table of pre-shared keys and the derivation of an HTTP body cipher's key and nonce.
/// The eight pre-shared keys are the deployment setting "net.preSharedKeys", read from the current engine host's
/// settings on first use and kept for the life of the process, like the random generator. Any thread.
/// </summary>
public static class VXKeyGen
{
    public const int PskCount = 8;
    public const int SaltSize = 16;
    public const int KeySize = 16;

    internal const string PreSharedKeysSetting = "net.preSharedKeys";

    private const byte InnerPad = 0x36;
    private const byte OuterPad = 0x5C;

    private static readonly RandomNumberGenerator s_rng = RandomNumberGenerator.Create();
    private static byte[][]? s_defaultKeys;

    /// <summary>A new array of <paramref name="bytes"/> cryptographically strong random bytes.</summary>
    public static byte[] Random(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        var result = new byte[bytes];
        s_rng.GetBytes(result);
        return result;
    }

    /// <summary>Pre-shared key number <paramref name="index"/> (0 to 7): the stored array itself.</summary>
    public static byte[] GetDefaultKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PskCount);
        return DefaultKeys[index];
    }

    /// <summary>A pre-shared key chosen by the low 3 bits of one random byte; its index comes back in <paramref name="defaultKeyIndex"/>.</summary>
    public static byte[] GetRandomPsk(out byte defaultKeyIndex)
    {
        Span<byte> draw = stackalloc byte[1];
        s_rng.GetBytes(draw);
        defaultKeyIndex = (byte)(draw[0] & 7);
        return DefaultKeys[defaultKeyIndex];
    }

    /// <summary>
    /// key = MD5(keyMat XOR 0x36, salt); nonce = MD5(keyMat XOR 0x5C, salt, key). The pad bytes are those of
    /// HMAC (RFC 2104), but this is not HMAC: there is no block padding and the salt enters both digests.
    /// </summary>
    public static void Kdf(byte[] keyMat, byte[] salt, out byte[] key, out byte[] nonce)
    {
        ArgumentNullException.ThrowIfNull(keyMat);
        ArgumentNullException.ThrowIfNull(salt);
        var k = keyMat.Length;
        var s = salt.Length;
        var work = new byte[k + s + 16];
        for (var i = 0; i < k; i++) work[i] = (byte)(keyMat[i] ^ InnerPad);
        salt.CopyTo(work, k);
        key = Util.SharedMD5(work.AsSpan(0, k + s));
        for (var i = 0; i < k; i++) work[i] = (byte)(keyMat[i] ^ OuterPad);
        key.CopyTo(work, k + s);
        nonce = Util.SharedMD5(work);
    }

    internal static byte[][] ReadPreSharedKeys(DeploymentSettings settings) => settings.GetHexBytesArray(PreSharedKeysSetting, PskCount, KeySize);

    private static byte[][] DefaultKeys => LazyInitializer.EnsureInitialized(ref s_defaultKeys, static () => ReadPreSharedKeys(DeploymentSettings.Shared));
}
