namespace Vexa.I18n.Tests;

public sealed class ArabicShaperTests
{
    // Expected forms are written out from the joining rules: a dual-joining letter takes its initial form
    // before a joining letter, medial between two, final after one; right-joining letters (alef, dal, reh,
    // waw, teh marbuta…) never join the letter after them. Results are in visual order (left to right).
    [Theory]
    // سلام (peace): seen initial, lam + alef as the final ligature, meem isolated after the alef.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // مرحبا (hello): meem initial, reh final, hah initial, beh medial, alef final.
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // كتاب (book): kaf initial, teh medial, alef final, beh isolated.
    [InlineData("كتاب", "\uFE8F\uFE8E\uFE98\uFEDB")]
    // مدرسة (school): meem initial, dal final, reh isolated, seen initial, teh marbuta final.
    [InlineData("مدرسة", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3")]
    // الله: alef isolated, lam initial, lam medial, heh final.
    [InlineData("الله", "\uFEEA\uFEE0\uFEDF\uFE8D")]
    // لا (no): lam + alef, isolated ligature.
    [InlineData("لا", "\uFEFB")]
    // لأن (because): lam + alef with hamza above, isolated ligature; noon isolated.
    [InlineData("لأن", "\uFEE5\uFEF7")]
    // سلآم: lam + alef with madda after a joining letter, final ligature.
    [InlineData("سلآ", "\uFEF6\uFEB3")]
    // ء (hamza) joins neither side: beh isolated, hamza isolated.
    [InlineData("بء", "\uFE80\uFE8F")]
    // بـب with tatweel: the tatweel keeps both letters joined.
    [InlineData("بـب", "\uFE90\u0640\uFE91")]
    // Two words keep their order right to left: كتاب then مدرسة.
    [InlineData("كتاب مدرسة", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3 \uFE8F\uFE8E\uFE98\uFEDB")]
    public void Common_words_take_their_presentation_forms_in_visual_order(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));

    [Fact]
    public void Diacritics_are_taken_out_or_kept_after_their_letter()
    {
        // مَرْحَبًا: the vowel marks and the tanween are dropped; the letters shape as مرحبا.
        const string marked = "\u0645\u064E\u0631\u0652\u062D\u064E\u0628\u064B\u0627";
        Assert.Equal(Hex("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3"), Hex(ArabicShaper.Shape(marked)));
        // Kept, each follows the form of its letter: alef, beh + tanween, hah + fatha, reh + sukun, meem + fatha.
        Assert.Equal(Hex("\uFE8E\uFE92\u064B\uFEA3\u064E\uFEAE\u0652\uFEE3\u064E"), Hex(ArabicShaper.Shape(marked, showTashkeel: true)));
    }

    [Fact]
    public void Latin_words_and_numbers_keep_their_reading_order_inside_Arabic()
    {
        // مرحبا VIP: the Latin run stays "VIP" and moves to the left of the Arabic word.
        Assert.Equal("VIP \uFE8E\uFE92\uFEA3\uFEAE\uFEE3", ArabicShaper.Shape("مرحبا VIP"));
        // عدد 25: ain initial, dal final, dal isolated; the digits become Hindu digits in reading order.
        Assert.Equal("\u0662\u0665 \uFEA9\uFEAA\uFECB", ArabicShaper.Shape("عدد 25"));
        Assert.Equal("25 \uFEA9\uFEAA\uFECB", ArabicShaper.Shape("عدد 25", useHinduNumbers: false));
        // A character outside the basic plane keeps its surrogate pair in order: لا followed by a gift emoji.
        Assert.Equal("\U0001F381 \uFEFB", ArabicShaper.Shape("لا \U0001F381"));
        // Brackets around a run are mirrored so that they still open towards it.
        Assert.Equal("(VIP) \uFE8E\uFE92\uFEA3\uFEAE\uFEE3", ArabicShaper.Shape("مرحبا (VIP)"));
    }

    [Theory]
    [InlineData("Hello 123")]
    [InlineData("שלום")]
    [InlineData("你好")]
    [InlineData("")]
    // Already shaped text is not shaped again.
    [InlineData("\uFEE1\uFEFC\uFEB3")]
    public void Text_without_Arabic_letters_is_unchanged(string text) => Assert.Equal(text, ArabicShaper.Shape(text));

    [Fact]
    public void Lines_are_shaped_one_by_one_and_keep_their_order()
    {
        Assert.Equal("\uFEFB\nline\n\uFE8F\uFE8E\uFE98\uFEDB", ArabicShaper.Shape("لا\nline\nكتاب"));
        Assert.True(ArabicShaper.ContainsArabicLetter("abc ب"));
        Assert.False(ArabicShaper.ContainsArabicLetter("\uFEFB \u064B"));
    }

    private static string Hex(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
}
