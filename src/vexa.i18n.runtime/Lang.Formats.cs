using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexa.Engine;

namespace Vexa.I18n;

public static partial class Lang
{
    private static readonly Regex s_dbLangReg = new(@"LangKey\((.+)\)_LangArgs\((.+)\)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Translates a parameterised key: the key, an at sign, then arguments separated by commas. Each argument
    /// that a source knows is translated; the key's translation is filled with the arguments. The sequences
    /// backslash-n and backslash-t become a line feed and a tab first.
    /// </summary>
    public static string GetWithParams(string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        str = UnescapeLineBreaks(str);
        var i = str.IndexOf('@');
        if (i < 0 || i == str.Length - 1) return Get(str);
        var key = str[..i];
        EngineLog.Log("text: " + key);
        var args = str[(i + 1)..].Split(',');
        for (var a = 0; a < args.Length; a++)
        {
            if (HasKey(args[a])) args[a] = Get(args[a]);
        }
        return string.Format(CultureInfo.InvariantCulture, Get(key), args);
    }

    /// <summary>
    /// Translates a plain key or a server message (<see cref="JsonTranslantionFormat"/>, nested to any depth)
    /// with the <see cref="TranslationMissingResolvingType.Fallback"/> policy for the whole call; the caller's
    /// policy is back in force on every way out. A message that does not parse, or whose text does not fit its
    /// arguments, is translated as a plain key.
    /// </summary>
    public static string TranslateJsonString(string jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr)) return jsonStr ?? "";
        var policy = HowToResolveTranslationMissing;
        HowToResolveTranslationMissing = TranslationMissingResolvingType.Fallback;
        try
        {
            return TranslateJson(jsonStr);
        }
        finally
        {
            HowToResolveTranslationMissing = policy;
        }
    }

    /// <summary>
    /// Translates a database text of the form LangKey(key)_LangArgs(a,b,…), whose key numbers its placeholders
    /// from {1}; the arguments are used as they stand. Any other text comes back unchanged.
    /// </summary>
    public static string TranslateFromDB(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("LangKey", StringComparison.Ordinal)) return text ?? "";
        var match = s_dbLangReg.Match(text);
        if (!match.Success) return text;
        var key = match.Groups[1].Value;
        var args = match.Groups[2].Value.Split(',');
        for (var i = 0; i < args.Length; i++)
        {
            key = key.Replace("{" + (i + 1).ToString(CultureInfo.InvariantCulture) + "}", "{" + i.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal);
        }
        return Get(key, args);
    }

    private static string TranslateJson(string s)
    {
        if (!IsJsonShaped(s)) return Get(s);
        try
        {
            var message = ParseMessage(s);
            EngineLog.Log("text: " + message.text);
            if (message.args == null || message.args.Count == 0) return TranslateJson(message.text);
            var text = TranslateJson(message.text);
            var args = new object[message.args.Count];
            for (var i = 0; i < args.Length; i++) args[i] = TranslateJson(message.args[i]);
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        // An unpaired surrogate cannot be transcoded for the JSON reader, which raises an ArgumentException.
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return Get(s);
        }
    }

    private static bool IsJsonShaped(string s) =>
        (s.StartsWith('{') && s.EndsWith('}')) || (s.StartsWith('[') && s.EndsWith(']'));

    // Nested messages may come as JSON text in a string or as the object itself.
    private static JsonTranslantionFormat ParseMessage(string s)
    {
        using var document = JsonDocument.Parse(s);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a message is a JSON object");
        if (!root.TryGetProperty("text", out var text)) throw new FormatException("a message has a \"text\"");
        var message = new JsonTranslantionFormat { text = TextOf(text) };
        if (root.TryGetProperty("args", out var args) && args.ValueKind == JsonValueKind.Array)
        {
            message.args = new List<string>(args.GetArrayLength());
            foreach (var arg in args.EnumerateArray()) message.args.Add(TextOf(arg));
        }
        else if (args.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
        {
            throw new FormatException("\"args\" is an array");
        }
        return message;
    }

    private static string TextOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    private static string UnescapeLineBreaks(string s) =>
        s.Contains('\\') ? s.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal) : s;
}
