using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Net;
using VexaLib.Framework.UI;

namespace Vexa.Bench.Net;

/// <summary>
/// A headless client logged in to a dev game server of its own process on loopback: an engine host with its socket
/// manager, request tables and reply hooks. Replies go enciphered, as a deployment sends them; while it waits on the
/// main thread it steps frames of no duration. Asked to, it takes the session key of its login as the game does, and
/// enciphers what it sends with the key made of it.
/// </summary>
internal sealed class ClientRig : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-bench-net-").FullName;

    public ClientRig(params string[] serverOptions)
        : this(false, serverOptions)
    {
    }

    public ClientRig(bool takeSessionKey, params string[] serverOptions)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "settings.json"), Path.Combine(_dir, "settings.json"));
        Host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        ShipIndicators();
        Server = new DevServerProcess(["--encoding", "enciphered", .. serverOptions]);
        var manager = new GameObject("Main").AddComponent<VXSocketManager>();
        BaseRpc.Init();
        MessageHandler.OnGame = BaseRpc.OnGame;
        MessageHandler.OnError = BaseRpc.OnError;
        Socket = manager.DefaultSocket;
        var connected = false;
        Socket.Connect("127.0.0.1", Server.Port, () => connected = true, e => throw new InvalidOperationException(e));
        Until(() => connected);
        string? login = null;
        BaseRpc.Send("login", "{\"account\":\"bench\"}", (_, reply) => Volatile.Write(ref login, reply.JsonString ?? ""), opcode: Opcode.Send.LOGIN);
        Until(() => Volatile.Read(ref login) != null);
        if (takeSessionKey)
        {
            var answer = JsonNode.Parse(login!)!;
            Codec.SetUidKey(Socket.Index, (string)answer["sessionKey"]!);
            Codec.SetVersion(Socket.Index, (string)answer["version"]!);
        }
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

    // The indicator and the blocker BaseRpc.Init makes, bare: the measured requests show neither.
    private void ShipIndicators()
    {
        // Templates find component types among the loaded assemblies: the framework's must be loaded first.
        GC.KeepAlive(typeof(TouchBlockLayer).Assembly);
        Ship(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Ship(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        foreach (var (name, component) in new[] { (BaseRpc.NetworkLoadingTemplate, typeof(NetworkLoading)), (BaseRpc.TouchBlockLayerTemplate, typeof(TouchBlockLayer)) })
        {
            var json = "{ \"format\": 1, \"root\": { \"name\": \"" + name + "\", \"components\": [ { \"type\": \"" + component.FullName + "\" } ] } }";
            Ship("p_" + name.ToLowerInvariant(), w => w.AddRaw(name, "gameobject", Encoding.UTF8.GetBytes(json)));
        }
    }

    private void Ship(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        writer.WriteTo(Path.Combine(_dir, "AssetBundle", bundleName + VxResData.BundleSuffix), Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }

    public void Dispose()
    {
        Codec.Clear();
        Host.Dispose();
        Server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
