namespace VexaLib.Framework.Net;

/// <summary>The cipher of type <see cref="CipherType.None"/>: it leaves all data where and as it is.</summary>
public class NoneCipher : StreamCipher
{
    public override int GetCipherTextLen(int plainTextLen) => plainTextLen;

    /// <summary>Does nothing; the destination is not written even when it is another array.</summary>
    public override void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len)
    {
    }

    /// <summary>Does nothing; the destination is not written even when it is another array.</summary>
    public override void Encrypt(byte[] plainText, byte[] cipherText)
    {
    }

    /// <summary>Not implemented for this cipher.</summary>
    public override void Decrypt(byte[] cipherText, int ctOffset, byte[] plainText, int ptOffset, int len) => throw new NotImplementedException();

    /// <summary>Does nothing; the destination is not written even when it is another array.</summary>
    public override void Decrypt(byte[] cipherText, byte[] plainText)
    {
    }

    public override byte[] CreateRandomKey(params object[] materials) => throw new NotImplementedException();

    public override byte[] CreateRandomNonce(params object[] materials) => throw new NotImplementedException();
}
