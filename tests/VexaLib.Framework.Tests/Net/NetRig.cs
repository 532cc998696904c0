using System.Diagnostics;
using System.Text.Json.Nodes;
using Vexa.Config;
using Vexa.DevServer.Game;
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Net;

/// <summary>
/// A headless client (engine host, socket manager on "Main", request tables, reply hooks) and a dev game server on
/// a free loopback port. While waiting for the network it steps frames of zero duration, so that no stepped time
/// passes; time-dependent behaviour is stepped explicitly with <see cref="Step"/>.
/// </summary>
internal sealed class NetRig : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    private readonly TestEngine _engine = new();

    public NetRig(FaultPlan? faults = null)
    {
        // The socket keys come from the development settings of the test data.
        DeploymentSettings.DirectoryProvider = static () => TestSettings.DataDirectory;
        Manager = new GameObject("Main").AddComponent<VXSocketManager>();
        BaseRpc.Init();
        MessageHandler.OnGame = BaseRpc.OnGame;
        MessageHandler.OnError = BaseRpc.OnError;
        Server = GameServer.Start(new GameServerOptions { Keys = GameServerOptions.KeysFrom(TestSettings.Development), Faults = faults ?? FaultPlan.None });
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public EngineHost Host => _engine.Host;

    public VXSocketManager Manager { get; }

    public GameServer Server { get; }

    public int Port => Server.EndPoint.Port;

    public int MainThreadId { get; }

    public VXSocket Socket => Manager.DefaultSocket;

    public NetDialogStandIn Dialogs => NetDialogs.Current;

    /// <summary>The texts of the dialogs on screen.</summary>
    public IEnumerable<string> DialogTexts => Dialogs.Open.Select(a => a.Text);

    /// <summary>Connects the default socket and waits until it is connected and the server has the connection.</summary>
    public GameConnection Connect()
    {
        var connected = false;
        string? failure = null;
        Socket.Connect("127.0.0.1", Port, () => connected = true, e => failure = e);
        Until(() => connected || failure != null, "the connect");
        Assert.True(connected, failure);
        var local = Socket.LocalEndPoint;
        GameConnection? connection = null;
        Until(() => (connection = Server.Connections.FirstOrDefault(c => c.RemoteEndPoint.Equals(local))) != null, "the server's accept");
        return connection!;
    }

    /// <summary>Connects and logs <paramref name="account"/> in; the login reply's JSON.</summary>
    public JsonNode Login(string account = "ann")
    {
        var connection = Connect();
        var reply = Call("login", "{\"account\":\"" + account + "\"}", Opcode.Send.LOGIN);
        BaseRpc.SetGameLogined(true);
        Until(() => connection.Account == account, "the server's login");
        return JsonNode.Parse(reply.JsonString!)!;
    }

    /// <summary>Sends a request and waits for its reply.</summary>
    public NetMessage Call(string func, string? parameters = null, int opcode = Opcode.Send.GAME)
    {
        NetMessage? reply = null;
        BaseRpc.Send(func, parameters, (_, m) => reply = m, opcode: opcode);
        Until(() => Volatile.Read(ref reply) != null, "the reply to " + func);
        return reply!;
    }

    /// <summary>Steps frames of no duration until <paramref name="condition"/> holds; fails after ten seconds of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > s_patience) Assert.Fail("Waited in vain for " + what + ".");
            Host.Step(0);
            // Spins first, then gives the processor to the socket and server threads.
            spin.SpinOnce();
        }
    }

    /// <summary>Steps frames of no duration until <paramref name="task"/> is done, and rethrows its failure.</summary>
    public void Wait(Task task)
    {
        Until(() => task.IsCompleted, "a task of the server");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, float seconds)
    {
        for (var i = 0; i < frames; i++) Host.Step(seconds);
    }

    /// <summary>Waits until no connect or receive thread of <paramref name="socket"/> runs any more.</summary>
    public void UntilThreadsEnd(VXSocket socket) => Until(() => socket.LiveThreads == 0, "the socket's threads to end");

    public void Dispose()
    {
        var sockets = Manager.Sockets.ToArray();
        _engine.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (sockets.Any(s => s.LiveThreads > 0) && clock.Elapsed < s_patience) spin.SpinOnce();
    }
}
