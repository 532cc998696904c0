using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Vexa.DevServer.Game;

/// <summary>
/// One client connection of the <see cref="GameServer"/>: it reads the client's frames, hands each request to the
/// game, and sends replies and notices one frame at a time, each in the encoding and with the faults its
/// <see cref="Faults"/> say. Nothing a client sends can stop the server: a malformed frame closes this connection.
/// Any thread.
/// </summary>
public sealed class GameConnection
{
    /// <summary>How many of the latest requests <see cref="Received"/> keeps.</summary>
    public const int RecordedRequests = 256;

    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly RequestReader _reader;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly Lock _receivedLock = new();
    private readonly Queue<ClientRequest> _received = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile FaultPlan _faults;
    private int _nextFault;

    internal GameConnection(Socket socket, GameServer server, int number, FaultPlan faults)
    {
        _socket = socket;
        _server = server;
        _reader = new RequestReader(server.Options.Keys);
        _faults = faults;
        Number = number;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
    }

    /// <summary>1 for the server's first connection, and so on.</summary>
    public int Number { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>The account this connection logged in with, or null.</summary>
    public string? Account { get; internal set; }

    public FaultPlan Faults
    {
        get => _faults;
        set => _faults = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Completes when the connection has closed, whichever side closed it.</summary>
    public Task Closed => _closed.Task;

    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>
    /// The latest requests received, up to <see cref="RecordedRequests"/>, oldest first. Bounded, so that a
    /// server left running, or a benchmark's thousands of calls, do not keep every request alive.
    /// </summary>
    public IReadOnlyList<ClientRequest> Received
    {
        get
        {
            lock (_receivedLock) return [.. _received];
        }
    }

    /// <summary>The next frame this connection sends, reply or notice, goes wrong as <paramref name="fault"/> says.</summary>
    public void InjectNextFrame(FrameFault fault) => Volatile.Write(ref _nextFault, (int)fault);

    /// <summary>Sends a notice with a JSON text body (none when null).</summary>
    public Task PushAsync(int opcode, string? json) => SendAsync(0, opcode, TextBody(json));

    /// <summary>Sends a notice whose body is the bytes as they stand.</summary>
    public Task PushBinaryAsync(int opcode, byte[] body) => SendAsync(0, opcode, body);

    /// <summary>Writes bytes as they stand, frame or not.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await WriteAsync(bytes, false).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away.
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Closes the connection after what was sent, so that the client reads it before the end.</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed already.
        }
        _socket.Close();
    }

    /// <summary>Resets the connection at once, without a goodbye.</summary>
    public void Drop()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed already.
        }
        _socket.Close();
    }

    internal void UseSession(string sessionKey, string version) => _reader.UseSession(sessionKey, version);

    /// <summary>Sends the reply of <paramref name="request"/> after the reply delay, unless its function's replies are dropped.</summary>
    internal async Task ReplyAsync(ClientRequest request, int opcode, byte[] body)
    {
        var faults = _faults;
        if (faults.DropRepliesTo != null && faults.DropRepliesTo == request.Function)
        {
            if (_server.Options.Log != null) _server.Log($"connection {Number}: the reply to {request.Function} ({request.Index}) is dropped");
            return;
        }
        if (faults.ReplyDelay > TimeSpan.Zero) await Task.Delay(faults.ReplyDelay).ConfigureAwait(false);
        await SendAsync(request.Index, opcode, body).ConfigureAwait(false);
    }

    /// <summary>A text body: the 32-bit UTF-8 byte count and the bytes; none for null.</summary>
    public static byte[] TextBody(string? json) => ReplyFrame.TextBody(json);

    /// <summary>Sends a message of request <paramref name="index"/> (0 for a notice) at once, with the faults of the connection.</summary>
    public async Task SendAsync(int index, int opcode, byte[] body)
    {
        if (IsClosed) return;
        var faults = _faults;
        var fault = (FrameFault)Interlocked.Exchange(ref _nextFault, 0);
        if (fault == FrameFault.WrongTextLength && body.Length >= 4)
        {
            body = [.. body];
            BinaryPrimitives.WriteInt32BigEndian(body, body.Length + 1000);
        }
        var encoding = fault == FrameFault.CorruptPayload ? ReplyEncoding.Compressed : faults.Encoding ?? (8 + body.Length >= 256 ? ReplyEncoding.CompressedEnciphered : ReplyEncoding.Enciphered);
        var frame = ReplyFrame.Build(index, opcode, body, encoding, _server.Options.Keys.DefaultKey);
        switch (fault)
        {
            case FrameFault.CorruptLengthWord:
                frame[0] |= 0x80;
                break;
            case FrameFault.CorruptPayload:
                // Past U and the two header bytes of the zlib stream: the deflate data itself.
                for (var i = 10; i < frame.Length; i++) frame[i] ^= 0x5A;
                break;
            case FrameFault.Oversize:
                frame = new byte[36];
                BinaryPrimitives.WriteInt32BigEndian(frame, 10485761);
                break;
        }

        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (fault == FrameFault.CloseMidFrame)
            {
                await WriteAsync(frame.AsMemory(0, frame.Length / 2), faults.SplitWrites).ConfigureAwait(false);
                _server.Log($"connection {Number}: reset in the middle of a frame");
                Drop();
                return;
            }
            await WriteAsync(frame, faults.SplitWrites).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away; the read loop ends the connection.
        }
        finally
        {
            _writeLock.Release();
        }
    }

    internal async Task RunAsync(Func<GameConnection, ClientRequest, Task> handle)
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        var requests = new List<ClientRequest>();
        try
        {
            while (true)
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                var read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
                requests.Clear();
                var result = _reader.Read(buffer.AsSpan(0, filled), requests);
                foreach (var request in requests)
                {
                    lock (_receivedLock)
                    {
                        if (_received.Count == RecordedRequests) _received.Dequeue();
                        _received.Enqueue(request);
                    }
                    await handle(this, request).ConfigureAwait(false);
                }
                if (result.Error != null)
                {
                    _server.Log($"connection {Number}: {result.Error}; closing it");
                    break;
                }
                buffer.AsSpan(result.Consumed, filled - result.Consumed).CopyTo(buffer);
                filled -= result.Consumed;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Reset or dropped.
        }
        catch (Exception e)
        {
            // Bad input must never take the server down: this connection ends, the others go on.
            _server.Log($"connection {Number}: {e}");
        }
        finally
        {
            _socket.Close();
            _closed.TrySetResult();
        }
    }

    private async Task WriteAsync(ReadOnlyMemory<byte> frame, bool split)
    {
        if (!split)
        {
            await _socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
            return;
        }
        for (var i = 0; i < frame.Length; i++) await _socket.SendAsync(frame.Slice(i, 1), SocketFlags.None).ConfigureAwait(false);
    }
}
