/*
 * Covers Codec, which XORs socket and HTTP payloads with a repeating key, writes socket payloads
 * as Base64, and chooses the key for each index. An index without a session key gets the default
 * key from the deployment settings; with one, the key is a character picked by the version plus a
 * suffix from the settings. The session-key and version maps are shared by the process, so the
 * class runs in the collection for such tests and clears them before and after each one. Pattern
 * and Xor supply input and an independent expected result.
 */
using System.Text;
using Vexa.Config;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests;

[Collection(CodecKeyMapsCollection.Name)]
public sealed class CodecTests : IDisposable
{
    /// <summary>
    /// Seven characters, so the key does not line up with power-of-two lengths. The last one is
    /// above 255: only its low byte, 0x34, takes part in the XOR.
    /// </summary>
    private static readonly char[] s_key = "k3Y!x9\u1234".ToCharArray();

    // The codec reads its keys from the deployment settings of the host that first asks for them.
    private readonly TestEngine _engine = new(shippedDataPath: TestSettings.DataDirectory);

    /// <summary>
    /// The engine field is initialised before this body runs, so a host already exists when the
    /// maps are cleared.
    /// </summary>
    public CodecTests() => Codec.Clear();

    public void Dispose()
    {
        Codec.Clear();
        _engine.Dispose();
    }

    /// <summary>
    /// The key starts anew at the range: byte 4 meets 'k', the first key character, and not the
    /// fifth.
    /// </summary>
    [Fact]
    public void Decrypt_xors_only_the_range_counting_key_positions_from_its_start()
    {
        var data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        var key = s_key;
        Codec.Decrypt(ref key, ref data, 4, 3, data);
        Assert.Equal(new byte[] { 0, 1, 2, 3, (byte)(4 ^ 'k'), (byte)(5 ^ '3'), (byte)(6 ^ 'Y'), 7, 8, 9 }, data);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(1000)]
    [InlineData(16384)]
    public void Decrypt_matches_a_plain_byte_loop_in_place_and_into_another_array(int length)
    {
        // Three bytes before the range and two after it must stay as they are.
        var data = Pattern(length + 5);
        var expected = (byte[])data.Clone();
        for (var i = 0; i < length; i++) expected[3 + i] ^= (byte)s_key[i % s_key.Length];

        var key = s_key;
        var output = new byte[data.Length];
        Codec.Decrypt(ref key, ref data, 3, length, output);
        Assert.Equal(expected[3..^2], output[3..^2]);
        Assert.Equal(new byte[3], output[..3]);

        // The in-place call comes second because it overwrites the input. Its comparison also
        // shows that the call before left data unchanged.
        Codec.Decrypt(ref key, ref data, 3, length, data);
        Assert.Equal(expected, data);
    }

    [Fact]
    public void Keys_longer_than_the_stack_pattern_give_the_same_xor()
    {
        // The characters run from 0x100 upwards, so a codec using more than their low byte would
        // differ. The 3000 bytes of data take the key round three times.
        var key = Enumerable.Range(0, 1000).Select(i => (char)(0x100 + i)).ToArray();
        var data = Pattern(3000);
        var expected = data.Select((b, i) => (byte)(b ^ (byte)key[i % key.Length])).ToArray();
        var output = new byte[data.Length];
        Codec.Decrypt(ref key, ref data, 0, data.Length, output);
        Assert.Equal(expected, output);
    }

    /// <summary>
    /// A zero or negative length is accepted and changes nothing; it does not throw.
    /// </summary>
    [Fact]
    public void Decrypt_of_nothing_does_nothing()
    {
        var data = Pattern(4);
        var key = s_key;
        Codec.Decrypt(ref key, ref data, 2, 0, data);
        Codec.Decrypt(ref key, ref data, 2, -3, data);
        Assert.Equal(Pattern(4), data);
    }

    /// <summary>
    /// Base64 writes four characters for every started group of three bytes: 5 bytes make 2 groups
    /// and 8 characters, 16384 make 5462 groups and 21848.
    /// </summary>
    [Theory]
    [InlineData(5, 8)]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(6144, 8192)]
    [InlineData(6145, 8196)]
    [InlineData(16384, 21848)]
    public void Encrypt_replaces_the_payload_in_place_by_the_Base64_of_its_xor(int length, int textLength)
    {
        var frame = new byte[4 + textLength + 8];
        Pattern(4 + length).CopyTo(frame, 0);
        // Has to be computed before the call, which overwrites the payload with longer text. The
        // eight zero bytes at the end of the frame reveal an overrun.
        var expected = Convert.ToBase64String(Xor(frame.AsSpan(4, length)));
        var key = s_key;

        Codec.Encrypt(ref key, ref frame, 4, length, frame, out var written);

        Assert.Equal(textLength, written);
        Assert.Equal(expected, Encoding.ASCII.GetString(frame, 4, written));
        Assert.Equal(Pattern(4), frame[..4]);
        Assert.Equal(new byte[8], frame[^8..]);
    }

    /// <summary>
    /// The text starts in the output at the data's own offset, 10, not at 0.
    /// </summary>
    [Fact]
    public void Encrypt_into_another_array_leaves_the_data_unchanged()
    {
        var data = Pattern(100);
        var output = new byte[200];
        var key = s_key;
        Codec.Encrypt(ref key, ref data, 10, 50, output, out var written);
        Assert.Equal(Convert.ToBase64String(Xor(data.AsSpan(10, 50))), Encoding.ASCII.GetString(output, 10, written));
        Assert.Equal(Pattern(100), data);
    }

    /// <summary>
    /// 24573 bytes become 8191 * 4 = 32764 characters, which fill the buffer exactly behind the
    /// 4-byte header. One byte more needs 32768 and must be refused with the buffer intact.
    /// </summary>
    [Theory]
    [InlineData(24573, true)]
    [InlineData(24574, false)]
    public void Encrypt_checks_the_room_for_its_text_before_writing(int payload, bool fits)
    {
        var sendBuffer = Pattern(NetworkConfig.SEND_BUF_SIZE);
        var key = s_key;
        if (fits)
        {
            Codec.Encrypt(ref key, ref sendBuffer, 4, payload, sendBuffer, out var written);
            Assert.Equal(NetworkConfig.SEND_BUF_SIZE - 4, written);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => Codec.Encrypt(ref key, ref sendBuffer, 4, payload, sendBuffer, out _));
            Assert.Equal(Pattern(NetworkConfig.SEND_BUF_SIZE), sendBuffer);
        }
    }

    /// <summary>
    /// Both methods do the same: XOR, then decode as UTF-8. They can run on the same array one
    /// after the other only because neither writes to it.
    /// </summary>
    [Fact]
    public void Http_transforms_xor_from_index_0_and_decode_utf8_without_changing_the_data()
    {
        var key = s_key;
        var text = "{\"a\":\"é\"}";
        var plain = Encoding.UTF8.GetBytes(text);
        var scrambled = Xor(plain);
        var copy = (byte[])scrambled.Clone();
        Assert.Equal(text, Codec.DecryptHttp(ref key, ref scrambled));
        Assert.Equal(text, Codec.EncryptHttp(ref key, ref scrambled));
        Assert.Equal(copy, scrambled);
    }

    /// <summary>
    /// The same array is handed out each time, also to indices without a session key, so a caller
    /// must not modify it.
    /// </summary>
    [Fact]
    public void The_default_key_is_the_deployment_setting()
    {
        var expected = TestSettings.Development.GetString(Codec.DefaultKeySetting);
        Assert.Equal(expected, new string(Codec.GetVexaKey()));
        Assert.Same(Codec.GetVexaKey(), Codec.GetVexaKey());
        Assert.Same(Codec.GetVexaKey(), Codec.GetUidKey(1));
    }

    /// <summary>
    /// The first version part adds 0 or 16, the second 0 to 12 and the third 0 to 3, so the index
    /// never exceeds 31 before it is reduced by the key's length. A fourth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("abcde", "1.2.3", 'c')]   // (2 % 4) * 4 + (1 % 2) * 16 + (3 % 4) = 27, and 27 % 5 = 2
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "0.0.0", 'a')]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "1.3.3", '5')]   // 12 + 16 + 3 = 31
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "2.3.1.9", 'n')] // 12 + 0 + 1 = 13
    public void Session_keys_pick_one_character_by_version_and_append_the_suffix(string uidKey, string version, char picked)
    {
        Codec.SetUidKey(3, uidKey);
        Codec.SetVersion(3, version);
        var key = Codec.GetUidKey(3);
        Assert.Equal(picked + TestSettings.Development.GetString(Codec.SessionKeySuffixSetting), new string(key));
        Assert.Same(Codec.GetVexaKey(), Codec.GetUidKey(4));
    }

    [Fact]
    public void Session_keys_without_a_usable_version_fail()
    {
        Codec.SetUidKey(1, "abcde");
        Assert.Throws<KeyNotFoundException>(() => Codec.GetUidKey(1));
        Codec.SetVersion(1, "1.2");
        Assert.Throws<FormatException>(() => Codec.GetUidKey(1));
        Codec.SetVersion(1, "1.x.3");
        Assert.Throws<FormatException>(() => Codec.GetUidKey(1));
        Codec.SetVersion(1, "1.-2.3");
        Assert.Throws<FormatException>(() => Codec.GetUidKey(1));

        Codec.RemoveUidKey(1);
        // The unusable version is still stored, yet the default key is returned: the version
        // matters only once there is a session key.
        Assert.Same(Codec.GetVexaKey(), Codec.GetUidKey(1));
        Codec.SetUidKey(1, "abcde");
        Codec.Clear();
        Assert.Same(Codec.GetVexaKey(), Codec.GetUidKey(1));
    }

    [Fact]
    public void The_send_key_is_made_once_and_made_anew_when_the_session_key_or_version_changes()
    {
        Assert.Same(Codec.GetVexaKey(), Codec.GetSendKey(2));
        Codec.SetUidKey(2, "abcdefghijklmnopqrstuvwxyz0123456789");
        Codec.SetVersion(2, "0.0.0");
        var first = Codec.GetSendKey(2);
        Assert.Equal(Codec.GetUidKey(2), first);
        Assert.Same(first, Codec.GetSendKey(2));

        // Each change of what the key is made of makes a new one: version, session key, removal, clearing.
        Codec.SetVersion(2, "1.3.3");
        Assert.Equal('5', Codec.GetSendKey(2)[0]);
        Codec.SetUidKey(2, "ZYXWVUTSRQPONMLKJIHGFEDCBA9876543210");
        Assert.Equal('4', Codec.GetSendKey(2)[0]);
        Codec.RemoveVersion(2);
        // With the version gone the call fails; the key made earlier is not served again.
        Assert.Throws<KeyNotFoundException>(() => Codec.GetSendKey(2));
        Codec.SetVersion(2, "0.0.0");
        Assert.Equal('Z', Codec.GetSendKey(2)[0]);
        Codec.RemoveUidKey(2);
        Assert.Same(Codec.GetVexaKey(), Codec.GetSendKey(2));
        // Version 0.0.0 outlived the removal of the session key, so the new key is usable at once
        // and gives its first character.
        Codec.SetUidKey(2, "abc");
        Assert.Equal('a', Codec.GetSendKey(2)[0]);
        Codec.Clear();
        Assert.Same(Codec.GetVexaKey(), Codec.GetSendKey(2));
    }

    [Fact]
    public void Missing_or_malformed_key_settings_fail_naming_the_setting()
    {
        var missing = DeploymentSettings.Parse("{\"net\":{}}"u8.ToArray(), "test.json");
        var error = Assert.Throws<DeploymentSettingException>(() => Codec.ReadDefaultKey(missing));
        Assert.Equal("net.defaultSocketKey", error.SettingName);
        Assert.Contains("'net.defaultSocketKey'", error.Message, StringComparison.Ordinal);

        var wrong = DeploymentSettings.Parse("{\"net\":{\"sessionKeySuffix\":\"12345\"}}"u8.ToArray(), "test.json");
        error = Assert.Throws<DeploymentSettingException>(() => Codec.ReadSessionKeySuffix(wrong));
        Assert.Equal("Deployment setting 'net.sessionKeySuffix' in test.json must be a text of 6 characters.", error.Message);
    }

    /// <summary>
    /// Deterministic, so a test can rebuild the untouched input by calling it again instead of
    /// keeping a copy.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();

    private static byte[] Xor(ReadOnlySpan<byte> data)
    {
        var result = data.ToArray();
        for (var i = 0; i < result.Length; i++) result[i] ^= (byte)s_key[i % s_key.Length];
        return result;
    }
}
