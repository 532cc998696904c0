using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Net;

/// <summary>
/// Reserved for an RC4 cipher with a CRC-32 check: it prepares its inner RC4 over the key followed by the
/// nonce, and every operation raises <see cref="NotImplementedException"/>. The factory never makes it.
/// </summary>
public class Rc4Crc32Cipher : StreamCipher
{
    private readonly Rc4Cipher _ciper;

    public Rc4Crc32Cipher(byte[] key, byte[] nonce)
    {
        _ciper = new Rc4Cipher(GLobal.ConnectByteArray(key, nonce));
    }

    /// <summary>Not implemented: the tag length of the check is not defined yet.</summary>
    public override int GetCipherTextLen(int plainTextLen) => throw new NotImplementedException();

    public override void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len) => throw new NotImplementedException();

    public override void Encrypt(byte[] plainText, byte[] cipherText) => throw new NotImplementedException();

    public override void Decrypt(byte[] cipherText, int ctOffset, byte[] plainText, int ptOffset, int len) => throw new NotImplementedException();

    public override void Decrypt(byte[] cipherText, byte[] plainText) => throw new NotImplementedException();

    public override byte[] CreateRandomKey(params object[] materials) => throw new NotImplementedException();

    public override byte[] CreateRandomNonce(params object[] materials) => throw new NotImplementedException();
}
