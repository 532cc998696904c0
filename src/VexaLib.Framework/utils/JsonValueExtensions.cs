using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VexaLib.Framework.Utils;

/// <summary>
/// Conversions of parsed JSON values for game code, which reads replies whose servers write numbers sometimes as
/// numbers and sometimes as texts. A number, a numeric text or a boolean converts; anything else, or a number
/// out of range, fails with an <see cref="InvalidCastException"/> or an <see cref="OverflowException"/>. Any thread.
/// </summary>
public static class JsonValueExtensions
{
    public static int AsInt32(this JsonNode? node) => checked((int)Integer(node));

    public static long AsInt64(this JsonNode? node) => Integer(node);

    public static short AsInt16(this JsonNode? node) => checked((short)Integer(node));

    /// <summary>A boolean, a number (non-zero is true), or the text "true"/"false" (any case) or a numeric text.</summary>
    public static bool AsBoolean(this JsonNode? node)
    {
        var element = Element(node);
        switch (element.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String when bool.TryParse(element.GetString(), out var flag): return flag;
            default: return Integer(node) != 0;
        }
    }

    /// <summary>A text as it is; numbers and booleans in their JSON form; null for a missing value or JSON null.</summary>
    public static string? AsString(this JsonNode? node)
    {
        if (node == null) return null;
        var element = Element(node);
        return element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
    }

    private static long Integer(JsonNode? node)
    {
        var element = Element(node);
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var whole)) return whole;
                return checked((long)element.GetDouble());
            case JsonValueKind.String:
                var text = element.GetString()!;
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)) return checked((long)real);
                throw new InvalidCastException("The JSON text \"" + text + "\" is not a number.");
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: throw new InvalidCastException("A JSON " + element.ValueKind + " is not a number.");
        }
    }

    private static JsonElement Element(JsonNode? node)
    {
        if (node == null) throw new InvalidCastException("A missing JSON value has no number or flag.");
        if (node is not JsonValue) throw new InvalidCastException("A JSON " + node.GetValueKind() + " is not a simple value.");
        // Values built in code (not parsed) hold CLR values; their JSON form reads the same way.
        return node.GetValue<object>() is JsonElement e ? e : JsonSerializer.SerializeToElement(node);
    }
}
