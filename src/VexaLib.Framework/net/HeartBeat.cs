using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// Keeps one connection alive: after <see cref="IdleTimeToSendHeartBeat"/> seconds without traffic its socket asks
/// it to send a heartbeat request, and when no answer comes within <see cref="HeartBeatWaitTime"/> seconds of real
/// time it closes the socket ("HeartBeat timeout", with the disconnection dialog) and renews all sockets. It also
/// answers the server's own heartbeats. Real time is the engine clock's. Main thread.
/// </summary>
public sealed class HeartBeat
{
    /// <summary>Seconds without traffic before a heartbeat request goes out.</summary>
    public const int IdleTimeToSendHeartBeat = 90;

    /// <summary>Seconds to wait for the answer.</summary>
    public const int HeartBeatWaitTime = 60;

    private readonly EngineClock _clock = EngineHost.Current.Clock;
    private bool _isChecking;
    private float _time;

    /// <summary>Whether a heartbeat request went out and its answer has not come yet.</summary>
    public bool IsChecking => _isChecking;

    /// <summary>Sends a heartbeat request (opcode 1, a new request index, no body) unless an answer is awaited already.</summary>
    /// <exception cref="InvalidOperationException">"Socket index is not exist!": the socket has no request table; nothing is sent.</exception>
    public void SendHeartBeat(VXSocket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (_isChecking) return;
        Send(socket, Opcode.Send.HEART_BEAT);
        _isChecking = true;
        _time = Now;
    }

    /// <summary>Answers a server heartbeat (opcode 2); the wait for an answer of our own is not touched.</summary>
    public void OnHearbeatPush(VXSocket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        Send(socket, Opcode.Send.HEART_BEAT_RES);
    }

    /// <summary>The answer came: the wait ends.</summary>
    public void RecvHeartBeat(VXSocket socket)
    {
        _isChecking = false;
        _time = Now;
    }

    /// <summary>Every frame: after 60 seconds of waiting, closes the socket and renews all sockets.</summary>
    public void Update(VXSocket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (!_isChecking || Now - _time < HeartBeatWaitTime) return;
        _isChecking = false;
        _time = 0;
        socket.Close("HeartBeat timeout");
        VXSocketManager.Instance?.ClearAllSockets();
    }

    /// <summary>Pausing or resuming forgets any wait.</summary>
    public void OnApplicationPause(bool pause)
    {
        _isChecking = false;
        _time = 0;
    }

    private float Now => (float)_clock.RealtimeSinceStartup;

    private static void Send(VXSocket socket, int opcode)
    {
        var index = BaseRpc.IncreaseIndex(socket.Rpc, socket.Index);
        var buf = socket.SendBuf;
        buf.Clear();
        buf.WriteInt(8);
        buf.WriteInt(index);
        buf.WriteInt(opcode);
        socket.Send(buf);
    }
}
