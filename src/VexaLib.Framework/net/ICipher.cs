namespace VexaLib.Framework.Net;

/// <summary>
/// A stream cipher: the cipher text is exactly as long as the plain text, and no tag is added or checked.
/// Source and destination may be the same array. An instance holds mutable state and serves one thread at a time.
/// </summary>
public interface ICipher
{
    byte[]? Key { get; set; }

    int KeySize { get; }

    byte[]? Nonce { get; set; }

    int NonceSize { get; }

    /// <summary>Kept for authenticated ciphers; nothing reads it.</summary>
    byte[]? AdditionalData { get; set; }

    /// <summary>Kept for authenticated ciphers; nothing reads it.</summary>
    int AeadMacLen { get; }

    int GetCipherTextLen(int plainTextLen);

    /// <summary>Enciphers <paramref name="len"/> bytes from <paramref name="ptOffset"/> into <paramref name="cipherText"/> from <paramref name="ctOffset"/>.</summary>
    void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len);

    /// <summary>Enciphers the whole of <paramref name="plainText"/> into <paramref name="cipherText"/>, both from index 0.</summary>
    void Encrypt(byte[] plainText, byte[] cipherText);

    /// <summary>Deciphers <paramref name="len"/> bytes from <paramref name="ctOffset"/> into <paramref name="plainText"/> from <paramref name="ptOffset"/>.</summary>
    void Decrypt(byte[] cipherText, int ctOffset, byte[] plainText, int ptOffset, int len);

    /// <summary>Deciphers the whole of <paramref name="cipherText"/> into <paramref name="plainText"/>, both from index 0.</summary>
    void Decrypt(byte[] cipherText, byte[] plainText);

    byte[] CreateRandomKey(params object[] materials);

    byte[] CreateRandomNonce(params object[] materials);
}
