using System.Text.Encodings.Web;
using System.Text.Json;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The JSON of the platform records: public fields by name in declaration order, compact, unset texts as null, and
/// non-ASCII text as it is (the native side reads JSON, not HTML, so nothing needs escaping beyond JSON's own rules).
/// Any thread.
/// </summary>
internal static class PlatformJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record <typeparamref name="T"/> in <paramref name="json"/>; <paramref name="what"/> names the text in the error.</summary>
    /// <exception cref="JsonException">The text is missing, not JSON, or not an object of that record.</exception>
    public static T Parse<T>(string? json, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json ?? "", Options)
                ?? throw new JsonException("it is JSON null");
        }
        catch (JsonException e)
        {
            throw new JsonException(what + " is not the JSON object of " + typeof(T).Name + ": " + e.Message + " Text: " + Excerpt(json), e);
        }
    }

    /// <summary>The JSON of the request record of a native call that answers later.</summary>
    public static string Request(string callback, string otherParams) =>
        Serialize(new P_SdkParamWithFunc { callback = callback, otherParams = otherParams });

    /// <summary>The login answer: code, account, session, channel and login type, in that order.</summary>
    public static string LoginRecord(int code, string loginId, string loginSession, string loginChannel, int loginType)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", code);
            writer.WriteString("login_id", loginId);
            writer.WriteString("login_session", loginSession);
            writer.WriteString("login_channel", loginChannel);
            writer.WriteNumber("login_type", loginType);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The start of a text for an error message, so a long answer does not flood the log.</summary>
    public static string Excerpt(string? text)
    {
        const int Longest = 200;
        if (text == null) return "(none)";
        return text.Length <= Longest ? "\"" + text + "\"" : "\"" + text[..Longest] + "…\" (" + text.Length + " characters)";
    }
}
