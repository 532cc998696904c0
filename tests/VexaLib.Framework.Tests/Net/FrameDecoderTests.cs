/*
 * Checks that a FrameDecoder turns received bytes into messages, and that it waits, stops or
 * complains as it should when they are incomplete or malformed. A frame is a big-endian length
 * word with flag bits on top, then an index, an opcode and an optional body. Decode appends
 * messages to one list and body complaints to another, and its result says how many bytes the
 * caller may drop before the next read. Frames come from hex literals, from the ServerFrames
 * helpers, or from Both when the exact zlib bytes matter.
 */
using VexaLib.Framework.Net;
using static VexaLib.Framework.Tests.Net.ServerFrames;

namespace VexaLib.Framework.Tests.Net;

public sealed class FrameDecoderTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so decoder and lists start fresh there; a
    /// test that loops over frames has to clear the lists itself.
    /// </summary>
    private readonly FrameDecoder _decoder = new(Key);
    private readonly List<NetMessage> _messages = [];
    private readonly List<string> _bodyErrors = [];

    /// <summary>
    /// Columns are name, frame, index, opcode, expected text and expected bytes in hex, where null
    /// means the message has no such body. In the first row 0x0e is 14: 4 for the index, 4 for the
    /// opcode, 4 for the text length and 2 for the text. The length word does not count itself.
    /// </summary>
    public static TheoryData<string, byte[], int, int, string?, string?> Rows()
    {
        // Opcodes 1100 and 2011 carry a text with its own length in front, while 1101 and 2013
        // carry raw bytes. The raw "{}" below must therefore come out as 7b7d and not as a string.
        var text = TextBody("{\"a\":1}");
        var utf8 = "{}"u8.ToArray();
        var rows = new TheoryData<string, byte[], int, int, string?, string?>
        {
            // Literal frames: the layout itself, not only a round trip.
            { "plain text", Hex.Bytes("0000000e 00000005 0000044c 00000002 7b7d"), 5, 1100, "{}", null },
            { "plain binary reply", Hex.Bytes("0000000b 00000007 0000044d 010203"), 7, 1101, null, "010203" },
            { "binary push keeps valid UTF-8 as bytes", Hex.Bytes("0000000a 00000000 000007dd 7b7d"), 0, 2013, null, "7b7d" },
            { "index and opcode only", Hex.Bytes("00000008 00000009 000003e9"), 9, 1001, null, null },
            { "compressed text", Hex.Bytes("2000001f 00000013 789c63606060666060f161606060af56ca53b232ac05000ca30270"), 3, 1100, "{\"n\":1}", null },
            { "0x30000010: U and 12 bytes of enciphered zlib", Both(Hex.Bytes("0000000000000001"), Hex.Bytes("789c63600003460000090002")), 0, 1, null, null },
        };
        // The uncompressed, unenciphered pair is left out because the literal rows above cover it.
        foreach (var (compressed, enciphered) in new[] { (false, true), (true, false), (true, true) })
        {
            var kind = (compressed ? "compressed" : "") + (compressed && enciphered ? " and " : "") + (enciphered ? "enciphered" : "");
            rows.Add(kind + " text", Frame(Message(11, 1100, text), compressed, enciphered), 11, 1100, "{\"a\":1}", null);
            rows.Add(kind + " text push", Frame(Message(0, 2011, text), compressed, enciphered), 0, 2011, "{\"a\":1}", null);
            rows.Add(kind + " binary reply", Frame(Message(12, 1101, utf8), compressed, enciphered), 12, 1101, null, "7b7d");
            rows.Add(kind + " binary push", Frame(Message(0, 2013, [0, 255, 1]), compressed, enciphered), 0, 2013, null, "00ff01");
            rows.Add(kind + " without body", Frame(Message(13, 1001, []), compressed, enciphered), 13, 1001, null, null);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_kind_of_frame_decodes_to_its_message(string name, byte[] frame, int index, int opcode, string? json, string? bytes)
    {
        var result = _decoder.Decode(frame, _messages, _bodyErrors);

        // Consumed equals the whole frame, length word included. The row's name goes into the
        // failure text.
        Assert.True(result == new FrameReadResult(frame.Length, 1, null), name + ": " + result);
        var message = Assert.Single(_messages);
        Assert.Equal((index, opcode, json, bytes), (message.Index, message.Opcode, message.JsonString, message.ByteStream is { } b ? Hex.Of(b) : null));
        Assert.Empty(_bodyErrors);
    }

    [Fact]
    public void The_enciphered_and_compressed_bits_are_set_as_the_format_says()
    {
        var message = Message(1, 1100, TextBody("x"));
        // 0x0d is 13: 8 bytes of index and opcode, 4 of text length and 1 for "x". Enciphering
        // keeps the length, so the next line differs only in its flag bit.
        Assert.Equal(0x0000000d, Word(Frame(message, false, false)));
        Assert.Equal(0x1000000d, Word(Frame(message, false, true)));
        // The mask keeps bits 28 to 30 and drops the length, which depends on how well the
        // compressor did.
        Assert.Equal(0x20000000, Word(Frame(message, true, false)) & 0x70000000);
        Assert.Equal(0x30000000, Word(Frame(message, true, true)) & 0x70000000);
        // Enciphered only: the payload XORed with the key from payload byte 0, no Base64.
        Assert.Equal(Hex.Of(message.Select((v, i) => (byte)(v ^ Key[i % 7])).ToArray()), Hex.Of(Frame(message, false, true).AsSpan(4)));
    }

    [Fact]
    public void A_frame_split_at_any_byte_waits_untouched_and_decodes_once_complete()
    {
        // One frame is only enciphered and one is compressed as well, so a decoder that deciphered
        // in place too early would show up as changed bytes.
        foreach (var frame in new[] { Frame(Message(1, 1100, TextBody("héllo")), false, true), Frame(Message(2, 1101, [1, 2, 3, 4]), true, true) })
        {
            // Stops short of the full length, so each prefix is incomplete, from no bytes at all
            // to a frame lacking its last byte.
            for (var split = 0; split < frame.Length; split++)
            {
                var received = frame[..split];
                var copy = (byte[])received.Clone();
                Assert.Equal(new FrameReadResult(0, 0, null), _decoder.Decode(received, _messages, _bodyErrors));
                // The caller passes the same bytes again once more have arrived. Deciphering them
                // early would XOR them twice and bring the cipher text back.
                Assert.Equal(copy, received);
            }
            Assert.Empty(_messages);
            // The same decoder has just seen the prefixes, so this also shows that none of them
            // left any state behind.
            Assert.Equal(new FrameReadResult(frame.Length, 1, null), _decoder.Decode((byte[])frame.Clone(), _messages, _bodyErrors));
            _messages.Clear();
        }
    }

    [Fact]
    public void Frames_arriving_in_pieces_come_out_whole_and_in_order_wherever_the_pieces_end()
    {
        byte[][] frames =
        [
            Frame(Message(1, 1100, TextBody("one")), false, false),
            Frame(Message(2, 1100, TextBody("two")), false, true),
            Frame(Message(3, 1101, [3, 3, 3]), true, false),
            Frame(Message(4, 1100, TextBody("four")), true, true),
        ];
        var stream = Join(frames);
        // Both ends are included: at 0 the first read is empty, and at stream.Length the second
        // one is, which must then consume 0 bytes without an error.
        for (var split = 0; split <= stream.Length; split++)
        {
            var messages = new List<NetMessage>();
            var first = stream[..split];
            var result = _decoder.Decode(first, messages, _bodyErrors);
            // Plays the caller's part: drop what was consumed, keep the tail and append the new
            // bytes. The tail must still be as it arrived for the second pass to read it.
            var rest = Join(first[result.Consumed..], stream[split..]);
            var second = _decoder.Decode(rest, messages, _bodyErrors);

            Assert.Null(result.Error ?? second.Error);
            Assert.Equal(rest.Length, second.Consumed);
            Assert.Equal([1, 2, 3, 4], messages.Select(m => m.Index));
            Assert.Equal(["one", "two", null, "four"], messages.Select(m => m.JsonString));
        }
    }

    [Fact]
    public void Many_frames_in_one_read_are_decoded_in_one_pass_leaving_the_partial_one()
    {
        // The two remainders mix the four kinds of frame: 1 is plain, 2 enciphered, 3 compressed
        // and 6 both.
        var frames = Enumerable.Range(1, 300).Select(i => Frame(Message(i, 1100, TextBody("m" + i)), i % 3 == 0, i % 2 == 0)).ToArray();
        var next = Frame(Message(301, 1100, TextBody("later")), false, false);
        // Seven bytes hold the length word and 3 bytes of the payload, so the decoder knows the
        // size of the last frame and still has to leave it.
        var received = Join(Join(frames), next[..7]);

        var result = _decoder.Decode(received, _messages, _bodyErrors);

        Assert.Equal(new FrameReadResult(received.Length - 7, 300, null), result);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => "m" + i), _messages.Select(m => m.JsonString));
    }

    /// <summary>
    /// Each error is matched as a prefix. 0x00a00001 is 10485761, one more than the limit, and is
    /// refused from the length word without waiting for the payload. With bit 30 set, the reported
    /// 268435464 is 0x40000008 less 0x30000000. The last row announces 9 bytes for a stream that
    /// inflates to 8.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "one past the largest frame", Hex.Bytes("00a00001 00"), "illegal packageLen: 10485761" },
        { "enciphered and one past the largest", Hex.Bytes("10a00001"), "illegal packageLen: 10485761" },
        { "negative length word", Hex.Bytes("80000004 00000000"), "illegal packageLen: -2147483644" },
        { "bit 30 set", Hex.Bytes("40000008 0000000000000000"), "illegal packageLen: 268435464" },
        { "shorter than index and opcode", Hex.Bytes("00000007 00000001 000003"), "a message of 7 bytes is shorter than its index and opcode" },
        { "compressed without room for its size", Hex.Bytes("20000003 000000"), "a compressed frame of 3 bytes has no room for its uncompressed size" },
        { "compressed, not a zlib stream", Hex.Bytes("2000000c 00000008 0102030405060708"), "failed to uncompress net msg! " },
        { "uncompressed size above the limit", Hex.Bytes("2000000c 00a00001 789c6360000346000009"), "illegal uncompressed size: 10485761" },
        { "negative uncompressed size", Hex.Bytes("2000000c ffffffff 789c6360000346000009"), "illegal uncompressed size: -1" },
        { "stream shorter than announced", Both(Hex.Bytes("0000000000000001"), Hex.Bytes("789c63600003460000090002"), size: 9), "[recvThread][ERROR]: uncompress len[8] should equal the sourceLen[9]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_stops_the_pass_with_its_receive_error(string name, byte[] frame, string error)
    {
        // A good frame goes first to show that messages decoded before the error are kept and
        // counted.
        var good = Frame(Message(1, 1100, TextBody("kept")), false, false);

        var result = _decoder.Decode(Join(good, frame), _messages, _bodyErrors);

        Assert.True(result.Error != null && result.Error.StartsWith(error, StringComparison.Ordinal), name + ": " + result.Error);
        // Consumed ends where the malformed frame begins, so that frame is not reported as used
        // up.
        Assert.Equal((good.Length, 1), (result.Consumed, result.Messages));
        Assert.Equal("kept", Assert.Single(_messages).JsonString);
    }

    [Fact]
    public void A_frame_of_exactly_the_largest_size_is_accepted()
    {
        // The limit applies to the payload, so 8 bytes go to index and opcode and the whole frame
        // is MaxMsgSize + 4 bytes long.
        var body = new byte[FrameDecoder.MaxMsgSize - 8];
        body[^1] = 42;
        var frame = Frame(Message(1, 1101, body), false, false);

        // The segment hides the last byte without copying the large array. A frame of the largest
        // size has to wait like any other.
        Assert.Equal(new FrameReadResult(0, 0, null), _decoder.Decode(new ArraySegment<byte>(frame, 0, frame.Length - 1), _messages, _bodyErrors));
        Assert.Equal(new FrameReadResult(frame.Length, 1, null), _decoder.Decode(frame, _messages, _bodyErrors));
        Assert.Equal(42, Assert.Single(_messages).ByteStream![^1]);
    }

    /// <summary>
    /// The frame around these bodies is well formed; only the text length inside is wrong or cut
    /// off. The first claims 5 bytes where 1 is left.
    /// </summary>
    public static TheoryData<string, string> UnreadableBodies => new()
    {
        { "00000005 61", "the body text of 5 bytes does not fit the 1 bytes left in the message" },
        { "ffffffff 61", "the body text of -1 bytes does not fit the 1 bytes left in the message" },
        { "0000", "the body of 2 bytes has no room for its text length" },
    };

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public void An_unreadable_body_text_leaves_the_message_without_a_body_and_says_why(string body, string error)
    {
        foreach (var compressed in new[] { false, true })
        {
            var frame = Frame(Message(6, 1100, Hex.Bytes(body)), compressed, enciphered: true);
            var next = Frame(Message(7, 1100, TextBody("next")), false, false);

            var result = _decoder.Decode(Join(frame, next), _messages, _bodyErrors);

            // No receive error here: both frames are consumed and counted, and decoding goes on
            // with the next one. The complaint goes to the separate list.
            Assert.Equal(new FrameReadResult(frame.Length + next.Length, 2, null), result);
            Assert.Equal((6, null, null), (_messages[0].Index, _messages[0].JsonString, _messages[0].ByteStream));
            Assert.Equal("next", _messages[1].JsonString);
            Assert.Equal(error, Assert.Single(_bodyErrors));
            _messages.Clear();
            _bodyErrors.Clear();
        }
    }

    [Fact]
    public void The_decompression_buffer_grows_to_the_largest_message_and_stays()
    {
        var large = Frame(Message(1, 1101, new byte[100_000]), true, false);
        var small = Frame(Message(2, 1101, [1]), true, false);
        Assert.Equal(65536, _decoder.UncompressBufferSize);

        _decoder.Decode(Join(large, small), _messages, _bodyErrors);

        // 100,000 body bytes plus 8 for index and opcode. The small message decoded afterwards in
        // the same pass does not shrink the buffer.
        Assert.Equal(100_008, _decoder.UncompressBufferSize);
        Assert.Equal([100_000, 1], _messages.Select(m => m.ByteStream!.Length));
    }

    [Fact]
    public void Invalid_UTF8_in_a_text_becomes_replacement_characters()
    {
        // c3 opens a two-byte character, but 28 is "(" and cannot continue it. So c3 becomes
        // U+FFFD and the bracket survives.
        _decoder.Decode(Frame(Message(1, 1100, Hex.Bytes("00000002 c328")), false, false), _messages, _bodyErrors);
        Assert.Equal("\uFFFD(", Assert.Single(_messages).JsonString);
    }

    [Fact]
    public void ToString_names_index_opcode_and_text()
    {
        Assert.Equal("index=3,opcdoe=1100,jsonString={}", new NetMessage { Index = 3, Opcode = 1100, JsonString = "{}" }.ToString());
    }

    private static int Word(byte[] frame) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame);

    // A compressed, enciphered frame around a given zlib stream, announcing `size` (the message's length unless given).
    private static byte[] Both(byte[] message, byte[] zlib, int? size = null)
    {
        var stream = (byte[])zlib.Clone();
        // Only the zlib stream is enciphered, in a copy because Xor works in place; the size word
        // in front of it stays readable.
        Xor(stream, Key);
        var frame = new byte[8 + stream.Length];
        // The length counts the 4-byte size word as well: a 12-byte stream gives 0x30000010.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, 0x30000000 | (4 + stream.Length));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), size ?? message.Length);
        stream.CopyTo(frame, 8);
        return frame;
    }
}
