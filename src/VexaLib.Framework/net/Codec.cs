using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vexa.Config;

namespace VexaLib.Framework.Net;

/// <summary>
/// The socket payload codec: a repeating-key XOR (only the low 8 bits of each key character count), Base64
/// wrapped on the sending side, and the per-socket session keys. The default key and the session-key suffix
/// are deployment settings ("net.defaultSocketKey", "net.sessionKeySuffix"), read from the current engine host's
/// settings on first use. All of the codec's state is process-wide: the key maps and both keys serve every host
/// for the life of the process. The key maps are used from the main thread; <see cref="Decrypt"/> with the
/// default key is safe from any thread.
/// </summary>
public static class Codec
{
    internal const string DefaultKeySetting = "net.defaultSocketKey";
    internal const string SessionKeySuffixSetting = "net.sessionKeySuffix";
    internal const int DefaultKeyLength = 7;
    internal const int SessionKeySuffixLength = 6;

    // Input is enciphered in chunks of whole Base64 groups through a stack buffer, last chunk first, so that the
    // longer text can replace the payload in place without a temporary array.
    private const int EncodeChunk = 3 * 2048;

    private static readonly Dictionary<int, string> s_uidKeyDict = [];
    private static readonly Dictionary<int, string> s_versionDict = [];
    private static readonly Dictionary<int, char[]> s_sendKeyDict = [];
    private static char[]? s_defaultKey;
    private static string? s_sessionKeySuffix;

    /// <summary>The default socket key: the stored array itself, not a copy.</summary>
    public static char[] GetVexaKey() => LazyInitializer.EnsureInitialized(ref s_defaultKey, static () => ReadDefaultKey(DeploymentSettings.Shared));

    public static void SetUidKey(int socketIndex, string uidKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(uidKey);
        s_uidKeyDict[socketIndex] = uidKey;
        s_sendKeyDict.Remove(socketIndex);
    }

    public static void RemoveUidKey(int socketIndex)
    {
        s_uidKeyDict.Remove(socketIndex);
        s_sendKeyDict.Remove(socketIndex);
    }

    /// <summary>Sets the socket's version text, of the form a.b.c.</summary>
    public static void SetVersion(int socketIndex, string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        s_versionDict[socketIndex] = version;
        s_sendKeyDict.Remove(socketIndex);
    }

    public static void RemoveVersion(int socketIndex)
    {
        s_versionDict.Remove(socketIndex);
        s_sendKeyDict.Remove(socketIndex);
    }

    /// <summary>Forgets every session key and version text.</summary>
    public static void Clear()
    {
        s_uidKeyDict.Clear();
        s_versionDict.Clear();
        s_sendKeyDict.Clear();
    }

    /// <summary>
    /// The key for sending on the socket: the default key until the socket has a session key; then a new key of
    /// the session key's character at ((b mod 4) × 4 + (a mod 2) × 16 + (c mod 4)) mod its length, version a.b.c,
    /// followed by the session-key suffix. A session key without a version text fails with
    /// <see cref="KeyNotFoundException"/>; a version text that is not three decimal numbers with <see cref="FormatException"/>.
    /// </summary>
    public static char[] GetUidKey(int socketIndex)
    {
        if (!s_uidKeyDict.TryGetValue(socketIndex, out var uidKey)) return GetVexaKey();
        if (!s_versionDict.TryGetValue(socketIndex, out var version))
            throw new KeyNotFoundException($"Socket {socketIndex.ToString(CultureInfo.InvariantCulture)} has a session key but no version text.");
        var parts = version.Split('.');
        if (parts.Length < 3)
            throw new FormatException($"The version text of socket {socketIndex.ToString(CultureInfo.InvariantCulture)} needs three dot-separated numbers: \"{version}\".");
        var a = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var b = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
        var c = int.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture);
        var index = (b % 4 * 4 + a % 2 * 16 + c % 4) % uidKey.Length;
        var suffix = LazyInitializer.EnsureInitialized(ref s_sessionKeySuffix, static () => ReadSessionKeySuffix(DeploymentSettings.Shared));
        var key = new char[1 + suffix.Length];
        key[0] = uidKey[index];
        suffix.CopyTo(0, key, 1, suffix.Length);
        return key;
    }

    /// <summary>
    /// The key of <see cref="GetUidKey"/>, made once for a session key and version text and kept until either
    /// changes, so that sending allocates nothing. The array is shared: callers must not change it. Main thread.
    /// </summary>
    internal static char[] GetSendKey(int socketIndex)
    {
        if (s_sendKeyDict.TryGetValue(socketIndex, out var key)) return key;
        key = GetUidKey(socketIndex);
        if (s_uidKeyDict.ContainsKey(socketIndex)) s_sendKeyDict[socketIndex] = key;
        return key;
    }

    /// <summary>
    /// XORs data[startPos, startPos + dataLen) with the key and writes its Base64 text (with padding) into
    /// <paramref name="output"/> from <paramref name="startPos"/>; <paramref name="outputLen"/> = 4 × ceil(dataLen / 3).
    /// <paramref name="output"/> may be <paramref name="data"/> itself. When the text does not fit, fails with
    /// <see cref="ArgumentOutOfRangeException"/> before writing anything. Any thread.
    /// </summary>
    [SkipLocalsInit]
    public static void Encrypt(ref readonly char[] key, ref readonly byte[] data, int startPos, int dataLen, byte[] output, out int outputLen)
    {
        var xorKey = CheckKey(key);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(output);
        outputLen = 0;
        if (dataLen <= 0) return;
        var source = data.AsSpan(startPos, dataLen);
        var textLength = Base64.GetMaxEncodedToUtf8Length(dataLen);
        if (startPos > output.Length - textLength)
            throw new ArgumentOutOfRangeException(nameof(output), $"{dataLen.ToString(CultureInfo.InvariantCulture)} bytes take {textLength.ToString(CultureInfo.InvariantCulture)} bytes of Base64 text from index {startPos.ToString(CultureInfo.InvariantCulture)}, more than the {output.Length.ToString(CultureInfo.InvariantCulture)}-byte output holds.");

        // A chunk's text starts at 4/3 of its input offset, so it never covers input of the chunks before it.
        Span<byte> scratch = stackalloc byte[EncodeChunk];
        for (var chunk = (dataLen - 1) / EncodeChunk * EncodeChunk; chunk >= 0; chunk -= EncodeChunk)
        {
            var count = Math.Min(EncodeChunk, dataLen - chunk);
            var plain = scratch[..count];
            RepeatingXor.Apply(xorKey, chunk % xorKey.Length, source.Slice(chunk, count), plain);
            Base64.EncodeToUtf8(plain, output.AsSpan(startPos + chunk / 3 * 4), out _, out _);
        }
        outputLen = textLength;
    }

    /// <summary>
    /// output[startPos + i] = data[startPos + i] XOR key[i mod key length] for i below <paramref name="dataLen"/>;
    /// nothing happens when it is 0 or less. <paramref name="output"/> may be <paramref name="data"/> itself. Any thread.
    /// </summary>
    public static void Decrypt(ref readonly char[] key, ref readonly byte[] data, int startPos, int dataLen, byte[] output)
    {
        if (dataLen <= 0) return;
        var xorKey = CheckKey(key);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(output);
        RepeatingXor.Apply(xorKey, 0, data.AsSpan(startPos, dataLen), output.AsSpan(startPos, dataLen));
    }

    /// <summary>The whole of <paramref name="data"/> XORed with the key from index 0, decoded as UTF-8; <paramref name="data"/> is left unchanged.</summary>
    public static string EncryptHttp(ref readonly char[] key, ref readonly byte[] data)
    {
        var xorKey = CheckKey(key);
        ArgumentNullException.ThrowIfNull(data);
        var plain = ArrayPool<byte>.Shared.Rent(data.Length);
        try
        {
            RepeatingXor.Apply(xorKey, 0, data, plain.AsSpan(0, data.Length));
            return Encoding.UTF8.GetString(plain, 0, data.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    /// <summary>The same operation as <see cref="EncryptHttp"/>.</summary>
    public static string DecryptHttp(ref readonly char[] key, ref readonly byte[] data) => EncryptHttp(in key, in data);

    internal static char[] ReadDefaultKey(DeploymentSettings settings) => settings.GetString(DefaultKeySetting, DefaultKeyLength).ToCharArray();

    internal static string ReadSessionKeySuffix(DeploymentSettings settings) => settings.GetString(SessionKeySuffixSetting, SessionKeySuffixLength);

    private static char[] CheckKey(char[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("The key must hold at least one character.", nameof(key));
        return key;
    }
}
