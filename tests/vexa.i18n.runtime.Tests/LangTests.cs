/*
 * Exercises Lang, the static entry point for looking up texts, falling back, filling placeholders,
 * decoding packed messages and shaping Arabic. Keys are simplified Chinese texts, so a lookup that
 * finds nothing can still return something readable. Most tests call Start, which installs the
 * sources, switches translation on and sets the code, and then compare what Lang returns. Lang's
 * state belongs to the current engine host; the new host made for each test therefore gives it
 * default settings, and the tests need not restore what they change.
 */
using Vexa.Engine;
using static Vexa.I18n.Tests.I18nTestHost;

namespace Vexa.I18n.Tests;

public sealed class LangTests : IDisposable
{
    private readonly I18nTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Three conditions each make Get return the key: no sources installed, translation switched
    /// off, and a simplified Chinese code.
    /// </summary>
    [Fact]
    public void Lookups_return_the_key_before_init_when_disabled_and_in_simplified_Chinese()
    {
        var en = Source("en", ("你好", "Hello"));
        // Code and switch are set but Init has not run, so this isolates the first condition.
        Lang.CurrentLangCode = "en";
        Lang.Enabled = true;
        Assert.Equal("你好", Lang.Get("你好"));

        Start("en", en);
        Assert.Equal("Hello", Lang.Get("你好"));
        Lang.Enabled = false;
        Assert.Equal("你好", Lang.Get("你好"));

        Lang.Enabled = true;
        foreach (var simplified in new[] { "zh", "zh_cn", "zh_sg" })
        {
            Lang.CurrentLangCode = simplified;
            Assert.Equal("你好", Lang.Get("你好"));
        }
    }

    [Fact]
    public void Each_engine_host_starts_a_clean_localisation_of_its_own()
    {
        // Every setting is moved off its default, so that a value leaking into the second host
        // would show.
        Start("ko", Source("ko", ("你好", "안녕")));
        Lang.HowToResolveTranslationMissing = Lang.TranslationMissingResolvingType.Empty;
        Lang.CurrentLangCountry = "kr";
        ImageI18N.TargetLangCode = "ko";
        GameObjectI18N.TargetLangCode = "ko";
        ImageI18N.AddSpriteLoaderToBack(static (_, _) => null);

        // Creating a host makes it the current one, so the same static members now show its
        // defaults.
        using (var other = new I18nTestHost())
        {
            Assert.Equal(("zh", "cn", false, false), (Lang.CurrentLangCode, Lang.CurrentLangCountry, Lang.HasInited, Lang.Enabled));
            Assert.Empty(Lang.Sources);
            Assert.Equal(Lang.TranslationMissingResolvingType.Fallback, Lang.HowToResolveTranslationMissing);
            Assert.Equal(("zh", "zh"), (ImageI18N.TargetLangCode, GameObjectI18N.TargetLangCode));
            Assert.Empty(ImageI18N.SpriteLoaders);
            Assert.Equal("你好", Lang.Get("你好"));
        }

        // The first host has to be made current again before its state is read. Its values come
        // back unchanged, so they were kept aside and not reset.
        _host.Host.MakeCurrent();
        Assert.Equal("안녕", Lang.Get("你好"));
        Assert.Equal(("ko", "ko", 1), (ImageI18N.TargetLangCode, GameObjectI18N.TargetLangCode, ImageI18N.SpriteLoaders.Count));
    }

    [Theory]
    [InlineData("只在韩国", "韩国文本")]
    [InlineData("只在韩语", "韩语文本")]
    [InlineData("只在英语", "English text")]
    [InlineData("哪里都没有", "哪里都没有")]
    [InlineData("到处都有", "ko_kr text")]
    public void Fallback_goes_from_the_region_to_the_base_language_to_English_to_the_key(string key, string expected)
    {
        // The sources are listed in the reverse of the search order, and "wrong: en" would surface
        // if English were asked before "ko". The result thus depends on the language code, not on
        // the order of installation.
        Start("ko_kr",
            Source("en", ("只在英语", "English text"), ("只在韩语", "wrong: en"), ("到处都有", "en text")),
            Source("ko", ("只在韩语", "韩语文本"), ("到处都有", "ko text")),
            Source("ko_kr", ("只在韩国", "韩国文本"), ("到处都有", "ko_kr text")));
        Assert.Equal(expected, Lang.Get(key));
    }

    /// <summary>
    /// The English source does have the key, yet it is not used: for Chinese readers the key itself
    /// is the better text.
    /// </summary>
    [Fact]
    public void Fallback_stops_at_the_key_for_traditional_Chinese_bases()
    {
        Start("zh_hant", Source("en", ("确定", "OK")));
        Assert.Equal("确定", Lang.Get("确定"));
    }

    /// <summary>
    /// The warning policy tells two cases apart: a key that no source has is a missing key, while
    /// one that only another language has, here Korean, is a missing translation.
    /// </summary>
    [Theory]
    [InlineData(Lang.TranslationMissingResolvingType.Warnning, "无人知晓", "<!-Missing key [en]:[无人知晓]-!>")]
    [InlineData(Lang.TranslationMissingResolvingType.Warnning, "只有韩语", "<!-Missing translation [en]:[只有韩语]-!>")]
    [InlineData(Lang.TranslationMissingResolvingType.Empty, "无人知晓", "")]
    [InlineData(Lang.TranslationMissingResolvingType.Fallback, "无人知晓", "无人知晓")]
    public void Missing_translations_follow_the_policy(Lang.TranslationMissingResolvingType policy, string key, string expected)
    {
        Start("en", Source("en", ("确定", "OK")), Source("ko", ("只有韩语", "한국어")));
        Lang.HowToResolveTranslationMissing = policy;
        Assert.Equal(expected, Lang.Get(key));
        // A key that is found ignores the policy.
        Assert.Equal("OK", Lang.Get("确定"));
    }

    [Fact]
    public void An_unknown_policy_is_an_error_and_carriage_returns_leave_the_key()
    {
        // The source stores the key with "\n" alone, and the lookup drops "\r" before it compares.
        Start("en", Source("en", ("第一行\n第二行", "line 1\nline 2")));
        Assert.Equal("line 1\nline 2", Lang.Get("第一行\r\n第二行"));
        // The policy is consulted only for a missing text, so the bad value needs an unknown key
        // to show itself.
        Lang.HowToResolveTranslationMissing = (Lang.TranslationMissingResolvingType)7;
        var e = Assert.Throws<InvalidOperationException>(() => Lang.Get("无人知晓"));
        Assert.Equal("Undefine translationMissingResolving type: 7", e.Message);
    }

    [Fact]
    public void Init_installs_once_rejects_an_empty_list_and_skips_missing_sources()
    {
        // The second part of the message is what ArgumentException appends for the parameter's
        // name.
        Assert.Equal("langSouce[] is null" + " (Parameter 'langSources')", Assert.Throws<ArgumentException>(() => Lang.Init([])).Message);
        // Assert.Throws accepts the exact type only, so null must not raise the derived
        // ArgumentNullException.
        Assert.Throws<ArgumentException>(() => Lang.Init(null));
        var en = Source("en", ("确定", "OK"));
        // The null entry is skipped and not counted, hence a source count of 1 in the log.
        Lang.Init([null, en]);
        Assert.True(Lang.HasInited);
        Assert.Equal([en], Lang.Sources);
        Assert.Contains((LogType.Log, "Lang2.Init: sourceCount = 1"), _host.Logs);

        // A second Init only warns and keeps the installed list; other sources can be installed
        // after a Reload.
        Lang.Init([Source("ko")]);
        Assert.Equal([en], Lang.Sources);
        Assert.Contains((LogType.Warning, "The Lang has inited, needn't init again."), _host.Logs);

        // Adding a source that is already installed, or null, changes nothing.
        Lang.AddSource(en);
        Lang.AddSource(null);
        Assert.Single(Lang.Sources);

        Lang.CurrentLangCode = "ar";
        // Reload drops the sources but keeps the language, while Clear returns the language to
        // "zh" as well.
        Lang.Reload();
        Assert.False(Lang.HasInited);
        Assert.Empty(Lang.Sources);
        Assert.Equal("ar", Lang.CurrentLangCode);
        Lang.Clear();
        Assert.Equal("zh", Lang.CurrentLangCode);
        Assert.False(Lang.IsRight2Left);
    }

    [Fact]
    public void Get_with_arguments_formats_the_translation()
    {
        Start("en", Source("en", ("获得{0}个{1}", "Got {0} x {1}")));
        Assert.Equal("Got 3 x gold", Lang.Get("获得{0}个{1}", 3, "gold"));
        // An empty argument array skips formatting; string.Format would throw on "{0}" without a
        // value.
        Assert.Equal("Got {0} x {1}", Lang.Get("获得{0}个{1}", []));
    }

    /// <summary>
    /// "@" ends the key and commas part the arguments. "玩家" is a known key and becomes "player",
    /// while "3" and "陌生人" are unknown and stay. With nothing after "@" the whole input comes back.
    /// A typed backslash and "n" become a real line break before the lookup.
    /// </summary>
    [Theory]
    [InlineData("欢迎{0}{1}@玩家,3", "Welcome player 3")]
    [InlineData("欢迎{0}{1}@陌生人,3", "Welcome 陌生人 3")]
    [InlineData("欢迎{0}{1}@", "欢迎{0}{1}@")]
    [InlineData("分行\\n下一行", "split\nnext")]
    [InlineData("", "")]
    public void GetWithParams_translates_the_key_and_known_arguments(string input, string expected)
    {
        Start("en", Source("en", ("欢迎{0}{1}", "Welcome {0} {1}"), ("玩家", "player"), ("分行\n下一行", "split\nnext")));
        Assert.Equal(expected, Lang.GetWithParams(input));
    }

    /// <summary>
    /// The packed form counts from {1}, so "获得{1}和{2}" is looked up as "获得{0}和{1}". "金币" stays
    /// although the source has "gold" for it. Without the _LangArgs part the input is returned as
    /// it is.
    /// </summary>
    [Fact]
    public void TranslateFromDB_renumbers_placeholders_from_one_and_leaves_arguments_untranslated()
    {
        Start("en", Source("en", ("获得{0}和{1}", "Got {0} and {1}"), ("金币", "gold")));
        Assert.Equal("Got 金币 and 10", Lang.TranslateFromDB("LangKey(获得{1}和{2})_LangArgs(金币,10)"));
        Assert.Equal("没有模式", Lang.TranslateFromDB("没有模式"));
        Assert.Equal("LangKey(缺参数)", Lang.TranslateFromDB("LangKey(缺参数)"));
    }

    [Fact]
    public void TranslateJsonString_translates_every_level_with_the_fallback_policy_and_restores_the_policy()
    {
        Start("en", Source("en", ("获得{0}", "Got {0}"), ("{0}金币", "{0} gold"), ("金币", "gold"), ("[12]错误", "[12] error")));
        Lang.HowToResolveTranslationMissing = Lang.TranslationMissingResolvingType.Warnning;

        var inner = "{\"text\":\"{0}金币\",\"args\":[\"5\"]}";
        // Serialising the inner message escapes it into a JSON string. It resolves first, "{0}金币"
        // with 5 giving "5 gold", and then fills "Got {0}".
        var outer = "{\"text\":\"获得{0}\",\"args\":[" + System.Text.Json.JsonSerializer.Serialize(inner) + "]}";
        Assert.Equal("Got 5 gold", Lang.TranslateJsonString(outer));
        // Nested messages as objects, and an argument that is a key.
        Assert.Equal("Got gold", Lang.TranslateJsonString("{\"text\":\"获得{0}\",\"args\":[\"金币\"]}"));
        Assert.Equal("Got 7 gold", Lang.TranslateJsonString("{\"text\":\"获得{0}\",\"args\":[{\"text\":\"{0}金币\",\"args\":[\"7\"]}]}"));
        Assert.Equal("gold", Lang.TranslateJsonString("{\"text\":\"金币\"}"));
        // Missing keys fall back to the key inside, not to the caller's warning marker.
        Assert.Equal("不认识", Lang.TranslateJsonString("不认识"));
        // A leading bracket looks like a JSON array, but the text does not parse as one and is
        // looked up as a plain key.
        Assert.Equal("[12] error", Lang.TranslateJsonString("[12]错误"));
        Assert.Equal(Lang.TranslationMissingResolvingType.Warnning, Lang.HowToResolveTranslationMissing);
    }

    /// <summary>
    /// In the first row one argument cannot fill two placeholders, so the whole message becomes the
    /// key. In the second only the argument is broken: it is used as plain text and the outer
    /// message still translates.
    /// </summary>
    [Theory]
    [InlineData("{\"text\":\"获得{0}{1}\",\"args\":[\"a\"]}")]
    [InlineData("{\"text\":\"获得{0}\",\"args\":[\"{\\\"text\\\":\"]}")]
    [InlineData("{not json}")]
    [InlineData("[1,2]")]
    [InlineData("{\"args\":[\"a\"]}")]
    public void TranslateJsonString_takes_a_broken_message_as_a_plain_key_and_restores_the_policy(string message)
    {
        Start("en", Source("en", ("获得{0}{1}", "Got {0}{1}"), ("获得{0}", "Got {0}")));
        // Under this policy a missing key would give an empty text, so getting the message back
        // shows that Fallback was in force during the call.
        Lang.HowToResolveTranslationMissing = Lang.TranslationMissingResolvingType.Empty;
        var result = Lang.TranslateJsonString(message);
        Assert.Equal(Lang.TranslationMissingResolvingType.Empty, Lang.HowToResolveTranslationMissing);
        // This prefix picks out the second row alone; in the first, "{1}" follows where the quote
        // would be.
        if (message.StartsWith("{\"text\":\"获得{0}\"", StringComparison.Ordinal)) Assert.Equal("Got {\"text\":", result);
        else Assert.Equal(message, result);
    }

    [Fact]
    public void TranslateJsonString_of_random_text_never_throws_and_takes_unpaired_surrogates_as_a_plain_key()
    {
        Start("en", Source("en", ("金币", "gold")));
        // An unpaired surrogate cannot be transcoded for the JSON reader: the whole text is the key.
        foreach (var message in new[] { "{\"text\":\"\uD800\"}", "[\uDC00]", "{\"text\":\"金币\",\"args\":[\"\uDBFF\"]}" })
        {
            Assert.Equal(message, Lang.TranslateJsonString(message));
        }

        // The fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        var random = new Random(5);
        var text = new System.Text.StringBuilder();
        for (var n = 0; n < 50_000; n++)
        {
            text.Clear().Append(random.Next(2) == 0 ? "{\"text\":\"" : "[");
            // Draws up to 11 UTF-16 units from the full range, which includes quotes, control
            // characters and lone surrogates.
            for (var i = random.Next(0, 12); i > 0; i--) text.Append((char)random.Next(0, 0x10000));
            text.Append(text[0] == '{' ? "\"}" : "]");
            Lang.TranslateJsonString(text.ToString());
        }
    }

    /// <summary>
    /// The code is compared whole and with case, so "ar_eg" is not right-to-left although its base
    /// "ar" is.
    /// </summary>
    [Theory]
    [InlineData("ar", true)]
    [InlineData("he", true)]
    [InlineData("ur", true)]
    [InlineData("ar_eg", false)]
    [InlineData("fa", false)]
    [InlineData("AR", false)]
    [InlineData("", false)]
    public void Right_to_left_is_exactly_ar_he_ur(string code, bool rtl)
    {
        Assert.Equal(rtl, Lang.IsRTL(code));
        Lang.CurrentLangCode = code;
        Assert.Equal(rtl, Lang.IsRight2Left);
    }

    /// <summary>
    /// A region in the code wins over the current country, as "ja_jp" shows. A bare "ko" becomes
    /// "ko_kr" even with the country "cn", and "zh_hant" gives "zh_tw", not a three-part code.
    /// </summary>
    [Theory]
    [InlineData("ko", "cn", "ko_kr")]
    [InlineData("ja_jp", "us", "ja_jp")]
    [InlineData("EN_us", "US", "en_us")]
    [InlineData("zh_hant", "TW", "zh_tw")]
    public void GetLangAndCountry(string code, string country, string expected)
    {
        Lang.CurrentLangCode = code;
        Lang.CurrentLangCountry = country;
        Assert.Equal(expected, Lang.GetLangAndCountry());
        Assert.Equal(code, Lang.GetBaseLangsToString());
    }

    /// <summary>
    /// Lowering has to come before folding: "zh_CN" becomes "zh_cn" and then "zh", whereas folding
    /// it as written would give "zh_hant".
    /// </summary>
    [Theory]
    [InlineData("EN_US", "en_us")]
    [InlineData("zh_TW", "zh_hant")]
    [InlineData("zh_CN", "zh")]
    [InlineData("pt_BR_x", "pt_br_x")]
    public void GetFormatLangCode_lowers_both_sides_and_folds_Chinese(string code, string expected) =>
        Assert.Equal(expected, Lang.GetFormatLangCode(code));

    /// <summary>
    /// A code without an underscore is rejected, so a bare base code must not be passed in.
    /// </summary>
    [Fact]
    public void GetFormatLangCode_needs_a_region() => Assert.Throws<ArgumentException>(() => Lang.GetFormatLangCode("en"));

    [Fact]
    public void Arabic_translations_are_shaped_and_their_placeholders_still_fill()
    {
        Start("ar", Source("ar", ("确定", "موافق"), ("服务器错误：{0} - {1}", "خطأ: {0} - {1}")));
        // موافق: meem initial, waw final, alef isolated, feh initial, qaf final; shown right to left.
        Assert.Equal("\uFED6\uFED3\uFE8D\uFEEE\uFEE3", Lang.Get("确定"));
        // خطأ: khah initial, tah medial, alef with hamza final; placeholders keep their digits and swap sides.
        Assert.Equal("login - 12 :\uFE84\uFEC4\uFEA7", Lang.Get("服务器错误：{0} - {1}", 12, "login"));
        // Called with these arguments, GetTranslation gives the stored text in its unshaped
        // letters, unlike Get above.
        Assert.Equal("موافق", Lang.GetTranslation("确定", "ar", false, 0, false));
    }

    /// <summary>
    /// HasKey ignores the current language and finds "取消" in the Japanese source. GetTranslation
    /// asks one language only and returns an empty text, not the key, when that language lacks it.
    /// </summary>
    [Fact]
    public void HasKey_looks_in_every_language()
    {
        Start("en", Source("en", ("确定", "OK")), Source("ja", ("取消", "キャンセル")));
        Assert.True(Lang.HasKey("取消"));
        Assert.False(Lang.HasKey("重试"));
        Assert.False(Lang.HasKey(""));
        Assert.Equal("", Lang.GetTranslation("取消", "en", false, 0, false));
        Assert.Equal("キャンセル", Lang.GetTranslation("取消", "ja", false, 0, false));
    }
}
