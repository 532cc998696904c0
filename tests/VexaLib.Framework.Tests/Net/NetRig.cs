using System.Diagnostics;
using System.Text.Json.Nodes;
using Vexa.Config;
using Vexa.DevServer.Game;
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.Tests.Utils;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Net;

/// <summary>
/// A headless client (engine host, socket manager on "Main", request tables, reply hooks, the alert, indicator and
/// blocker templates the client loads) and a dev game server on a free loopback port. While waiting for the network it steps frames of zero duration, so that no stepped time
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
        ShipTemplates(_engine.Shipped);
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

    /// <summary>The alerts on screen, oldest first: those under the alert root that no button has closed yet.</summary>
    public IEnumerable<Component> Dialogs
    {
        get
        {
            if (GameObject.Find("/" + Alert.RootName) is not { } root) yield break;
            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var alert = root.Transform.GetChild(i).GameObject;
                if (alert.IsAlive) yield return (Component?)alert.GetComponent<AlertOk>() ?? alert.GetComponent<AlertError>()!;
            }
        }
    }

    /// <summary>The texts of the alerts on screen.</summary>
    public IEnumerable<string> DialogTexts => Dialogs.Select(a => a switch
    {
        AlertOk ok => ok.AlertText!.Content,
        AlertError error => error.AlertText!.Content,
        _ => throw new InvalidOperationException("not an alert: " + a.GameObject.Name),
    });

    /// <summary>Presses the button of <paramref name="dialog"/> (an "OK" alert) and steps a frame, at whose end the alert goes.</summary>
    public void Confirm(Component dialog)
    {
        dialog.Transform.Find("Bg/Button")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step(0);
    }

    /// <summary>Presses the button of every alert on screen.</summary>
    public void ConfirmAll()
    {
        foreach (var dialog in Dialogs.ToArray()) Confirm(dialog);
    }

    /// <summary>Ships the templates the socket client loads into the shipped data directory <paramref name="shipped"/>.</summary>
    public static void ShipTemplates(string shipped)
    {
        DialogHost.ShipBase(shipped);
        DialogHost.ShipTemplate(shipped, Alert.OkTemplate, AlertTemplates.Ok());
        DialogHost.ShipTemplate(shipped, Alert.ErrorTemplate, AlertTemplates.YesNo(Alert.ErrorTemplate, "VexaLib.Framework.UI.AlertError"));
        DialogHost.ShipTemplate(shipped, BaseRpc.NetworkLoadingTemplate, """
            { "format": 1, "root": { "name": "pfb_NetworkLoading", "layer": 5, "transform": { "rect": true, "sizeDelta": [750, 1334] },
              "components": [ { "type": "Vexa.Engine.Canvas" },
                { "type": "VexaLib.Framework.UI.NetworkLoading", "fields": { "_content": { "ref": "/pfb_NetworkLoading/Content" } } } ],
              "children": [ { "name": "Content", "transform": { "rect": true, "sizeDelta": [200, 200] }, "components": [ { "type": "Vexa.Engine.Image" } ] } ] } }
            """);
        DialogHost.ShipTemplate(shipped, BaseRpc.TouchBlockLayerTemplate, """
            { "format": 1, "root": { "name": "pfb_TouchBlockLayer", "layer": 5, "transform": { "rect": true, "sizeDelta": [750, 1334] },
              "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "Vexa.Engine.Image", "fields": { "_color": [0, 0, 0, 0] } },
                { "type": "VexaLib.Framework.UI.TouchBlockLayer" } ] } }
            """);
    }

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
