/*
 * Pins the exact bytes that request calls and the heartbeat leave in the socket's send buffer, and
 * what happens when a request cannot be framed. The constructor logs in first, which uses up index
 * 1, so the first request of each test carries index 2. Decipher turns the enciphered frame back
 * into its plain form, so that the expected frames can be written as readable hex.
 */
using System.Text;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The frames the request layer and the heartbeat build, read back from the socket's send buffer.</summary>
// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class RequestFrameTests : IDisposable
{
    private readonly NetRig _rig = new();

    public RequestFrameTests()
    {
        _rig.Login();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row holds a delegate, not a sent request, because theory data is made before the
    /// constructor has logged in. In the hex, the first word counts the bytes behind it: for "f"
    /// that is 4 (index) + 4 (opcode) + 2 + 1 (name) + 2 + 2 (parameters) = 15 = 0x0f.
    /// </summary>
    public static TheoryData<string, Action, string> Requests => new()
    {
        // The login took index 1.
        { "JSON request without parameters ends in 00 02 [ ]", () => BaseRpc.Send("f"), "0000000f 00000002 00000064 0001 66 0002 5b5d" },
        { "JSON request", () => BaseRpc.Send("ab", "{}", opcode: 10), "00000010 00000002 0000000a 0002 6162 0002 7b7d" },
        { "binary request without parameters", () => BaseRpc.SendBinary(7), "0000000e 00000002 00000065 00000007 0000" },
        { "binary request", () => BaseRpc.SendBinary(7, [1, 2]), "0000000e 00000002 00000065 00000007 0102" },
        { "chat request", () => BaseRpc.SendToChat(2, 1, 0, "{}"), "00000018 00000002 00000011 00000002 00000001 00000000 0002 7b7d" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_the_frame_of_its_table_enciphered_behind_the_length_word(string name, Action send, string plain)
    {
        send();

        var expected = Hex.Bytes(plain);
        var (word, payload) = Decipher(_rig.Socket.SendBuf);
        Assert.True(Hex.Of(expected) == Hex.Of(payload), name + ": " + Hex.Of(payload));
        // The word on the wire counts Base64 characters, four for each started group of three
        // bytes: 15 plain bytes give 4 * ((15 + 2) / 3) = 20.
        Assert.Equal(0x10000000 + 4 * ((expected.Length - 4 + 2) / 3), word);
    }

    [Fact]
    public void A_heartbeat_is_index_and_opcode_1_without_body()
    {
        _rig.Socket.HeartBeat!.SendHeartBeat(_rig.Socket);
        Assert.Equal("000000080000000200000001", Hex.Of(Decipher(_rig.Socket.SendBuf).Plain));
    }

    [Fact]
    public void An_enciphered_14_byte_payload_goes_as_20_Base64_bytes_behind_0x10000014()
    {
        BaseRpc.SendBinary(7);
        // The 14 bytes make five groups, the last one padded, so 20 characters (0x14) follow the
        // 4-byte length word.
        Assert.Equal(24, _rig.Socket.SendBuf.Len);
        Assert.Equal("10000014", Hex.Of(_rig.Socket.SendBuf.GetBuf().AsSpan(0, 4)));
    }

    [Fact]
    public void A_name_of_65536_bytes_is_refused_and_the_request_stays_recorded()
    {
        var e = Assert.Throws<ArgumentException>(() => BaseRpc.Send(new string('n', 65536)));
        Assert.Equal("the length of string must be less than 65535 bytes, now is : 65536", e.Message);
        // The login took 1 and the refused request 2, so the next index is 3: a failed send does
        // not give its index back.
        Assert.Equal(3, BaseRpc.IncreaseIndex(0));
    }

    [Fact]
    public void A_frame_larger_than_the_send_buffer_fails_before_anything_is_sent()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BaseRpc.Send("echo", new string('p', 30000)));
        // An ordinary call on the same connection still gets its answer, so the failed frame left
        // no partial bytes in the stream.
        Assert.Equal("[]", _rig.Call("echo", "[]").JsonString);
    }

    /// <summary>
    /// Undoes the steps of sending in reverse: Base64 first, then the XOR, which is its own
    /// inverse. Only Len bytes of the buffer belong to the frame. The returned array starts with
    /// the decoded length, while Word keeps the length and flag bits as they were sent.
    /// </summary>
    private static (int Word, byte[] Plain) Decipher(ByteArray frame)
    {
        var buf = frame.GetBuf();
        var word = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(buf);
        var payload = Convert.FromBase64String(Encoding.ASCII.GetString(buf, 4, frame.Len - 4));
        ServerFrames.Xor(payload, Codec.GetVexaKey());
        var plain = new byte[4 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(plain, payload.Length);
        payload.CopyTo(plain, 4);
        return (word, plain);
    }
}
