using System.Security.Cryptography;
using System.Text;

namespace Vexa.DevServer.Update;

/// <summary>
/// The server's half of the client's HTTP body codec, written apart from the client's so that each checks the other.
/// A request body is a header byte (pre-shared key index × 16 + cipher type), for type 1 a 16-byte salt, then the
/// text; the client enciphers its text from keystream position 17 on. A reply body has the same layout, but its text
/// starts at keystream position 0, which is where the client deciphers it. Type 0 carries the text in clear after
/// the header byte. Cipher type 1 is RC4 over a key and nonce derived from the pre-shared key and the salt. Any thread.
/// </summary>
public sealed class BodyCodec
{
    private const int SaltSize = 16;
    private const int HeaderSize = 1 + SaltSize;
    private readonly byte[][] _preSharedKeys;

    /// <param name="preSharedKeys">The 8 pre-shared keys of 16 bytes each that the clients hold.</param>
    public BodyCodec(byte[][] preSharedKeys)
    {
        ArgumentNullException.ThrowIfNull(preSharedKeys);
        if (preSharedKeys.Length != 8 || preSharedKeys.Any(k => k is not { Length: 16 })) throw new ArgumentException("8 pre-shared keys of 16 bytes each are needed.", nameof(preSharedKeys));
        _preSharedKeys = preSharedKeys;
    }

    /// <summary>The text of a request body and the cipher type it came in.</summary>
    /// <exception cref="FormatException">The body is empty, shorter than its header, of an unknown type or not UTF-8.</exception>
    public (string Text, int CipherType) ReadRequest(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length == 0) throw new FormatException("The body is empty: it has no header byte.");
        var type = body[0] & 0x0F;
        switch (type)
        {
            case 0:
                return (Utf8(body.AsSpan(1)), 0);
            case 1:
                if (body.Length < HeaderSize) throw new FormatException("The body has " + body.Length + " bytes, fewer than its 17-byte header.");
                // The client's keystream covered the header's 17 places before the text: run it over zeros there.
                var buffer = (byte[])body.Clone();
                buffer.AsSpan(0, HeaderSize).Clear();
                Rc4(KeyOf(body[0] >> 4, body.AsSpan(1, SaltSize)), buffer);
                return (Utf8(buffer.AsSpan(HeaderSize)), 1);
            default:
                throw new FormatException("Undefined cipher type: " + type);
        }
    }

    /// <summary>The reply body of <paramref name="text"/> in <paramref name="cipherType"/> 0 or 1, with a random key index and salt.</summary>
    public byte[] WriteReply(string text, int cipherType)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (cipherType)
        {
            case 0:
                return [0, .. bytes];
            case 1:
                var index = RandomNumberGenerator.GetInt32(8);
                var salt = RandomNumberGenerator.GetBytes(SaltSize);
                var reply = new byte[HeaderSize + bytes.Length];
                bytes.CopyTo(reply, HeaderSize);
                Rc4(KeyOf(index, salt), reply.AsSpan(HeaderSize));
                reply[0] = (byte)(index * 16 + 1);
                salt.CopyTo(reply, 1);
                return reply;
            default:
                throw new ArgumentOutOfRangeException(nameof(cipherType), cipherType, "Undefined cipher type: " + cipherType);
        }
    }

    // key = MD5(psk ^ 0x36, salt); nonce = MD5(psk ^ 0x5C, salt, key); the RC4 key is key followed by nonce.
    private byte[] KeyOf(int index, ReadOnlySpan<byte> salt)
    {
        var psk = _preSharedKeys[index];
        var work = new byte[psk.Length + salt.Length + 16];
        for (var i = 0; i < psk.Length; i++) work[i] = (byte)(psk[i] ^ 0x36);
        salt.CopyTo(work.AsSpan(psk.Length));
        var key = MD5.HashData(work.AsSpan(0, psk.Length + salt.Length));
        for (var i = 0; i < psk.Length; i++) work[i] = (byte)(psk[i] ^ 0x5C);
        key.CopyTo(work, psk.Length + salt.Length);
        var nonce = MD5.HashData(work);
        return [.. key, .. nonce];
    }

    private static void Rc4(byte[] key, Span<byte> data)
    {
        Span<byte> s = stackalloc byte[256];
        for (var i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            data[n] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }

    private static string Utf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("The body's text is not UTF-8.", e);
        }
    }
}
