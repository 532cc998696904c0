using System.Net.Sockets;

namespace VexaLib.Framework.Net;

public sealed partial class VXSocket
{
    /// <summary>
    /// One connection and what its receive thread owns: the buffer received bytes accumulate in with its decoder, and
    /// the lists of one read. Closing marks it, so its thread stops at the next check whatever the socket does next.
    /// </summary>
    private sealed class Connection(Socket socket, FrameDecoder decoder, string remoteClosedText)
    {
        private volatile bool _closed;

        public Socket Socket { get; } = socket;

        /// <summary>The translated "the remote host closed normally" of a read of 0 bytes.</summary>
        public string RemoteClosedText { get; } = remoteClosedText;

        public ReceiveBuffer Received { get; } = new(decoder);

        public List<NetMessage> Messages { get; } = new(NetworkConfig.MAX_MESSAGE_IN_QUEUE);

        public List<string> BodyErrors { get; } = [];

        public ManualResetEventSlim ReceiveEnded { get; } = new();

        public int ReceiveThreadId { get; set; } = -1;

        public bool IsReceiveThread => Environment.CurrentManagedThreadId == ReceiveThreadId;

        public bool Closed
        {
            get => _closed;
            set => _closed = value;
        }
    }

    /// <summary>
    /// One call of <see cref="Connect"/>: where to, whom to tell, and the socket being connected, so that closing the
    /// socket meanwhile can abort it. A cancelled attempt reports nothing and keeps no connection.
    /// </summary>
    private sealed class ConnectAttempt(string host, int port, Action? onConnected, Action<string>? onConnectFailed, char[] key, string remoteClosedText)
    {
        private readonly Lock _lock = new();
        private Socket? _pending;
        private volatile bool _cancelled;
        private volatile bool _finished;

        public string Host { get; } = host;

        public int Port { get; } = port;

        public Action? OnConnected { get; } = onConnected;

        public Action<string>? OnConnectFailed { get; } = onConnectFailed;

        /// <summary>The default socket key received payloads are XORed with.</summary>
        public char[] Key { get; } = key;

        public string RemoteClosedText { get; } = remoteClosedText;

        public bool IsCancelled => _cancelled;

        public bool Finished
        {
            get => _finished;
            set => _finished = value;
        }

        /// <summary>Notes the socket about to connect; false (and the socket disposed) when the attempt was cancelled.</summary>
        public bool TrySetPending(Socket socket)
        {
            lock (_lock)
            {
                if (!_cancelled)
                {
                    _pending = socket;
                    return true;
                }
            }
            socket.Dispose();
            return false;
        }

        /// <summary>Makes the connection the socket's, unless the attempt was cancelled first.</summary>
        public bool TryPublish(Action publish)
        {
            lock (_lock)
            {
                if (_cancelled) return false;
                _pending = null;
                publish();
                return true;
            }
        }

        /// <summary>Stops the attempt: a connect in progress fails at once.</summary>
        public void Cancel()
        {
            Socket? pending;
            lock (_lock)
            {
                _cancelled = true;
                pending = _pending;
                _pending = null;
            }
            pending?.Dispose();
        }
    }
}
