/*
 * Runs the client socket against an in-process dev server that damages, cuts or withholds its
 * frames, and checks what reaches the user and the caller. A test usually logs in through the rig,
 * arms a fault on the server's end of the connection, sends a request and then waits on a
 * condition, since the socket works on threads of its own. A broken frame must cost the connection
 * but leave the socket usable, while an unreadable text or a dropped reply must not close it.
 * xUnit builds the class anew for each case, so no rig is shared between tests.
 */
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

/// <summary>Each fault the dev server injects, seen from the client.</summary>
// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class SocketFaultTests : IDisposable
{
    private const string Disconnect = "主公，和城池的联系中断，请再次尝试";

    /// <summary>
    /// Not readonly, because the encoding test swaps in a rig with its own fault plan; Dispose then
    /// releases whichever rig is current.
    /// </summary>
    private NetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(FrameFault.CorruptLengthWord)]
    [InlineData(FrameFault.CorruptPayload)]
    [InlineData(FrameFault.CloseMidFrame)]
    [InlineData(FrameFault.Oversize)]
    public void A_broken_frame_shows_the_disconnection_dialog_closes_the_socket_and_ends_its_threads(FrameFault fault)
    {
        _rig.Login();
        var socket = _rig.Socket;
        var errors = 0;
        socket.OnError = () => errors++;
        var replied = false;

        _rig.Server.Connections[0].InjectNextFrame(fault);
        BaseRpc.Send("echo", "{\"a\":1}", (_, _) => replied = true);
        _rig.Until(() => _rig.DialogTexts.Any(), "the disconnection dialog");
        // The dialog and the close are awaited separately, so the test does not depend on which of
        // them comes first.
        _rig.Until(() => !socket.IsConnected(), "the close");

        Assert.Equal([Disconnect], _rig.DialogTexts);
        Assert.False(replied);
        // The old threads must be gone before the login further down reuses this same socket.
        _rig.UntilThreadsEnd(socket);
        _rig.Confirm(_rig.Dialogs.First());
        Assert.Equal(1, errors);
        Assert.Empty(_rig.DialogTexts);
        Assert.Null(socket.OnError);

        // The same socket connects again.
        _rig.Login();
        Assert.Equal("{\"b\":2}", _rig.Call("echo", "{\"b\":2}").JsonString);
    }

    [Fact]
    public void An_unreadable_body_text_delivers_the_message_without_body_and_shows_why()
    {
        _rig.Login();
        _rig.Server.Connections[0].InjectNextFrame(FrameFault.WrongTextLength);

        var reply = _rig.Call("echo", "{\"a\":1}");

        Assert.Null(reply.JsonString);
        _rig.Until(() => _rig.DialogTexts.Any(), "the dialog");
        // The echoed text {"a":1} is 7 bytes long, which is what the message still holds, while
        // the spoiled length announces 1011.
        Assert.Equal(["the body text of 1011 bytes does not fit the 7 bytes left in the message"], _rig.DialogTexts);
        // Unlike a broken frame, a bad text length inside a whole frame leaves the connection
        // open.
        Assert.True(_rig.Socket.IsConnected());
    }

    [Theory]
    [InlineData(ReplyEncoding.Plain, false)]
    [InlineData(ReplyEncoding.Enciphered, false)]
    [InlineData(ReplyEncoding.Compressed, false)]
    [InlineData(ReplyEncoding.CompressedEnciphered, false)]
    [InlineData(ReplyEncoding.CompressedEnciphered, true)]
    public void Replies_in_every_encoding_and_written_one_byte_at_a_time_arrive_whole(ReplyEncoding encoding, bool split)
    {
        // The rig made by the field initializer has no such plan and must be disposed here, as
        // Dispose will only see its replacement.
        _rig.Dispose();
        _rig = new NetRig(FaultPlan.None with { Encoding = encoding, SplitWrites = split });
        // Each é takes two bytes in UTF-8, so the 1508 characters become 3008 bytes and a mix-up
        // of character and byte counts would show.
        var text = "{\"t\":\"" + new string('é', 1500) + "\"}";

        _rig.Login();

        Assert.Equal(1, (int)System.Text.Json.Nodes.JsonNode.Parse(_rig.Call("counter.add").JsonString!)!["counter"]!);
        Assert.Equal(text, _rig.Call("echo", text).JsonString);
    }

    [Fact]
    public void A_dropped_reply_never_calls_back_and_later_requests_still_do()
    {
        _rig.Login();
        _rig.Server.Connections[0].Faults = FaultPlan.None with { DropRepliesTo = "counter.add" };
        var called = false;

        BaseRpc.Send("counter.add", null, (_, _) => called = true);
        // The echo's answer serves as the end marker: once it is here, the earlier request is
        // taken as unanswered without a timed wait.
        Assert.Equal("[1]", _rig.Call("echo", "[1]").JsonString);

        Assert.False(called);
        Assert.Empty(_rig.DialogTexts);
    }

    [Fact]
    public void A_server_killed_in_the_middle_of_a_frame_shows_the_dialog_and_connecting_again_is_refused()
    {
        _rig.Login();
        var socket = _rig.Socket;
        var connection = _rig.Server.Connections[0];
        connection.Faults = FaultPlan.None with { SplitWrites = true };

        // Only the first 9 bytes of the frame go out, so the client is still waiting for the rest
        // when the server goes away.
        _rig.Wait(connection.SendRawAsync(ReplyFrame.Text(0, 2100, "{\"half\":1}", ReplyEncoding.Plain, "x")[..9]));
        _rig.Wait(_rig.Server.DisposeAsync().AsTask());
        _rig.Until(() => _rig.DialogTexts.Any(), "the disconnection dialog");

        Assert.Equal([Disconnect], _rig.DialogTexts);
        _rig.UntilThreadsEnd(socket);
        string? failure = null;
        // Nothing listens on the rig's port any more, so the error callback must report the
        // refusal.
        socket.Connect("127.0.0.1", _rig.Port, null, e => failure = e);
        _rig.Until(() => failure != null, "the refusal");
        Assert.Contains("ConnectionRefused", failure);
    }

    [Fact]
    public void Random_bytes_from_the_server_never_crash_the_client_nor_leave_a_thread()
    {
        // The fixed seed gives the same 40 lengths, from 4 to 599 bytes, and the same contents on
        // each run.
        var random = new Random(3);
        var socket = _rig.Socket;
        for (var round = 0; round < 40; round++)
        {
            var connection = _rig.Connect();
            var bytes = new byte[random.Next(4, 600)];
            random.NextBytes(bytes);
            _rig.Wait(connection.SendRawAsync(bytes));
            connection.Drop();
            _rig.Until(() => !socket.IsConnected(), "the close");
            // Each round ends with the threads gone and the dialogs confirmed, so that the next
            // one starts from an idle socket.
            _rig.UntilThreadsEnd(socket);
            _rig.ConfirmAll();
        }
        Assert.Equal(0, socket.LiveThreads);
    }
}
