/*
 * Pins the exact text of VXDebug.DumpAsString, the time marks behind TimeStart and TimeEnd, and
 * the exception thrown by Error. The dump tests compare whole strings, so a change in indentation,
 * field order or type naming breaks them. The time test needs a TestEngine, because it measures
 * stepped engine time and the marks belong to the current host.
 */
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Diagnostics;

public sealed class VXDebugTests
{
    [Fact]
    public void An_empty_list_dumps_as_brackets_at_indent_two()
    {
        Assert.Equal("Dump: hint\n{\n    [\n    ]\n}", VXDebug.DumpAsString(new List<int>(), "hint"));
    }

    [Fact]
    public void Objects_lists_dictionaries_and_values_nest_by_two_spaces_per_indent_step()
    {
        // Covers one case of each kind: a null list item, a generic type shown by its reflection
        // name, a type whose own ToString is used, and an unset field.
        var player = new Player { Name = "ann", Level = 3, Items = ["sword", null], Stats = new Dictionary<string, int> { ["hp"] = 10 }, Tag = new Tag() };

        Assert.Equal(
            "Dump: p\n{\n" +
            "    <Player>{\n" +
            "        Name = ann\n" +
            "        Level = 3\n" +
            "        Items = [\n" +
            "            0 = sword\n" +
            "            1 = null\n" +
            "        ]\n" +
            "        Stats = <Dictionary`2>{\n" +
            "            hp = 10\n" +
            "        }\n" +
            "        Tag = <Tag>{ tag! }\n" +
            "        Self = null\n" +
            "    }\n" +
            "}",
            VXDebug.DumpAsString(player, "p"));
    }

    [Theory]
    [InlineData(null, "null")]
    [InlineData("text", "text")]
    [InlineData(1.5f, "1.5")]
    [InlineData(true, "True")]
    public void Plain_values_dump_as_their_text(object? value, string text)
    {
        Assert.Equal("Dump: \n{\n    " + text + "\n}", VXDebug.DumpAsString(value, ""));
    }

    [Fact]
    public void An_object_that_contains_itself_is_not_followed_round()
    {
        var player = new Player { Name = "loop" };
        // Without a check for objects already being dumped, this cycle would recurse without end.
        player.Self = player;

        var dump = VXDebug.DumpAsString(player, "");

        Assert.Contains("        Self = <Player>{ ... }\n", dump);
    }

    [Fact]
    public void TimeStart_grows_the_marks_by_doubling_and_each_host_has_its_own()
    {
        using var engine = new TestEngine();
        // Mark 40 does not fit the first 16, so the array doubles to 32 and then 64. Index 63 is
        // therefore valid although never started, and 64 throws.
        VXDebug.TimeStart(40);
        engine.Step(0.25f);

        Assert.Equal(0.25f, VXDebug.TimeEnd(40, "unused"), 3);
        VXDebug.TimeEnd(63, null);
        Assert.Throws<IndexOutOfRangeException>(() => VXDebug.TimeEnd(64, null));

        using var next = new TestEngine();
        // A new host starts again with 16 marks, so 15 is the last valid index.
        VXDebug.TimeEnd(15, null);
        Assert.Throws<IndexOutOfRangeException>(() => VXDebug.TimeEnd(16, null));
    }

    [Fact]
    public void Error_raises_the_formatted_message()
    {
        var e = Assert.Throws<InvalidOperationException>(() => VXDebug.Error("bad {0} of {1}", 7, "x"));
        Assert.Equal("bad 7 of x", e.Message);
    }

    /// <summary>
    /// The dump lists these fields in the order declared here; reordering them changes the expected
    /// text.
    /// </summary>
    private sealed class Player
    {
        public string? Name;
        public int Level;
        public List<string?>? Items;
        public Dictionary<string, int>? Stats;
        public Tag? Tag;
        public Player? Self;
    }

    private sealed class Tag
    {
        public override string ToString() => "tag!";
    }
}
