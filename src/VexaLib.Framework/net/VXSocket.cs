using System.Globalization;
using System.Net.Sockets;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Net;

/// <summary>
/// One TCP connection to a game server in the framework's frame format. <see cref="Connect"/> connects on a
/// thread of its own, trying each address of the host in turn; a receive thread per connection cuts frames out of
/// its buffer (<see cref="FrameDecoder"/>) and hands each message to <see cref="MessageHandler"/>; the main thread
/// sends the frames built in <see cref="SendBuf"/>, enciphered with the payload codec. Work of the threads reaches
/// the main thread through the dispatcher of the host that made the socket, so a thread that outlives its host
/// posts into nothing. Every thread body is guarded: nothing a server sends can end the process. A socket may be
/// connected, closed and connected again any number of times; a receive thread only ever reads the connection it
/// was started for. Main thread, except where a member says otherwise.
/// </summary>
public sealed partial class VXSocket
{
    /// <summary>The largest number of bytes a received frame may carry after its length word.</summary>
    public const int MaxMsgSize = FrameDecoder.MaxMsgSize;

    private readonly MainThreadDispatcher _dispatcher;
    private readonly EngineClock _clock;
    private readonly GameLogger _log;
    private readonly HeartBeat? _heartBeat;
    private readonly bool _enableEncrypt;
    private volatile Connection? _connection;
    private ConnectAttempt? _attempt;
    private volatile bool _forceExit;
    private volatile float _idleTime;
    private int _ignoreRecvErrorOnce;
    private int _liveThreads;

    /// <summary>A socket of the current host; <paramref name="heartBeat"/> keeps its connections alive, if given.</summary>
    public VXSocket(int index, HeartBeat? heartBeat, bool enableEncrypt)
    {
        var host = EngineHost.Current;
        _dispatcher = host.Dispatcher;
        _clock = host.Clock;
        _log = GameLogger.Instance;
        Hooks = MessageHandler.State;
        Rpc = BaseRpc.State;
        Index = index;
        _heartBeat = heartBeat;
        _enableEncrypt = enableEncrypt;
        Name = "socket_" + index.ToString(CultureInfo.InvariantCulture);
        HeartBeatAnswered = OnHeartBeat;
        HeartBeatPushed = OnHeartBeatPush;
    }

    /// <summary>The frame being built; the request layer and the heartbeat write whole frames into it. Main thread.</summary>
    public ByteArray SendBuf { get; } = new(NetworkConfig.SEND_BUF_SIZE);

    /// <summary>"socket_" and the index.</summary>
    public string Name { get; }

    /// <summary>The socket's position in the socket manager's list.</summary>
    public int Index { get; }

    /// <summary>Fired once when a send finds the connection gone or fails, or when the player confirms a close dialog; cleared when fired.</summary>
    public Action? OnClose { get; set; }

    /// <summary>Fired once when the player confirms the disconnection dialog after a receive error; cleared when fired.</summary>
    public Action? OnError { get; set; }

    /// <summary>The hooks of the host that made the socket, read by its receive threads.</summary>
    internal MessageHandlerState Hooks { get; }

    /// <summary>The request tables of the host that made the socket, used by its receive threads.</summary>
    internal BaseRpcState Rpc { get; }

    internal Action HeartBeatAnswered { get; }

    internal Action HeartBeatPushed { get; }

    /// <summary>The heartbeat of the socket's connections, if any.</summary>
    internal HeartBeat? HeartBeat => _heartBeat;

    /// <summary>Whether frames are enciphered before they are sent.</summary>
    internal bool Enciphers => _enableEncrypt;

    /// <summary>The local end of the connection, if there is one.</summary>
    internal System.Net.EndPoint? LocalEndPoint => _connection?.Socket.LocalEndPoint;

    /// <summary>Seconds since the last read or send.</summary>
    internal float IdleTime => _idleTime;

    /// <summary>Connect and receive threads of this socket still running.</summary>
    internal int LiveThreads => Volatile.Read(ref _liveThreads);

    /// <summary>Whether a connect thread is still trying.</summary>
    internal bool IsConnecting => _attempt is { Finished: false };

    /// <summary>True when there is a connection and it reports itself connected. Any thread.</summary>
    public bool IsConnected() => _connection is { } connection && connection.Socket.Connected;

    /// <summary>
    /// Closes any current connection and connects anew to <paramref name="host"/>:<paramref name="port"/> on a thread
    /// of its own. Once connected, <paramref name="onConnected"/> runs on the main thread; when every address failed,
    /// <paramref name="onConnectFailed"/> does, with the collected error text. A connect that is closed or replaced
    /// before it finishes reports nothing.
    /// </summary>
    public void Connect(string host, int port, Action? onConnected, Action<string>? onConnectFailed)
    {
        ArgumentNullException.ThrowIfNull(host);
        Log("[{2}] connect to {0}:{1}", host, port, Name);
        Close(null);
        _forceExit = false;
        var attempt = new ConnectAttempt(host, port, onConnected, onConnectFailed, Codec.GetVexaKey(), Lang.Get("远端主机正常关闭"));
        _attempt = attempt;
        StartThread(ConnectThread, attempt, Name + " connect");
    }

    /// <summary>Sends the whole frame in <paramref name="data"/>, enciphered first (in place) when this socket enciphers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The enciphered frame would not fit the buffer; nothing is sent.</exception>
    public void Send(ByteArray data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_enableEncrypt)
        {
            var key = Codec.GetSendKey(Index);
            var buf = data.GetBuf();
            Codec.Encrypt(ref key, ref buf, 4, data.Len - 4, buf, out var length);
            data.SetInt(0, length + FrameDecoder.EncipheredBit);
            data.Len = length + 4;
        }
        DoSend(data);
    }

    /// <summary>
    /// Sends the frame unchanged. Without a connection, <see cref="OnClose"/> fires once and nothing is sent; a failed
    /// send shows the error in a dialog whose confirmation fires <see cref="OnClose"/>, and closes the socket.
    /// </summary>
    public void DoSend(ByteArray data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var connection = _connection;
        if (connection == null)
        {
            FireOnClose();
            return;
        }
        try
        {
            var buf = data.GetBuf();
            for (var sent = 0; sent < data.Len;) sent += connection.Socket.Send(buf, sent, data.Len - sent, SocketFlags.None);
            _idleTime = 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EngineLog.LogException(e);
            Alert.Ok(Lang.TranslateJsonString(e is SocketException socketError ? SocketErrorText(socketError) : e.Message), FireOnClose, true);
            Close(null);
        }
    }

    /// <summary>Does nothing: the client never compresses what it sends.</summary>
    public void SendWithCompress(ByteArray data)
    {
    }

    /// <summary>
    /// Closes the connection and stops a connect in progress. With a <paramref name="reason"/>, it is logged and the
    /// disconnection dialog shows, whose confirmation fires <see cref="OnClose"/>; null closes quietly. Waits at
    /// most one second of real time for the receive thread to end.
    /// </summary>
    public void Close(string? reason)
    {
        _forceExit = true;
        if (reason != null) Log("[{0}] close socket for reaseon: {1}", Name, reason);
        else Log("[{0}] close socket", Name);
        CancelAttempt();
        var connection = _connection;
        if (connection == null)
        {
            Log("[{0}] try to close socket, but the socket is null!", Name);
            return;
        }
        connection.Closed = true;
        var socket = connection.Socket;
        if (socket.Connected)
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { Log("[{0}], Faild to shutdown socket: {1}", Name, e.Message); }
        }
        try
        {
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "[{0}], Faild to close socket: {1}", Name, e.Message);
            Alert.Ok(text, null, true);
            Log(text);
        }
        _connection = null;
        _idleTime = 0;
        if (!connection.IsReceiveThread && !connection.ReceiveEnded.Wait(TimeSpan.FromSeconds(1))) Log("[{0}] close socket timeout!", Name);
        if (reason != null) Alert.Ok(ErrorMsg.Disconnect, FireOnClose, true);
        Log("[{0}] close socket finish", Name);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame, after what was posted before. Any thread.</summary>
    public void RunInMainThread(Action action) => _dispatcher.Post(action);

    /// <summary>Every frame: counts idle time while connected, sends a heartbeat after 90 seconds of it, and lets the heartbeat check its wait.</summary>
    public void Update()
    {
        if (IsConnected())
        {
            var idle = _idleTime + _clock.UnscaledDeltaTime;
            if (idle > HeartBeat.IdleTimeToSendHeartBeat)
            {
                // Reset first: a heartbeat that cannot be sent is reported once per idle period, not every frame.
                _idleTime = 0;
                _heartBeat?.SendHeartBeat(this);
            }
            else
            {
                _idleTime = idle;
            }
        }
        _heartBeat?.Update(this);
    }

    /// <summary>Makes the next receive error close the socket without the disconnection dialog. Any thread.</summary>
    public void IgnoreRecvErrorOnce() => Volatile.Write(ref _ignoreRecvErrorOnce, 1);

    public void CancelIgnoreRecvErrorOnce() => Volatile.Write(ref _ignoreRecvErrorOnce, 0);

    /// <summary>Forgets the heartbeat's wait.</summary>
    public void OnApplicationPause(bool pause) => _heartBeat?.OnApplicationPause(pause);

    /// <summary>A heartbeat answer came.</summary>
    public void OnHeartBeat() => _heartBeat?.RecvHeartBeat(this);

    /// <summary>Answers a server heartbeat.</summary>
    public void OnHeartBeatPush() => _heartBeat?.OnHearbeatPush(this);

    public override string ToString() => Name;

    private void FireOnClose()
    {
        var onClose = OnClose;
        OnClose = null;
        onClose?.Invoke();
    }

    private void CancelAttempt()
    {
        var attempt = _attempt;
        _attempt = null;
        attempt?.Cancel();
    }

    private void Log(string format, params object?[] args)
    {
        if (_log.IsEnabled) _log.Write(format, args);
    }

    /// <summary>"[code-name]message" of a failed socket call; building it logs it.</summary>
    private string SocketErrorText(SocketException e)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "[{0}-{1}]{2}", (int)e.SocketErrorCode, e.SocketErrorCode, e.Message);
        Log(text);
        return text;
    }

    /// <summary>The two texts of the socket's dialogs, translated once per host when first used. Main thread.</summary>
    public static class ErrorMsg
    {
        /// <summary>The link with the city is broken, please try again: shown when the connection is lost.</summary>
        public static string Disconnect => Texts.Disconnect;

        /// <summary>The city is being prepared, please come in later: for the game code.</summary>
        public static string ConnectFailed => Texts.ConnectFailed;

        private static SocketManagerService Texts => SocketManagerService.Current;
    }
}
