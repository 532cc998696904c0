/*
 * Fixes the byte-level behaviour of the ciphers that VXCipher.Create hands out and of
 * ChaCha20Cipher, mostly by encrypting zeros, which yields the bare keystream to compare with
 * published vectors. Both stream ciphers keep state between calls, so the result depends on how
 * the data is split into calls, and a reader must start from a new cipher and repeat the same
 * split. Range checks come before any change to output or state. Hex converts between byte arrays
 * and the lower-case text of the vectors.
 */
using VexaLib.Framework.Net;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests;

public class CipherTests
{
    // RFC 6229, section 2: keystream bytes at offsets 0, 16, 240, 256, 4080 and 4096.
    public static TheoryData<string, string[]> Rfc6229 => new()
    {
        {
            "0102030405",
            ["b2396305f03dc027ccc3524a0a1118a8", "6982944f18fc82d589c403a47a0d0919", "28cb1132c96ce286421dcaadb8b69eae",
             "1cfcf62b03eddb641d77dfcf7f8d8c93", "068326a2118416d21f9d04b2cd1ca050", "ff25b58995996707e51fbdf08b34d875"]
        },
        {
            "0102030405060708090a0b0c0d0e0f10",
            ["9ac7cc9a609d1ef7b2932899cde41b97", "5248c4959014126a6e8a84f11d1a9e1c", "065902e4b620f6cc36c8589f66432f2b",
             "d39d566bc6bce30107681515" + "49f3873f", "ff38265c1642c1abe8d3c2fe5e572bf8", "a36a4c301ae8ac13610ccbc12256cacc"]
        },
        {
            "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20",
            ["eaa6bd25880bf93d3f5d1e4ca2611d91", "cfa45c9f7e714b54bdfa80027cb14380", "114ae344ded71b35f2e60febad727fd8",
             "02e1e7056b0f623900496422943e97b6", "a13a7c79c7e119b5ab0296ab28c300b9", "f3e4c0a2e02d1d01f7f0a74618af2b48"]
        },
    };

    /// <summary>
    /// Parallel to the six strings of each vector: expected[i] is the 16 bytes that start at
    /// s_rfc6229Offsets[i].
    /// </summary>
    private static readonly int[] s_rfc6229Offsets = [0, 16, 240, 256, 4080, 4096];

    [Theory]
    [MemberData(nameof(Rfc6229))]
    public void Rc4_one_call_gives_the_RFC6229_keystream_and_Decrypt_restores_the_plain_text(string key, string[] expected)
    {
        // The last vector starts at 4096 and is 16 bytes long, hence 4112. The array serves as
        // source and target at once, which the cipher has to support.
        var stream = new byte[4112];
        new Rc4Cipher(Hex.Bytes(key)).Encrypt(stream, stream);
        for (var i = 0; i < s_rfc6229Offsets.Length; i++)
            Assert.Equal(expected[i], Hex.Of(stream.AsSpan(s_rfc6229Offsets[i], 16)));

        // Decryption needs a new cipher, because the one used above has already permuted its state
        // and would produce a different stream.
        new Rc4Cipher(Hex.Bytes(key)).Decrypt(stream, 0, stream, 0, stream.Length);
        Assert.Equal(new byte[4112], stream);
    }

    /// <summary>
    /// The second call begins with fresh indices but with the state left permuted by the first. Its
    /// output is therefore neither the first 16 bytes again nor bytes 16 to 31 of the published
    /// stream.
    /// </summary>
    [Fact]
    public void Rc4_restarts_its_indices_on_every_call_so_two_calls_are_not_one_stream()
    {
        var cipher = new Rc4Cipher(Hex.Bytes("0102030405"));
        var first = new byte[16];
        var second = new byte[16];
        cipher.Encrypt(new byte[16], first);
        cipher.Encrypt(new byte[16], second);
        Assert.Equal("b2396305f03dc027ccc3524a0a1118a8", Hex.Of(first));
        Assert.NotEqual(first, second);
        Assert.NotEqual("6982944f18fc82d589c403a47a0d0919", Hex.Of(second));
    }

    /// <summary>
    /// Key and nonce are 16 bytes each and together spell 01 to 20 in hex, which is the 32-byte key
    /// of the third RFC 6229 vector; its first block proves the order of joining. Type 0 ignores
    /// both arrays, so null is accepted there.
    /// </summary>
    [Fact]
    public void Factory_makes_rc4_over_key_then_nonce_and_none_for_type_0()
    {
        var key = Hex.Bytes("0102030405060708090a0b0c0d0e0f10");
        var nonce = Hex.Bytes("1112131415161718191a1b1c1d1e1f20");
        var cipher = VXCipher.Create(CipherType.Rc4_Crc32, key, nonce);
        Assert.IsType<Rc4Cipher>(cipher);
        Assert.Equal(32, cipher.KeySize);
        var stream = new byte[16];
        cipher.Encrypt(stream, stream);
        Assert.Equal("eaa6bd25880bf93d3f5d1e4ca2611d91", Hex.Of(stream));

        Assert.IsType<NoneCipher>(VXCipher.Create(CipherType.None, null!, null!));
        var error = Assert.Throws<ArgumentException>(() => VXCipher.Create(2, key, nonce));
        Assert.Equal("Undefined cipher type: 2", error.Message);
    }

    [Fact]
    public void ConnectByteArray_joins_two_arrays_into_a_new_one()
    {
        byte[] first = [1, 2];
        var joined = GLobal.ConnectByteArray(first, [3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, joined);
        Assert.Empty(GLobal.ConnectByteArray([], []));
        Assert.Throws<ArgumentNullException>(() => GLobal.ConnectByteArray(first, null!));
    }

    [Fact]
    public void Cipher_text_length_is_the_plain_text_length()
    {
        Assert.Equal(100, new NoneCipher().GetCipherTextLen(100));
        Assert.Equal(100, new Rc4Cipher([1]).GetCipherTextLen(100));
        Assert.Equal(100, new ChaCha20Cipher(new byte[32], new byte[12]).GetCipherTextLen(100));
    }

    /// <summary>
    /// The two-array and offset calls write nothing, not even a copy, so a caller with separate
    /// arrays finds its target still zero. Only a caller working in place ends up with the plain
    /// text where it expects the output.
    /// </summary>
    [Fact]
    public void NoneCipher_leaves_every_array_untouched_and_has_no_offset_decrypt()
    {
        var cipher = new NoneCipher();
        byte[] plain = [1, 2, 3];
        var target = new byte[3];
        cipher.Encrypt(plain, target);
        cipher.Encrypt(plain, 0, target, 0, 3);
        cipher.Decrypt(plain, target);
        Assert.Equal(new byte[3], target);
        Assert.Throws<NotImplementedException>(() => cipher.Decrypt(plain, 0, target, 0, 3));
        Assert.Throws<NotImplementedException>(() => cipher.CreateRandomKey());
    }

    [Fact]
    public void A_range_outside_an_array_fails_before_anything_changes()
    {
        var cipher = new Rc4Cipher(Hex.Bytes("0102030405"));
        var target = new byte[16];
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Encrypt(new byte[16], 0, target, 1, 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Encrypt(new byte[16], -1, target, 0, 4));
        Assert.Equal(new byte[16], target);
        // The first published keystream block still comes out, so the two rejected calls did not
        // advance the cipher's state.
        cipher.Encrypt(new byte[16], target);
        Assert.Equal("b2396305f03dc027ccc3524a0a1118a8", Hex.Of(target));

        var chacha = new ChaCha20Cipher(new byte[32], new byte[12]);
        // Offset 5 plus 6 bytes needs 11 of 10 source bytes. The counter stays at its starting
        // value 1, so no block was used up.
        Assert.Throws<ArgumentOutOfRangeException>(() => chacha.Encrypt(new byte[10], 5, new byte[10], 0, 6));
        Assert.Equal(1u, chacha.BlockCounter);
    }

    /// <summary>
    /// Construction succeeds and the exception comes with the first call. The factory returns an
    /// Rc4Cipher for CipherType.Rc4_Crc32, not this class.
    /// </summary>
    [Fact]
    public void Rc4Crc32Cipher_is_a_placeholder()
    {
        var cipher = new Rc4Crc32Cipher([1, 2], [3, 4]);
        Assert.Throws<NotImplementedException>(() => cipher.Encrypt([1], [1]));
        Assert.Throws<NotImplementedException>(() => cipher.Encrypt([1], 0, [1], 0, 1));
        Assert.Throws<NotImplementedException>(() => cipher.Decrypt([1], [1]));
        Assert.Throws<NotImplementedException>(() => cipher.Decrypt([1], 0, [1], 0, 1));
        Assert.Throws<NotImplementedException>(() => cipher.CreateRandomNonce());
    }

    // draft-strombergson-chacha-test-vectors, 8 rounds, 256-bit keys, first keystream block (block counter 0).
    // The draft's 64-bit counter and 64-bit IV are words 12-15 of the same state: counter high word, then IV.
    public static TheoryData<string, string, string, string> ChaCha8Vectors => new()
    {
        { "TC1", "00".PadRight(64, '0'), "0000000000000000",
          "3e00ef2f895f40d67f5bb8e81f09a5a12c840ec3ce9a7f3b181be188ef711a1e984ce172b9216f419f445367456d5619314a42a3da86b001387bfdb80e0cfe42" },
        { "TC2", "01".PadRight(64, '0'), "0000000000000000",
          "cf5ee9a0494aa9613e05d5ed725b804b12f4a465ee635acc3a311de8740489ea289d04f43c7518db56eb4433e498a1238cd8464d3763ddbb9222ee3bd8fae3c8" },
        { "TC3", "00".PadRight(64, '0'), "0100000000000000",
          "2b8f4bb3798306ca5130d47c4f8d4ed13aa0edccc1be6942090faeeca0d7599b7ff0fe616bb25aa0153ad6fdc88b954903c22426d478b97b22b8f9b1db00cf06" },
        { "TC4", "ff".PadRight(64, 'f'), "ffffffffffffffff",
          "e163bbf8c9a739d18925ee8362dad2cdc973df05225afb2aa26396f2a9849a4a445e0547d31c1623c537df4ba85c70a9884a35bcbf3dfab077e98b0f68135f54" },
        { "TC5", "55".PadRight(64, '5'), "5555555555555555",
          "7cb78214e4d3465b6dc62cf7a1538c88996952b4fb72cb6105f1243ce3442e2975a59ebcd2b2a598290d7538491fe65bdbfefd060d88798120a70d049dc2677d" },
        { "TC6", "aa".PadRight(64, 'a'), "aaaaaaaaaaaaaaaa",
          "40f9ab86c8f9a1a0cdc05a75e5531b612d71ef7f0cf9e387df6ed6972f0aae21311aa581f816c90e8a99de990b6b95aac92450f4e112712667b804c99e9c6eda" },
        { "TC7", "00112233445566778899aabbccddeeffffeeddccbbaa99887766554433221100", "0f1e2d3c4b5a6978",
          "db43ad9d1e842d1272e4530e276b3f568f8859b3f7cf6d9d2c74fa53808cb5157a8ebf46ad3dcc4b6c7dadde131784b0120e0e22f6d5f9ffa7407d4a21b695d9" },
        { "TC8", "c46ec1b18ce8a878725a37e780dfb7351f68ed2e194c79fbc6aebee1a667975d", "1ada31d5cf688221",
          "838751b42d8ddd8a3d77f48825a2ba752cf4047cb308a5978ef274973be374c96ad848065871417b08f034e681fe46a93f7d5c61d1306614d4aaf257a7cff08b" },
    };

    /// <summary>
    /// The nonce is four zero bytes, standing for the high counter word, followed by the 8-byte IV.
    /// The counter has to be set to 0 because a new cipher starts at 1. These vectors fix the round
    /// count at 8 despite the class name, so a peer running 20 rounds could not read the output.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChaCha8Vectors))]
    public void ChaCha_runs_8_rounds_matching_the_published_ChaCha8_vectors(string name, string key, string iv, string block0)
    {
        var cipher = new ChaCha20Cipher(Hex.Bytes(key), Hex.Bytes("00000000" + iv)) { BlockCounter = 0 };
        var stream = new byte[64];
        cipher.Encrypt(stream, stream);
        // Compared through Assert.True so that a failure reports the vector's name.
        Assert.True(block0 == Hex.Of(stream), name);
        Assert.Equal(1u, cipher.BlockCounter);
    }

    [Fact]
    public void ChaCha_starts_at_block_1_of_the_published_TC1_stream()
    {
        // Second block of TC1 (8 rounds) in draft-strombergson-chacha-test-vectors.
        var stream = new byte[64];
        new ChaCha20Cipher(new byte[32], new byte[12]).Encrypt(stream, stream);
        Assert.Equal("d2aefa0deaa5c151bf0adb6c01f2a5adc0fd581259f9a2aadcf20f8fd566a26b5032ec38bbc5da98ee0c6f568b872a65a08abf251deb21bb4b56e5d8821e68aa", Hex.Of(stream));
    }

    /// <summary>
    /// 150 bytes take three blocks (64 + 64 + 22), and the remaining 42 keystream bytes are
    /// discarded. The counter goes from 1 to 4, and the next call starts at keystream byte 3 * 64 =
    /// 192. Splitting a message anywhere but at a multiple of 64 therefore changes its cipher text.
    /// </summary>
    [Fact]
    public void ChaCha_drops_the_tail_of_a_block_and_continues_with_the_next()
    {
        var key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var nonce = Enumerable.Range(100, 12).Select(i => (byte)i).ToArray();
        var keyStream = new byte[256];
        new ChaCha20Cipher(key, nonce).Encrypt(keyStream, keyStream);

        var cipher = new ChaCha20Cipher(key, nonce);
        var first = new byte[150];
        cipher.Encrypt(first, first);
        Assert.Equal(keyStream[..150], first);
        Assert.Equal(4u, cipher.BlockCounter);
        var second = new byte[10];
        cipher.Encrypt(second, second);
        Assert.Equal(keyStream[192..202], second);

        var restored = new byte[150];
        new ChaCha20Cipher(key, nonce).Decrypt(first, restored);
        Assert.Equal(new byte[150], restored);
    }

    /// <summary>
    /// The first block uses counter 0xFFFFFFFF, after which the counter wraps to 0 and adds one to
    /// the first nonce word, here turning ffffffff into 00000000. The second block must thus equal
    /// block 0 under a nonce that starts with zeros, and the counter ends at 1. Without the carry,
    /// the stream would repeat after 2^32 blocks.
    /// </summary>
    [Fact]
    public void ChaCha_carries_a_wrapped_counter_into_the_first_nonce_word()
    {
        var nonce = Hex.Bytes("ffffffff0102030405060708");
        var cipher = new ChaCha20Cipher(new byte[32], nonce) { BlockCounter = uint.MaxValue };
        var stream = new byte[128];
        cipher.Encrypt(stream, stream);

        var next = new byte[64];
        new ChaCha20Cipher(new byte[32], Hex.Bytes("000000000102030405060708")) { BlockCounter = 0 }.Encrypt(next, next);
        Assert.Equal(next, stream[64..]);
        Assert.Equal(1u, cipher.BlockCounter);
    }

    [Fact]
    public void ChaCha_offsets_select_source_and_destination_ranges()
    {
        var key = new byte[32];
        var nonce = new byte[12];
        var source = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        // The 0xEE filling reveals any write outside target bytes 7 to 14.
        var target = Enumerable.Repeat((byte)0xEE, 20).ToArray();
        new ChaCha20Cipher(key, nonce).Encrypt(source, 5, target, 7, 8);
        var keyStream = new byte[8];
        new ChaCha20Cipher(key, nonce).Encrypt(keyStream, keyStream);

        Assert.All(target[..7].Concat(target[15..]), b => Assert.Equal(0xEE, b));
        Assert.Equal(source[5..13].Zip(keyStream, (s, k) => (byte)(s ^ k)), target[7..15]);

        // The same move within one array, overlapping: every byte is read before it is overwritten.
        var inPlace = (byte[])source.Clone();
        // A plain forward loop would fail here: its first step writes index 7, which its third
        // step then reads as source byte 5 + 2.
        new ChaCha20Cipher(key, nonce).Encrypt(inPlace, 5, inPlace, 7, 8);
        Assert.Equal(target[7..15], inPlace[7..15]);
    }

    /// <summary>
    /// The texts are compared exactly, including the space that only the nonce message has after
    /// "Actual:". For null the text is in ParamName, because ArgumentNullException takes its single
    /// argument as the parameter name.
    /// </summary>
    [Fact]
    public void ChaCha_checks_key_and_nonce_with_its_own_messages()
    {
        Assert.Equal("Key length must be 32. Actual:16", Assert.Throws<ArgumentException>(() => new ChaCha20Cipher(new byte[16], new byte[12])).Message);
        Assert.Equal("Nonce length must be 12. Actual: 8", Assert.Throws<ArgumentException>(() => new ChaCha20Cipher(new byte[32], new byte[8])).Message);
        Assert.Equal("Key is null", Assert.Throws<ArgumentNullException>(() => new ChaCha20Cipher(null!, new byte[12])).ParamName);
        Assert.Equal("Nonce is null", Assert.Throws<ArgumentNullException>(() => new ChaCha20Cipher(new byte[32], null!)).ParamName);
    }

    [Fact]
    public void ChaCha_building_blocks_follow_RFC8439()
    {
        // RFC 8439 section 2.1.1: the quarter round test vector.
        uint[] x = [0x11111111, 0x01020304, 0x9b8d6f43, 0x01234567];
        ChaCha20Cipher.QuarterRound(x, 0, 1, 2, 3);
        Assert.Equal(new uint[] { 0xea2a92f4, 0xcb1cf8ce, 0x4581472e, 0x5881c4bb }, x);
        // The count is taken modulo 32: 33 rotates left by 1, which moves the top bit of
        // 0x80000001 to the bottom and gives 3.
        Assert.Equal(0x00000003u, ChaCha20Cipher.Rotate(0x80000001, 33));
        var word = new byte[6];
        // The lowest byte goes first, at offset 1, with a zero left on either side; U8To32Little
        // reads the same bytes back.
        ChaCha20Cipher.ToBytes(word, 0x04030201, 1);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 0 }, word);
        Assert.Equal(0x04030201u, ChaCha20Cipher.U8To32Little(word, 1));
    }
}
