/*
 * Pins down how VxResUnit turns an asset name into a bundle, opens it with its dependencies and
 * closes it again. BundleKit writes the manifest and bundles into the host's directories, and the
 * tests read the outcome from the static caches and counters of VxResData and from the log. A
 * synchronous load finishes within its call. Scene dependencies open on the engine's workers, and
 * repeated IsAsynEnd calls over several frames start and collect them. Unload only asks for a
 * sweep, which a later frame carries out.
 */
using Vexa.Engine;

namespace Vexa.Res.Tests;

public sealed class VxResUnitTests
{
    [Fact]
    public void FirstRequestReadsTheManifestThenOpensTheShaderBundle()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // The array holds pairs of asset name and bundle name. "o/data" is stored with a slash,
        // while the bundle opened for it is "o_data".
        kit.Manifest(m => m.AssetBundleNameInfo = ["cfg/version", "o/data"]);
        kit.Texts("o_data", "version");

        var first = VxResUnit.Load<TextAsset>(VxResData.GetToLowerAssetName("Cfg/Version"), true);
        Assert.Equal("o_data:version", BundleKit.Text(first));
        Assert.Equal(["d_shader", "o_data"], VxResData.CachedBundle.Keys.Order());
        Assert.Equal("o/data", VxResData.AssetBundleNameDict["cfg/version"]);
        // The three opens are the manifest, the shader bundle and "o_data". The manifest bundle is
        // counted but not kept, which is why the cache above holds two.
        Assert.Equal(3, VxResData.BundleLoadCount);

        // A cache hit opens nothing and hands back the same object.
        Assert.Same(first, VxResUnit.Load<TextAsset>(VxResData.GetToLowerAssetName("cfg/version"), true));
        Assert.Equal(3, VxResData.BundleLoadCount);
        Assert.DoesNotContain(host.Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void MissingManifestFailsTheRequestAndIsTriedAgain()
    {
        using var host = new ResTestHost();
        var error = Assert.Throws<InvalidOperationException>(() => VxResUnit.Load<TextAsset>("a", true));
        Assert.Contains("bundle null:resloadmanifest", error.Message);
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text == "bundle null:resloadmanifest");

        // The failure must not be remembered: once the manifest exists, the same request gets past
        // it. It then gives null because no bundle holds "a", and the shader bundle shows that the
        // manifest was read.
        new BundleKit(host).Manifest(_ => { });
        Assert.Null(VxResUnit.Load<TextAsset>("a", false));
        Assert.True(VxResData.CachedBundle.ContainsKey("d_shader"));
    }

    [Fact]
    public void HotUpdatedBundleShadowsTheShippedOne()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Texts("o_cfg", "version");
        // Only the writable copy has "extra", so loading that asset proves which of the two files
        // was opened.
        BundleKit.TextsAt(kit.WritableBundle("o_cfg"), "o_cfg", "version", "extra");
        Directory.CreateDirectory(Path.GetDirectoryName(kit.WritableBundle("o_broken"))!);
        // The file exists, so the writable path is chosen first, but its content cannot be opened
        // as a bundle.
        File.WriteAllText(kit.WritableBundle("o_broken"), "not a bundle");
        kit.Texts("o_broken", "x");

        Assert.Equal("o_cfg:version", BundleKit.Text(VxResUnit.Load<TextAsset>("cfg/version", true)));
        Assert.Equal(kit.WritableBundle("o_cfg"), VxResData.CachedBundle["o_cfg"]!.FilePath);
        Assert.NotNull(VxResUnit.Load<TextAsset>("cfg/extra", true));

        // A writable copy that does not open falls back to the shipped file.
        Assert.NotNull(VxResUnit.Load<TextAsset>("broken/x", true));
        Assert.Equal(kit.ShippedBundle("o_broken"), VxResData.CachedBundle["o_broken"]!.FilePath);
    }

    [Fact]
    public void AssetsGoToTheirTypePackOrFolderBundle()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(m =>
        {
            // Types and pack counts are paired by position: text assets have one pack, textures
            // ten. A single pack is named "textasset" without a number; with ten the remainder is
            // appended, as in "texture2d2".
            m.HashTypes = [(int)ResTypeEnum.TextAsset, (int)ResTypeEnum.Texture2D];
            m.HashParams = [1, 10];
        });
        kit.Texts("textasset", "version");
        // "ui/icons/gold" hashes to −1796866928 (−8 + 10), "flash/flash_vexa" to −1316554682 (−2 + 10); sprites
        // are packed with the textures.
        kit.Sprites("texture2d2", "gold");
        kit.Sprites("texture2d8", "flash_vexa");
        kit.Sprites("o_resourcesab", "logo");

        Assert.Equal("textasset:version", BundleKit.Text(VxResUnit.Load<TextAsset>("cfg/version", true)));
        Assert.NotNull(VxResUnit.Load<Texture2D>("ui/icons/gold", true));
        Assert.NotNull(VxResUnit.Load<Sprite>("flash/flash_vexa", true));
        // Mesh has no entry in HashTypes, so the folder rule applies, and a name without a folder
        // leads to "o_resourcesab". The bundle opens, but its "logo" is a sprite, so the result is
        // null.
        Assert.Null(VxResUnit.Load<Mesh>("logo", false));
        Assert.Contains("o_resourcesab", VxResData.CachedBundle.Keys);
    }

    [Fact]
    public void SpriteFromItsOwnEntrySkipsDependencies()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(m =>
        {
            // Both assets live in "o_flash" and name the same dependency, so only the list they
            // are found in differs.
            m.SpriteBundleNameInfo = ["flash/flash_vexa", "o/flash"];
            m.AssetBundleNameInfo = ["ui/panel", "o/flash"];
            m.AssetDepsInfo =
            [
                new ResDepInfo { AssetName = "flash/flash_vexa", DepBundleNames = ["o_common"] },
                new ResDepInfo { AssetName = "ui/panel", DepBundleNames = ["o_common"] },
            ];
        });
        kit.Sprites("o_flash", "flash_vexa", "panel");
        kit.Texts("o_common", "x");

        Assert.NotNull(VxResUnit.Load<Sprite>("flash/flash_vexa", true));
        Assert.DoesNotContain("o_common", VxResData.CachedBundle.Keys);
        // The cache entry records that no dependencies were taken along for this sprite.
        Assert.False(VxResData.CachedAsset["flash/flash_vexa"].IsCheckBundle);

        // An asset found through the general list does open its dependencies, although "o_flash"
        // itself is already open.
        Assert.NotNull(VxResUnit.Load<Texture2D>("ui/panel", true));
        Assert.Contains("o_common", VxResData.CachedBundle.Keys);
    }

    [Fact]
    public void AssetCachedUnderAnotherKindIsNotHandedOut()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Sprites("o_ui", "gold");

        // The first request caches the texture under the plain name, and the key does not contain
        // the type.
        Assert.NotNull(VxResUnit.Load<Texture2D>("ui/gold", true));
        // Even with the required flag the result is null and an error in the log; at this level
        // nothing is thrown, unlike in VXResources.Load.
        Assert.Null(VxResUnit.Load<Sprite>("ui/gold", true));
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text == "asset cache null:ui/gold");
    }

    [Fact]
    public void MissingBundleAndMissingAssetAreLogged()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(_ => { });
        kit.Texts("o_ui", "a");

        Assert.Null(VxResUnit.Load<TextAsset>("none/a", false));
        // A missing bundle is logged although the asset was optional, and no empty entry is left
        // in the cache for it.
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text == "bundle null:o_none");
        Assert.False(VxResData.CachedBundle.ContainsKey("o_none"));

        // The bundle is open and only the asset is missing. Here the flag decides: a required
        // asset is logged as an error, an optional one gives null silently.
        Assert.Null(VxResUnit.Load<TextAsset>("ui/b", true));
        Assert.Contains(host.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("asset load4 null:ui/b:o_ui (no ", StringComparison.Ordinal));
        host.Logs.Clear();
        Assert.Null(VxResUnit.Load<TextAsset>("ui/c", false));
        Assert.DoesNotContain(host.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void LanguageAssetsLoadFromTheStoredBundleName()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // A language asset opens its bundle under the stored name with the slash kept, whereas an
        // ordinary "o/data" becomes "o_data".
        kit.Manifest(m => m.AssetBundleNameInfo = ["zh_hant/langsource", "lang/zh_hant"]);
        BundleKit.Write(kit.ShippedBundle("lang/zh_hant"), "lang/zh_hant", w => w.Add("langsource", new TextAsset("你好")));

        // GetLangAssetName lowers and joins its arguments to "zh_hant/langsource", the key in the
        // manifest.
        Assert.Equal("你好", BundleKit.Text(VxResUnit.LoadLangAsset<TextAsset>(VxResData.GetLangAssetName("ZH_Hant", "LangSource"))));
        Assert.Contains("lang/zh_hant", VxResData.CachedBundle.Keys);

        host.Logs.Clear();
        Assert.Null(VxResUnit.LoadLangAsset<TextAsset>(VxResData.GetLangAssetName("fr", "langsource")));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void SceneWithFourteenDependenciesStartsSixOpensAFrameAndCompletesOnceAllAreOpen()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        var deps = Enumerable.Range(0, 14).Select(i => "o_dep" + i).ToArray();
        // The scene name is lowered, its slash becomes an underscore and "s_" goes in front, so
        // "Battle/Arena" finds this entry.
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_battle_arena", DepBundleNames = deps }]);
        kit.Texts("s_battle_arena", "marker");
        foreach (var dep in deps) kit.Texts(dep, "x");

        VxResUnit.LoadSceneBundle("Battle/Arena");
        Assert.True(VxResData.CachedAsset["s_battle_arena"].IsCheckBundle);
        // The request is kept under the name exactly as given, and all fourteen dependencies are
        // still waiting, since only polling starts them.
        Assert.Equal(14, VxResData.BundleRequestDict["Battle/Arena"].Count);

        var started = new List<int>();
        var done = false;
        // Each frame makes one poll, so the entries in started line up with frames. The count is
        // read after the poll to include the opens it has just begun.
        var polls = host.RunUntil(() =>
        {
            var cached = VxResData.CachedBundle.Count;
            done = VxResUnit.IsAsynEnd("Battle/Arena");
            started.Add(VxResData.BundleLoadCount);
            // The opens it starts finish on the workers: none is cached by the poll that starts it.
            Assert.Equal(cached, VxResData.CachedBundle.Count);
            return done;
        });
        // The limit of six a frame splits fourteen opens into 6, 6 and 2; polls after that only
        // wait for the workers.
        Assert.Equal([6, 6, 2], started.Take(3));
        Assert.All(started.Skip(3), n => Assert.Equal(0, n));
        Assert.True(polls >= 3);
        // The poll that reports the end also removes the request.
        Assert.False(VxResData.BundleRequestDict.ContainsKey("Battle/Arena"));
        Assert.All(deps, d => Assert.Equal(d + ":x", BundleKit.Text(VxResData.CachedBundle[d]!.LoadAsset<TextAsset>("x"))));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void DependencyThatDoesNotOpenIsNamedAndSkippedAndABrokenHotUpdateFallsBackToTheShippedCopy()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // The four dependencies cover the possible outcomes: no file, a file that is no bundle, a
        // bad writable copy over a good shipped one, and a good file.
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_arena", DepBundleNames = ["o_missing", "o_corrupt", "o_patched", "o_good"] }]);
        kit.Texts("s_arena", "marker");
        kit.Texts("o_good", "x");
        kit.Texts("o_patched", "x");
        File.WriteAllBytes(kit.ShippedBundle("o_corrupt"), new byte[4000]);
        Directory.CreateDirectory(Path.GetDirectoryName(kit.WritableBundle("o_patched"))!);
        File.WriteAllText(kit.WritableBundle("o_patched"), "cut short by a failed download");

        VxResUnit.LoadSceneBundle("Arena");
        // Failed dependencies must still count as finished, or this wait would run into its
        // timeout.
        host.RunUntil(() => VxResUnit.IsAsynEnd("Arena"));

        Assert.Equal(["d_shader", "o_good", "o_patched", "s_arena"], VxResData.CachedBundle.Keys.Order());
        Assert.Equal(kit.ShippedBundle("o_patched"), VxResData.CachedBundle["o_patched"]!.FilePath);
        var warnings = host.Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();
        // There is one warning for each failed open. "o_patched" fails only in its writable copy
        // and then opens from the shipped one.
        Assert.Equal(3, warnings.Count);
        Assert.All(new[] { kit.ShippedBundle("o_missing"), kit.ShippedBundle("o_corrupt"), kit.WritableBundle("o_patched") },
            path => Assert.Contains(warnings, w => w.StartsWith("AssetBundle: cannot open " + path + " at offset", StringComparison.Ordinal)));
        // An error is logged only when no copy opens, so "o_patched" is not among them.
        Assert.Equal(["bundle null:o_corrupt", "bundle null:o_missing"], host.Logs.Where(l => l.Type == LogType.Error).Select(l => l.Text).Order());
    }

    [Fact]
    public void BundleTwoScenesAndASynchronousLoadAskForIsOpenedOnce()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(m =>
        {
            m.AssetDepsInfo =
            [
                new ResDepInfo { AssetName = "s_town", DepBundleNames = ["o_shared", "o_town"] },
                new ResDepInfo { AssetName = "s_port", DepBundleNames = ["o_shared"] },
            ];
            // This makes "o_shared" reachable by an ordinary load as well as by both scenes.
            m.AssetBundleNameInfo = ["ui/note", "o_shared"];
        });
        foreach (var name in new[] { "s_town", "s_port", "o_town" }) kit.Texts(name, "marker");
        kit.Texts("o_shared", "note");

        VxResUnit.LoadSceneBundle("Town");
        VxResUnit.LoadSceneBundle("Port");
        // The step begins a new frame, so the count below leaves out what the two scene requests
        // opened synchronously.
        host.Step();
        Assert.False(VxResUnit.IsAsynEnd("Town"));
        Assert.False(VxResUnit.IsAsynEnd("Port"));
        // The two opens are "o_shared" and "o_town"; the poll for "Port" joins the opening already
        // under way and starts no second one.
        Assert.Equal(2, VxResData.BundleLoadCount);
        // Asked for synchronously while it opens: the asset comes now, and the opening ends with the same bundle.
        var note = VxResUnit.Load<TextAsset>(VxResData.GetToLowerAssetName("ui/note"), true);
        Assert.Equal("o_shared:note", BundleKit.Text(note));
        var shared = VxResData.CachedBundle["o_shared"];
        // The single ampersand polls both scenes in every frame; a short-circuiting one would
        // leave "Port" unpolled until "Town" had ended.
        host.RunUntil(() => VxResUnit.IsAsynEnd("Town") & VxResUnit.IsAsynEnd("Port"));

        // The opening that ends in the background must not replace the bundle the synchronous load
        // has already cached.
        Assert.Same(shared, VxResData.CachedBundle["o_shared"]);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "o_shared");
        Assert.Contains("o_town", VxResData.CachedBundle.Keys);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void BundleClosedWhileItOpensIsClosedAsItOpens()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_arena", DepBundleNames = ["o_replaced", "o_kept"] }]);
        kit.Texts("s_arena", "marker");
        kit.Texts("o_replaced", "x");
        kit.Texts("o_kept", "x");

        VxResUnit.LoadSceneBundle("Arena");
        host.Step();
        // This poll starts both opens, so the unload below meets a bundle that is opening but not
        // yet cached.
        Assert.False(VxResUnit.IsAsynEnd("Arena"));
        // A download is about to overwrite the file.
        VxResUnit.UnloadBundleByFileName(kit.ShippedBundle("o_replaced"), false);
        // The scene still completes, though one of its dependencies was given up on the way.
        host.RunUntil(() => VxResUnit.IsAsynEnd("Arena"));

        Assert.DoesNotContain("o_replaced", VxResData.CachedBundle.Keys);
        // The engine itself must not hold the bundle either; checking only the cache would miss
        // one that stayed open unnoticed.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "o_replaced");
        Assert.Contains("o_kept", VxResData.CachedBundle.Keys);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void SceneWhoseDependenciesAreOpenCompletesAtOnce()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // The shader bundle is opened right after the manifest, so this scene has nothing left to
        // open and ends on its first poll without a frame step.
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "s_town", DepBundleNames = ["d_shader"] }]);
        kit.Texts("s_town", "marker");

        VxResUnit.LoadSceneBundle("Town");
        Assert.True(VxResUnit.IsAsynEnd("Town"));
        // A name that was never requested counts as finished.
        Assert.True(VxResUnit.IsAsynEnd("Never/Requested"));

        // Six opens this frame already: the poll waits for the next frame.
        VxResData.BundleLoadCount = 6;
        // The frame's limit is checked before the request is looked up, so the same unknown name
        // now gives false.
        Assert.False(VxResUnit.IsAsynEnd("Never/Requested"));
    }

    [Fact]
    public void SweepRunsOnThe3001stFrameAfterAnUnloadAndKeepsTheShaderBundle()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // The kept asset has a dependency, so the sweep must spare a bundle that is only needed
        // indirectly.
        kit.Manifest(m => m.AssetDepsInfo = [new ResDepInfo { AssetName = "ui/kept", DepBundleNames = ["o_dep"] }]);
        kit.Texts("o_ui", "gone", "kept");
        kit.Texts("o_other", "gone");
        kit.Texts("o_dep", "x");
        var gone = VxResUnit.Load<TextAsset>("other/gone", true)!;
        VxResUnit.Load<TextAsset>("ui/kept", true);

        // Unload accepts mixed case and closes nothing yet; it only starts the countdown to the
        // sweep.
        VxResUnit.Unload("Other/Gone");
        host.Host.RunFrames(3000);
        Assert.Contains("o_other", VxResData.CachedBundle.Keys);
        Assert.True(gone.IsAlive);

        host.Step();
        // "o_ui" stays for "ui/kept" and "o_dep" as its dependency, though "ui/gone" was never
        // loaded. "o_other" has no cached asset left and is closed together with its asset.
        Assert.Equal(["d_shader", "o_dep", "o_ui"], VxResData.CachedBundle.Keys.Order());
        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void InstantiatedTemplateKeepsItsDependenciesOpenUntilUnloaded()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // Templates have their own dependency list, apart from the one for other assets.
        kit.Manifest(m => m.GameObjectDepsInfo = [new ResDepInfo { AssetName = "logo/loginhero", DepBundleNames = ["o_hero"] }]);
        kit.Template("logo/loginhero");
        kit.Texts("o_hero", "x");

        var first = VxResUnit.Instantiate("Logo/LoginHero", null, false);
        var second = VxResUnit.Instantiate("Logo/LoginHero", null, false);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first.IsAlive);
        // Manifest, shader, then the template's bundle twice (closed after each use) and its dependency once.
        Assert.Equal(5, VxResData.BundleLoadCount);
        Assert.False(VxResData.CachedBundle.ContainsKey("p_logo_loginhero"));
        Assert.Null(VxResData.CachedGameObject["logo/loginhero"]);

        // This name matches nothing loaded and serves only to start a sweep, which must leave
        // "o_hero" open for the living instances.
        VxResUnit.Unload("other");
        host.Host.RunFrames(3001);
        Assert.Contains("o_hero", VxResData.CachedBundle.Keys);

        // Unloading the template's own name gives up its hold on "o_hero", so the next sweep
        // closes that bundle.
        VxResUnit.Unload("Logo/LoginHero");
        host.Host.RunFrames(3001);
        Assert.DoesNotContain("o_hero", VxResData.CachedBundle.Keys);
        // The instances made from the template survive its unloading.
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void LoadPrefabKeepsTheTemplateAndClosesItsBundle()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        // The list names the template's own bundle among its dependencies; that must not keep
        // "p_ui_alert" open after the load.
        kit.Manifest(m => m.GameObjectDepsInfo = [new ResDepInfo { AssetName = "ui/alert", DepBundleNames = ["p_ui_alert", "o_dep"] }]);
        kit.Template("ui/alert");
        kit.Texts("o_dep", "x");

        var template = VxResUnit.LoadPrefab(VxResData.GetToLowerAssetName("UI/Alert"));
        Assert.NotNull(template);
        Assert.Equal("alert", template.Name);
        // The second call must hand back the kept template and not a new object.
        Assert.Same(template, VxResUnit.LoadPrefab("ui/alert"));
        Assert.False(VxResData.CachedBundle.ContainsKey("p_ui_alert"));
        Assert.Contains("o_dep", VxResData.CachedBundle.Keys);
        // Closing the bundle must not destroy the template that was loaded from it.
        Assert.True(template.IsAlive);

        // A kept template serves Instantiate without reading the bundle again.
        Assert.NotNull(VxResUnit.Instantiate("ui/alert", null, false));
        Assert.Null(VxResUnit.LoadPrefab("ui/none"));
    }

    [Fact]
    public void UnloadByFileNameAndUnloadAll()
    {
        using var host = new ResTestHost();
        var kit = new BundleKit(host);
        kit.Manifest(m => m.AssetBundleNameInfo = ["cfg/version", "o/data"]);
        kit.Texts("o_data", "version");
        var asset = VxResUnit.Load<TextAsset>("cfg/version", true)!;

        // A path that belongs to no open bundle is ignored.
        VxResUnit.UnloadBundleByFileName(host.PersistentDir + "/AssetBundle/unrelated.txt", false);
        // The bundle was opened from the shipped directory, yet a path in the writable one closes
        // it, so the match goes by file name and not by full path.
        VxResUnit.UnloadBundleByFileName(host.PersistentDir + "/AssetBundle/o_data.vbundle", false);
        Assert.False(VxResData.CachedBundle.ContainsKey("o_data"));
        // With false the bundle closes but the assets loaded from it live on.
        Assert.True(asset.IsAlive);

        VxResUnit.UnloadAll(true);
        // Even the shader bundle goes, which an ordinary sweep keeps.
        Assert.Empty(VxResData.CachedBundle);
        Assert.Empty(VxResData.CachedAsset);

        // The manifest is read again on the next request.
        VxResData.AssetBundleNameDict.Clear();
        Assert.NotNull(VxResUnit.Load<TextAsset>("cfg/version", true));
        Assert.Equal("o/data", VxResData.AssetBundleNameDict["cfg/version"]);
    }
}
