using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace VexaLib.Framework.Net;

/// <summary>
/// The ChaCha stream cipher in the state layout of RFC 8439 (32-byte key, 32-bit block counter starting at 1,
/// 12-byte nonce), run with 8 rounds. Each call enciphers from a fresh block; the unused tail of its last
/// block is dropped and the counter moves on, so a later call continues with the next block. When the
/// counter wraps to 0 the first nonce word is incremented. Offered to game code; the framework does not use it.
/// </summary>
public class ChaCha20Cipher : StreamCipher
{
    private const int DoubleRounds = 4;

    private readonly uint[] _state = new uint[16];
    private readonly uint[] _buf = new uint[16];
    private readonly byte[] _keyStream = new byte[64];

    public ChaCha20Cipher(byte[] key, byte[] nonce)
    {
        if (key == null) throw new ArgumentNullException("Key is null");
        if (key.Length != 32) throw new ArgumentException("Key length must be 32. Actual:" + key.Length.ToString(CultureInfo.InvariantCulture));
        if (nonce == null) throw new ArgumentNullException("Nonce is null");
        if (nonce.Length != 12) throw new ArgumentException("Nonce length must be 12. Actual: " + nonce.Length.ToString(CultureInfo.InvariantCulture));
        // "expand 32-byte k"
        _state[0] = 0x61707865;
        _state[1] = 0x3320646e;
        _state[2] = 0x79622d32;
        _state[3] = 0x6b206574;
        for (var i = 0; i < 8; i++) _state[4 + i] = U8To32Little(key, i * 4);
        _state[12] = 1;
        for (var i = 0; i < 3; i++) _state[13 + i] = U8To32Little(nonce, i * 4);
    }

    /// <summary>The counter of the next block (state word 12).</summary>
    internal uint BlockCounter
    {
        get => _state[12];
        set => _state[12] = value;
    }

    public override int GetCipherTextLen(int plainTextLen) => plainTextLen;

    public override void Encrypt(byte[] plainText, int ptOffset, byte[] cipherText, int ctOffset, int len)
    {
        var source = CipherRange.Slice(plainText, ptOffset, cipherText, ctOffset, len, out var target);
        for (var done = 0; done < source.Length; done += 64)
        {
            NextBlock();
            var run = Math.Min(64, source.Length - done);
            var from = source.Slice(done, run);
            var to = target.Slice(done, run);
            for (var k = 0; k < run; k++) to[k] = (byte)(from[k] ^ _keyStream[k]);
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

    /// <summary>The ChaCha quarter round on words <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>, <paramref name="d"/> of <paramref name="x"/>.</summary>
    public static void QuarterRound(uint[] x, int a, int b, int c, int d)
    {
        ArgumentNullException.ThrowIfNull(x);
        x[a] += x[b]; x[d] = Rotate(x[d] ^ x[a], 16);
        x[c] += x[d]; x[b] = Rotate(x[b] ^ x[c], 12);
        x[a] += x[b]; x[d] = Rotate(x[d] ^ x[a], 8);
        x[c] += x[d]; x[b] = Rotate(x[b] ^ x[c], 7);
    }

    /// <summary><paramref name="v"/> rotated left by <paramref name="c"/> mod 32 bits.</summary>
    public static uint Rotate(uint v, int c) => BitOperations.RotateLeft(v, c & 31);

    /// <summary>The little-endian word at <paramref name="inputOffset"/> of <paramref name="p"/>.</summary>
    public static uint U8To32Little(byte[] p, int inputOffset)
    {
        ArgumentNullException.ThrowIfNull(p);
        return BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(inputOffset, 4));
    }

    /// <summary>Writes <paramref name="input"/> little-endian at <paramref name="outputOffset"/> of <paramref name="output"/>.</summary>
    public static void ToBytes(byte[] output, uint input, int outputOffset)
    {
        ArgumentNullException.ThrowIfNull(output);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(outputOffset, 4), input);
    }

    private void NextBlock()
    {
        var x = _buf;
        _state.CopyTo(x, 0);
        for (var i = 0; i < DoubleRounds; i++)
        {
            QuarterRound(x, 0, 4, 8, 12);
            QuarterRound(x, 1, 5, 9, 13);
            QuarterRound(x, 2, 6, 10, 14);
            QuarterRound(x, 3, 7, 11, 15);
            QuarterRound(x, 0, 5, 10, 15);
            QuarterRound(x, 1, 6, 11, 12);
            QuarterRound(x, 2, 7, 8, 13);
            QuarterRound(x, 3, 4, 9, 14);
        }
        for (var i = 0; i < 16; i++) ToBytes(_keyStream, x[i] + _state[i], i * 4);
        if (++_state[12] == 0) _state[13]++;
    }
}
