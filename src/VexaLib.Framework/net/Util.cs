using System.Security.Cryptography;
using System.Text;
using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// MD5 digests of byte ranges, files and texts, their hexadecimal form, and clearing a transform's children.
/// The digests go through one shared hasher under its own lock and are safe from any thread;
/// <see cref="ClearChild"/> runs on the main thread.
/// </summary>
public static class Util
{
    private static readonly MD5 s_md5 = MD5.Create();
    private static readonly Lock s_md5Lock = new();

    /// <summary>
    /// The 16-byte MD5 of data[offset, offset + len), or of everything from <paramref name="offset"/> to the end
    /// when <paramref name="len"/> is 0 or less. Any failure becomes an error "GetMD5() fail, error:" + its message.
    /// </summary>
    public static byte[] GetMD5(byte[] data, int offset, int len)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            var range = len <= 0 ? data.AsSpan(offset) : data.AsSpan(offset, len);
            return SharedMD5(range);
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// The MD5 of the bytes of <paramref name="file"/> from <paramref name="offset"/> to its end. The file is
    /// closed in every case; any failure becomes an error "GetMD5() fail, error:" + its message.
    /// </summary>
    public static byte[] GetMD5(string file, int offset)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            if (offset < 0 || offset > stream.Length)
                throw new ArgumentOutOfRangeException(nameof(offset), offset, $"The offset lies outside the {stream.Length}-byte file.");
            stream.Position = offset;
            lock (s_md5Lock) return s_md5.ComputeHash(stream);
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The hexadecimal MD5 of <paramref name="data"/> from <paramref name="offset"/> to the end.</summary>
    public static string GetMD5Str(byte[] data, int offset) => MD5ToString(GetMD5(data, offset, -1));

    /// <summary>The hexadecimal MD5 of <paramref name="file"/> from <paramref name="offset"/> to the end.</summary>
    public static string GetMD5Str(string file, int offset) => MD5ToString(GetMD5(file, offset));

    /// <summary>Each byte as two lower-case hexadecimal digits; a failure becomes an error "MD5ToString() fail, error:" + its message.</summary>
    public static string MD5ToString(byte[] md5)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(md5);
            return Convert.ToHexStringLower(md5);
        }
        catch (Exception e)
        {
            throw new Exception("MD5ToString() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The one-way MD5 digest of the UTF-8 bytes of <paramref name="source"/>, as 32 lower-case hexadecimal digits, with a hasher of its own.</summary>
    public static string EncryptWithMD5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var md5 = MD5.Create();
        return Convert.ToHexStringLower(md5.ComputeHash(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>Destroys every child object of <paramref name="go"/>, from the last child to the first; nothing when it is null. Main thread.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) Vexa.Engine.Object.Destroy(go.GetChild(i).GameObject);
    }

    /// <summary>The MD5 of exactly <paramref name="data"/> through the shared hasher.</summary>
    internal static byte[] SharedMD5(ReadOnlySpan<byte> data)
    {
        var digest = new byte[16];
        lock (s_md5Lock) s_md5.TryComputeHash(data, digest, out _);
        return digest;
    }
}
