/*
 * Checks a value wrapper that holds its content as text next to a type name, and the conversions
 * from JSON nodes to plain values. The wrapper tests cover adding, parsing and mapping to Reward
 * by field name. The node tests cover the As... methods, which accept numeric texts and flags and
 * throw on values that don't fit.
 */
using System.Text.Json.Nodes;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

using JsonObject = VexaLib.Framework.Utils.JsonObject;

public sealed class JsonObjectTests
{
    [Fact]
    public void Int32_values_add_up_and_anything_else_is_returned_unchanged()
    {
        // The sum is a new object whose data is text again, "8", with the type name of the result.
        var sum = new JsonObject(5) + 3;
        Assert.Equal(("8", "Int32"), (sum.data, sum.typeName));

        var text = new JsonObject("{\"a\":1}");
        Assert.Same(text, text + 3);
        var big = new JsonObject(5L);
        // A long isn't widened or narrowed: without Int32 on both sides the left operand itself
        // comes back.
        Assert.Same(big, big + 3);

        var both = new JsonObject(5) + new JsonObject(-7);
        Assert.Equal(("-2", "Int32"), (both.data, both.typeName));
        var mixed = new JsonObject(5);
        Assert.Same(mixed, mixed + new JsonObject(1.5f));
    }

    [Fact]
    public void Values_keep_their_kind_and_parse_back()
    {
        var f = new JsonObject(1.5f);
        Assert.Equal(("1.5", "Single"), (f.data, f.typeName));
        Assert.True(f.IsTypeOf<float>());
        Assert.False(f.IsTypeOf<int>());
        Assert.Equal(1.5f, f.Parse<float>());
        Assert.Equal(1L << 40, new JsonObject(1L << 40).Parse<long>());
        Assert.Equal(-12, new JsonObject("-12").Parse<int>());
        Assert.Equal(0, new JsonObject("").Parse<int>());
        Assert.Null(new JsonObject().Parse<Reward>());
        // The constructor accepts a double, but Parse doesn't support that type.
        Assert.Throws<NotSupportedException>(() => new JsonObject(2.5).Parse<double>());
        Assert.Throws<FormatException>(() => new JsonObject("x").Parse<int>());
    }

    [Fact]
    public void Records_map_by_field_name_both_ways()
    {
        var parsed = new JsonObject("{\"id\":7,\"name\":\"gem\"}").Parse<Reward>()!;
        Assert.Equal((7, "gem"), (parsed.id, parsed.name));

        var made = new JsonObject(new Reward { id = 3, name = "coin" });
        Assert.Equal("Reward", made.typeName);
        Assert.Equal(3, made.Parse<Reward>()!.id);
        Assert.Equal(3, made.ToJsonData()!["id"].AsInt32());
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("\"42\"", 42)]
    [InlineData("3.0", 3)]
    [InlineData("\"-7\"", -7)]
    [InlineData("true", 1)]
    public void Numbers_convert_from_numbers_and_numeric_texts(string json, int expected)
    {
        var node = JsonNode.Parse(json);
        Assert.Equal(expected, node.AsInt32());
        Assert.Equal(expected, node.AsInt64());
        // The cast is lossless because the expected values in the table all fit into 16 bits.
        Assert.Equal((short)expected, node.AsInt16());
    }

    [Fact]
    public void Conversions_of_flags_texts_and_failures()
    {
        var reply = JsonNode.Parse("{\"ok\":true,\"off\":\"false\",\"n\":0,\"big\":4000000000,\"name\":\"x\",\"list\":[1],\"none\":null}")!;

        Assert.True(reply["ok"].AsBoolean());
        Assert.False(reply["off"].AsBoolean());
        Assert.False(reply["n"].AsBoolean());
        Assert.Equal(4000000000, reply["big"].AsInt64());
        // 4000000000 exceeds the int limit of 2147483647; the conversion throws instead of
        // wrapping round.
        Assert.Throws<OverflowException>(() => reply["big"].AsInt32());
        Assert.Throws<OverflowException>(() => JsonNode.Parse("40000").AsInt16());
        Assert.Equal("x", reply["name"].AsString());
        Assert.Equal("4000000000", reply["big"].AsString());
        Assert.Null(reply["none"].AsString());
        // The indexer gives null both for a JSON null and for an absent key, so the conversions
        // have to accept a null receiver: AsString passes it on, the numeric ones throw.
        Assert.Null(reply["missing"].AsString());
        Assert.Throws<InvalidCastException>(() => reply["missing"].AsInt32());
        Assert.Throws<InvalidCastException>(() => reply["name"].AsInt32());
        Assert.Throws<InvalidCastException>(() => reply["list"].AsInt32());
        // A node created from a .NET value is stored differently from a parsed one, so this covers
        // the other way to a number.
        Assert.Equal(9, JsonValue.Create(9).AsInt32());
    }

    /// <summary>
    /// The field names are the JSON keys and the class name is the expected typeName, so renaming
    /// any of them breaks the mapping test.
    /// </summary>
    private sealed class Reward
    {
        public int id;
        public string name = "";
    }
}
