/*
 * Checks the asset bundle build from the outside: the tests lay out sources in a disposable tree,
 * or take the repository's samples, run the build and read back what it wrote. A build that must
 * fail is judged by its exception and the output left behind, a good one by its bundles, file
 * lists and manifest. Open skips a bundle's head and opens the zip behind it; Entries and Entry
 * read through Open, and Manifest parses one such entry for Strings and Deps to pick apart. These
 * helpers need a finished build in the tree's output directory.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vexa.Res;

namespace Vexa.BundleBuilder.Tests;

public sealed class BundleBuildTests
{
    /// <summary>
    /// The first value selects the switch arm in BadSourceFailsNamingTheFile, so a new row needs an
    /// arm with exactly the same text; without one no bad source is written. The last value is only
    /// a part of the message. Lengths count the asset name without its extension: "ui/" plus 78
    /// letters makes 81, one over the limit.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        // case, file named, problem
        { "unreadable image", "icons/broken.png", "unreadable image" },
        { "unknown component type", "ui/Panel.json", "/Panel: component type \"Game.Missing\" is defined by no loaded module" },
        { "not a component", "ui/Panel.json", "/Panel: \"System.String\" is not a component type" },
        { "unknown data asset type", "data/Levels.asset", "data asset type \"Game.Levels\" is defined by no loaded module" },
        { "missing referenced asset", "ui/Panel.json", "refers to the sprite \"UI/Icons/None\", which no source provides" },
        { "duplicate name in one bundle", "ui/b/gold.png", "duplicate asset name \"gold\" (texture2d) in bundle texture2d: ui/a/gold.png has it too" },
        { "asset name over the limit", "ui/" + new string('n', 78) + ".txt", "has 81 characters; the limit is 80" },
        { "bundle name over the limit", "ui/gold.png", "has 101 characters; the limit is 100" },
        { "names the manifest cannot tell apart", "ui/default.txt", "the asset name \"ui/default\" is also used by ui/default.shader" },
        { "unknown source kind", "ui/notes.docx", "unknown source kind \".docx\"" },
        { "broken JSON", "ui/Panel.json", "not valid JSON" },
        { "type name of the wrong kind", "ui/Panel.json", "malformed document" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourceFailsNamingTheFile(string @case, string file, string problem)
    {
        using var tree = new SourceTree();
        // A valid source lies beside the bad one, so the build has to name the right file and not
        // just the only one.
        tree.Image("icons/ok.png");
        switch (@case)
        {
            case "unreadable image": tree.Bytes(file, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]); break;
            case "unknown component type": tree.Template(file, "Game.Missing"); break;
            case "not a component": tree.Template(file, "System.String"); break;
            case "unknown data asset type": tree.Text(file, "{ \"format\": 1, \"type\": \"Game.Levels\", \"fields\": {} }"); break;
            case "missing referenced asset": tree.Template(file, fields: "{ \"_sprite\": { \"asset\": \"sprite\", \"name\": \"UI/Icons/None\" } }"); break;
            // Assets are named inside a bundle by file name alone, so two gold.png files clash
            // only when they share a bundle. A single texture pack forces that, although the files
            // lie in different folders. The error names the file in ui/b and mentions the one in
            // ui/a as the earlier holder.
            case "duplicate name in one bundle":
                tree.Text("build.json", "{ \"typePacks\": { \"texture2d\": 1 } }").Image("ui/a/gold.png").Image(file);
                break;
            case "asset name over the limit": tree.Text(file, "x"); break;
            // The rule sends the image to a bundle whose name has 101 characters, one over the
            // limit, while its asset name stays short.
            case "bundle name over the limit":
                tree.Text("build.json", "{ \"bundles\": { \"ui/*\": \"" + new string('b', 101) + "\" } }").Image(file);
                break;
            // Both files become "ui/default" once the extension is dropped. The manifest pairs a
            // name with a bundle and records no type, so it could not hold both.
            case "names the manifest cannot tell apart": tree.Text("ui/default.shader", "void main() {}").Text(file, "x"); break;
            case "unknown source kind": tree.Text(file, "x"); break;
            // The text breaks off inside an object, so parsing itself fails; the next case parses
            // well but has a number where the type name belongs, which must give a different
            // message.
            case "broken JSON": tree.Text(file, "{ \"format\": 1, \"root\": { \"name\": "); break;
            case "type name of the wrong kind": tree.Text(file, "{ \"format\": 1, \"root\": { \"name\": \"Panel\", \"components\": [ { \"type\": 7 } ] } }"); break;
        }

        var e = Assert.Throws<BundleBuildException>(() => tree.Build());
        // The path is compared whole, relative to the source directory and with forward slashes,
        // because the message has to begin with that same path.
        Assert.Equal(file, e.File);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(file + ": ", e.Message);
    }

    [Fact]
    public void FailedBuildLeavesThePreviousOutputWhole()
    {
        using var tree = new SourceTree();
        tree.Image("ui/icons/gold.png").Template("ui/Panel.json", fields: "{ \"_sprite\": { \"asset\": \"sprite\", \"name\": \"ui/icons/gold\" } }");
        tree.Build();
        // Path and content hash of each output file, taken after a good build as the state that
        // the failed build must not change.
        var before = Snapshot(tree.Out).Concat(Snapshot(tree.Hot)).ToList();

        // The good new image matters as much as the torn one: a build that wrote bundles as it
        // went would already have changed the ui/icons bundle before failing.
        tree.Image("ui/icons/gem.png").Bytes("ui/icons/torn.png", Encoding.ASCII.GetBytes("not an image"));
        Assert.Throws<BundleBuildException>(() => tree.Build());

        Assert.Equal(before, Snapshot(tree.Out).Concat(Snapshot(tree.Hot)).ToList());
        // Only the two output directories may remain under their parent, so a working directory
        // left behind by the failed build would show here.
        Assert.Equal(["data", "hot"], Directory.GetDirectories(Path.GetDirectoryName(tree.Out)!).Select(Path.GetFileName).Order());

        // A good build replaces the output whole: what left the sources leaves the output.
        File.Delete(Path.Combine(tree.Source, "ui/icons/torn.png"));
        // The gold image stays while its template goes, so below one bundle must vanish and the
        // other must survive.
        File.Delete(Path.Combine(tree.Source, "ui/Panel.json"));
        tree.Build();
        Assert.False(File.Exists(Path.Combine(tree.Out, "AssetBundle", "p_ui_panel.vbundle")));
        Assert.True(File.Exists(Path.Combine(tree.Out, "AssetBundle", "o_ui_icons.vbundle")));
        Assert.Equal(["data", "hot"], Directory.GetDirectories(Path.GetDirectoryName(tree.Out)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void OutputHoldsHeadedBundlesFileListsVersionAndSettings()
    {
        using var tree = new SourceTree();
        // The version here differs from the one passed to Build below, which shows that the
        // argument wins over build.json. The "copy" list names files that go to the output as they
        // are, outside any bundle.
        tree.Text("build.json", "{ \"version\": \"1.0.0\", \"copy\": [\"settings.json\"] }")
            .Text("settings.json", "{ \"net\": {} }")
            .Image("ui/icons/gold.png")
            .Text("ui/default.shader", "void main() {}")
            .Text("readme.txt", "root text")
            .Template("lang/en_pfb/LangSource.json", "Vexa.I18n.LangSource", "{ \"_langCode\": \"en\" }");

        var report = tree.Build(version: "2.0.1");

        // The sources show one naming rule each: shaders share d_shader, a language template goes
        // to lang/en, a text in the root to o_resourcesab and a folder's images to o_ui_icons. The
        // manifest is a bundle too and is counted in the report.
        Assert.Equal(["d_shader", "lang/en", "o_resourcesab", "o_ui_icons", "resloadmanifest"], report.Bundles.Select(b => b.Bundle));
        foreach (var (bundle, size) in report.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(tree.Out, "AssetBundle", bundle + ".vbundle"));
            Assert.Equal(size, bytes.Length);
            // The head's length depends on the bundle name, so it is worked out per bundle; the
            // zip signature must follow directly after it.
            var offset = (int)VxResData.GetHeadOffset(bundle);
            Assert.Equal("PK\u0003\u0004", Encoding.ASCII.GetString(bytes, offset, 4));
        }
        // The loop above asks the same function for its offsets and would not notice if the
        // formula changed in builder and reader alike, so two results are fixed here. Both equal
        // the name's length plus 8: 8 + 8 = 16 and 15 + 8 = 23.
        Assert.Equal(16UL, VxResData.GetHeadOffset("d_shader"));
        Assert.Equal(23UL, VxResData.GetHeadOffset("resloadmanifest"));

        var lines = report.ShippedList.Split('\n');
        // Each line ends in a newline, the last one too, so splitting leaves one empty piece at
        // the end, which the count and the loop leave out.
        Assert.Equal("", lines[^1]);
        Assert.Equal(report.Bundles.Count, lines.Length - 1);
        foreach (var line in lines[..^1])
        {
            // A line reads path|MD5|size, with the path relative to the output directory. Hash and
            // size cover the whole file, head included, not just the zip.
            var parts = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(tree.Out, parts[0]));
            Assert.StartsWith("AssetBundle/", parts[0]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), parts[1]);
            Assert.Equal(bytes.Length.ToString(), parts[2]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(tree.Hot, parts[0])));
        }
        Assert.Equal(report.ShippedList, File.ReadAllText(Path.Combine(tree.Out, "_files.txt")));
        Assert.Equal(report.ShippedList, report.HotList);
        Assert.Equal(report.HotList, File.ReadAllText(Path.Combine(tree.Hot, "_files.txt")));
        Assert.Equal("2.0.1", File.ReadAllText(Path.Combine(tree.Out, "Version")));
        Assert.Equal("{ \"net\": {} }", File.ReadAllText(Path.Combine(tree.Out, "settings.json")));
        // The version file belongs to the shipped output only; the hot directory gets the same
        // bundles and list without it.
        Assert.False(File.Exists(Path.Combine(tree.Hot, "Version")));
        // One image gives two entries, a sprite and its texture, under the same file name.
        Assert.Equal(["gold.sprite", "gold.texture2d"], Entries(tree, "o_ui_icons").Order());
        Assert.Equal(["readme.textasset"], Entries(tree, "o_resourcesab"));
    }

    [Fact]
    public void ManifestListsWhatTheRulesCannotTellAndTheTemplatesDependencies()
    {
        using var tree = new SourceTree();
        // Two rules compete for textures: ten hashed packs for the type, and a fixed bundle for
        // the flash folder. The assertions below show that the folder rule wins for flash_vexa,
        // while gold goes to a pack.
        tree.Text("build.json", "{ \"typePacks\": { \"texture2d\": 10 }, \"bundles\": { \"flash/*\": \"flash\" } }")
            .Image("ui/icons/gold.png")
            .Image("flash/flash_vexa.png")
            .Text("ui/default.shader", "void main() {}")
            .Text("ui/strings.txt", "x")
            .Template("ui/Icon.json", fields: "{ \"_sprite\": { \"asset\": \"sprite\", \"name\": \"UI/Icons/Gold\" } }")
            .Template("ui/Panel.json", "Vexa.Engine.Image", "{ \"_sprite\": { \"asset\": \"sprite\", \"name\": \"flash/flash_vexa\" }, \"Child\": { \"asset\": \"gameobject\", \"name\": \"ui/icon\" } }")
            .Text("scenes/Town.json", "{ \"format\": 1, \"roots\": [ { \"name\": \"Town\", \"components\": [ { \"type\": \"Vexa.Engine.Image\", \"fields\": { \"_sprite\": { \"asset\": \"sprite\", \"name\": \"ui/icons/gold\" } } } ] } ] }")
            .Template("lang/en_pfb/LangSource.json", "Vexa.I18n.LangSource", "{ \"_langCode\": \"en\" }");

        tree.Build();

        // The pack is found from the lower-case asset name: the hash's remainder by the pack
        // count, plus that count again. With 10 packs, a remainder of 3 gives "texture2d13".
        var goldPack = "texture2d" + (VxResData.GetHashCode("ui/icons/gold") % 10 + 10);
        var fields = Manifest(tree);
        // The list is flat, a name followed by its bundle. Only assets whose bundle does not
        // follow from their name appear, so gold, whose pack can be worked out from its hash, is
        // absent, and so are the text and the ordinary templates.
        Assert.Equal(["en_pfb/langsource", "lang/en", "flash/flash_vexa", "flash", "ui/default", "d_shader"], Strings(fields, "AssetBundleNameInfo"));
        Assert.Equal(["flash/flash_vexa", "flash"], Strings(fields, "SpriteBundleNameInfo"));
        var templateDeps = Deps(fields, "GameObjectDepsInfo");
        // The template wrote "UI/Icons/Gold", so this also shows that references are matched
        // without regard to case.
        Assert.Equal([goldPack], templateDeps["ui/icon"]);
        // The child template's own bundle and, transitively, what it refers to.
        Assert.Equal(new[] { "flash", goldPack, "p_ui_icon" }.Order(), templateDeps["ui/panel"].Order());
        Assert.Equal([goldPack], Deps(fields, "AssetDepsInfo")["s_scenes_town"]);
        Assert.Equal([3], fields.GetProperty("HashTypes").EnumerateArray().Select(e => e.GetInt32()));
        // The pack count from build.json has to reach the manifest, because a reader needs the
        // same divisor to arrive at the same pack.
        Assert.Equal([10], fields.GetProperty("HashParams").EnumerateArray().Select(e => e.GetInt32()));

        // Source references by asset name are stored by file name and bundle.
        var icon = JsonDocument.Parse(Entry(tree, "p_ui_icon", "Icon.gameobject")).RootElement;
        var sprite = icon.GetProperty("root").GetProperty("components")[0].GetProperty("fields").GetProperty("_sprite");
        Assert.Equal("gold", sprite.GetProperty("name").GetString());
        Assert.Equal(goldPack, sprite.GetProperty("bundle").GetString());
    }

    [Fact]
    public void ExtraTextsAndPrebuiltEntriesJoinTheBuild()
    {
        using var tree = new SourceTree();
        // This rule is meant for the text added by the request below, not for a file in the source
        // tree: it shows that such texts pass through the bundle rules like any source.
        tree.Text("build.json", "{ \"bundles\": { \"config/*\": \"cfgtexts\" } }").Image("ui/gold.png");
        var module = Path.Combine(tree.Root, "__Scripts.dll");
        // The bytes need not form a loadable module, since the test only expects them back
        // unchanged.
        File.WriteAllBytes(module, [0x4D, 0x5A, 1, 2, 3]);

        // The request is built by hand because it sets Texts and Entries and leaves out HotDir. A
        // text gets its bundle from the rules, whereas an extra entry names its bundle itself.
        BundleBuild.Run(new BuildRequest
        {
            SourceDir = tree.Source,
            OutDir = tree.Out,
            Texts = [("Config/Servers", module)],
            Entries = [new ExtraEntry("__scripts", "__Scripts", "textasset", module)],
        });

        Assert.Equal([0x4D, 0x5A, 1, 2, 3], Entry(tree, "__scripts", "__Scripts.textasset"));
        // The entry keeps the case of "Servers", while the manifest line below holds the name in
        // lower case.
        Assert.Equal(["Servers.textasset"], Entries(tree, "cfgtexts"));
        Assert.Equal(["__scripts", "__scripts", "config/servers", "cfgtexts"], Strings(Manifest(tree), "AssetBundleNameInfo"));
        Assert.Contains("AssetBundle/__scripts.vbundle|", File.ReadAllText(Path.Combine(tree.Out, "_files.txt")));
        Assert.False(Directory.Exists(tree.Hot));
    }

    [Fact]
    public void SampleAssetsBuildTheSameBytesEveryTime()
    {
        using var tree = new SourceTree();
        var source = Path.Combine(SourceTree.RepoRoot, "samples", "Assets");
        var first = BundleBuild.Run(new BuildRequest { SourceDir = source, OutDir = tree.Out, HotDir = tree.Hot });
        // The second run writes over the first, so this covers rebuilding in place as well as
        // repeatable output.
        var second = BundleBuild.Run(new BuildRequest { SourceDir = source, OutDir = tree.Out, HotDir = tree.Hot });

        // Equal lists are enough to compare the bundles' bytes, because each line carries a
        // bundle's hash and size.
        Assert.Equal(first.ShippedList, second.ShippedList);
        var bundles = first.Bundles.Select(b => b.Bundle).ToList();
        // The first argument is the larger set: the bundles named here must be among those built,
        // and the samples may produce more.
        Assert.Subset(bundles.ToHashSet(), new HashSet<string> { "d_shader", "resloadmanifest", "flash", "p_logo_loginhero", "s_scenes_demo", "lang/en", "lang/ar" });
        Assert.Equal(["flash_0.sprite", "flash_0.texture2d", "flash_oversea.sprite", "flash_oversea.texture2d", "flash_vexa.sprite", "flash_vexa.texture2d"], Entries(tree, "flash").Order());
        Assert.Contains("ui_default.shader", Entries(tree, "d_shader"));
        Assert.True(File.Exists(Path.Combine(tree.Out, "settings.json")));
    }

    /// <summary>
    /// Sorting by path makes two snapshots comparable as lists, whatever order the file system
    /// returns. Empty directories leave no trace in it.
    /// </summary>
    private static List<(string, string)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(dir, f), Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f))))).ToList();

    private static ZipArchive Open(SourceTree tree, string bundle)
    {
        var bytes = File.ReadAllBytes(Path.Combine(tree.Out, "AssetBundle", bundle + ".vbundle"));
        var offset = (int)VxResData.GetHeadOffset(bundle);
        // The stream covers only the bytes after the head, so the zip begins at position 0. The
        // caller disposes the archive.
        return new ZipArchive(new MemoryStream(bytes, offset, bytes.Length - offset), ZipArchiveMode.Read);
    }

    // The asset entries; the last entry, ".index", is the bundle's own lookup table.
    private static List<string> Entries(SourceTree tree, string bundle)
    {
        using var zip = Open(tree, bundle);
        Assert.Equal(".index", zip.Entries[^1].FullName);
        // Names come in archive order, so callers sort them where a bundle holds several.
        return zip.Entries.SkipLast(1).Select(e => e.FullName).ToList();
    }

    private static byte[] Entry(SourceTree tree, string bundle, string entry)
    {
        using var zip = Open(tree, bundle);
        using var s = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        // The bytes are copied out because the entry's stream closes with the archive when the
        // method returns.
        return copy.ToArray();
    }

    private static JsonElement Manifest(SourceTree tree)
    {
        var doc = JsonDocument.Parse(Entry(tree, "resloadmanifest", "resloadmanifest.scriptableobject")).RootElement;
        Assert.Equal("Vexa.Res.VxResManifest", doc.GetProperty("type").GetString());
        // The clone does not depend on the parsed document's lifetime, so callers can keep it
        // freely.
        return doc.GetProperty("fields").Clone();
    }

    private static List<string> Strings(JsonElement fields, string name) =>
        fields.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToList();

    /// <summary>
    /// Maps each asset name to the bundles it needs. An asset listed twice makes ToDictionary
    /// throw, so a duplicate fails the test.
    /// </summary>
    private static Dictionary<string, List<string>> Deps(JsonElement fields, string name) =>
        fields.GetProperty(name).EnumerateArray().ToDictionary(
            e => e.GetProperty("AssetName").GetString()!,
            e => e.GetProperty("DepBundleNames").EnumerateArray().Select(d => d.GetString()!).ToList());
}
