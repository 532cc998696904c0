using VexaLib.Framework.Update;

namespace VexaLib.Framework.Tests.Update;

/// <summary>The file list's text: reading it character by character as the format says, writing it, and reading it without allocating.</summary>
public sealed class FileListTests
{
    private const string A = "0123456789abcdef0123456789abcdef";

    public static TheoryData<string, string[]> Texts => new()
    {
        { "", [] },
        { "a|" + A + "|12\n", ["a " + A + " 12"] },
        // No final line feed: the last entry keeps its full size.
        { "a|" + A + "|12\nb|" + A + "|345", ["a " + A + " 12", "b " + A + " 345"] },
        // Carriage returns, tabs and spaces are dropped wherever they stand.
        { "a b|\t" + A + " |1 2\r\n", ["ab " + A + " 12"] },
        // Every "|" after the first sets the MD5 again.
        { "a|x|" + A + "|7\n", ["a " + A + " 7"] },
        { "/DllConfig1|" + A + "|3\n", ["/DllConfig1 " + A + " 3"] },
        // A byte-order mark before the first path, and a trailing line of spaces only.
        { "\uFEFFa|" + A + "|1\n  ", ["a " + A + " 1"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_list_text_gives_its_entries_in_order(string text, string[] expected) =>
        Assert.Equal(expected, HotfixMetaInfo.ToList(text).Select(e => e.Path + " " + e.Md5 + " " + e.Size));

    [Theory]
    [InlineData("a|" + A + "|\n")]
    [InlineData("a|" + A + "|12x\n")]
    [InlineData("a|" + A + "|-1\n")]
    [InlineData("a|" + A + "|1\n\n")]
    public void An_empty_or_non_numeric_size_aborts_the_parse(string text) =>
        Assert.Throws<FormatException>(() => HotfixMetaInfo.ToList(text));

    [Fact]
    public void A_repeated_path_is_an_error_only_for_a_dictionary()
    {
        var text = "a|" + A + "|1\na|" + A + "|2\n";
        Assert.Equal(2, HotfixMetaInfo.ToList(text).Count);
        Assert.Throws<FormatException>(() => HotfixMetaInfo.ToDictionary(text));
    }

    [Fact]
    public void Writing_keeps_the_order_of_first_addition_and_replacing_keeps_the_place()
    {
        var entries = HotfixMetaInfo.ToDictionary("b|" + A + "|1\r\na|" + A + "|2");
        entries["c"] = new HotfixMetaInfo("c", A, 3);
        entries["b"] = new HotfixMetaInfo("b", A.ToUpperInvariant(), 4);

        Assert.Equal("b|" + A.ToUpperInvariant() + "|4\na|" + A + "|2\nc|" + A + "|3\n", HotfixMetaInfo.ToString(entries));
        Assert.Equal("path=c, md5==" + A + ", size=3", entries["c"].ToString());
    }

    [Fact]
    public void Comparing_unchanged_entries_allocates_nothing_per_entry()
    {
        var text = string.Concat(Enumerable.Range(0, 10_000).Select(i => "AssetBundle/b" + i + ".vbundle|" + A + "|" + i + "\n"));
        var old = HotfixList.Parse(text);
        var unchanged = Count(old, text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        unchanged = Count(old, text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10_000, unchanged);
        Assert.True(allocated < 1000, allocated + " bytes for 10,000 unchanged entries");
    }

    private static int Count(HotfixList old, string text)
    {
        var unchanged = 0;
        var reader = new HotfixListReader(text);
        while (reader.Next(out var path, out var md5, out _))
        {
            var index = old.IndexOf(path);
            if (index >= 0 && old.Md5At(index).SequenceEqual(md5)) unchanged++;
        }
        reader.Dispose();
        return unchanged;
    }
}
