using System.Globalization;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Net;

/// <summary>Makes the cipher of a one-byte <see cref="CipherType"/>. Stateless; any thread.</summary>
public static class VXCipher
{
    /// <summary>
    /// Type 1: a new <see cref="Rc4Cipher"/> over <paramref name="key"/> followed by <paramref name="nonce"/>;
    /// type 0: a <see cref="NoneCipher"/> (key and nonce ignored); any other type is an error.
    /// </summary>
    public static ICipher Create(byte type, byte[] key, byte[] nonce) => type switch
    {
        CipherType.Rc4_Crc32 => new Rc4Cipher(GLobal.ConnectByteArray(key, nonce)),
        CipherType.None => new NoneCipher(),
        _ => throw new ArgumentException("Undefined cipher type: " + type.ToString(CultureInfo.InvariantCulture)),
    };
}
