/*
 * Checks that decoded texts survive later use of the receive storage, and that a storage without
 * kept texts is used over again. Both tests drive the buffer through the same cycle: MakeRoom,
 * copy bytes in at Len and advance it, Decode, take the messages out, Compact. Storage is fetched
 * again after each MakeRoom, because that call may change which array is in use.
 */
using VexaLib.Framework.Net;
using static VexaLib.Framework.Tests.Net.ServerFrames;

namespace VexaLib.Framework.Tests.Net;

/// <summary>Texts stay where they arrived, so nothing read after them may land on them.</summary>
public sealed class ReceiveBufferTests
{
    private readonly ReceiveBuffer _received = new(new FrameDecoder(Key));
    private readonly List<NetMessage> _messages = [];
    private readonly List<string> _bodyErrors = [];

    [Theory]
    [InlineData(1)]
    [InlineData(977)]
    [InlineData(70_000)]
    public void Every_text_kept_reads_as_it_came_while_later_reads_fill_renew_and_grow_the_storage(int readSize)
    {
        // Mixed frames, one larger than the storage, about 600 KiB in all: the storage fills, is renewed and doubles.
        var random = new Random(7);
        var texts = new List<string>();
        var frames = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            // Text 151 goes neither compressed (151 % 7 = 4) nor enciphered (151 is odd), so its
            // frame takes 4 + 8 + 4 + 100,000 = 100,016 bytes as it stands.
            var text = i == 151 ? new string('L', 100_000) : new string((char)('a' + i % 26), random.Next(0, 3000));
            texts.Add(text);
            frames.Add(Frame(Message(i, 1100, TextBody(text)), compressed: i % 7 == 3, enciphered: i % 2 == 0));
        }
        var stream = frames.SelectMany(f => f).ToArray();
        var kept = new List<NetMessage>();
        var grew = 0;

        for (var sent = 0; sent < stream.Length;)
        {
            if (_received.MakeRoom()) grew++;
            var storage = _received.Storage;
            var count = Math.Min(Math.Min(readSize, storage.GetFreeSize()), stream.Length - sent);
            stream.AsSpan(sent, count).CopyTo(storage.GetBuf().AsSpan(storage.Len));
            storage.Len += count;
            sent += count;
            var result = _received.Decode(_messages, _bodyErrors);
            Assert.Null(result.Error);
            kept.AddRange(_messages);
            _messages.Clear();
            _received.Compact();
        }

        Assert.Empty(_bodyErrors);
        // The strings are compared only here, after the last read, so a text overwritten in any
        // earlier round would show up.
        Assert.Equal(texts, kept.Select(m => m.JsonString));
        Assert.Equal(Enumerable.Range(0, 300), kept.Select(m => m.Index));
        Assert.True(grew > 0);
    }

    [Fact]
    public void A_storage_no_message_holds_is_compacted_in_place()
    {
        var storage = _received.Storage.GetBuf();
        // Each frame is 4 + 8 + 40,000 = 40,012 bytes. Ten pass through one array without growth,
        // because Compact brings Len back to 0 once the messages are taken.
        var binary = Frame(Message(1, Opcode.Recv.GAME_BINARY, new byte[40_000]), false, true);
        for (var i = 0; i < 10; i++)
        {
            Assert.False(_received.MakeRoom());
            binary.CopyTo(_received.Storage.GetBuf(), _received.Storage.Len);
            _received.Storage.Len += binary.Length;
            Assert.Equal(1, _received.Decode(_messages, _bodyErrors).Messages);
            _messages.Clear();
            _received.Compact();
        }
        Assert.Same(storage, _received.Storage.GetBuf());
        Assert.Equal(0, _received.Storage.Len);
    }
}
