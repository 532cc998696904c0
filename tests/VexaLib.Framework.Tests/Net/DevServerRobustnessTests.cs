/*
 * Runs a dev server and a real client socket in a NetRig and checks that bad input costs at most
 * the connection it came on. Each test sends its load, waits with Until where the server answers
 * in its own time, and then proves by a normal login or call that the server still works. The rig
 * is created and disposed for each test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

/// <summary>Bad input from clients never takes the dev server down.</summary>
// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class DevServerRobustnessTests : IDisposable
{
    private readonly NetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Garbage_from_many_clients_closes_their_connections_and_the_server_serves_on()
    {
        var random = new Random(11);
        var clients = new List<TcpClient>();
        for (var i = 0; i < 60; i++)
        {
            var client = new TcpClient();
            client.Connect(IPAddress.Loopback, _rig.Port);
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            // A length word the server must refuse, or plain noise.
            if (i % 3 == 0) bytes[0] = 0xFF;
            client.GetStream().Write(bytes);
            if (i % 4 == 0) client.GetStream().Write(Frames.JsonRequest(1, 100, "echo", "{\"unterminated"));
            clients.Add(client);
        }

        // The garbage clients are still open here, so the login has to succeed alongside them.
        var login = _rig.Login("survivor");

        Assert.Equal("survivor", (string?)login["account"]);
        Assert.Equal(1, (int)System.Text.Json.Nodes.JsonNode.Parse(_rig.Call("counter.add").JsonString!)!["counter"]!);
        // Waits for one closed connection, not all 60: a client that sent fewer than four bytes
        // has not even completed a length word, so the server may still be waiting for more.
        _rig.Until(() => _rig.Server.Connections.Count(c => c.Number <= 60) < 60, "the server to close garbage connections");
        foreach (var client in clients) client.Dispose();
    }

    [Fact]
    public void Requests_with_malformed_parameters_get_error_replies_or_a_closed_connection_never_a_stopped_server()
    {
        _rig.Login("p");
        foreach (var (func, args) in new[] { ("login", "{\"account\":5}"), ("fail", "{\"code\":\"x\"}"), ("fail", "[]"), ("login", "nope") })
        {
            BaseRpc.Send(func, args, opcode: func == "login" ? Opcode.Send.LOGIN : Opcode.Send.GAME);
        }
        // Either outcome is allowed, a closed connection or error dialogs, so the wait ends on
        // whichever comes first.
        _rig.Until(() => !_rig.Socket.IsConnected() || _rig.DialogTexts.Count() >= 2, "the server's answers");
        // The dialogs are confirmed before the next login so that none is left open from the bad
        // requests.
        _rig.ConfirmAll();

        _rig.Login("q");
        Assert.Equal("[]", _rig.Call("echo", "[]").JsonString);
    }

    [Fact]
    public void A_connection_keeps_only_its_latest_requests()
    {
        _rig.Login("many");
        // Ten calls more than the limit push out the login and calls 0 to 9, so the oldest request
        // kept has parameter 10 and the newest calls - 1.
        var calls = GameConnection.RecordedRequests + 10;
        for (var i = 0; i < calls; i++) _rig.Call("echo", i.ToString(CultureInfo.InvariantCulture));

        var received = _rig.Server.Connections[0].Received;
        Assert.Equal(GameConnection.RecordedRequests, received.Count);
        Assert.Equal((calls - GameConnection.RecordedRequests).ToString(CultureInfo.InvariantCulture), received[0].Params);
        Assert.Equal((calls - 1).ToString(CultureInfo.InvariantCulture), received[^1].Params);
    }
}
