/*
 * Checks how a NetMessage holds its text: as UTF-8 bytes when it comes from the decoder, with the
 * string made on first reading, or as a string when one is set. JsonString, JsonUtf8 and ParseJson
 * must agree whichever way the text came. Further tests cover two threads reading at once, and
 * where the bytes live: in the received array, or in an array of the message's own. ParseOutcome
 * turns a parse into a comparable line, failures included.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using VexaLib.Framework.Net;
using static VexaLib.Framework.Tests.Net.ServerFrames;

namespace VexaLib.Framework.Tests.Net;

/// <summary>A received text is kept as UTF-8 and read as the string the decoder used to make at once.</summary>
public sealed class NetMessageTextTests
{
    private readonly FrameDecoder _decoder = new(Key);
    private readonly List<NetMessage> _messages = [];
    private readonly List<string> _bodyErrors = [];

    // Texts as bytes, so that bytes no string could give can be sent.
    public static TheoryData<string, string> Texts() => new()
    {
        { "empty", "" },
        { "ASCII JSON", Hex.Of("{\"counter\":12,\"ok\":true}"u8) },
        { "two-, three- and four-byte characters", Hex.Of(Encoding.UTF8.GetBytes("{\"w\":\"é中😀\"}")) },
        { "a byte that starts nothing", "7b22 ff 227d" },
        { "a character cut at the end", "5b22e4b8" },
        { "a lone surrogate in the three-byte form", "5b22 eda080 225d" },
        { "an overlong slash", "c0af" },
        { "a byte-order mark first", "efbbbf 5b315d" },
        { "the error code of a stopped server with a bad byte", "5b2d332c22 ff 225d" },
        { "bad JSON after a bad byte", "5b22 ff 22 78 5d" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_received_text_reads_as_its_UTF8_decoding_however_it_came(string name, string hex)
    {
        // The raw bytes may be invalid UTF-8. The expected string is what Encoding.UTF8 makes of
        // them, with replacement characters for the bad ones.
        var utf8 = Hex.Bytes(hex);
        var expected = Encoding.UTF8.GetString(utf8);
        var body = Join(Length(utf8.Length), utf8);
        // Text ending the buffer, text followed by more body, the text of a frame after another that ends at a
        // 64 KiB buffer's edge, and the frame kinds.
        var filler = Frame(Message(0, 1100, Join(Length(65536 - 16), new byte[65536 - 16])), false, false);
        // The count is the number of messages in the received bytes; the last one is the text
        // under test. The filler adds up to 65536 as 4 bytes of frame length, 8 of index and
        // opcode, 4 of text length and 65520 of text.
        var cases = new (string Case, byte[] Received, int Messages)[]
        {
            ("plain", Frame(Message(1, 1100, body), false, false), 1),
            ("enciphered", Frame(Message(1, 1100, body), false, true), 1),
            ("compressed and enciphered", Frame(Message(1, 1100, body), true, true), 1),
            ("more body after the text", Frame(Message(1, 1100, Join(body, [1, 2, 3])), false, false), 1),
            ("after a frame filling 64 KiB", Join(filler, Frame(Message(1, 1100, body), false, true)), 2),
        };
        Assert.Equal(65536, filler.Length);
        foreach (var (kind, received, count) in cases)
        {
            _messages.Clear();
            Assert.Equal(new FrameReadResult(received.Length, count, null), _decoder.Decode(received, _messages, _bodyErrors));
            var message = _messages[^1];
            Assert.True(expected == message.JsonString, $"{name}, {kind}: {message.JsonString}");
            // The bytes stay as sent even when they are invalid; replacement happens only in the
            // string.
            Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Hex.Of(message.JsonUtf8!.Value.Span));
            // Reading twice gives the same object, so the decoded string is kept.
            Assert.Same(message.JsonString, message.JsonString);
            // Parsing must end as it does for the decoded string: same JSON, or same exception
            // type and message. The empty text, for one, has to fail alike both ways.
            Assert.Equal(ParseOutcome(() => JsonNode.Parse(expected)), ParseOutcome(message.ParseJson));
        }
        Assert.Empty(_bodyErrors);
    }

    [Fact]
    public void A_message_without_text_has_neither_string_nor_bytes_nor_JSON()
    {
        // The second body is valid JSON, but opcode 1101 makes it bytes, so ParseJson gives null
        // for it too.
        _decoder.Decode(Join(Frame(Message(1, 1001, []), false, false), Frame(Message(2, 1101, "{}"u8), false, false)), _messages, _bodyErrors);
        Assert.All(_messages, m => Assert.Equal((null, null, null), (m.JsonString, m.JsonUtf8, m.ParseJson())));
    }

    [Fact]
    public void Two_threads_reading_a_text_first_get_one_string()
    {
        // Each character takes 3 bytes in UTF-8, so the length word says 12288 for 4096
        // characters.
        var text = Join(Length(4096 * 3), Encoding.UTF8.GetBytes(new string('中', 4096)));
        var received = Join(Enumerable.Range(0, 500).Select(i => Frame(Message(i, 1100, text), false, true)).ToArray());
        _decoder.Decode(received, _messages, _bodyErrors);
        var seen = new string?[2][];
        // Releases both threads together, so that they are likely to meet on texts not yet
        // decoded.
        using var start = new Barrier(2);
        var readers = Enumerable.Range(0, 2).Select(r => new Thread(() =>
        {
            start.SignalAndWait();
            seen[r] = _messages.Select(m => m.JsonString).ToArray();
        })).ToList();
        readers.ForEach(t => t.Start());
        readers.ForEach(t => t.Join());

        Assert.Equal(500, seen[0].Length);
        for (var i = 0; i < 500; i++)
        {
            // Equal text is not enough: both threads must hold the same instance, and it must be
            // the one the message keeps.
            Assert.Same(seen[0][i], seen[1][i]);
            Assert.Same(seen[0][i], _messages[i].JsonString);
            Assert.Equal(new string('中', 4096), seen[0][i]);
        }
    }

    [Fact]
    public void Decoding_texts_allocates_only_the_messages_and_leaves_their_bytes_where_they_arrived()
    {
        var text = Join(Length(4096), Encoding.UTF8.GetBytes(new string('x', 4096)));
        var frames = Join(Enumerable.Range(0, 64).Select(i => Frame(Message(i, 1100, text), false, true)).ToArray());
        var messages = new List<NetMessage>(64);
        // A first pass gets one-time allocations out of the way before measuring. It runs on a
        // clone because deciphering happens in place and the measured pass needs the frames still
        // enciphered. Clearing the list keeps its capacity of 64, so it does not grow later.
        _decoder.Decode((byte[])frames.Clone(), messages, _bodyErrors);
        messages.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        _decoder.Decode(frames, messages, _bodyErrors);
        var perMessage = (GC.GetAllocatedBytesForCurrentThread() - before) / 64;

        // The message alone: no array of its own, and no UTF-16 string (8 KiB) until one is asked for.
        Assert.InRange(perMessage, 1, 96);
        // The messages point into the received array, as the slice below shows, so its owner must
        // not overwrite it while they are in use.
        Assert.True(_decoder.InputHeld);
        Assert.True(MemoryMarshal.TryGetArray(messages[63].JsonUtf8!.Value, out var slice));
        Assert.Same(frames, slice.Array);
        Assert.Equal(new string('x', 4096), messages[63].JsonString);

        // An inflated text is copied out of the reused decompression buffer, and a long one into an array of its own.
        var longText = Join(Length(FrameDecoder.HeldTextLimit + 1), Encoding.UTF8.GetBytes(new string('y', FrameDecoder.HeldTextLimit + 1)));
        foreach (var frame in new[] { Frame(Message(1, 1100, text), true, true), Frame(Message(2, 1100, longText), false, false) })
        {
            messages.Clear();
            _decoder.Decode(frame, messages, _bodyErrors);
            Assert.False(_decoder.InputHeld);
            Assert.True(MemoryMarshal.TryGetArray(messages[0].JsonUtf8!.Value, out var own));
            // The array is exactly as long as the text, so the message does not keep a larger
            // buffer alive.
            Assert.Equal(own.Count, own.Array!.Length);
        }
        // The list was cleared on each round, so this is the long text of the last frame.
        Assert.Equal(new string('y', FrameDecoder.HeldTextLimit + 1), messages[0].JsonString);
    }

    [Fact]
    public void A_text_set_as_a_string_is_that_string_and_its_UTF8()
    {
        var message = new NetMessage { Index = 1, Opcode = 1100, JsonString = "{\"w\":\"é\"}" };
        Assert.Equal(Encoding.UTF8.GetBytes("{\"w\":\"é\"}"), message.JsonUtf8!.Value.ToArray());
        Assert.Equal("é", (string)message.ParseJson()!["w"]!);

        // Parsed from the string as it stands, so an unpaired surrogate fails as JsonNode.Parse fails on it.
        message.JsonString = "[\"\uD800\"]";
        Assert.Equal(ParseOutcome(() => JsonNode.Parse("[\"\uD800\"]")), ParseOutcome(message.ParseJson));

        // Setting null removes the bytes and the JSON along with the string.
        message.JsonString = null;
        Assert.Equal((null, null, null), (message.JsonString, message.JsonUtf8, message.ParseJson()));
    }

    private static byte[] Length(int length)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, length);
        return word;
    }

    /// <summary>
    /// Gives the JSON followed by its string values, so ["a",1] becomes ["a",1] a. Join runs
    /// through the lazy Strings inside the try, so a string that fails only when read back counts
    /// as a failure too.
    /// </summary>
    private static string ParseOutcome(Func<JsonNode?> parse)
    {
        try
        {
            return parse() is { } node ? node.ToJsonString() + " " + string.Join(",", Strings(node)) : "null";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    // Every string value read back, which is where bytes and text parse differently when they can.
    private static IEnumerable<string> Strings(JsonNode node) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Value is null ? [] : Strings(p.Value)),
        JsonArray a => a.SelectMany(v => v is null ? [] : Strings(v)),
        JsonValue v when v.TryGetValue<string>(out var s) => [s],
        _ => [],
    };
}
