/*
 * Checks how VxResManifest.Init turns the manifest's arrays into the five lookup tables of
 * VxResData. The tables belong to the current host, so each test creates a ResTestHost first, then
 * builds a manifest, calls Init and reads the tables. Missing arrays count as empty, while a
 * malformed entry stops Init with an InvalidDataException and leaves the entries added before it
 * in place.
 */
namespace Vexa.Res.Tests;

public sealed class ManifestTests
{
    [Fact]
    public void InitFillsTheTablesThatNamesAreLookedUpIn()
    {
        using var host = new ResTestHost();
        // Kept in a local so that the test can later check that the table holds this very array
        // and not a copy.
        string[] heroDeps = ["texture2d3", "d_shader"];
        var manifest = new VxResManifest
        {
            AssetBundleNameInfo = ["ui/bg/login", "o/ui/login", "zh_hant/langsource", "lang/zh_hant"],
            SpriteBundleNameInfo = ["flash/flash_vexa", "o/flash"],
            GameObjectDepsInfo = [new ResDepInfo { AssetName = "logo/loginhero", DepBundleNames = heroDeps }],
            AssetDepsInfo =
            [
                new ResDepInfo { AssetName = "ui/bg/login", DepBundleNames = ["o_ui_common"] },
                new ResDepInfo { AssetName = "s_battle_arena", DepBundleNames = ["o_models", "texture2d1"] },
            ],
            HashTypes = [(int)ResTypeEnum.Texture2D, (int)ResTypeEnum.Shader, (int)ResTypeEnum.ScriptableObject],
            HashParams = [10, 1, 2],
        };
        // The name arrays are read as pairs of name and bundle, so "ui/bg/login" maps to
        // "o/ui/login". HashTypes and HashParams are matched by index: Texture2D gets 10, Shader 1
        // and ScriptableObject 2.
        manifest.Init();

        // Names as the entry points make them, looked up without a string of their own.
        Assert.True(VxResData.AssetBundleNameDict.TryGetValue(VxResData.GetToLowerAssetName("UI/Bg/Login"), out var bundle));
        // The table keeps the bundle name as the manifest wrote it, "o/ui/login"; only the fix
        // rule makes it "o_ui_login".
        Assert.Equal("o_ui_login", VxResData.GetFixBundleName(bundle).ToString());
        // The language rule joins and lowers its two parts to "zh_hant/langsource", which is the
        // key in the manifest.
        Assert.True(VxResData.AssetBundleNameDict.TryGetValue(VxResData.GetLangAssetName("zh_Hant", "LangSource"), out var langBundle));
        Assert.Equal("lang/zh_hant", langBundle);
        Assert.True(VxResData.SpriteBundleNameDict.TryGetValue(VxResData.GetToLowerAssetName("Flash/Flash_Vexa"), out var sprite));
        Assert.Equal("o/flash", sprite);
        Assert.True(VxResData.GameObjectDepsDict.TryGetValue(VxResData.GetToLowerAssetName("Logo/LoginHero"), out var deps));
        Assert.Same(heroDeps, deps);
        // Scene dependencies are keyed by the fixed bundle name, not the scene's own name:
        // "battle/arena" becomes "s_battle/arena" and then "s_battle_arena". Without the fix step
        // the lookup would miss.
        var scene = VxResData.GetFixBundleName(VxResData.GetSceneBundleName(VxResData.GetToLowerAssetName("Battle/Arena")));
        Assert.True(VxResData.AssetDepsDict.TryGetValue(scene, out var sceneDeps));
        Assert.Equal(["o_models", "texture2d1"], sceneDeps);
        Assert.Equal(10, VxResData.TypePackNumDict[ResTypeEnum.Texture2D]);
        // A pack count of 1 gives the bare type name without a number, whatever the asset is
        // called.
        Assert.Equal("shader", VxResData.GetTypePackBundleName(ResTypeEnum.Shader, "any", VxResData.TypePackNumDict[ResTypeEnum.Shader]).ToString());
        Assert.Equal(2, VxResData.TypePackNumDict[ResTypeEnum.ScriptableObject]);

        Assert.False(VxResData.AssetBundleNameDict.TryGetValue(VxResData.GetToLowerAssetName("ui/bg/other"), out _));
        // The tables are separate: this name has an asset entry but no sprite entry.
        Assert.False(VxResData.SpriteBundleNameDict.ContainsKey(VxResData.GetToLowerAssetName("ui/bg/login")));
        Assert.False(VxResData.TypePackNumDict.ContainsKey(ResTypeEnum.Audio));
        // Removal also works with a name from the buffer, and the string lookup after it confirms
        // that the same entry is gone.
        Assert.True(VxResData.AssetDepsDict.Remove(VxResData.GetToLowerAssetName("UI/BG/LOGIN")));
        Assert.False(VxResData.AssetDepsDict.ContainsKey("ui/bg/login"));
    }

    [Fact]
    public void EmptyManifestLeavesTheTablesEmpty()
    {
        using var host = new ResTestHost();
        new VxResManifest().Init();
        // Null arrays are accepted like empty ones. The second Init in the same host cannot clash
        // with the first, because neither adds anything.
        new VxResManifest { AssetBundleNameInfo = null!, GameObjectDepsInfo = null!, HashParams = null! }.Init();
        Assert.Empty(VxResData.AssetBundleNameDict);
        Assert.Empty(VxResData.SpriteBundleNameDict);
        Assert.Empty(VxResData.GameObjectDepsDict);
        Assert.Empty(VxResData.AssetDepsDict);
        Assert.Empty(VxResData.TypePackNumDict);
    }

    [Fact]
    public void MoreKindsThanPackCountsIgnoresTheRest()
    {
        using var host = new ResTestHost();
        // Only kind 3 has a count at its index, so it gets 4 and kind 5 is dropped. The reverse,
        // more counts than kinds, is an error, as the "short kinds" case shows.
        new VxResManifest { HashTypes = [3, 5], HashParams = [4] }.Init();
        Assert.Equal(4, Assert.Single(VxResData.TypePackNumDict).Value);
    }

    // Manifests are engine objects, so the cases make them inside the test's host.
    public static TheoryData<string, Func<VxResManifest>, string, int> BadManifests => new()
    {
        { "duplicate asset", () => new VxResManifest { AssetBundleNameInfo = ["a", "b1", "c", "b2", "a", "b3"] }, "\"a\" twice", 2 },
        { "odd pairs", () => new VxResManifest { AssetBundleNameInfo = ["a", "b1", "c"] }, "odd length", 1 },
        { "duplicate sprite", () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], SpriteBundleNameInfo = ["s", "b", "s", "c"] }, "SpriteBundleNameInfo names \"s\" twice", 2 },
        {
            "duplicate template",
            () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], GameObjectDepsInfo = [Dep("t"), Dep("t")] },
            "GameObjectDepsInfo names \"t\" twice", 2
        },
        {
            "duplicate scene",
            () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], AssetDepsInfo = [Dep("s_x"), Dep("s_x")] },
            "AssetDepsInfo names \"s_x\" twice", 2
        },
        { "kind 0", () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], HashTypes = [3, 0], HashParams = [10, 2] }, "HashTypes[1] is 0", 2 },
        { "kind 16", () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], HashTypes = [16], HashParams = [2] }, "HashTypes[0] is 16", 1 },
        { "short kinds", () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], HashTypes = [3], HashParams = [10, 2] }, "only 1 kinds", 2 },
        { "duplicate kind", () => new VxResManifest { AssetBundleNameInfo = ["a", "b"], HashTypes = [3, 3], HashParams = [10, 2] }, "Texture2D twice", 2 },
    };

    /// <summary>
    /// The last argument is the number of entries stored before the failing one. In "duplicate
    /// asset" the pairs a/b1 and c/b2 go in and the second "a" fails, giving 2; in "odd pairs" a/b1
    /// goes in before the lone "c" fails, giving 1. In "kind 0" one asset pair and kind 3 are
    /// stored, giving 2. Valid kinds lie between 1 and 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadManifests))]
    public void BadEntryFailsInitKeepingWhatCameBefore(string _, Func<VxResManifest> make, string message, int entriesBefore)
    {
        using var host = new ResTestHost();
        var manifest = make();
        var error = Assert.Throws<InvalidDataException>(manifest.Init);
        Assert.Contains(message, error.Message);
        // The host is new and its tables start empty, so the sum over the five tables is exactly
        // what Init added before it threw. Init does not roll back.
        var kept = VxResData.AssetBundleNameDict.Count + VxResData.SpriteBundleNameDict.Count + VxResData.GameObjectDepsDict.Count
            + VxResData.AssetDepsDict.Count + VxResData.TypePackNumDict.Count;
        Assert.Equal(entriesBefore, kept);
    }

    /// <summary>
    /// The duplicate cases depend only on the name, so the dependency list is the same for every
    /// entry.
    /// </summary>
    private static ResDepInfo Dep(string name) => new() { AssetName = name, DepBundleNames = ["d_shader"] };
}
