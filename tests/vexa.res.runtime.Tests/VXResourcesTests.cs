/*
 * Exercises the VXResources facade against bundles that BundleKit writes for a ResTestHost. Asset
 * requests go through name lowering, the optional prefix and the caches in VxResData, which the
 * tests read to see where an answer came from. Scene requests become loaders that advance only
 * while the host steps frames. The manifest and the bundles are written before the first request,
 * because that request reads the manifest. Two small behaviours at the end play the part of game
 * code, one waiting on a loader and one repeating the frame work.
 */
using Vexa.Engine;

namespace Vexa.Res.Tests;

public sealed class VXResourcesTests
{
    [Fact]
    public void PrefixedAssetIsTriedFirstAndThePlainOneIsTheFallback()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Texts("o_ui", "bg", "icon");
        // The folder part of the lowered name picks the bundle, with slashes turned into
        // underscores: "hd/ui/bg" is "bg" in "o_hd_ui". That bundle has no "icon", which forces
        // the fallback to "ui/icon" in "o_ui".
        kit.Texts("o_hd_ui", "bg");

        VXResources.Prefix = "HD/";
        Assert.Equal("o_hd_ui:bg", BundleKit.Text(VXResources.Load<TextAsset>("UI/Bg")));
        Assert.Equal("o_ui:icon", BundleKit.Text(VXResources.Load<TextAsset>("UI/Icon")));
        // The cache key is the name under which the asset was found, prefix included, so the
        // prefixed and the plain asset can be cached side by side.
        Assert.True(VxResData.CachedAsset.ContainsKey("hd/ui/bg"));
        Assert.True(VxResData.CachedAsset.ContainsKey("ui/icon"));

        VXResources.Prefix = null;
        // The prefixed asset was loaded earlier, yet without a prefix the plain one must be given.
        Assert.Equal("o_ui:bg", BundleKit.Text(VXResources.Load<TextAsset>("ui/bg")));
    }

    [Fact]
    public void AnswersRememberedByNameFollowPrefixChangesUnloadsAndDestruction()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Texts("o_ui", "bg");
        kit.Texts("o_hd_ui", "bg");

        var plain = VXResources.Load<TextAsset>("UI/Bg");
        Assert.Same(plain, VXResources.Load<TextAsset>("UI/Bg"));

        // The requested name stays the same while its right answer changes, so an answer
        // remembered by name alone would be wrong here.
        VXResources.Prefix = "hd/";
        Assert.Equal("o_hd_ui:bg", BundleKit.Text(VXResources.Load<TextAsset>("UI/Bg")));
        VXResources.Prefix = null;
        Assert.Same(plain, VXResources.Load<TextAsset>("UI/Bg"));

        VXResources.Unload("UI/Bg");
        Assert.False(VxResData.CachedAsset.ContainsKey("ui/bg"));
        // This load has to put the entry back into CachedAsset; an answer served from a remembered
        // name without touching the cache would fail the next assertion.
        VXResources.Load<TextAsset>("UI/Bg");
        Assert.True(VxResData.CachedAsset.ContainsKey("ui/bg"));

        VxResUnit.UnloadAll(true);
        // UnloadAll(true) destroys the loaded assets too, so the reference held here is dead and
        // the next load must read a new object from the bundle.
        Assert.False(plain!.IsAlive);
        var reloaded = VXResources.Load<TextAsset>("UI/Bg");
        Assert.True(reloaded!.IsAlive);
        Assert.NotSame(plain, reloaded);
    }

    [Fact]
    public void NamesSharingARememberedSlotEachGetTheirOwnAnswer()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Texts("o_ui", "ab", "cb");

        // Same length, same middle and last character: the same place in the table in front of the dictionary.
        var ab = VXResources.Load<TextAsset>("ui/ab");
        var cb = VXResources.Load<TextAsset>("ui/cb");
        // Alternating the two names makes each request meet the slot just used by the other one.
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(ab, VXResources.Load<TextAsset>("ui/ab"));
            // The new string has the same characters but is another instance, so the name must be
            // recognised by content and not only by reference.
            Assert.Same(cb, VXResources.Load<TextAsset>(new string("ui/cb".AsSpan())));
        }
        Assert.Equal("o_ui:cb", BundleKit.Text(cb));

        // A destroyed answer is not handed out: the name is asked again, and the cache knows it is gone.
        Vexa.Engine.Object.DestroyImmediate(cb);
        // The dead asset is not quietly read again from its bundle: the request ends in an error,
        // while the neighbour in the same slot keeps its answer.
        Assert.Throws<InvalidOperationException>(() => VXResources.Load<TextAsset>("ui/cb"));
        Assert.Contains(host.Logs, l => l.Text == "asset cache null:ui/cb");
        Assert.Same(ab, VXResources.Load<TextAsset>("ui/ab"));
    }

    [Fact]
    public void MissingRequiredAssetIsAnErrorAndAnOptionalOneIsNull()
    {
        using var host = new ResTestHost();
        // Only the manifest is set up here, so "ui/none" leads to the bundle "o_ui", which has no
        // file.
        new BundleKit(host).Manifest(_ => { });

        var error = Assert.Throws<InvalidOperationException>(() => VXResources.Load<TextAsset>("UI/None"));
        Assert.Equal("Can't load asset from Assets: ui/none", error.Message);
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text == "bundle null:o_ui");

        // Clearing the log proves that the optional request reports the missing bundle by itself;
        // its false argument only replaces the exception with null.
        host.Logs.Clear();
        Assert.Null(VXResources.Load<TextAsset>("UI/None", false));
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text == "bundle null:o_ui");
        Assert.Equal("Can't load asset from Assets: ui/none", Assert.Throws<InvalidOperationException>(() => VXResources.LoadPrefab("UI/None")).Message);
        Assert.Null(VXResources.Load<TextAsset>("Hero", 12, false));
        // A name without a folder, such as "hero", is looked for in "o_resourcesab".
        Assert.Contains(host.Logs, l => l.Text == "bundle null:o_resourcesab");
    }

    [Fact]
    public void LanguageAssetAbsentFromTheManifestIsNullWithoutALog()
    {
        using var host = new ResTestHost();
        new BundleKit(host).Manifest(_ => { });
        VXResources.Prefix = "hd/";
        // Unlike an ordinary load, a language asset the manifest does not list raises no "bundle
        // null" error, and a prefix being set does not change that.
        Assert.Null(VXResources.LoadLangAsset<TextAsset>("fr", "LangSource"));
        Assert.DoesNotContain(host.Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void TemplatesInstantiateKeptOrOneOff()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Template("ui/alert");
        kit.Template("ui/hint");
        var parent = new GameObject("Canvas");

        var kept = VXResources.LoadInstance("UI/Alert", parent.Transform, false);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        // LoadInstance keeps the template under the lowered name, so the second request, in other
        // letter case, makes a new instance from the same entry.
        Assert.NotNull(VxResData.CachedGameObject["ui/alert"]);
        Assert.NotSame(kept, VXResources.LoadInstance("ui/alert"));

        var once = VXResources.Instance("UI/Hint");
        Assert.NotNull(once);
        // Instance leaves no template behind, where LoadInstance above keeps one.
        Assert.Null(VxResData.CachedGameObject["ui/hint"]);
        Assert.Null(VXResources.Instance("ui/none"));
    }

    [Fact]
    public void SceneLoadsCompleteInRequestOrderWithCallbacksInTheFrameWorkOnTheMainThread()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // Eight dependencies are more than the six opens a frame allows, so "First" needs at least
        // two frames to start them, while "Second" has none.
        var deps = Enumerable.Range(0, 8).Select(i => "o_dep" + i).ToArray();
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_first", DepBundleNames = deps }]);
        kit.Texts("s_first", "marker");
        kit.Texts("s_second", "marker");
        foreach (var dep in deps) kit.Texts(dep, "x");

        var done = new List<(string Scene, int Frame, bool MainThread, int OpenDeps)>();
        var mainThread = Environment.CurrentManagedThreadId;
        // Each callback notes the frame, whether it runs on the test's thread and how many
        // dependencies are cached at that moment, since the state could differ after the run.
        void Completed(string scene) =>
            done.Add((scene, Time.FrameCount, Environment.CurrentManagedThreadId == mainThread, VxResData.CachedBundle.Keys.Count(k => k.StartsWith("o_dep", StringComparison.Ordinal))));
        VXResources.LoadSceneAssetBundleAsyn("First", () => Completed("First"));
        VXResources.LoadSceneAssetBundleAsyn("Second", () => Completed("Second"));

        // "Second" has nothing to wait for, but completes only after "First", in the frame its eight bundles are open.
        host.Step();
        // The first step starts six opens and the second the other two, so neither scene can be
        // reported complete yet.
        Assert.Empty(done);
        host.Step();
        Assert.Empty(done);
        host.RunUntil(() => done.Count == 2);
        Assert.Equal(["First", "Second"], done.Select(d => d.Scene));
        // Only the queue order holds "Second" back: once "First" completes, the same frame goes on
        // to the next loader.
        Assert.Equal(done[0].Frame, done[1].Frame);
        Assert.All(done, d => Assert.True(d.MainThread && d.OpenDeps == 8));
        Assert.Empty(VXResources.MultiBundleLoaders);
    }

    [Fact]
    public void SceneWithFourteenDependenciesCompletesWithNoBootObject()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        var deps = Enumerable.Range(0, 14).Select(i => "o_dep" + i).ToArray();
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_battle_arena", DepBundleNames = deps }]);
        kit.Texts("s_battle_arena", "marker");
        foreach (var dep in deps) kit.Texts(dep, "x");

        // Zero stands for not completed, as the callback can run only after a frame has been
        // stepped.
        var completedIn = 0;
        VXResources.LoadSceneAssetBundleAsyn("Battle/Arena", () => completedIn = Time.FrameCount);
        // Asking for a scene is enough to have exactly one system drive the loaders, with no call
        // from the game.
        var system = Assert.Single(host.Host.SystemsOf(FramePhase.EarlyUpdate), s => s.Name == "resources");
        Assert.Equal(FrameSystemOrder.Resources, system.Order);

        host.RunUntil(() => completedIn != 0);
        // No object called "Main" exists, so the progress came from the frame system alone.
        Assert.Null(GameObject.Find("Main"));
        // Six opens a frame: the last two start in the third.
        Assert.True(completedIn >= 3, "completed in frame " + completedIn);
        Assert.All(deps, d => Assert.Contains(d, VxResData.CachedBundle.Keys));
        Assert.Empty(VXResources.MultiBundleLoaders);
    }

    [Fact]
    public void FrameWorkCalledAgainInAFrameKeepsTheFramesLimits()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        var deps = Enumerable.Range(0, 14).Select(i => "o_dep" + i).ToArray();
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_arena", DepBundleNames = deps }]);
        kit.Texts("s_arena", "marker");
        foreach (var dep in deps) kit.Texts(dep, "x");
        kit.Texts("o_ui", "note");
        var done = false;
        VXResources.LoadSceneAssetBundleAsyn("Arena", () => done = true);
        var note = VXResources.Load<TextAsset>("UI/Note")!;
        // The countdown is shortened before the unload is asked for: three frames pass and the
        // sweep runs in the fourth.
        VxResData.DoUnloadFrameCount = 3;
        VXResources.Unload("UI/Note");

        // A game that still calls the frame work itself, on top of the frame system, gains no extra opens.
        var started = new List<int>();
        var caller = new GameObject("caller").AddComponent<FrameWorkCaller>();
        for (var frame = 0; frame < 3; frame++)
        {
            host.Step();
            // The count covers the current frame only. The synchronous opens made above for the
            // note are not in it, or the first entry would leave room for fewer than six
            // dependencies.
            started.Add(VxResData.BundleLoadCount);
        }
        // Fourteen dependencies split into 6, 6 and 2. If every extra call began a fresh count,
        // more than six would start in the first frame.
        Assert.Equal([6, 6, 2], started);
        // Nor does the sweep come sooner: it runs in the fourth frame after the request.
        Assert.True(note.IsAlive);
        host.Step();
        Assert.False(note.IsAlive);
        // Without this check the test would also pass if the behaviour had never run.
        Assert.True(caller.Calls > 0);
        host.RunUntil(() => done);
        Assert.All(deps, d => Assert.Contains(d, VxResData.CachedBundle.Keys));
    }

    [Fact]
    public void RoutineWaitsOnASceneLoader()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // Seven is one more than a frame may start, so the loader cannot finish in its first frame
        // and the routine really has to wait.
        var deps = Enumerable.Range(0, 7).Select(i => "o_dep" + i).ToArray();
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_arena", DepBundleNames = deps }]);
        kit.Texts("s_arena", "marker");
        foreach (var dep in deps) kit.Texts(dep, "x");
        var runner = new GameObject("runner").AddComponent<Runner>();
        // The callback may be null when the caller waits on the returned loader instead.
        var loader = VXResources.LoadSceneAssetBundleAsyn("Arena", null);
        runner.StartCoroutine(runner.Wait(loader));

        host.RunUntil(() => runner.Finished);
        Assert.All(deps, d => Assert.Contains(d, VxResData.CachedBundle.Keys));
    }

    [Fact]
    public void CachedLookupsThroughTheFacadeAllocateNothing()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Sprites("o_flash", "flash_vexa");
        kit.Template("logo/loginhero");
        // The first requests open bundles and fill the caches, so their allocations must happen
        // before the counter is read.
        VXResources.Load<Sprite>("Flash/Flash_Vexa");
        VXResources.LoadPrefab("Logo/LoginHero");

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The names stay in mixed case, so a hit must be found without building a lowered string.
        // One allocation in any of the hundred rounds breaks the test.
        for (var i = 0; i < 100; i++)
        {
            VXResources.Load<Sprite>("Flash/Flash_Vexa");
            VXResources.LoadPrefab("Logo/LoginHero");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Runner : Behaviour
    {
        public bool Finished { get; private set; }

        public System.Collections.IEnumerator Wait(MultiBundleLoader loader)
        {
            // Yielding the loader suspends the routine until the loader is done, so Finished
            // cannot be set earlier.
            yield return loader;
            Finished = true;
        }
    }

    // Calls the frame work twice more in every frame, as a game written for a boot component that called it might.
    private sealed class FrameWorkCaller : Behaviour
    {
        public int Calls { get; private set; }

        protected override void Update()
        {
            VXResources.Update();
            VxResUnit.Update();
            Calls++;
        }
    }
}
