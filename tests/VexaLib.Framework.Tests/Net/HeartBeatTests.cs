/*
 * Drives the socket's heartbeat through a NetRig, which holds a client and a dev server in one
 * process. Step moves the engine clock by exact amounts, while Until and Wait step frames of zero
 * length, so waiting for the network adds nothing to the idle or answer times. Tests that need a
 * silent server replace the rig before connecting.
 */
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The heartbeat against the dev server, with the engine clock stepped by exact amounts.</summary>
// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class HeartBeatTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests swap in a rig with other faults; Dispose then releases whichever
    /// one is current.
    /// </summary>
    private NetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void After_90_idle_seconds_a_heartbeat_goes_out_and_60_seconds_without_answer_close_and_renew_the_sockets()
    {
        // The field initializer has already started a rig whose server answers heartbeats, so it
        // is shut down before the silent one takes its place.
        _rig.Dispose();
        _rig = new NetRig(FaultPlan.None with { AnswerHeartbeats = false });
        var connection = _rig.Connect();
        var socket = _rig.Socket;

        // At exactly 90 idle seconds nothing is sent yet; the further 0.1 second below brings the
        // heartbeat.
        _rig.Step(90, 1f);
        _rig.Host.Step(0);
        Assert.Empty(connection.Received);
        _rig.Step(1, 0.1f);
        _rig.Until(() => connection.Received.Count == 1, "the heartbeat request");
        Assert.Equal((1, Opcode.Send.HEART_BEAT), (connection.Received[0].Index, connection.Received[0].Opcode));
        Assert.True(socket.HeartBeat!.IsChecking);

        // After 59 seconds of waiting the socket still stands, and the next one-second frame
        // closes it, shows the alert and puts a new, unconnected socket in the manager.
        _rig.Step(59, 1f);
        Assert.True(socket.IsConnected());
        Assert.Empty(_rig.DialogTexts);
        Assert.Same(socket, _rig.Manager.DefaultSocket);
        _rig.Step(1, 1f);

        Assert.False(socket.IsConnected());
        Assert.Equal(["主公，和城池的联系中断，请再次尝试"], _rig.DialogTexts);
        Assert.NotSame(socket, _rig.Manager.DefaultSocket);
        Assert.False(_rig.Manager.DefaultSocket.IsConnected());
        Assert.Single(connection.Received);
        _rig.Wait(connection.Closed);
        _rig.UntilThreadsEnd(socket);
    }

    [Fact]
    public void An_answer_ends_the_wait_and_the_next_heartbeat_takes_the_next_request_index()
    {
        var connection = _rig.Connect();
        var socket = _rig.Socket;

        _rig.Step(91, 1f);
        _rig.Until(() => !socket.HeartBeat!.IsChecking, "the answer");
        // 120 seconds is enough for one more heartbeat but not two. It also leaves only about 30
        // seconds after that send, below the 60 that would close the socket if the answer has not
        // been handled yet.
        _rig.Step(120, 1f);
        _rig.Until(() => connection.Received.Count == 2, "the second heartbeat");

        Assert.True(socket.IsConnected());
        Assert.Empty(_rig.DialogTexts);
        Assert.Equal([1, 2], connection.Received.Select(r => r.Index));
    }

    [Fact]
    public void A_server_heartbeat_is_answered_with_opcode_2_and_pausing_forgets_the_wait()
    {
        _rig.Dispose();
        _rig = new NetRig(FaultPlan.None with { AnswerHeartbeats = false });
        var connection = _rig.Connect();
        var socket = _rig.Socket;

        _rig.Wait(connection.PushAsync(ServerOpcodes.HeartBeatNotice, null));
        _rig.Until(() => connection.Received.Count == 1, "the answer");
        Assert.Equal(Opcode.Send.HEART_BEAT_RES, connection.Received[0].Opcode);
        // Answering the server's heartbeat does not start a wait of the client's own.
        Assert.False(socket.HeartBeat!.IsChecking);

        _rig.Step(91, 1f);
        _rig.Until(() => connection.Received.Count == 2, "our heartbeat");
        Assert.True(socket.HeartBeat.IsChecking);
        socket.OnApplicationPause(true);
        Assert.False(socket.HeartBeat.IsChecking);
        // 61 seconds would close the socket if the wait were still on, and is too short for
        // another heartbeat to fall due.
        _rig.Step(61, 1f);
        Assert.True(socket.IsConnected());
    }

    [Fact]
    public void A_heartbeat_is_not_sent_twice_while_its_answer_is_awaited()
    {
        _rig.Dispose();
        _rig = new NetRig(FaultPlan.None with { AnswerHeartbeats = false });
        var connection = _rig.Connect();
        var heartBeat = _rig.Socket.HeartBeat!;

        // The first call starts the wait and the second must do nothing during it. The 30 seconds
        // below stay under both the 60 and the 90 second limits.
        heartBeat.SendHeartBeat(_rig.Socket);
        heartBeat.SendHeartBeat(_rig.Socket);
        _rig.Until(() => connection.Received.Count == 1, "one heartbeat");
        _rig.Step(30, 1f);

        Assert.Single(connection.Received);
    }
}
