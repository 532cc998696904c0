namespace VexaLib.Framework.Net;

/// <summary>
/// The base of the framework's ciphers: the key, nonce and authentication properties that every <see cref="ICipher"/>
/// carries, with the operations left to each cipher. An instance serves one thread at a time.
/// </summary>
public abstract class StreamCipher : ICipher
{
    public byte[]? Key { get; set; }

    public int KeySize { get; protected set; }

    public byte[]? Nonce { get; set; }

    public int NonceSize { get; protected set; }

    public byte[]? AdditionalData { get; set; }

    public int AeadMacLen { get; protected set; }

    public abstract int GetCipherTextLen(int plainTextLen);

    public abstract void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len);

    public abstract void Encrypt(byte[] plainText, byte[] cipherText);

    public abstract void Decrypt(byte[] cipherText, int ctOffset, byte[] plainText, int ptOffset, int len);

    public abstract void Decrypt(byte[] cipherText, byte[] plainText);

    public abstract byte[] CreateRandomKey(params object[] materials);

    public abstract byte[] CreateRandomNonce(params object[] materials);
}
