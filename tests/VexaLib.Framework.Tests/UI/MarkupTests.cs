/*
 * Pins down the markup text that the UguiExtension builders write and the conversions between
 * colours and hex text. Most cases are pure calls with no engine: a table or inline row gives the
 * input and the exact text or colour expected. The builder calls sit inside the data table itself,
 * so they run when xUnit collects the rows, and the theory then only compares two strings. The
 * localisation test is the exception: it needs a live engine and sets up the static Lang state
 * before it asks for a translation.
 */
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public class MarkupTests
{
    /// <summary>
    /// The Color overloads must write the same FF0000 as the overloads that take hex text, so the
    /// rows with this value mirror the string rows.
    /// </summary>
    private static readonly Color s_red = new(1, 0, 0);

    /// <summary>
    /// Empty content gives an empty string, with no tags around it. In the hyper texts a zero size
    /// is left out with its bar, so (0, 30) gives "|30", while the "#" before the id stays even
    /// when the id is empty. A colour gets a "#" only if it has none, and it is not checked: "red"
    /// becomes "#red". The Replace methods take a start and a length, cut out that piece and wrap
    /// every occurrence of it: (0, 1) on "a-b-a" picks "a" and so marks the last letter too. A
    /// length of zero returns the text unchanged.
    /// </summary>
    public static TheoryData<string, string> Builders => new()
    {
        { UguiExtension.ToHyperTextLink("Go", "7", "FF0000"), "{0x01##FF0000#7=Go}" },
        { UguiExtension.ToHyperTextLink("Go", "7", "#FF0000"), "{0x01##FF0000#7=Go}" },
        { UguiExtension.ToHyperTextLink("Go", "7", ""), "{0x01#7=Go}" },
        { UguiExtension.ToHyperTextLink("Go", "", ""), "{0x01#=Go}" },
        { UguiExtension.ToHyperTextLink("Go", s_red, "7"), "{0x01##FF0000#7=Go}" },
        { UguiExtension.ToHyperTextLink("", "7", "FF0000"), "" },
        { UguiExtension.ToHyperTextEmoji("smile", "", 20, 30), "{smile|20|30#}" },
        { UguiExtension.ToHyperTextEmoji("smile", "", 0, 30), "{smile|30#}" },
        { UguiExtension.ToHyperTextEmoji("smile", "", 0, 0), "{smile#}" },
        { UguiExtension.ToHyperTextEmoji("smile", "id", 12.5f, 0), "{smile|12.5#id}" },
        { UguiExtension.ToHyperTextCustom("icons/gold", "t", 40, 40), "{0x02|40|40#t=icons/gold}" },
        { UguiExtension.ToHyperTextCustom("icons/gold", "", 0, 0), "{0x02#=icons/gold}" },
        { UguiExtension.ToHyperTextEffect("fx/star", "", 32, 0), "{0x03|32#=fx/star}" },
        { UguiExtension.ToHyperTextUnderLine("hp", "00FF00"), "{<material=u#00FF00>hp</material>}" },
        { UguiExtension.ToHyperTextUnderLine("hp", ""), "{<material=u>hp</material>}" },
        { UguiExtension.ToHyperTextUnderLine("hp", s_red), "{<material=u#FF0000>hp</material>}" },
        { UguiExtension.ToRichTextColor("hp", "00FF00"), "<color=#00FF00>hp</color>" },
        { UguiExtension.ToRichTextColor("hp", "red"), "<color=#red>hp</color>" },
        { UguiExtension.ToRichTextColor("hp", ""), "hp" },
        { UguiExtension.ToRichTextColor("hp", new Color(0, 0.5f, 1)), "<color=#0080FF>hp</color>" },
        { UguiExtension.ToRichTextSize("hp", 30), "<size=30>hp</size>" },
        { UguiExtension.ToRichTextBold("hp"), "<b>hp</b>" },
        { UguiExtension.ToRichTextItalic("hp"), "<i>hp</i>" },
        { UguiExtension.ToRichTextBold(""), "" },
        { UguiExtension.ReplaceRichTextBold("a-b-a", 0, 1), "<b>a</b>-b-<b>a</b>" },
        { UguiExtension.ReplaceRichTextItalic("a-b-a", 2, 1), "a-<i>b</i>-a" },
        { UguiExtension.ReplaceRichTextSize("x1x", 1, 1, 8), "x<size=8>1</size>x" },
        { UguiExtension.ReplaceRichTextColor("ab ab", 0, 2, "FFFFFF"), "<color=#FFFFFF>ab</color> <color=#FFFFFF>ab</color>" },
        { UguiExtension.ReplaceHyperTextLink("see Go", 4, 2, "7", ""), "see {0x01#7=Go}" },
        { UguiExtension.ReplaceRichTextBold("abc", 1, 0), "abc" },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Markup_builders_write_the_exact_element_and_tag_texts(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// Alpha is written as the last pair of digits, and only by RGBA_TO_HTML: 0.2 × 255 = 51, which
    /// is 33 in hex.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, "FF0000", "FF0000FF")]
    [InlineData(0, 0, 0, 0, "000000", "00000000")]
    // 0.5 × 255 = 127.5: the half goes to the even neighbour, 128; 0.002 × 255 = 0.51 rounds up to 1.
    [InlineData(0.5f, 0.002f, 1, 0.2f, "8001FF", "8001FF33")]
    public void Colours_become_upper_case_hex_rounded_half_to_even(float r, float g, float b, float a, string rgb, string rgba)
    {
        var color = new Color(r, g, b, a);
        Assert.Equal(rgb, UguiExtension.RGB_TO_HTML(color));
        Assert.Equal(rgba, UguiExtension.RGBA_TO_HTML(color));
        // The "#" form carries no alpha, so a half-transparent colour and an opaque one give the
        // same text.
        Assert.Equal("#" + rgb, UguiExtension.FormatHTMLColor(color));
    }

    /// <summary>
    /// A three-digit colour doubles each digit, so the 8 in "#F80" is 88 in hex, or 136, and not
    /// the 128 of "#FF8000". Alpha is 1 unless a fourth pair gives it, and names match whatever
    /// their case. Only "#FF8000" is seven characters long, so it is the one row that also goes
    /// through the check back to hex.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1, 128 / 255f, 0, 1)]
    [InlineData("#F80", 1, 136 / 255f, 0, 1)]
    [InlineData("#FF800080", 1, 128 / 255f, 0, 128 / 255f)]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("LightBlue", 173 / 255f, 216 / 255f, 230 / 255f, 1)]
    public void Hex_and_named_colours_parse_back(string html, float r, float g, float b, float a)
    {
        Assert.True(UguiExtension.HTML_TRY_TO_RGB(html, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
        // Both ways: the hex text of the parsed colour is the text parsed.
        if (html.Length == 7) Assert.Equal(html[1..], UguiExtension.RGB_TO_HTML(color));
    }

    /// <summary>
    /// Hex digits need the "#" in front, must be valid, and may not number four; a word must be a
    /// known colour name. Null and empty text are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF0000")]
    [InlineData("#GG0000")]
    [InlineData("#FF00")]
    [InlineData("notacolour")]
    public void What_is_not_a_colour_does_not_parse(string? html)
    {
        Assert.False(UguiExtension.HTML_TRY_TO_RGB(html, out var color));
        // A failed parse still sets the out value, to Color.Clear, which is what a caller that
        // ignores the result gets.
        Assert.Equal(Color.Clear, color);
    }

    /// <summary>
    /// Null and empty text stay empty and do not become a lone "#", so a missing colour can still
    /// be told from a given one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("#abc", "#abc")]
    [InlineData("abc", "#abc")]
    public void An_html_colour_gets_one_hash_in_front(string? html, string expected) => Assert.Equal(expected, UguiExtension.FormatHTMLColor(html));

    [Fact]
    public void Localisation_translates_and_falls_back_to_the_content_when_the_translation_is_empty()
    {
        // The engine must exist before the first GameObject is made.
        using var engine = new Utils.TestEngine();
        var source = new GameObject("LangSource").AddComponent<Vexa.I18n.LangSource>();
        source.LangCode = "en";
        source.Add("确定", "OK");
        Vexa.I18n.Lang.Init([source]);
        Vexa.I18n.Lang.Enabled = true;
        Vexa.I18n.Lang.CurrentLangCode = "en";
        // With this setting a missing key resolves to an empty text, which is the case that makes
        // GetLocalization fall back to its argument.
        Vexa.I18n.Lang.HowToResolveTranslationMissing = Vexa.I18n.Lang.TranslationMissingResolvingType.Empty;

        Assert.Equal("OK", UguiExtension.GetLocalization("确定"));
        // The missing key translates to nothing, so the content comes back.
        Assert.Equal("取消", UguiExtension.GetLocalization("取消"));
        Assert.Equal("", UguiExtension.GetLocalization(""));
        Assert.True(UguiExtension.IsEmpty((string?)null));
        // Only null and zero length count as empty; white space is content.
        Assert.False(UguiExtension.IsEmpty(" "));
    }
}
