using System.Diagnostics;
using Vexa.Engine;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// A headless client logged in to a dev game server of its own process on loopback: an engine host with its socket
/// manager, request tables and reply hooks. Replies go enciphered, as a deployment sends them; while it waits on the
/// main thread it steps frames of no duration.
/// </summary>
internal sealed class ClientRig : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-bench-net-").FullName;

    public ClientRig(params string[] serverOptions)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "settings.json"), Path.Combine(_dir, "settings.json"));
        Host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        Server = new DevServerProcess(["--encoding", "enciphered", .. serverOptions]);
        var manager = new GameObject("Main").AddComponent<VXSocketManager>();
        BaseRpc.Init();
        MessageHandler.OnGame = BaseRpc.OnGame;
        MessageHandler.OnError = BaseRpc.OnError;
        Socket = manager.DefaultSocket;
        var connected = false;
        Socket.Connect("127.0.0.1", Server.Port, () => connected = true, e => throw new InvalidOperationException(e));
        Until(() => connected);
        var loggedIn = 0;
        BaseRpc.Send("login", "{\"account\":\"bench\"}", (_, _) => Volatile.Write(ref loggedIn, 1), opcode: Opcode.Send.LOGIN);
        Until(() => Volatile.Read(ref loggedIn) == 1);
        BaseRpc.SetGameLogined(true);
    }

    public EngineHost Host { get; }

    public DevServerProcess Server { get; }

    public VXSocket Socket { get; }

    public void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The dev server did not answer within 10 seconds.");
            Host.Step(0);
            spin.SpinOnce();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
