/*
 * Runs the client's sockets, request layer and push hooks against a server in the same process. A
 * test logs in or connects through the rig, makes the server answer, push, delay or drop, and then
 * waits with Until, because replies arrive on a receive thread while their visible effects follow
 * on the main thread. Assertions on such effects must therefore come after the wait. The hooks on
 * MessageHandler and BaseRpc are static, and a test sets the ones it needs itself.
 */
using System.Net;
using System.Net.Sockets;
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The socket client against the dev game server on loopback, over real sockets.</summary>
// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class SocketEndToEndTests : IDisposable
{
    private readonly NetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Login_and_remote_calls_come_back_on_their_callbacks_with_the_server_answers()
    {
        var login = _rig.Login("ann");
        Assert.Equal("ann", (string?)login["account"]);
        Assert.Equal(0, (int?)login["counter"]);

        var callbackThread = 0;
        var counters = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A fresh flag for each round makes the loop wait for one reply before the next
            // request, so the counters arrive in the order 1, 2, 3.
            var done = false;
            BaseRpc.Send("counter.add", null, (socket, message) =>
            {
                callbackThread = Environment.CurrentManagedThreadId;
                // The callback runs on the receive thread; what the game shows it posts to the main thread.
                socket.RunInMainThread(() =>
                {
                    Assert.Equal(_rig.MainThreadId, Environment.CurrentManagedThreadId);
                    counters.Add((int)System.Text.Json.Nodes.JsonNode.Parse(message.JsonString!)!["counter"]!);
                    done = true;
                });
            });
            _rig.Until(() => done, "the counter");
        }

        Assert.Equal([1, 2, 3], counters);
        Assert.NotEqual(_rig.MainThreadId, callbackThread);
        Assert.Empty(_rig.DialogTexts);
    }

    [Fact]
    public void A_request_with_indicator_and_touch_block_keeps_both_until_its_reply_ends_them_on_the_main_thread()
    {
        _rig.Login();
        var replied = false;
        // The delay holds the reply back long enough for the state in between to be seen; it is
        // set after the login, whose own reply is not delayed.
        _rig.Server.Connections[0].Faults = FaultPlan.None with { ReplyDelay = TimeSpan.FromMilliseconds(500) };
        var blocker = TouchBlockLayer.Instance!;
        var loading = NetworkLoading.Instance!;

        BaseRpc.SendWithTouchBlocking("echo", "{\"x\":1}", (_, _) => replied = true);
        // One frame past the indicator's grace time, long before the delayed reply can arrive.
        _rig.Step(1, BaseRpc.RpcTimeout + 0.1f);

        Assert.Equal(1, blocker.BlockCount);
        Assert.True(blocker.GameObject.ActiveSelf);
        Assert.True(loading.IsShowing);
        // The wait is for the block count and not for replied, since the callback sets replied on
        // the receive thread, before the main thread has lifted the block.
        _rig.Until(() => blocker.BlockCount == 0, "the end of the touch block");
        Assert.True(replied);
        Assert.False(blocker.GameObject.ActiveSelf);
        Assert.False(loading.IsShowing);
        Assert.Equal(0, loading.OverCount);
    }

    [Fact]
    public void Pushes_reach_their_hooks_on_the_main_thread_by_opcode()
    {
        _rig.Login();
        var seen = new List<string>();
        // The game hook also records whether it ran on the main thread, which ends its entries
        // with True.
        MessageHandler.OnGamePush = (socket, opcode, json) => seen.Add($"game {opcode} {json} {Environment.CurrentManagedThreadId == _rig.MainThreadId}");
        MessageHandler.OnUserPush = json => seen.Add("user " + json);
        MessageHandler.OnSystemPush = json => seen.Add("system " + json);
        MessageHandler.OnBinaryPush = bytes => seen.Add("binary " + bytes!.Length);
        var connection = _rig.Server.Connections[0];

        _rig.Wait(connection.PushAsync(ServerOpcodes.TimeNotice, "{\"serverTime\":5}"));
        _rig.Wait(connection.PushAsync(2010, "{\"info\":1}"));
        // 12345 has no hook of its own, yet it reaches the game hook: 12345 % 10000 = 2345 still
        // counts as a game push, and the hook is given the full opcode.
        _rig.Wait(connection.PushAsync(12345, "{}"));
        _rig.Wait(connection.PushAsync(2011, "\"u\""));
        _rig.Wait(connection.PushAsync(2012, "\"s\""));
        // Larger than the receive buffer: it doubles, and the message comes whole.
        _rig.Wait(connection.PushBinaryAsync(2013, new byte[100_000]));

        _rig.Until(() => seen.Count == 6, "six pushes");
        // The comparison covers order too: the hooks fire in the order in which the server pushed.
        Assert.Equal(["game 2100 {\"serverTime\":5} True", "game 2010 {\"info\":1} True", "game 12345 {} True", "user \"u\"", "system \"s\"", "binary 100000"], seen);
    }

    [Fact]
    public void Opcodes_route_modulo_10000_and_unknown_ones_show_their_dialog()
    {
        _rig.Login();
        var pushes = new List<int>();
        MessageHandler.OnGamePush = (_, opcode, _) => pushes.Add(opcode);
        var connection = _rig.Server.Connections[0];
        NetMessage? routed = null;
        MessageHandler.OnGame = (_, m) => routed = m;

        // 11100 % 10000 = 1100, the opcode of a game reply, so the message goes to OnGame. Its
        // Opcode property still reads 11100, as asserted below.
        _rig.Wait(connection.PushAsync(11100, "{\"as\":1100}"));
        _rig.Until(() => routed != null, "the reply routed as 1100");
        _rig.Wait(connection.PushAsync(999, null));
        _rig.Until(() => _rig.DialogTexts.Any(), "the undefined-opcode dialog");

        Assert.Equal(11100, routed!.Opcode);
        Assert.Equal(["[socket_0]undefined opcode: 999"], _rig.DialogTexts);
        // Neither message may fall through to the push hook: one was handled as a reply, the other
        // ended in the dialog.
        Assert.Empty(pushes);
    }

    [Fact]
    public void A_reply_without_a_handler_shows_the_error_alert_and_the_next_message_still_goes_out()
    {
        _rig.Login();
        MessageHandler.OnGame = null;
        MessageHandler.OnError = null;
        var pushed = false;
        MessageHandler.OnGamePush = (_, _, _) => pushed = true;
        var connection = _rig.Server.Connections[0];

        // Error reply without a hook: dropped. Game reply without a hook: the error alert. Then a push still arrives.
        _rig.Wait(connection.PushAsync(1000, "[-1,\"x\"]"));
        _rig.Wait(connection.PushAsync(1100, "{}"));
        _rig.Wait(connection.PushAsync(2100, "{}"));
        _rig.Until(() => pushed, "the push after the failing reply");

        // Single proves two things: the game reply raised its alert, and the error reply before it
        // raised none.
        Assert.Contains("\n\nThere is not a handler to handle socket OnGameMessage!\n\n", Assert.IsType<AlertError>(Assert.Single(_rig.Dialogs)).AlertText!.Content);
    }

    [Fact]
    public void A_server_error_reply_shows_the_server_error_dialog_with_the_request_and_the_text()
    {
        _rig.Login();

        // The parameters tell the server which error to return; it answers with the array
        // [code,text], which the dialog shows behind the function name.
        BaseRpc.Send("fail", "{\"code\":-1,\"text\":\"no such hero\"}");
        _rig.Until(() => _rig.DialogTexts.Any(), "the error dialog");

        Assert.Equal(["服务器错误：fail - [-1,\"no such hero\"]"], _rig.DialogTexts);
        // Code -1 concerns the one request only, so the connection stays open, unlike code -3 in
        // the next test.
        Assert.True(_rig.Socket.IsConnected());
    }

    [Fact]
    public void A_server_that_stopped_closes_the_socket_quietly_and_reports_to_OnServerClose()
    {
        _rig.Login();
        System.Text.Json.Nodes.JsonNode? reported = null;
        BaseRpc.OnServerClose = json => reported = json;

        // Code -3 ends the connection. The hook receives the parsed error array, so element 1 is
        // the text, and the close brings up no dialog.
        BaseRpc.Send("fail", "{\"code\":-3,\"text\":\"maintenance\"}");
        _rig.Until(() => reported != null, "OnServerClose");

        Assert.Equal("maintenance", (string?)reported![1]);
        Assert.False(_rig.Socket.IsConnected());
        Assert.Empty(_rig.DialogTexts);
    }

    [Fact]
    public void An_error_reply_to_an_unknown_function_shows_the_default_dialog()
    {
        _rig.Login();
        BaseRpc.Send("nothing.here");
        _rig.Until(() => _rig.DialogTexts.Any(), "the default error dialog");
        Assert.Equal(["服务器错误：nothing.here - [-1,\"undefined function: nothing.here\"]"], _rig.DialogTexts);
    }

    [Fact]
    public void A_reply_to_no_open_request_shows_cant_find_req()
    {
        _rig.Login();
        // Only the login has used an index so far, so 77 matches no open request. The client shows
        // a dialog with the index, opcode and text of the stray reply.
        _rig.Wait(_rig.Server.Connections[0].SendAsync(77, ServerOpcodes.GameReply, GameConnection.TextBody("{}")));
        _rig.Until(() => _rig.DialogTexts.Any(), "the dialog");
        Assert.Equal(["[socket_0]can't find req: index=77,opcdoe=1100,jsonString={}"], _rig.DialogTexts);
    }

    [Fact]
    public void A_second_reply_with_an_index_already_answered_finds_no_request()
    {
        _rig.Login();
        var reply = _rig.Call("echo", "{}");
        // The first reply closed its request, so sending the same index again is treated like an
        // index that was never used.
        _rig.Wait(_rig.Server.Connections[0].SendAsync(reply.Index, ServerOpcodes.GameReply, GameConnection.TextBody("{}")));
        _rig.Until(() => _rig.DialogTexts.Any(), "the dialog");
        Assert.Equal([$"[socket_0]can't find req: index={reply.Index},opcdoe=1100,jsonString={{}}"], _rig.DialogTexts);
    }

    [Fact]
    public void An_error_notice_of_another_code_shows_its_text_and_the_next_disconnection_is_not_quiet()
    {
        _rig.Login();
        var connection = _rig.Server.Connections[0];

        // After C# unescaping, two backslashes stand on each side of "server" in the JSON text;
        // the dialog shows the words without them.
        _rig.Wait(connection.PushAsync(ServerOpcodes.ErrorNotice, "[-9,\"the \\\\server\\\\ failed\"]"));
        _rig.Until(() => _rig.DialogTexts.Any(), "the notice");
        // Code -9 must not mark the coming close as expected, so the drop adds a second dialog to
        // the notice.
        connection.Drop();
        _rig.Until(() => _rig.DialogTexts.Count() == 2, "the disconnection dialog");

        Assert.Equal(["the server failed", "主公，和城池的联系中断，请再次尝试"], _rig.DialogTexts);
    }

    [Fact]
    public void A_second_login_of_the_account_makes_the_first_show_the_notice_close_quietly_and_call_OnErrorPush()
    {
        _rig.Login("bob");
        var errorPushed = false;
        MessageHandler.OnErrorPush = () => errorPushed = true;
        var first = _rig.Server.Connections[0];

        // The second login is written by hand on a plain TCP connection, so the client's static
        // request layer keeps serving the first connection alone.
        using var other = new TcpClient();
        other.Connect(IPAddress.Loopback, _rig.Port);
        other.GetStream().Write(Frames.JsonRequest(1, Opcode.Send.LOGIN, "login", "{\"account\":\"bob\"}"));
        _rig.Until(() => !_rig.Socket.IsConnected(), "the first connection's close");

        // One dialog: the notice's, not the disconnection's.
        Assert.Equal(["账号在别处登录"], _rig.DialogTexts);
        // The hook is checked only after the notice has been confirmed, as a player would do it.
        // The last wait then makes sure that the server saw the connection end as well.
        _rig.Confirm(_rig.Dialogs.First());
        Assert.True(errorPushed);
        _rig.Wait(first.Closed);
    }

    [Fact]
    public void Chat_goes_to_every_logged_in_client()
    {
        _rig.Login("cat");
        var lines = new List<string?>();
        MessageHandler.OnChat = lines.Add;

        // The only client logged in here is the sender, so the line that comes back shows that the
        // server does not leave the sender out.
        BaseRpc.SendToChat(Opcode.Chat.CHAT, 1, 0, "hello");
        _rig.Until(() => lines.Count == 1, "the chat line");

        Assert.Equal("{\"from\":\"cat\",\"channel\":1,\"text\":\"hello\"}", lines[0]);
    }

    [Fact]
    public void Binary_requests_come_back_as_bytes()
    {
        _rig.Login();
        byte[]? back = null;
        // The body includes the bytes of a brace pair, which must come back as plain bytes like
        // the rest.
        BaseRpc.SendBinary(7, [1, 2, 3, (byte)'{', (byte)'}'], (_, m) => back = m.ByteStream);
        _rig.Until(() => back != null, "the binary reply");
        Assert.Equal([1, 2, 3, (byte)'{', (byte)'}'], back);
    }

    [Fact]
    public void Game_requests_before_login_send_nothing_and_record_nothing()
    {
        _rig.Connect();
        BaseRpc.Send("counter.add");
        BaseRpc.SendBinary(1);
        // The login opcode may be sent before login and serves as a marker: had either earlier
        // request gone out, it would have reached the server first and its opcode would stand in
        // the list.
        BaseRpc.Send("echo", "{}", opcode: Opcode.Send.LOGIN);
        _rig.Until(() => _rig.Server.Connections[0].Received.Count == 1, "the login-opcode request");
        Assert.Equal([Opcode.Send.LOGIN], _rig.Server.Connections[0].Received.Select(r => r.Opcode));
    }

    [Fact]
    public void Connecting_to_a_refused_port_reports_every_address_tried()
    {
        _rig.Server.RefuseConnections(true);
        string? failure = null;
        // The success callback fails the test, so the attempt can only end through the error
        // callback, whose text names the address and port tried.
        _rig.Socket.Connect("127.0.0.1", _rig.Port, () => Assert.Fail("connected"), e => failure = e);
        _rig.Until(() => failure != null, "the failure");

        Assert.Equal($"connect to 127.0.0.1:{_rig.Port}, error: [10061-ConnectionRefused]Connection refused 127.0.0.1:{_rig.Port}\n", failure);
        Assert.False(_rig.Socket.IsConnected());
        // The threads of the failed attempt must be gone before the rig connects again. The login
        // below then shows that a refusal does not stop a later connection.
        _rig.UntilThreadsEnd(_rig.Socket);

        _rig.Server.RefuseConnections(false);
        _rig.Login();
    }

    [Fact]
    public void An_unknown_host_reports_the_resolver_error()
    {
        string? failure = null;
        // The top-level domain "invalid" is reserved and does not resolve. The success callback
        // may be null.
        _rig.Socket.Connect("no-such-host.invalid", 1, null, e => failure = e);
        _rig.Until(() => failure != null, "the failure");
        // Only the shape is checked, a number and a word in brackets, because resolver errors
        // differ between systems.
        Assert.Matches(@"^\[\d+-\w+\]", failure);
    }

    [Fact]
    public void Connecting_and_closing_at_once_a_thousand_times_leaves_no_thread_and_no_connection()
    {
        var socket = _rig.Socket;
        var connected = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Close follows before the attempt has been given a frame, so neither callback may
            // take effect: success would raise the count, and an error would fail the test.
            socket.Connect("127.0.0.1", _rig.Port, () => connected++, e => Assert.Fail(e));
            socket.Close(null);
        }

        _rig.UntilThreadsEnd(socket);
        // With the threads ended, one step runs whatever they left for the main thread, so a late
        // success callback would be counted before the check.
        _rig.Host.Step(0);
        Assert.Equal(0, connected);
        Assert.False(socket.IsConnected());
        // The server notices a closed connection in its own time, so its list is polled and not
        // read once.
        _rig.Until(() => _rig.Server.Connections.Count == 0, "the server to see every connection closed");
        Assert.Empty(_rig.DialogTexts);
    }

    [Fact]
    public void Send_without_a_connection_fires_OnClose_once()
    {
        var closes = 0;
        _rig.Socket.OnClose = () => closes++;
        _rig.Socket.DoSend(_rig.Socket.SendBuf);
        // The second send finds the socket already reported as closed, so the count stays at 1.
        _rig.Socket.DoSend(_rig.Socket.SendBuf);
        Assert.Equal(1, closes);
    }
}
