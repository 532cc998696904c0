namespace VexaLib.Framework.Net;

/// <summary>The one-byte cipher kinds that <see cref="VXCipher.Create"/> understands.</summary>
public static class CipherType
{
    /// <summary>No enciphering.</summary>
    public const byte None = 0;

    /// <summary>RC4 over the key followed by the nonce.</summary>
    public const byte Rc4_Crc32 = 1;
}
