/*
 * Exercises LangSource, the component that holds one language's keys and texts as two parallel
 * lists for storage and a map for lookup. The tests edit a source through its methods, send it
 * through a bundle and back, and load the sample JSON sources by the same bundle route. Lists
 * filled directly reach the map only when the source is deserialised, which is where repeated keys
 * and unequal lengths are settled. The host supplies the temporary folder for the bundles and the
 * log that the tests inspect.
 */
using System.Text.RegularExpressions;
using Vexa.Engine;

namespace Vexa.I18n.Tests;

public sealed partial class LangSourceTests : IDisposable
{
    // The framework's own player-facing texts, which every shipped language must translate.
    private static readonly string[] s_frameworkKeys =
    [
        "游戏更新成功，请退出后重新进入游戏", "退出游戏", "很抱歉，游戏更新失败，请重试或联系客服.\n[{0}]", "暂不更新", "确定",
        "主公，和城池的联系中断，请再次尝试", "主公，城池正在准备，请稍后进入", "远端主机正常关闭", "[{0}]服务器错误：{1} - {2}",
        "服务器错误：{0} - {1}", "正在检查游戏版本。", "检查游戏版本失败，服务器无响应，请稍后再试。", "重试", "取消", "版本更新失败： ",
        "发现新版本: {0}\n更新包数量: {1}\n更新包大小: {2}B", "更新", "退出", "更新失败: ", "更新成功", "请输入用户名和密码",
        "local 类型的服务器不支持账号绑定", "local 类型的服务器无法支付", "发现最新版本:{0}, 请前往下载最新版本的安装包({1})",
        "账号登录", "账号", "密码", "手机号", "请输入账号", "请输入密码", "选填", "服务器", "登录", "维克萨",
    ];

    // The texts of the dialogs' templates and of the sample game's tour of them.
    private static readonly string[] s_sampleKeys =
    [
        "欢迎来到Vexa！每日登录可领取奖励。", "确定要离开当前关卡吗？", "请稍候…", "获得金币 x{0}", "本次更新内容：修复了已知问题，优化了游戏体验。",
        "是否花费100钻石购买体力？", "不再提示", "领取今日奖励？点击外部区域关闭。", "领取", "网络连接中…",
    ];

    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the host exists before the test
    /// body creates objects, and bundle files are never shared.
    /// </summary>
    private readonly I18nTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Add_Replace_and_Clear_keep_lists_and_map_together()
    {
        // Add throws on a key it already has and leaves the lists as they were. Replace overwrites
        // in place, so "乙" keeps its position, and appends a key that is new, as "丙" is.
        var source = I18nTestHost.Source("en", ("甲", "A"), ("乙", "B"));
        Assert.Throws<ArgumentException>(() => source.Add("甲", "again"));
        Assert.Equal(["甲", "乙"], source.GetKeyListInternal());
        source.Replace("乙", "B2");
        source.Replace("丙", "C");
        Assert.Equal(["A", "B2", "C"], source.GetTranslationListInternal());
        Assert.Equal("B2", source.Get("乙"));
        Assert.Null(source.Get("丁"));
        // GetAll hands out a separate dictionary, so changing it must not reach the source.
        var copy = source.GetAll();
        copy["甲"] = "changed";
        Assert.Equal("A", source.Get("甲"));
        source.FilePath = "x";
        // Clear also empties the path and the language code, so a source that is filled again
        // needs both set anew.
        source.Clear();
        Assert.Equal(("", ""), (source.FilePath, source.LangCode));
        Assert.Empty(source.GetKeyList());
        Assert.False(source.HasKey("甲"));
    }

    [Fact]
    public void A_source_stored_in_a_bundle_comes_back_with_its_map_and_the_first_text_of_a_repeated_key()
    {
        var template = new GameObject("LangSource");
        var source = template.AddComponent<LangSource>();
        source.LangCode = "en";
        source.FilePath = "lang/en_pfb/LangSource.json";
        // The lists are filled directly because Add would refuse the second "确定"; this is how a
        // repeated key gets into the stored data.
        source.GetKeyListInternal().AddRange(["确定", "取消", "确定"]);
        source.GetTranslationListInternal().AddRange(["OK", "Cancel", "Second"]);
        var path = Path.Combine(_host.Root, "lang_en.vbundle");
        var writer = new AssetBundleWriter("lang_en");
        writer.Add("langsource", template);
        writer.WriteTo(path, []);

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        var loaded = bundle.LoadAsset<GameObject>("langsource")!.GetComponent<LangSource>()!;
        Assert.Equal("en", loaded.LangCode);
        Assert.Equal("lang/en_pfb/LangSource.json", loaded.FilePath);
        // The lists keep all three stored entries while the map holds two, with "OK" winning over
        // "Second" because it comes first.
        Assert.Equal(3, loaded.GetKeyList().Count);
        Assert.Equal(2, loaded.GetAll().Count);
        Assert.Equal("OK", loaded.Get("确定"));

        // A copy has a map of its own.
        var clone = Vexa.Engine.Object.Instantiate(loaded.GameObject).GetComponent<LangSource>()!;
        clone.Replace("取消", "Back");
        Assert.Equal("Cancel", loaded.Get("取消"));
    }

    [Fact]
    public void Unpaired_stored_lists_keep_the_pairs_they_have()
    {
        var source = new GameObject("s").AddComponent<LangSource>();
        source.GetKeyListInternal().AddRange(["甲", "乙"]);
        source.GetTranslationListInternal().Add("A");
        // Called by hand to rebuild the map as after loading. With two keys and one text, only the
        // first pair enters the map and a warning reports both counts.
        source.OnAfterDeserialize();
        Assert.Equal("A", source.Get("甲"));
        Assert.False(source.HasKey("乙"));
        Assert.Contains(_host.Logs, l => l.Type == LogType.Warning && l.Text.Contains("2 keys but 1 texts", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    [InlineData("ja")]
    [InlineData("zh_hant")]
    [InlineData("ar")]
    public void The_sample_language_sources_load_and_translate_every_framework_text(string code)
    {
        var file = Path.Combine(I18nTestHost.RepositoryRoot(), "samples", "Assets", "lang", code + "_pfb", "LangSource.json");
        var writer = new AssetBundleWriter("lang_" + code);
        // The JSON file's bytes go in as they are, under the type "gameobject", so the checked-in
        // file itself is what gets deserialised.
        writer.AddRaw("langsource", "gameobject", File.ReadAllBytes(file));
        var path = Path.Combine(_host.Root, code + ".vbundle");
        writer.WriteTo(path, []);
        var source = AssetBundle.LoadFromFile(path)!.LoadAsset<GameObject>("langsource")?.GetComponent<LangSource>();

        Assert.NotNull(source);
        Assert.Equal(code, source.LangCode);
        // The count must match exactly, so a key added to the sample files has to be added to one
        // of the two arrays above as well, and the other way round.
        Assert.Equal(s_frameworkKeys.Length + s_sampleKeys.Length, source.GetKeyList().Count);
        // Warnings count as failure too, which catches lists of unequal length.
        Assert.DoesNotContain(_host.Logs, l => l.Type != LogType.Log);
        foreach (var key in s_frameworkKeys.Concat(s_sampleKeys))
        {
            var text = source.Get(key);
            Assert.False(string.IsNullOrWhiteSpace(text), code + " lacks " + key);
            // Some short words are written alike in both scripts of Chinese.
            if (code != "zh_hant") Assert.NotEqual(key, text);
            // A translation may reorder its placeholders but not drop, add or repeat one, or
            // formatting would lose an argument or fail.
            Assert.Equal(Placeholders(key), Placeholders(text));
        }
    }

    /// <summary>
    /// Sorting makes the order in the sentence irrelevant: "{1} of {0}" and "{0}: {1}" both give
    /// {0}, {1}. Repeats are kept and therefore compared.
    /// </summary>
    private static string[] Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Matches bare numbers in braces only; a form such as "{0:N}" would go unnoticed.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
