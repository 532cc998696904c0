using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VexaLib.Framework.Utils;

/// <summary>
/// A loosely typed value carried as text with the name of its kind: JSON text (no kind name), or a value
/// ("Int32", "Int64", "Single", or the kind's own name). Integers of kind "Int32" add up. Any thread.
/// </summary>
public sealed class JsonObject
{
    // Records are mapped by field name as well as by property, as the framework's other JSON records are.
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>The value as text: JSON text, or the plain invariant text of a number.</summary>
    public string data;

    /// <summary>The value's kind name when made from a value; empty when made from JSON text.</summary>
    public string typeName;

    public JsonObject()
    {
        data = "";
        typeName = "";
    }

    /// <summary>Holds <paramref name="json"/> as it is, without a kind name.</summary>
    public JsonObject(string json)
    {
        data = json ?? "";
        typeName = "";
    }

    /// <summary>
    /// Holds the text form of <paramref name="obj"/> and its kind's name: numbers and other simple values in their
    /// invariant text, records and objects as JSON so that <see cref="Parse{T}"/> gives them back.
    /// </summary>
    public JsonObject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        typeName = type.Name;
        data = obj switch
        {
            string s => s,
            IConvertible c => c.ToString(CultureInfo.InvariantCulture),
            _ => JsonSerializer.Serialize(obj, type, s_options),
        };
    }

    /// <summary><see cref="data"/> parsed into a generic JSON tree; null for the text "null".</summary>
    public JsonNode? ToJsonData() => JsonNode.Parse(data);

    /// <summary>Whether the value was made from a <typeparamref name="T"/>.</summary>
    public bool IsTypeOf<T>() => typeName == typeof(T).Name;

    /// <summary>
    /// The value as a <typeparamref name="T"/>: empty text gives the default; records and objects are mapped from
    /// the JSON text; of the value kinds only Int32, Single and Int64 are read, any other fails.
    /// </summary>
    public T? Parse<T>()
    {
        if (data.Length == 0) return default;
        var type = typeof(T);
        if (!type.IsValueType) return JsonSerializer.Deserialize<T>(data, s_options);
        return type.Name switch
        {
            nameof(Int32) => (T)(object)int.Parse(data, NumberStyles.Integer, CultureInfo.InvariantCulture),
            nameof(Single) => (T)(object)float.Parse(data, NumberStyles.Float, CultureInfo.InvariantCulture),
            nameof(Int64) => (T)(object)long.Parse(data, NumberStyles.Integer, CultureInfo.InvariantCulture),
            _ => throw new NotSupportedException("JsonObject cannot parse a value of kind " + type.Name + "."),
        };
    }

    /// <summary>An "Int32" value plus <paramref name="value"/> as a new object; any other value is returned as it is.</summary>
    public static JsonObject operator +(JsonObject left, int value)
    {
        ArgumentNullException.ThrowIfNull(left);
        return left.IsInt32 ? new JsonObject(left.Parse<int>() + value) : left;
    }

    /// <summary>The sum of two "Int32" values as a new object; otherwise <paramref name="left"/> as it is.</summary>
    public static JsonObject operator +(JsonObject left, JsonObject right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        return left.IsInt32 && right.IsInt32 ? new JsonObject(left.Parse<int>() + right.Parse<int>()) : left;
    }

    public override string ToString() => data;

    private bool IsInt32 => typeName == nameof(Int32);
}
