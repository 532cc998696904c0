/*
 * Steps a host frame by frame and checks what asynchronous loads of bundles, assets and scenes
 * report along the way. Work passes from worker threads to the main thread, so a pending request
 * completes while RunUntil or Step runs frames. To catch a load part-way, a test installs a
 * WorkerGate before starting it, waits until a worker is held, inspects or disturbs the load, then
 * opens the gate. IconBundle builds the small bundle that many tests share, and the fixture in _t
 * writes the files and collects the logs.
 */
using System.Collections;

namespace Vexa.Engine.Tests.Assets;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. AssetSystem.Current and the list
/// of loaded bundles are static, so a bundle opened by a neighbour would upset the checks for a
/// single bundle or none.
/// </summary>
[Collection("Engine")]
public sealed class AsyncLoadTests : IDisposable
{
    /// <summary>
    /// Bytes that stand before the archive in a written file; a load must pass the same number as
    /// its offset. The expected warning text further down spells it out as 23, so the two change
    /// together.
    /// </summary>
    private const int Head = 23;
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_asynchronous_bundle_load_completes_over_several_frames_with_progress_that_never_goes_back()
    {
        var path = _t.Write(IconBundle("o_icons"), Head);
        using var gate = new WorkerGate(_t.Host);
        var request = AssetBundle.LoadFromFileAsync(path, Head);
        // Eight samples are gathered: this one, two in each of the three rounds, and one once the
        // load is done.
        var seen = new List<float> { request.Progress };

        // The worker stops at each step it reaches; a frame runs between steps.
        for (var step = 0; step < 3; step++)
        {
            gate.WaitUntilHeld();
            seen.Add(request.Progress);
            _t.Host.Step(1f / 60);
            Assert.False(request.IsDone);
            Assert.Null(request.AssetBundle);
            seen.Add(request.Progress);
            // Lets the worker run on to its next step. The gate stays in force after the third
            // round, so a step added to the loader would be held during RunUntil and needs another
            // round here.
            gate.Release();
        }
        var frames = _t.RunUntil(() => request.IsDone);
        seen.Add(request.Progress);

        Assert.True(frames >= 1);
        // Sorting leaves the list as it was when no sample is below the one before it; equal
        // neighbours pass.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));
        var bundle = request.AssetBundle!;
        Assert.Equal(("o_icons", (ulong)Head), (bundle.Name, bundle.Offset));
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.NotNull(bundle.LoadAsset<Sprite>("gold"));
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void Loads_of_one_bundle_or_one_asset_already_in_flight_share_it()
    {
        var path = _t.Write(IconBundle("o_icons"), Head);
        // While the gate holds, the first load cannot finish, so a count of 1 proves that the
        // second request joined it. There is no using, because the gate has to open half-way
        // through the test.
        var gate = new WorkerGate(_t.Host);
        var first = AssetBundle.LoadFromFileAsync(path, Head);
        var second = AssetBundle.LoadFromFileAsync(path, Head);
        Assert.Equal(1, AssetSystem.Current.Workers.Unfinished);
        gate.Dispose();
        _t.RunUntil(() => first.IsDone && second.IsDone);

        Assert.NotNull(first.AssetBundle);
        Assert.Same(first.AssetBundle, second.AssetBundle);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        var bundle = first.AssetBundle!;
        var asObject = bundle.LoadAssetAsync("gold", typeof(Object));
        var asSprite = bundle.LoadAssetAsync<Sprite>("gold");
        var asTexture = bundle.LoadAssetAsync<Texture2D>("gold");
        // Three requests make two pieces of work. The untyped one resolves to the texture, which
        // IconBundle adds before the sprite, and so joins the texture request.
        Assert.Equal(2, AssetSystem.Current.Workers.Unfinished);
        _t.RunUntil(() => asObject.IsDone && asSprite.IsDone && asTexture.IsDone);
        var sprite = Assert.IsType<Sprite>(asSprite.Asset);
        Assert.Same(asTexture.Asset, sprite.Texture);
        // Any kind: the first entry of that name, the texture.
        Assert.Same(sprite.Texture, asObject.Asset);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("gold"));
        // Names match whatever their case, and an asset already loaded gives a request that is
        // done before a frame runs. A pending request would turn the expression into null and fail
        // the check.
        Assert.Same(sprite, bundle.LoadAssetAsync<Sprite>("GOLD") is { IsDone: true } done ? done.Asset : null);
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void Assets_loaded_asynchronously_are_decoded_off_the_main_thread_and_made_as_the_synchronous_loads_make_them()
    {
        var writer = IconBundle("o_mixed");
        writer.AddImage("photo", AssetTestHost.RedJpeg());
        writer.Add("notes", new TextAsset("hello"));
        var panel = new GameObject("Panel", typeof(TestButton));
        writer.Add("panel", panel);
        var path = _t.Write(writer);
        // The source object must be gone, or the Find at the end would meet it and say nothing
        // about where the loaded template went.
        Object.DestroyImmediate(panel);
        var bundle = AssetBundle.LoadFromFile(path)!;

        var requests = new[]
        {
            bundle.LoadAssetAsync<Sprite>("gold"),
            bundle.LoadAssetAsync<Texture2D>("photo"),
            bundle.LoadAssetAsync<TextAsset>("notes"),
            bundle.LoadAssetAsync<TestButton>("panel"),
            bundle.LoadAssetAsync<AudioClip>("nothing"),
        };
        Assert.True(requests[4] is { IsDone: true, Asset: null });
        _t.RunUntil(() => requests.All(r => r.IsDone));

        var sprite = (Sprite)requests[0].Asset!;
        // Checked before the test reads a pixel, so the decoding must have happened during the
        // load.
        Assert.True(sprite.Texture.IsDecoded);
        Assert.Equal((new Rect(0, 0, 4, 4), "gold"), (sprite.Rect, sprite.Texture.Name));
        var photo = (Texture2D)requests[1].Asset!;
        Assert.True(photo.IsDecoded);
        // JPEG is lossy, so the red is compared with a margin.
        Assert.True(photo.GetPixel(4, 4).R > 0.95f);
        Assert.Equal("hello", ((TextAsset)requests[2].Asset!).Text);
        var button = (TestButton)requests[3].Asset!;
        Assert.Same(bundle.LoadAsset<GameObject>("panel"), button.GameObject);
        Assert.Null(GameObject.Find("Panel"));
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void A_held_scene_waits_read_until_its_activation_is_allowed_and_goes_in_at_the_next_frame()
    {
        var hud = new GameObject("Hud", typeof(TestLabel));
        var writer = new AssetBundleWriter("s_battle");
        writer.AddScene("battle", [hud]);
        _t.Write(writer);
        Object.DestroyImmediate(hud);
        AssetBundle.LoadFromFile(Path.Combine(_t.Root, "s_battle" + AssetBundle.FileSuffix));
        var old = new GameObject("OldLevel");
        var waiter = new GameObject("Waiter", typeof(Waiter)).GetComponent<Waiter>()!;
        // The scene change destroys OldLevel; the waiter has to outlive it to show that its
        // coroutine resumed.
        Object.DontDestroyOnLoad(waiter);

        var op = SceneManager.LoadSceneAsync("battle");
        op.AllowSceneActivation = false;
        waiter.Wait(op);
        // A later load, read as well, waits behind the held one.
        var later = SceneManager.LoadSceneAsync("battle");
        _t.RunUntil(() => op.Progress >= 0.9f && later.Progress >= 0.9f);
        for (var frame = 0; frame < 3; frame++)
        {
            _t.Host.Step(1f / 60);
            Assert.Equal((false, 0.9f, false, false), (op.IsDone, op.Progress, waiter.Resumed, later.IsDone));
            Assert.True(old.IsAlive);
            Assert.Null(GameObject.Find("Hud"));
        }

        op.AllowSceneActivation = true;
        // One frame has to do it all: put in the held scene, then the later one queued behind it,
        // and resume the coroutine that yielded on the first.
        _t.Host.Step(1f / 60);
        Assert.True(op.IsDone && later.IsDone && waiter.Resumed);
        Assert.False(old.IsAlive);
        Assert.NotNull(GameObject.Find("Hud"));
        Assert.Equal("battle", SceneManager.ActiveSceneName);
        Assert.Empty(_t.Warnings);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Each function takes the path of a good bundle and returns the path to load. The first leaves
    /// the file alone and names one that does not exist. The second overwrites it with bytes from a
    /// fixed seed, the same in each run. The third keeps the first third of the file and so loses
    /// the archive's end, where the directory and the index pointer lie.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Unopenable => new()
    {
        { "missing", path => path + ".gone" },
        { "random bytes", path => { var bytes = new byte[5000]; new Random(5).NextBytes(bytes); File.WriteAllBytes(path, bytes); return path; } },
        { "cut short", path => { using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 3); return path; } },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void An_asynchronous_load_of_a_missing_or_corrupt_file_completes_with_null_and_one_warning(string _, Func<string, string> spoil)
    {
        var path = spoil(_t.Write(IconBundle("o_icons"), Head));
        var completed = 0;
        var request = AssetBundle.LoadFromFileAsync(path, Head);
        // Counted instead of flagged, so a request that completes twice fails too.
        request.Completed += _ => completed++;

        _t.RunUntil(() => request.IsDone);

        Assert.Null(request.AssetBundle);
        Assert.Equal(1, completed);
        Assert.StartsWith("AssetBundle: cannot open " + path + " at offset 23:", Assert.Single(_t.Warnings));
        Assert.DoesNotContain(_t.Logs, l => l.Type is LogType.Exception or LogType.Error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asset_of_a_bundle_unloaded_while_it_loads_comes_back_null()
    {
        var bundle = AssetBundle.LoadFromFile(_t.Write(IconBundle("o_icons")))!;
        var gate = new WorkerGate(_t.Host);
        var request = bundle.LoadAssetAsync<Sprite>("gold");
        gate.WaitUntilHeld();
        // The worker is held inside the load at this point, so the unload is certain to overtake
        // it; the gate opens afterwards and the result arrives for a bundle already gone.
        bundle.Unload(true);
        gate.Dispose();

        _t.RunUntil(() => request.IsDone);

        Assert.Null(request.Asset);
        Assert.DoesNotContain(_t.Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Disposing_the_host_while_loads_are_in_flight_ends_the_workers_and_closes_every_file()
    {
        if (!Directory.Exists("/proc/self/fd")) return;
        var first = _t.Write(IconBundle("o_first"), Head);
        var second = _t.Write(IconBundle("o_second"), Head);
        var third = AssetBundle.LoadFromFile(_t.Write(IconBundle("o_third")))!;
        // The first open is held with its file open; the second is read and waits for the main thread.
        var gate = new WorkerGate(_t.Host, holdWhile: () => !OpenFiles().Contains(first));
        var held = AssetBundle.LoadFromFileAsync(first, Head);
        var read = AssetBundle.LoadFromFileAsync(second, Head);
        var queued = third.LoadAssetAsync<Sprite>("gold");
        gate.WaitUntilHeld();
        Assert.True(OpenFiles().Contains(first) || OpenFiles().Contains(second));
        var workers = AssetSystem.Current.Workers.Threads.ToArray();
        Assert.NotEmpty(workers);

        // The gate is not released first. A held worker gets free through the cancellation token
        // given to its step, so this call returns with the threads ended only if shutdown signals
        // that token.
        _t.Host.Dispose();

        Assert.All(workers, w => Assert.False(w.IsAlive));
        var open = OpenFiles();
        Assert.DoesNotContain(first, open);
        Assert.DoesNotContain(second, open);
        Assert.DoesNotContain(third.FilePath, open);
        Assert.False(held.IsDone || read.IsDone || queued.IsDone);
    }

    [Fact]
    public void On_linux_the_workers_take_the_background_niceness_so_a_busy_machine_runs_the_main_thread_first()
    {
        if (!OperatingSystem.IsLinux()) return;
        var request = AssetBundle.LoadFromFileAsync(_t.Write(IconBundle("o_icons")));
        _t.RunUntil(() => request.IsDone);

        var workers = Directory.GetDirectories("/proc/self/task").Where(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("Vexa asset", StringComparison.Ordinal)).ToList();
        Assert.Equal(AssetLoadWorkers.WorkerCount, workers.Count);
        Assert.All(workers, w => Assert.Equal(10, NicenessOf(w)));
        Assert.Equal(0, NicenessOf("/proc/self"));
    }

    private static AssetBundleWriter IconBundle(string name)
    {
        var writer = new AssetBundleWriter(name);
        writer.AddImage("gold", AssetTestHost.Png(4, 4));
        writer.AddSprite("gold", "gold", null, AssetTestHost.Centre);
        return writer;
    }

    // The fields after the command's closing parenthesis of a task's stat line; the niceness is the 19th of the line.
    private static int NicenessOf(string task)
    {
        var stat = File.ReadAllText(Path.Combine(task, "stat"));
        // A command name may itself hold spaces or parentheses, hence the search for the last one.
        // Two characters further on starts field 3, which is index 0 after the split, so field 19
        // is index 16.
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
    }

    private static HashSet<string> OpenFiles()
    {
        var open = new HashSet<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target) open.Add(target);
            }
            catch (IOException)
            {
                // Closed while listed.
            }
        }
        return open;
    }

    /// <summary>
    /// Holds the host's asset workers at each step they reach until released (or until the host goes away), so a test
    /// sees a load span frames. With <c>holdWhile</c>, steps pass until it fails, and the gate holds from then on.
    /// </summary>
    private sealed class WorkerGate : IDisposable
    {
        private readonly SemaphoreSlim _held = new(0);
        private readonly SemaphoreSlim _go = new(0);
        private readonly AssetLoadWorkers _workers;
        private volatile bool _open;

        public WorkerGate(EngineHost host, Func<bool>? holdWhile = null)
        {
            _workers = host.Assets.Workers;
            _workers.StepReached = cancel =>
            {
                if (_open || holdWhile?.Invoke() == true) return;
                _held.Release();
                // Cancellation ends the wait just as a release does: the exception stops here and
                // the step returns normally.
                try { _go.Wait(cancel); }
                catch (OperationCanceledException) { }
            };
        }

        public void WaitUntilHeld() => Assert.True(_held.Wait(TimeSpan.FromSeconds(20)), "No worker reached a step.");

        public void Release() => _go.Release();

        public void Dispose()
        {
            // Set before the permits are handed out, so a freed worker passes its later steps
            // without stopping. The permits are for steps already held, up to eight of them.
            _open = true;
            _go.Release(8);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public bool Resumed;

        public void Wait(AsyncOperation op) => StartCoroutine(Routine(op));

        private IEnumerator Routine(AsyncOperation op)
        {
            yield return op;
            Resumed = true;
        }
    }
}
