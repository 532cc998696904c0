/*
 * Pins down how LangDef names, classifies, splits and folds language codes. The checks pass
 * strings in and compare strings, flags or lists that come out, so no engine host is started.
 * Codes such as "zh_cn" and packed entries such as "英语[en]" are the two text forms involved, and
 * the table's order matters because lists are compared in it. Case counts in the family and table
 * checks, but not when two base codes are compared.
 */
namespace Vexa.I18n.Tests;

public sealed class LangDefTests
{
    /// <summary>
    /// Folding is case-sensitive: "zh_cn" gives "zh", but "zh_CN" ends up in "zh_hant". Mixed-case
    /// codes must be lowered first, as Lang.GetFormatLangCode does.
    /// </summary>
    [Theory]
    [InlineData("zh", "zh")]
    [InlineData("zh_cn", "zh")]
    [InlineData("zh_sg", "zh")]
    [InlineData("zh_tw", "zh_hant")]
    [InlineData("zh_hk", "zh_hant")]
    [InlineData("zh_mo", "zh_hant")]
    [InlineData("zh_hant", "zh_hant")]
    [InlineData("zh_CN", "zh_hant")]
    [InlineData("en_us", "en_us")]
    [InlineData("CNSH", "CNSH")]
    public void ConvertChineseLangCode_folds_the_families(string code, string expected) =>
        Assert.Equal(expected, LangDef.ConvertChineseLangCode(code));

    /// <summary>
    /// "en_au" is not in the table but its base "en" is, so only HasLang accepts it.
    /// </summary>
    [Theory]
    [InlineData("en_au", true, false)]
    [InlineData("en", true, true)]
    [InlineData("pt_br", true, true)]
    [InlineData("xx_yy", false, false)]
    [InlineData("", false, false)]
    [InlineData("EN", false, false)]
    public void HasLang_knows_base_codes_HasLangCode_only_table_codes(string code, bool hasLang, bool hasLangCode)
    {
        Assert.Equal(hasLang, LangDef.HasLang(code));
        Assert.Equal(hasLangCode, LangDef.HasLangCode(code));
    }

    [Theory]
    [InlineData("xx", "UndefinLangName(langCode=xx)")]
    [InlineData("", "UndefinLangName(langCode=)")]
    [InlineData("ta", "坦米尔（印度）")]
    [InlineData("CNSH", "审核用")]
    public void GetLangName_never_fails(string code, string expected) => Assert.Equal(expected, LangDef.GetLangName(code));

    [Fact]
    public void The_table_has_76_codes_from_zh_to_uz_and_pa_starts_with_a_space()
    {
        var codes = LangDef.GetAllLangCodes();
        Assert.Equal(76, codes.Count);
        Assert.Equal(76, codes.Distinct().Count());
        Assert.Equal("zh", codes[0]);
        Assert.Equal("uz", codes[^1]);
        // The leading space belongs to the stored name and must survive packing.
        Assert.Equal(" 旁遮普[pa]", LangDef.PackLangDef("pa"));
        Assert.Equal("英语[en]", LangDef.PackLangDef("en"));
        Assert.Equal("x[y]", LangDef.PackLangDef("y", "x"));
    }

    [Fact]
    public void GetAllLanguages_excludes_by_substring_and_keeps_table_order()
    {
        var all = LangDef.GetAllLanguages("");
        Assert.Equal(76, all.Count);
        Assert.Equal("简体中文[zh]", all[0]);

        // A code is left out when it occurs inside the exclusion text. "zh" sits in "zh_hant" and
        // "en" in "en_us", so two listed codes remove four entries: 76 - 4 = 72.
        var some = LangDef.GetAllLanguages("zh_hant,en_us");
        Assert.DoesNotContain("简体中文[zh]", some);
        Assert.DoesNotContain("繁体中文[zh_hant]", some);
        Assert.DoesNotContain("英语[en]", some);
        Assert.DoesNotContain("英语-美国[en_us]", some);
        Assert.Contains("英语-英国[en_gb]", some);
        Assert.Contains("简体中文-中国[zh_cn]", some);
        Assert.Equal(72, some.Count);
        Assert.Equal(all.Where(some.Contains), some);
    }

    /// <summary>
    /// Success depends on the brackets, not on a code between them: "x[]" succeeds with an empty
    /// code, while a text without brackets fails and becomes the name whole.
    /// </summary>
    [Theory]
    [InlineData("英语[en]", true, "en", "英语")]
    [InlineData(" 旁遮普[pa]", true, "pa", " 旁遮普")]
    [InlineData("[zh_hant]", true, "zh_hant", "")]
    [InlineData("坦米尔（印度）[ta]", true, "ta", "坦米尔（印度）")]
    [InlineData("", false, "", "")]
    [InlineData("no brackets", false, "", "no brackets")]
    [InlineData("x[]", true, "", "x")]
    public void UnpackLangDef_splits_at_the_first_bracket(string def, bool ok, string code, string name)
    {
        Assert.Equal(ok, LangDef.UnpackLangDef(def, out var c, out var n));
        Assert.Equal(code, c);
        Assert.Equal(name, n);
        Assert.Equal(code, LangDef.GetLangCodeByLangdef(def));
    }

    /// <summary>
    /// Cutting at the last underscore keeps "zh_hant" whole in "zh_hant_tw". The base is trimmed,
    /// so " en _us" gives "en".
    /// </summary>
    [Theory]
    [InlineData("en_us", "en", "_us")]
    [InlineData("en", "en", "")]
    [InlineData("zh_hant_tw", "zh_hant", "_tw")]
    [InlineData(" en _us", "en", "_us")]
    public void UnpackLangCode_splits_at_the_last_underscore_keeping_it(string code, string lang, string region)
    {
        LangDef.UnpackLangCode(code, out var l, out var r);
        Assert.Equal((lang, region), (l, r));
    }

    /// <summary>
    /// "zh_hant" equals "zh" here because "_hant" is taken for a region.
    /// </summary>
    [Theory]
    [InlineData("EN_us", "en_GB", true)]
    [InlineData("pt", "pt_br", true)]
    [InlineData("zh_hant", "zh", true)]
    [InlineData("en", "es", false)]
    public void AreTheSameLangCodeBase_ignores_region_and_case(string a, string b, bool expected) =>
        Assert.Equal(expected, LangDef.AreTheSameLangCodeBase(a, b));

    /// <summary>
    /// "zh_CN" counts as Chinese but not as simplified, again because of its capitals.
    /// </summary>
    [Theory]
    [InlineData("zh", true, true)]
    [InlineData("zh_cn", true, true)]
    [InlineData("zh_sg", true, true)]
    [InlineData("zh_tw", true, false)]
    [InlineData("zh_CN", true, false)]
    [InlineData("en", false, false)]
    public void Chinese_families(string code, bool chinese, bool simple)
    {
        Assert.Equal(chinese, LangDef.IsChinese(code));
        Assert.Equal(simple, LangDef.IsSimpleChinese(code));
    }

    [Fact]
    public void GetLangCodeWithoutRegion_trims_the_base()
    {
        Assert.Equal("en", LangDef.GetLangCodeWithoutRegion(" en _us"));
        Assert.Equal("kok", LangDef.GetLangCodeWithoutRegion("kok"));
    }
}
