namespace VexaLib.Framework.Net;

/// <summary>
/// RC4. The permutation set up from the key belongs to the object and keeps its changes, but both stream
/// indices start again at 0 on every call: one call over a buffer is plain RC4, two calls are not one stream.
/// The framework makes a new cipher for every message and calls it once.
/// </summary>
public class Rc4Cipher : StreamCipher
{
    private readonly byte[] _state = new byte[256];

    public Rc4Cipher(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("An RC4 key needs at least one byte.", nameof(key));
        Key = key;
        KeySize = key.Length;
        Nonce = [];
        for (var i = 0; i < 256; i++) _state[i] = (byte)i;
        var j = 0;
        for (var i = 0; i < 256; i++)
        {
            j = (j + _state[i] + key[i % key.Length]) & 0xFF;
            (_state[i], _state[j]) = (_state[j], _state[i]);
        }
    }

    public override int GetCipherTextLen(int plainTextLen) => plainTextLen;

    public override void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len)
    {
        var source = CipherRange.Slice(plainText, ptOffset, cipherText, ctOffset, len, out var target);
        var s = _state;
        int i = 0, j = 0;
        for (var k = 0; k < source.Length; k++)
        {
            i = (i + 1) & 0xFF;
            var si = s[i];
            j = (j + si) & 0xFF;
            var sj = s[j];
            s[i] = sj;
            s[j] = si;
            target[k] = (byte)(source[k] ^ s[(si + sj) & 0xFF]);
        }
    }

    public override void Encrypt(byte[] plainText, byte[] cipherText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        Encrypt(plainText, 0, cipherText, 0, plainText.Length);
    }

    /// <summary>The same operation as <see cref="Encrypt(byte[], int, byte[], int, int)"/>.</summary>
    public override void Decrypt(byte[] cipherText, int ctOffset, byte[] plainText, int ptOffset, int len) => Encrypt(cipherText, ctOffset, plainText, ptOffset, len);

    public override void Decrypt(byte[] cipherText, byte[] plainText) => Encrypt(cipherText, plainText);

    public override byte[] CreateRandomKey(params object[] materials) => throw new NotImplementedException();

    public override byte[] CreateRandomNonce(params object[] materials) => throw new NotImplementedException();
}
