/*
 * Pins down the VxResData rules that turn asset names into bundle names, along with the name
 * hashes, the pack numbers and the limit of 100 characters. The rules write into reused buffers,
 * separate ones for asset name, bundle name and file name, and hand out text that lies in them. A
 * result therefore lasts only until the next rule writes the same buffer, and callers chain the
 * rules in order: lower the name, derive the bundle, then fix it. The theories reach the rules by
 * a short key through Apply, while other tests cover what belongs to a host and that lookups
 * allocate nothing.
 */
namespace Vexa.Res.Tests;

// The pure rules run without a host here, as the bundle build runs them; what reads a host's buffers,
// switches or tables makes one.
public sealed class NameRuleTests
{
    /// <summary>
    /// Lowering touches ASCII capitals only, so 'Ä' stays. A negative id is written as 0. The
    /// folder rule puts "o/" before everything up to the last '/', and falls back to
    /// "o/resourcesab" when there is no folder or an empty one, as in "icon" and "/icon".
    /// </summary>
    [Theory]
    [InlineData("lower", "UI/Icons/Gold", "", "ui/icons/gold")]
    [InlineData("lower", "Lang/ÄRGER", "", "lang/Ärger")]
    [InlineData("suffix", "UI/Hero", "_Big", "ui/hero_big")]
    [InlineData("id", "Hero", "12", "hero12")]
    [InlineData("id", "Hero", "0", "hero0")]
    [InlineData("id", "Hero", "-3", "hero0")]
    [InlineData("lang", "ZH_Hant", "UI/Title", "zh_hant/ui/title")]
    [InlineData("scene", "battle/arena", "", "s_battle/arena")]
    [InlineData("pfb", "ui/alert", "", "p/ui/alert")]
    [InlineData("type", "texture2d", "19", "texture2d19")]
    [InlineData("typename", "Texture2D", "", "texture2d")]
    [InlineData("folder", "ui/icons/gold", "", "o/ui/icons")]
    [InlineData("folder", "a/b", "", "o/a")]
    [InlineData("folder", "icon", "", "o/resourcesab")]
    [InlineData("folder", "/icon", "", "o/resourcesab")]
    [InlineData("file", "ui/icons/gold", "", "gold")]
    [InlineData("file", "gold", "", "gold")]
    [InlineData("file", "ui/", "", "")]
    [InlineData("fix", "p/ui/alert", "", "p_ui_alert")]
    [InlineData("fix", "o/resourcesab", "", "o_resourcesab")]
    public void RulesBuildTheNamedText(string rule, string a, string b, string expected)
    {
        Assert.Equal(expected, Apply(rule, a, b).ToString());
    }

    [Theory]
    [InlineData("ui/icons/gold", "o_ui_icons")]
    [InlineData("icon", "o_resourcesab")]
    [InlineData("/icon", "o_resourcesab")]
    public void FolderDerivedNamesAreFixed(string asset, string expected)
    {
        Assert.Equal(expected, VxResData.GetFixBundleName(VxResData.GetAssetPathBundleName(asset)).ToString());
    }

    [Fact]
    public void TemplateBundleOfALowerCasedNameIsFixed()
    {
        // The span skips "P/", so the rule lowers "UI/Alert" from the middle of a string, and the
        // template rule then puts its own "p/" in front.
        var name = VxResData.GetToLowerAssetName("P/UI/Alert".AsSpan(2));
        Assert.Equal("p_ui_alert", VxResData.GetFixBundleName(VxResData.GetPfbBundleName(name)).ToString());
    }

    [Fact]
    public void WithoutTheFixABundleNameIsUsedUnchanged()
    {
        using var host = new ResTestHost();
        VxResData.BundleNameFix = false;
        // Puts a known text into the asset name buffer, so that the last check can tell whether
        // the fix rule wrote there.
        VxResData.GetToLowerAssetName("untouched");
        var fixedName = VxResData.GetFixBundleName("o/ui/icons");
        Assert.Equal("o/ui/icons", fixedName.ToString());
        Assert.Equal("untouched", VxResData.NoGcAssetName.ToString());
    }

    [Fact]
    public void EachRuleWritesOnlyItsOwnBuffer()
    {
        using var host = new ResTestHost();
        var asset = VxResData.GetToLowerAssetName("UI/Icons/Gold");
        var bundle = VxResData.GetAssetPathBundleName(asset);
        var file = VxResData.GetAssetFile(asset);
        Assert.Equal("ui/icons/gold", asset.ToString());
        Assert.Equal("o/ui/icons", bundle.ToString());
        Assert.Equal("gold", file.ToString());

        // The digits pass through the file buffer: a later id rule overwrites the file name, not the asset name.
        VxResData.GetTypeBundleName("texture2d", 7);
        Assert.Equal("7", VxResData.NoGcAssetFile.ToString());
        Assert.Equal("ui/icons/gold", VxResData.NoGcAssetName.ToString());
    }

    [Fact]
    public void OutsideAnyHostEachRuleWorksOnBuffersOfItsOwnWithTheDefaultSwitches()
    {
        // This test needs that no host is current; one left undisposed by an earlier test would
        // make it fail here.
        Assert.Null(Vexa.Engine.EngineHost.CurrentOrNull);
        var lowered = VxResData.GetToLowerAssetName("UI/Icons/Gold");
        // The result has '_' in place of '/', so the name fix is on by default. The 16 below, 8 +
        // 8 characters, shows the same for UsingEncrypt.
        Assert.Equal("o_ui_icons", VxResData.GetFixBundleName(VxResData.GetAssetPathBundleName(lowered)).ToString());
        Assert.Equal("ui/icons/gold", lowered.ToString());
        Assert.Equal(16UL, VxResData.GetHeadOffset(VxResData.ShaderBundleName));
        // Without a host the switches can be read but not set, and the tables cannot be reached at
        // all.
        Assert.Throws<InvalidOperationException>(() => VxResData.UsingEncrypt = false);
        Assert.Throws<InvalidOperationException>(() => VxResData.CachedAsset.Count);
    }

    [Fact]
    public void EachHostHasItsOwnBuffersSwitchesAndTables()
    {
        using var first = new ResTestHost();
        VxResData.BundleNameFix = false;
        VxResData.AssetBundleNameDict.Add("ui/a", "o/ui");
        // This text lies in the first host's buffer; the check after the switch back relies on the
        // second host writing to a buffer of its own.
        var firstName = VxResData.GetToLowerAssetName("First");
        using (var second = new ResTestHost())
        {
            // Creating the second host made it current, so its default is seen here and not the
            // value set on the first.
            Assert.True(VxResData.BundleNameFix);
            Assert.Empty(VxResData.AssetBundleNameDict);
            VxResData.GetToLowerAssetName("Second");
        }
        // Disposing the second host is not relied on to bring the first one back, so it is made
        // current explicitly before its state is read.
        first.Host.MakeCurrent();
        Assert.Equal("first", firstName.ToString());
        Assert.False(VxResData.BundleNameFix);
        Assert.Equal("o/ui", VxResData.AssetBundleNameDict["ui/a"]);
    }

    /// <summary>
    /// The hash starts at 0 and for each character multiplies by 31 and adds the character's code.
    /// For "hero" it runs 104, 3325, 103189, 3198970. Longer names overflow and wrap around, which
    /// is how negative values arise; they must stay as they are, since pack numbers are derived
    /// from them.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 97)]
    [InlineData("hero", 3198970)]
    [InlineData("ui/icons/gold", -1796866928)]
    [InlineData("flash/flash_vexa", -1316554682)]
    public void HashWrapsInSigned32BitArithmetic(string name, int expected)
    {
        Assert.Equal(expected, VxResData.GetHashCode(name));
    }

    [Fact]
    public void SecondHashIsTheLastCharacter()
    {
        Assert.Equal('d', VxResData.GetHashCode2("ui/icons/gold"));
        Assert.Equal('Ω', VxResData.GetHashCode2("Ω"));
        // An empty name has no last character and is rejected.
        Assert.Throws<ArgumentException>(() => VxResData.GetHashCode2(""));
    }

    /// <summary>
    /// One pack gives the bare type name and a count of zero or less gives an empty name. Otherwise
    /// the number is hash % packs + packs. For "ui/icons/gold" with 10 packs, -1796866928 % 10 is
    /// -8, giving 2; for "a" with 4 packs, 97 % 4 is 1, giving 5. The remainder keeps the sign of
    /// the hash, so numbers run from 1 to 2 * packs - 1, here 1 to 19 for 10 packs.
    /// </summary>
    [Theory]
    [InlineData(ResTypeEnum.Shader, "anything", 1, "shader")]
    [InlineData(ResTypeEnum.Texture2D, "hero", 10, "texture2d10")]
    [InlineData(ResTypeEnum.Texture2D, "ui/icons/gold", 10, "texture2d2")]
    [InlineData(ResTypeEnum.Texture2D, "flash/flash_vexa", 10, "texture2d8")]
    [InlineData(ResTypeEnum.Texture2D, "flash/flash_vexa", 3, "texture2d1")]
    [InlineData(ResTypeEnum.Audio, "a", 4, "audioclip5")]
    [InlineData(ResTypeEnum.ScriptableObject, "a", 2, "scriptableobject3")]
    [InlineData(ResTypeEnum.Mesh, "a", 0, "")]
    [InlineData(ResTypeEnum.Mesh, "a", -2, "")]
    public void TypePackNamesCarryTheSignOfTheHash(ResTypeEnum kind, string asset, int packs, string expected)
    {
        Assert.Equal(expected, VxResData.GetTypePackBundleName(kind, asset, packs).ToString());
    }

    /// <summary>
    /// -7 % 10 is -7 and gives 3, while 25 % 10 is 5 and gives 15. int.MinValue % 10 is -8 and
    /// gives 2; no absolute value is taken, which would overflow for that number.
    /// </summary>
    [Theory]
    [InlineData(-7, 3)]
    [InlineData(25, 15)]
    [InlineData(-10, 10)]
    [InlineData(0, 10)]
    [InlineData(int.MinValue, 2)]
    public void TypePackNumberIsRemainderPlusCount(int hash, int expected)
    {
        // The rule's arithmetic, checked for hashes no short name reaches.
        Assert.Equal("texture2d" + expected, VxResData.GetTypeBundleName("texture2d", hash % 10 + 10).ToString());
    }

    [Fact]
    public void KindNamesFollowTheEnumeration()
    {
        string[] names =
        [
            "object", "shader", "texture2d", "rendertexture", "audioclip", "mesh", "textasset", "gameobject",
            "animationclip", "runtimeanimatorcontroller", "sprite", "material", "font", "scriptableobject", "flare",
        ];
        // Kinds are numbered from 1, so entry i belongs to kind i + 1 and the list must keep the
        // enumeration's order. The values on either side, 0 and 16, have no name.
        for (var i = 0; i < names.Length; i++) Assert.Equal(names[i], VxResData.Enum2TypeName((ResTypeEnum)(i + 1)));
        Assert.Null(VxResData.Enum2TypeName(0));
        Assert.Null(VxResData.Enum2TypeName((ResTypeEnum)16));
    }

    /// <summary>
    /// Each length is 100 minus what the rule adds: 2 for the prefixes "s_", "p/" and "o/", the
    /// suffix or digits for "suffix", "id" and "type", and 5 plus a joining '/' for "lang", so 94 +
    /// 1 + 5 = 100.
    /// </summary>
    [Theory]
    [InlineData("lower", 100, 0)]
    [InlineData("suffix", 98, 2)]
    [InlineData("id", 97, 3)]
    [InlineData("lang", 94, 5)]
    [InlineData("scene", 98, 0)]
    [InlineData("pfb", 98, 0)]
    [InlineData("type", 97, 3)]
    [InlineData("typename", 100, 0)]
    [InlineData("folder", 98, 0)]
    [InlineData("file", 101, 0)]
    [InlineData("fix", 100, 0)]
    public void NamesAtTheLimitFitAndOneMoreIsRejected(string rule, int length, int second)
    {
        // "folder" cuts at the last '/': a name of n characters ending in "/x" gives "o/" + n − 2 characters.
        var a = rule == "folder" ? new string('a', length) + "/x" : new string('a', length);
        var b = rule is "id" or "type" ? new string('9', second) : new string('b', second);
        // Only the part after the last '/' counts for the file rule, so the whole input may be
        // longer than the limit: 100 + 1 + 100 characters give a name of 100.
        if (rule == "file") a = new string('a', length - 1) + "/" + new string('f', 100);

        Assert.Equal(100, Apply(rule, a, b).Length);

        // One more character in front lengthens the result of the other rules, but the file rule
        // cuts the front off, so its name has to grow at the end.
        var longer = rule == "file" ? a + "f" : "c" + a;
        // A span cannot be the lambda's object result, hence the ToString inside it.
        var error = Assert.Throws<ArgumentException>(() => Apply(rule, longer, b).ToString());
        Assert.Contains("100", error.Message);
    }

    [Fact]
    public void RejectedNameLeavesTheBufferAsItWas()
    {
        using var host = new ResTestHost();
        VxResData.GetToLowerAssetName("ui/kept");
        VxResData.GetPfbBundleName("p/kept");
        // 7 characters, a '/' and 93 more make 101. The next call gives "o/" plus 99, also 101.
        // Together they aim at both the asset name and the bundle name buffer, and neither may be
        // partly overwritten.
        Assert.Throws<ArgumentException>(() => VxResData.GetLangAssetName("zh_hant", new string('a', 93)).ToString());
        Assert.Throws<ArgumentException>(() => VxResData.GetAssetPathBundleName(new string('a', 99) + "/x").ToString());
        Assert.Equal("ui/kept", VxResData.NoGcAssetName.ToString());
        Assert.Equal("p/p/kept", VxResData.NoGcBundleName.ToString());
    }

    [Fact]
    public void LookupsAllocateNothing()
    {
        using var host = new ResTestHost();
        VxResData.AssetBundleNameDict.Add("ui/icons/gold", "o/ui/coins");
        VxResData.AssetDepsDict.Add("ui/icons/gold", ["d_shader"]);
        VxResData.TypePackNumDict.Add(ResTypeEnum.Texture2D, 10);
        // Collects something from the lookups so that their results are used, and is checked at
        // the end to show that they found anything.
        var found = 0;
        void Lookups()
        {
            var name = VxResData.GetToLowerAssetName("UI/Icons/Gold");
            if (VxResData.AssetBundleNameDict.TryGetValue(name, out var bundle)) found += VxResData.GetFixBundleName(bundle).Length;
            if (VxResData.AssetDepsDict.ContainsKey(name)) found++;
            var packed = VxResData.TypePackNumDict.TryGetValue(ResTypeEnum.Texture2D, out var packs)
                ? VxResData.GetTypePackBundleName(ResTypeEnum.Texture2D, name, packs)
                : default;
            found += VxResData.GetFixBundleName(VxResData.GetAssetPathBundleName(name)).Length + packed.Length;
            found += VxResData.GetAssetFile(name).Length + VxResData.GetFixBundleName(VxResData.GetPfbBundleName(name)).Length;
            // NoGcBundleName still holds the template bundle name made on the line above.
            found += VxResData.GetToLowerAssetNameWithId("Hero", 12).Length + (int)VxResData.GetHeadOffset(VxResData.NoGcBundleName);
            // The language rule writes the asset name buffer that name lies in, so name must not
            // be read after this. The table is empty, so the miss is what counts here.
            if (!VxResData.CachedAsset.TryGetValue(VxResData.GetLangAssetName("zh_hant", "UI/Title"), out _)) found++;
        }

        // The first run is left out of the measurement, because compiling the methods and setting
        // up statics may allocate.
        Lookups();
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Lookups();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(found > 0);
    }

    /// <summary>
    /// Maps a rule's key to its method; "id" and "type" parse b as a number, and rules with one
    /// input ignore it. An unknown key throws, so a misspelt case fails. Read or copy the returned
    /// span before calling another rule.
    /// </summary>
    private static ReadOnlySpan<char> Apply(string rule, string a, string b) => rule switch
    {
        "lower" => VxResData.GetToLowerAssetName(a),
        "suffix" => VxResData.GetToLowerAssetNameWithSuffix(a, b),
        "id" => VxResData.GetToLowerAssetNameWithId(a, int.Parse(b)),
        "lang" => VxResData.GetLangAssetName(a, b),
        "scene" => VxResData.GetSceneBundleName(a),
        "pfb" => VxResData.GetPfbBundleName(a),
        "type" => VxResData.GetTypeBundleName(a, int.Parse(b)),
        "typename" => VxResData.GetToLowerTypeName(a),
        "folder" => VxResData.GetAssetPathBundleName(a),
        "file" => VxResData.GetAssetFile(a),
        "fix" => VxResData.GetFixBundleName(a),
        _ => throw new ArgumentOutOfRangeException(nameof(rule), rule, null),
    };
}
