/*
 * Runs the blocking network work of the socket on background threads. A connect thread resolves
 * the host, tries its addresses in order, publishes the first that answers as the current
 * connection and starts a receive thread for it. That thread loops over blocking reads, decodes
 * frames and hands messages to the handler on its own thread, while callbacks, dialogs and closes
 * are posted to the main thread. Closing works by marking the attempt or connection and disposing
 * its socket, so each blocking call is followed by a check for that mark.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Net;

public sealed partial class VXSocket
{
    private void StartThread(Action<object> body, object state, string name)
    {
        // Counted before the start, so a thread is never running uncounted. Run takes the count
        // back in its finally; if Start itself throws, Run never executes and the catch below does
        // it instead.
        Interlocked.Increment(ref _liveThreads);
        var thread = new Thread(Run) { IsBackground = true, Name = name };
        try
        {
            thread.Start(state);
        }
        catch
        {
            Interlocked.Decrement(ref _liveThreads);
            throw;
        }

        // In .NET an exception that leaves a thread ends the process: whatever escapes is logged on the main thread.
        void Run(object? s)
        {
            try
            {
                body(s!);
            }
            catch (Exception e)
            {
                RunInMainThread(() => EngineLog.LogException(e));
            }
            finally
            {
                Interlocked.Decrement(ref _liveThreads);
            }
        }
    }

    private void ConnectThread(object state)
    {
        var attempt = (ConnectAttempt)state;
        try
        {
            TryConnect(attempt);
        }
        finally
        {
            // Set on success, failure, cancellation and exception alike, otherwise IsConnecting
            // would stay true after the thread has ended.
            attempt.Finished = true;
        }
    }

    private void TryConnect(ConnectAttempt attempt)
    {
        var (host, port) = (attempt.Host, attempt.Port);
        Log("[{2}] do connect to server - host={0}, port={1}", host, port, Name);
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host);
        }
        catch (SocketException e)
        {
            ReportFailure(attempt, SocketErrorText(e));
            return;
        }
        catch (ArgumentException e)
        {
            ReportFailure(attempt, e.Message);
            return;
        }
        if (addresses.Length == 0)
        {
            ReportFailure(attempt, "");
            return;
        }

        var errors = new StringBuilder();
        Socket? connected = null;
        // The first address that connects wins. With two addresses, a refusal by the first adds
        // one line to errors and the second is tried; if that one connects, the collected text is
        // dropped.
        foreach (var address in addresses)
        {
            Log("[{2}] Try connect server, address = {0}:{1} {3}", address, port, Name, address.AddressFamily);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                Blocking = true,
                NoDelay = true,
                SendBufferSize = NetworkConfig.SEND_BUF_SIZE,
                ReceiveBufferSize = NetworkConfig.RECV_BUF_SIZE,
                SendTimeout = 0,
                ReceiveTimeout = 0,
            };
            // Registered before the blocking connect, so that Cancel can dispose the socket and
            // make Connect throw. A false result means the socket is already disposed.
            if (!attempt.TrySetPending(socket)) return;
            try
            {
                socket.Connect(address, port);
                connected = socket;
                break;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                socket.Dispose();
                // A cancelled attempt also lands here, through its disposed socket; it must
                // neither report an error nor go on to the next address.
                if (attempt.IsCancelled) return;
                errors.Append(CultureInfo.InvariantCulture, $"connect to {address}:{port}, error: ")
                    .Append(e is SocketException socketError ? SocketErrorText(socketError) : e.Message)
                    .Append('\n');
            }
        }
        if (connected == null)
        {
            ReportFailure(attempt, errors.ToString());
            return;
        }

        var connection = new Connection(connected, new FrameDecoder(attempt.Key, Index, _log), attempt.RemoteClosedText);
        // Publishing and cancelling share the attempt's lock, and Close cancels before it reads
        // _connection. So a concurrent Close either prevents the publish, leaving the socket to be
        // disposed here, or finds the connection and closes it.
        if (!attempt.TryPublish(() => _connection = connection))
        {
            connected.Dispose();
            return;
        }
        Log("[{0}] connect server success!", Name);
        StartThread(ReceiveThread, connection, Name + " receive");
        // Closed or connected anew before the callback runs: the game must not hear of this connection.
        if (attempt.OnConnected is { } onConnected) RunInMainThread(() =>
        {
            if (!attempt.IsCancelled) onConnected();
        });
    }

    private void ReportFailure(ConnectAttempt attempt, string text)
    {
        // Checked here and again when the posted action runs, because the attempt can be cancelled
        // in between.
        if (attempt.IsCancelled || attempt.OnConnectFailed is not { } onConnectFailed) return;
        RunInMainThread(() =>
        {
            if (!attempt.IsCancelled) onConnectFailed(text);
        });
    }

    private void ReceiveThread(object state)
    {
        var connection = (Connection)state;
        // Lets Close recognise a call made on this very thread, for instance from a message
        // handler, and skip waiting for a thread that cannot end until Close returns.
        connection.ReceiveThreadId = Environment.CurrentManagedThreadId;
        try
        {
            while (!Stopping(connection) && connection.Socket.Connected)
            {
                var more = ReadOnce(connection);
                _idleTime = 0;
                if (!more) break;
            }
            Log("[{0}] Recv thread exit", Name);
        }
        finally
        {
            // Releases a Close waiting on the main thread, which would otherwise sit out its full
            // second.
            connection.ReceiveEnded.Set();
        }
    }

    /// <summary>
    /// Both marks are needed: Connect resets _forceExit for the new connection, while Closed stays
    /// set on the old one and keeps its thread stopping.
    /// </summary>
    private bool Stopping(Connection connection) => _forceExit || connection.Closed;

    /// <summary>One blocking read, then every whole frame decoded and dispatched; false when the thread must stop.</summary>
    private bool ReadOnce(Connection connection)
    {
        var buffer = connection.Received.Storage;
        int received;
        try
        {
            var size = buffer.GetSize();
            // Room is made before the read because a receive into zero free bytes returns 0, which
            // would pass for a remote close.
            if (connection.Received.MakeRoom()) Log("[{2}][recvThread]expandReceiveBuff, size={0}, sizeAfterExpand={1}", size, buffer.GetSize(), Name);
            received = connection.Socket.Receive(buffer.GetBuf(), buffer.Len, buffer.GetFreeSize(), SocketFlags.None);
        }
        catch (SocketException e)
        {
            return Failed(connection, SocketErrorText(e));
        }
        catch (ObjectDisposedException e)
        {
            return Failed(connection, e.Message);
        }
        // Tested before the byte count, since our own shutdown can also end the read with 0 bytes
        // and must not be reported as the remote host closing.
        if (Stopping(connection))
        {
            Log("[{0}][RecvThread]force exit socket, recv break", Name);
            return false;
        }
        if (received <= 0) return Failed(connection, received == 0 ? connection.RemoteClosedText : "ret < 0");
        // New bytes were written at offset Len, behind an incomplete frame kept from earlier
        // reads: with Len 10 and 30 received, 40 bytes are now decoded.
        buffer.Len += received;

        var messages = connection.Messages;
        var bodyErrors = connection.BodyErrors;
        var result = connection.Received.Decode(messages, bodyErrors);
        // Body errors are shown but leave the connection running; only result.Error below ends it.
        foreach (var problem in bodyErrors)
        {
            EngineLog.LogException(new InvalidDataException(problem));
            RunInMainThread(() => Alert.Ok(problem, null, true));
        }
        bodyErrors.Clear();
        if (result.Error != null)
        {
            // Messages decoded in the same read are discarded undispatched, and the list is left
            // empty.
            messages.Clear();
            HandleRecvError(connection, result.Error);
            return false;
        }
        if (Stopping(connection))
        {
            messages.Clear();
            return false;
        }
        foreach (var message in messages)
        {
            try
            {
                MessageHandler.OnMessageReceived(this, message);
            }
            catch (Exception e)
            {
                // Caught per message, so a throwing handler does not cost the remaining messages
                // or the connection.
                RunInMainThread(() => VXDefaultExceptionHandle.ShowAlert(e.Message, e.StackTrace ?? "", true, true));
            }
        }
        messages.Clear();
        connection.Received.Compact();
        return true;
    }

    private bool Failed(Connection connection, string error)
    {
        if (Stopping(connection))
        {
            Log("[{0}][RecvThread]recv thread has force exited!", Name);
            return false;
        }
        HandleRecvError(connection, error);
        return false;
    }

    /// <summary>
    /// A receive error: the disconnection dialog, whose confirmation fires <see cref="OnError"/>, then a quiet close,
    /// both on the main thread; only the close once <see cref="IgnoreRecvErrorOnce"/> was asked for. The close is of
    /// this connection only: a newer one made meanwhile stays open. Receive thread.
    /// </summary>
    private void HandleRecvError(Connection connection, string errMsg)
    {
        Log("[{0}] [RecvThread] {1}", Name, errMsg);
        // Exchange reads and clears the request in one step, so it silences a single error.
        if (Interlocked.Exchange(ref _ignoreRecvErrorOnce, 0) != 0)
        {
            Log("IgnoreOnce");
            RunInMainThread(() => CloseIfCurrent(connection));
            return;
        }
        RunInMainThread(() =>
        {
            AlertOk? alert = null;
            alert = Alert.Ok(ErrorMsg.Disconnect, () =>
            {
                var onError = OnError;
                // Cleared before the call, so a handler that assigns a new OnError keeps it.
                OnError = null;
                onError?.Invoke();
                alert?.Close();
            }, true);
            CloseIfCurrent(connection);
        });
    }

    private void CloseIfCurrent(Connection connection)
    {
        // Compared on the main thread when the action runs, as the connection may have been closed
        // or replaced since the error was posted.
        if (_connection == connection) Close(null);
    }
}
