using System.Net;
using System.Net.Sockets;

namespace Vexa.DevServer.Game;

/// <summary>
/// The development game server on raw TCP: it accepts clients, reads their frames (plain, or enciphered with the
/// default or the session key), runs the sample game's requests (<see cref="GameRoom"/>), sends notices of its own
/// (the server time, heartbeats) and injects the faults a test asks for. <see cref="DisposeAsync"/> resets every
/// connection and stops. Any thread.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly Lock _lock = new();
    private readonly List<GameConnection> _connections = [];
    private readonly List<Task> _running = [];
    private readonly CancellationTokenSource _stopping = new();
    private readonly GameRoom _room;
    private Socket? _listener;
    private volatile FaultPlan _faults;
    private int _accepted;

    private GameServer(GameServerOptions options, Socket listener)
    {
        Options = options;
        _listener = listener;
        _faults = options.Faults;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _room = new GameRoom(this);
    }

    public GameServerOptions Options { get; }

    /// <summary>Where the server listens; the port stays the same while connections are refused.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The faults of the connections accepted from now on.</summary>
    public FaultPlan Faults
    {
        get => _faults;
        set => _faults = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The connections open now, oldest first.</summary>
    public IReadOnlyList<GameConnection> Connections
    {
        get
        {
            lock (_lock) return [.. _connections.Where(c => !c.IsClosed)];
        }
    }

    /// <summary>Every connection accepted so far, closed ones included.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Starts listening and serving.</summary>
    /// <exception cref="SocketException">The address or port cannot be listened on.</exception>
    public static GameServer Start(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new GameServer(options, Listen(new IPEndPoint(options.Address, options.Port)));
        // The server's tasks belong to no caller: nothing ambient of the process that embeds it flows into them.
        using var _ = ExecutionContext.SuppressFlow();
        server.Track(server.AcceptLoop(server._listener!));
        if (options.TimePushInterval > TimeSpan.Zero) server.Track(server.Every(options.TimePushInterval, server._room.PushTimeAsync));
        if (options.ServerHeartBeatInterval > TimeSpan.Zero) server.Track(server.Every(options.ServerHeartBeatInterval, server.PushHeartBeatAsync));
        server.Log($"game server listening on {server.EndPoint}");
        return server;
    }

    /// <summary>
    /// With true, stops listening, so that connecting is refused (the open connections stay); with false, listens on
    /// the same port again.
    /// </summary>
    public void RefuseConnections(bool refuse)
    {
        lock (_lock)
        {
            if (refuse)
            {
                _listener?.Close();
                _listener = null;
            }
            else if (_listener == null && !_stopping.IsCancellationRequested)
            {
                _listener = Listen(EndPoint);
                Track(AcceptLoop(_listener));
            }
        }
    }

    /// <summary>Resets every open connection.</summary>
    public void DropAll()
    {
        foreach (var connection in Connections) connection.Drop();
    }

    /// <summary>Sends a notice to every connection that logged in.</summary>
    public Task PushToAllAsync(int opcode, string? json) =>
        Task.WhenAll(Connections.Where(c => c.Account != null).Select(c => c.PushAsync(opcode, json)));

    public async ValueTask DisposeAsync()
    {
        Task[] running;
        lock (_lock)
        {
            if (_stopping.IsCancellationRequested) return;
            _stopping.Cancel();
            _listener?.Close();
            _listener = null;
            running = [.. _running];
        }
        DropAll();
        try
        {
            await Task.WhenAll(running).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The timers stop by cancellation.
        }
        _stopping.Dispose();
        Log($"game server on {EndPoint} stopped");
    }

    internal void Log(string line) => Options.Log?.Invoke(line);

    internal IEnumerable<GameConnection> LoggedIn(string? account = null) =>
        Connections.Where(c => c.Account != null && (account == null || c.Account == account));

    private static Socket Listen(IPEndPoint endPoint)
    {
        var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Bind(endPoint);
            listener.Listen(128);
            return listener;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    private void Track(Task task)
    {
        lock (_lock)
        {
            _running.RemoveAll(t => t.IsCompleted);
            _running.Add(task);
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            var connection = new GameConnection(client, this, Interlocked.Increment(ref _accepted), _faults);
            lock (_lock)
            {
                _connections.RemoveAll(c => c.IsClosed);
                _connections.Add(connection);
            }
            Log($"connection {connection.Number} from {connection.RemoteEndPoint}");
            Track(Task.Run(() => connection.RunAsync(_room.HandleAsync)));
        }
    }

    private async Task Every(TimeSpan interval, Func<Task> work)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Log("timer: " + e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private Task PushHeartBeatAsync() => Task.WhenAll(Connections.Select(c => c.PushAsync(ServerOpcodes.HeartBeatNotice, null)));
}
