/*
 * Measures a hot update against three plainer ways of fetching the same files from an update
 * server in this process. Setup writes the files and their hash list, starts the server and ships
 * the bundles the update's dialogs load from; that state is shared by all the benchmarks. The two
 * benchmarks that use the engine get a new host and an empty persistent directory before each
 * iteration, and must step that host themselves, since requests and callbacks progress while they
 * wait in a loop. The two HttpClient loops need no host, and one of them starts from an emptied
 * output directory instead.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.DevServer.Update;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.UI;
using VexaLib.Framework.Update;

namespace Vexa.Bench.Update;

/// <summary>
/// A hot update of 100 files of 64 KiB from a dev update server of this process on loopback (list download, compare,
/// one request after another, MD5 check, each file written atomically and the list rewritten after it, the success
/// alert), beside downloading the same 100 files with a plain <see cref="HttpClient"/> loop, and beside that loop with
/// each body written to a file as the next one arrives: the physical limit once the bytes must reach the disk. Each
/// iteration starts from an empty persistent data directory.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class HotUpdateBenchmarks
{
    /// <summary>
    /// With the size below this makes 100 x 65,536 = 6,553,600 bytes, the sum each download loop
    /// returns when every body arrives whole.
    /// </summary>
    private const int Files = 100;
    private const int FileSize = 64 * 1024;

    private string _dir = "";
    private string _shipped = "";
    private UpdateServer _server = null!;
    private HttpClient _client = null!;
    private P_UpdateData _reply = null!;
    /// <summary>
    /// Lives only from FreshClient to DisposeClient, so it is null or already disposed while the
    /// HttpClient loops run.
    /// </summary>
    private EngineHost? _host;

    /// <summary>
    /// Computed on each use because _dir is empty until Setup has run.
    /// </summary>
    private string WrittenDir => Path.Combine(_dir, "written");

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vexa-bench-hot-").FullName;
        var hot = Directory.CreateDirectory(Path.Combine(_dir, "hot")).FullName;
        var list = new StringBuilder();
        // The fixed seed gives the same file contents, and so the same hashes, in each run.
        var random = new Random(3);
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var path = "AssetBundle/f" + i + ".vbundle";
            Directory.CreateDirectory(Path.Combine(hot, "AssetBundle"));
            File.WriteAllBytes(Path.Combine(hot, path), bytes);
            // One line per file: relative path, lower-case MD5 and size, split by bars. The first
            // starts with AssetBundle/f0.vbundle and ends with 65536.
            list.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(FileSize).Append('\n');
        }
        File.WriteAllText(Path.Combine(hot, UpdateServer.FileListName), list.ToString());
        _server = UpdateServer.Start(new UpdateServerOptions { PreSharedKeys = [.. Enumerable.Range(0, 8).Select(_ => new byte[16])], HotSetDirectory = hot, CrashReportDirectory = Path.Combine(_dir, "crashes") });
        // Handed straight to HotUpdate as the server's answer. Its md5 covers the list's UTF-8
        // bytes, which equal the file on disk because WriteAllText adds no byte order mark; a
        // change to the list's text must reach both.
        _reply = new P_UpdateData
        {
            type = 1,
            data = new UpdateInfo { ver = "1.0.1", url = _server.HotSetUrl, md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(list.ToString()))) },
        };
        _shipped = Directory.CreateDirectory(Path.Combine(_dir, "shipped")).FullName;
        ShipTemplates();
        _client = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        // Stopped before the delete below, as it serves files out of that directory.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// With invocationCount at 1, this runs before each measured call. A second call on the same
    /// directory would find the files of the first already there and have less to download.
    /// </summary>
    [IterationSetup(Targets = [nameof(HotUpdate), nameof(WebRequestLoop)])]
    public void FreshClient()
    {
        var persistent = Path.Combine(_dir, "persistent");
        if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
        Directory.CreateDirectory(persistent);
        _host = new EngineHost(new EngineOptions { PersistentDataPath = persistent, ShippedDataPath = _shipped });
    }

    [IterationSetup(Target = nameof(HttpClientLoopWriting))]
    public void EmptyWrittenDir()
    {
        if (Directory.Exists(WrittenDir)) Directory.Delete(WrittenDir, recursive: true);
        Directory.CreateDirectory(Path.Combine(WrittenDir, "AssetBundle"));
    }

    [IterationCleanup(Targets = [nameof(HotUpdate), nameof(WebRequestLoop)])]
    public void DisposeClient() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "HttpClient loop: GET 100 x 64 KiB")]
    public async Task<long> HttpClientLoop()
    {
        long bytes = 0;
        for (var i = 0; i < Files; i++) bytes += (await _client.GetByteArrayAsync(_server.HotSetUrl + "/AssetBundle/f" + i + ".vbundle")).Length;
        return bytes;
    }

    /// <summary>The floor of any hot update on this machine: the same loop, each body written atomically by another thread as the next arrives.</summary>
    [Benchmark(Description = "HttpClient loop, each body written beside it")]
    public async Task<long> HttpClientLoopWriting()
    {
        var dir = WrittenDir;
        // Unbounded, so Add never waits for the disk; in the worst case all 100 bodies sit in
        // memory. It hands bodies out in the order they were added.
        using var queue = new BlockingCollection<byte[]>();
        var writer = Task.Run(() =>
        {
            // With one consumer and a first-in, first-out queue, this counter matches the download
            // index, so body 7 lands in f7.vbundle.
            var i = 0;
            foreach (var body in queue.GetConsumingEnumerable())
            {
                AtomicFile.WriteAllBytes(Path.Combine(dir, "AssetBundle", "f" + i++ + ".vbundle"), body, flushToDisk: false);
            }
        });
        long bytes = 0;
        for (var i = 0; i < Files; i++)
        {
            var body = await _client.GetByteArrayAsync(_server.HotSetUrl + "/AssetBundle/f" + i + ".vbundle");
            bytes += body.Length;
            queue.Add(body);
        }
        // Ends the writer's enumeration once the queue is empty; without it the await below would
        // never return.
        queue.CompleteAdding();
        // Keeps the remaining writes inside the measured time and rethrows a failed write.
        await writer;
        return bytes;
    }

    [Benchmark(Description = "engine WebRequest loop: GET 100 x 64 KiB, frames stepped")]
    public long WebRequestLoop()
    {
        long bytes = 0;
        var spin = new SpinWait();
        for (var i = 0; i < Files; i++)
        {
            var request = WebRequest.Get(_server.HotSetUrl + "/AssetBundle/f" + i + ".vbundle").Send();
            while (!request.IsDone)
            {
                _host!.Step(0);
                // The -1 turns off SpinWait's Sleep(1), which could add a millisecond or more to
                // each wait and swamp the times measured.
                spin.SpinOnce(sleep1Threshold: -1);
            }
            bytes += request.Data.Length;
        }
        return bytes;
    }

    [Benchmark(Description = "HotUpdateManager: 100 x 64 KiB, verified and written")]
    public string HotUpdate()
    {
        // Stays null until the callback runs, which ends the loop; a non-empty result is thrown as
        // the error.
        string? outcome = null;
        HotUpdateManager.Instance.HotUpdate(_reply, e => outcome = e);
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        var alertRoot = "/" + Alert.RootName;
        while (outcome == null)
        {
            // Turns an update that never calls back into a failure instead of an endless loop.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The hot update did not end.");
            _host!.Step(0);
            // Nobody is there to press OK, so the loop presses it. It expects the first alert to
            // carry AlertOk and a child named Button, as the template from ShipTemplates does.
            if (GameObject.Find(alertRoot) is { } root && root.Transform.ChildCount > 0)
            {
                root.Transform.GetChild(0).GameObject.GetComponent<AlertOk>()!.Transform.Find("Button")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        if (outcome.Length > 0) throw new InvalidOperationException(outcome);
        return outcome;
    }

    // The templates the hot update shows: the downloader and the OK alert, bare.
    private void ShipTemplates()
    {
        // Touching the type loads its assembly; the templates below name their components only as
        // strings.
        GC.KeepAlive(typeof(Downloader).Assembly);
        // Serves only while the bundles are written and is disposed on return, before any
        // iteration creates its own host.
        using var writing = new EngineHost(new EngineOptions { PersistentDataPath = _shipped, ShippedDataPath = _shipped });
        Ship(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Ship(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        Ship("p_pfb_downloader", w => w.AddRaw(Downloader.TemplateName, "gameobject", Encoding.UTF8.GetBytes("""
            { "format": 1, "root": { "name": "pfb_Downloader", "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "VexaLib.Framework.Update.Downloader" } ] } }
            """)));
        // The name Button appears three times: in this child, in the _btn reference and in
        // HotUpdate's Find. Rename them together.
        Ship("p_alertok", w => w.AddRaw(Alert.OkTemplate, "gameobject", Encoding.UTF8.GetBytes("""
            { "format": 1, "root": { "name": "AlertOK", "components": [ { "type": "Vexa.Engine.Canvas" },
                { "type": "VexaLib.Framework.UI.AlertOk", "fields": { "_btn": { "ref": "/AlertOK/Button" } } } ],
              "children": [ { "name": "Button", "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.Button" } ] } ] } }
            """)));
    }

    /// <summary>
    /// Lets the callback fill a new bundle, then writes it under AssetBundle in the shipped
    /// directory. The file name, bundle name plus suffix, is also passed to WriteTo as ASCII bytes,
    /// so both must be built alike.
    /// </summary>
    private void Ship(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        writer.WriteTo(Path.Combine(_shipped, "AssetBundle", bundleName + VxResData.BundleSuffix), Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }
}
