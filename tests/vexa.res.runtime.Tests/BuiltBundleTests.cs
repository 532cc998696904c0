/*
 * Runs the real bundle builder on small sources and loads the result through VXResources and
 * VxResUnit, so both sides must agree on names, packs and dependencies. Each test creates a
 * ResTestHost, builds into its shipped directory, and only then loads. Bundles are opened over
 * several frames and closed by a periodic sweep, so tests step the host and read the static tables
 * in VxResData to see what is open.
 */
using System.Text;
using Vexa.BundleBuilder;
using Vexa.Engine;
using Vexa.I18n;

namespace Vexa.Res.Tests;

/// <summary>The loader and the facade against the shipped data the bundle builder makes from sources written in the test.</summary>
public sealed class BuiltBundleTests
{
    [Fact]
    public void SampleDataLoadsSplashTemplateLanguageAndScene()
    {
        using var host = new ResTestHost();
        var assets = Path.Combine(RepoRoot, "samples", "Assets");
        BundleBuild.Run(new BuildRequest { SourceDir = assets, OutDir = host.ShippedDir });

        foreach (var name in new[] { "Flash/Flash_Vexa", "flash/flash_oversea", "flash/flash_0" }) Assert.NotNull(VXResources.Load<Sprite>(name));
        Assert.Equal(["d_shader", "flash"], VxResData.CachedBundle.Keys.Order());
        Assert.Equal(16UL, VxResData.GetHeadOffset(VxResData.ShaderBundleName));
        Assert.Equal(23UL, VxResData.GetHeadOffset(VxResData.ManifestBundleName));

        var hero = VXResources.LoadInstance("Logo/LoginHero");
        Assert.NotNull(hero.GetComponent<Image>()!.Sprite);

        var source = VXResources.LoadLangAsset<GameObject>("en_pfb", "LangSource");
        Assert.Equal("OK", source!.GetComponent<LangSource>()!.Get("确定"));

        var loaded = false;
        // The scene's bundle has to be open before SceneManager can load the scene by its short
        // name, and one more frame is run before its objects are looked up.
        VXResources.LoadSceneAssetBundleAsyn("scenes/Demo", () => loaded = true);
        host.RunUntil(() => loaded);
        SceneManager.LoadScene("Demo");
        host.Host.Step(1f / 60);
        Assert.NotNull(GameObject.Find("/Canvas/Gold")!.GetComponent<Image>()!.Sprite);
        // Catches problems that are only logged and would not fail the assertions above.
        Assert.DoesNotContain(host.Logs, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
    }

    [Fact]
    public void TypePacksTakeTheSignedRemainderOfTheHash()
    {
        using var host = new ResTestHost();
        var names = Enumerable.Range(0, 20).SelectMany(i => new[] { "icons/i" + i, "x/" + i }).ToList();
        // A remainder in C# keeps the sign of the hash: -37 % 10 + 10 gives pack 3, while 37 gives
        // 17. A negative hash that divides evenly would land in pack 10, among the positive ones,
        // so it is skipped.
        var negative = names.First(n => VxResData.GetHashCode(n) < 0 && VxResData.GetHashCode(n) % 10 != 0);
        var positive = names.First(n => VxResData.GetHashCode(n) > 0);
        Build(host, files =>
        {
            files["build.json"] = Text("{ \"typePacks\": { \"texture2d\": 10 } }");
            files[negative + ".png"] = Png;
            files[positive + ".png"] = Png;
        });

        foreach (var name in new[] { negative, positive })
        {
            Assert.NotNull(VXResources.Load<Sprite>(name));
            var expected = "texture2d" + (VxResData.GetHashCode(name) % 10 + 10);
            Assert.Equal(expected, VxResData.CachedAsset[name].BundleName);
        }
        Assert.InRange(int.Parse(VxResData.CachedAsset[negative].BundleName["texture2d".Length..]), 1, 9);
        Assert.InRange(int.Parse(VxResData.CachedAsset[positive].BundleName["texture2d".Length..]), 10, 19);
    }

    [Fact]
    public void SceneWithFourteenDependenciesOpensThemSixAFrame()
    {
        using var host = new ResTestHost();
        Build(host, files =>
        {
            var refs = new StringBuilder();
            for (var i = 0; i < 14; i++)
            {
                // Each icon gets a folder of its own, so the scene depends on fourteen separate
                // bundles.
                files["f" + i + "/icon.png"] = Png;
                refs.Append(i == 0 ? "" : ", ").Append("{ \"name\": \"I" + i + "\", \"components\": [ { \"type\": \"Vexa.Engine.Image\", \"fields\": { \"_sprite\": { \"asset\": \"sprite\", \"name\": \"f" + i + "/icon\" } } } ] }");
            }
            files["battle/Arena.json"] = Text("{ \"format\": 1, \"roots\": [ " + refs + " ] }");
        });

        VxResUnit.LoadSceneBundle("Battle/Arena");
        Assert.Equal(14, VxResData.BundleRequestDict["Battle/Arena"].Count);
        var started = new List<int>();
        // The condition is polled as frames run, and each poll notes how many bundles were opened:
        // 14 splits into 6, 6 and 2.
        host.RunUntil(() =>
        {
            var done = VxResUnit.IsAsynEnd("Battle/Arena");
            started.Add(VxResData.BundleLoadCount);
            return done;
        });
        // Only the first three samples are compared, since the load may need further frames to
        // finish after the last bundle is opened.
        Assert.Equal([6, 6, 2], started.Take(3));

        SceneManager.LoadScene("Arena");
        host.Host.Step(1f / 60);
        Assert.NotNull(GameObject.Find("/I13")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void SweepOnThe3001stFrameKeepsTheShaderBundle()
    {
        using var host = new ResTestHost();
        Build(host, files =>
        {
            files["notes/a.txt"] = Text("a");
            files["ui/default.shader"] = Text("void main() {}");
        });
        Assert.NotNull(VXResources.Load<Shader>("UI/Default"));
        var note = VXResources.Load<TextAsset>("Notes/A")!;

        // Unloading only releases the asset; its bundle, named after the folder, stays open until
        // the sweep.
        VXResources.Unload("Notes/A");
        host.Host.RunFrames(3000);
        Assert.Contains("o_notes", VxResData.CachedBundle.Keys);
        // The 3001st frame runs the sweep. The note's bundle closes and the note dies with it,
        // while the shader bundle stays.
        host.Step();
        Assert.Equal(["d_shader"], VxResData.CachedBundle.Keys);
        Assert.False(note.IsAlive);
    }

    [Fact]
    public void InstantiatedTwiceKeepsTheTemplatesDependenciesOpenUntilUnloaded()
    {
        using var host = new ResTestHost();
        Build(host, files =>
        {
            files["hero/portrait.png"] = Png;
            files["Logo/LoginHero.json"] = Text("{ \"format\": 1, \"root\": { \"name\": \"LoginHero\", \"components\": [ { \"type\": \"Vexa.Engine.Image\", \"fields\": { \"_sprite\": { \"asset\": \"sprite\", \"name\": \"Hero/Portrait\" } } } ] } }");
        });

        var first = VXResources.Instance("Logo/LoginHero")!;
        var second = VXResources.Instance("Logo/LoginHero")!;
        Assert.NotSame(first, second);
        Assert.NotNull(second.GetComponent<Image>()!.Sprite);
        Assert.Equal(5, VxResData.BundleLoadCount);

        // Unloading an unrelated name must not release the template, so its portrait's bundle
        // survives a full sweep.
        VXResources.Unload("other");
        host.Host.RunFrames(3001);
        Assert.Contains("o_hero", VxResData.CachedBundle.Keys);

        // One call is enough although the template was instantiated twice. The instances
        // themselves live on after the bundle closes.
        VXResources.Unload("Logo/LoginHero");
        host.Host.RunFrames(3001);
        Assert.DoesNotContain("o_hero", VxResData.CachedBundle.Keys);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void SceneLoadsCompleteInRequestOrderAndPrefixedAssetsComeFirst()
    {
        using var host = new ResTestHost();
        Build(host, files =>
        {
            // Eight dependencies are more than the six opened in one frame, so First cannot finish
            // in a single step.
            var roots = string.Join(", ", Enumerable.Range(0, 8).Select(i => "{ \"name\": \"I" + i + "\", \"components\": [ { \"type\": \"Vexa.Engine.Image\", \"fields\": { \"_sprite\": { \"asset\": \"sprite\", \"name\": \"d" + i + "/icon\" } } } ] }"));
            for (var i = 0; i < 8; i++) files["d" + i + "/icon.png"] = Png;
            files["First.json"] = Text("{ \"format\": 1, \"roots\": [ " + roots + " ] }");
            files["Second.json"] = Text("{ \"format\": 1, \"roots\": [ { \"name\": \"Empty\" } ] }");
            files["ui/bg.txt"] = Text("plain bg");
            files["ui/icon.txt"] = Text("plain icon");
            files["hd/ui/bg.txt"] = Text("hd bg");
        });

        var done = new List<string>();
        VXResources.LoadSceneAssetBundleAsyn("First", () => done.Add("First"));
        VXResources.LoadSceneAssetBundleAsyn("Second", () => done.Add("Second"));
        host.Step();
        // Second names no assets, yet it has not finished either: it waits its turn behind First.
        Assert.Empty(done);
        host.RunUntil(() => done.Count == 2);
        Assert.Equal(["First", "Second"], done);

        // With a prefix, hd/ui/bg is tried before ui/bg. There is no hd/ui/icon, so that request
        // falls back to the plain file.
        VXResources.Prefix = "HD/";
        Assert.Equal("hd bg", VXResources.Load<TextAsset>("UI/Bg")!.Text);
        Assert.Equal("plain icon", VXResources.Load<TextAsset>("UI/Icon")!.Text);
        // Clearing the prefix must bring back the plain text, even though the hd version has just
        // been loaded for the same name.
        VXResources.Prefix = null;
        Assert.Equal("plain bg", VXResources.Load<TextAsset>("ui/bg")!.Text);
    }

    /// <summary>
    /// Climbs from the test's output directory to the folder holding Vexa.slnx. Outside the
    /// repository it ends in an exception, because GetDirectoryName returns null at the root.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Vexa.slnx"))) dir = Path.GetDirectoryName(dir)!;
            return dir;
        }
    }

    /// <summary>
    /// One real image serves for every icon, since the tests care about where a sprite is packed
    /// and not how it looks.
    /// </summary>
    private static byte[] Png => File.ReadAllBytes(Path.Combine(RepoRoot, "samples", "Assets", "icons", "gold.png"));

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Writes the sources beside the host's directories and builds them into its shipped directory.</summary>
    private static void Build(ResTestHost host, Action<Dictionary<string, byte[]>> fill)
    {
        var files = new Dictionary<string, byte[]>();
        fill(files);
        var source = Path.Combine(host.Root, "sources");
        foreach (var (relative, bytes) in files)
        {
            // The relative path decides the asset's name and bundle: notes/a.txt is loaded as
            // Notes/A and ends up in o_notes.
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        BundleBuild.Run(new BuildRequest { SourceDir = source, OutDir = host.ShippedDir });
    }
}
