using System.Text.Json.Nodes;

namespace Vexa.DevServer.Update;

/// <summary>
/// What the update query "update_new_frame.php" answers: the JSON object with "type", "time" and, for a hot or a
/// package update, "data" (ver, desc, url, size, force, md5, mode); or any text at all, for clients that must cope
/// with a broken answer.
/// </summary>
public sealed class UpdateReply
{
    /// <summary>The update type "none".</summary>
    public const int TypeNone = 0;

    /// <summary>The update type "hot update".</summary>
    public const int TypeHotUpdate = 1;

    /// <summary>The update type "package update".</summary>
    public const int TypePackageUpdate = 2;

    private readonly JsonObject? _json;
    private readonly string? _raw;

    private UpdateReply(JsonObject? json, string? raw)
    {
        _json = json;
        _raw = raw;
    }

    /// <summary>Nothing to update.</summary>
    public static UpdateReply None { get; } = new(new JsonObject { ["type"] = TypeNone }, null);

    /// <summary>A hot update to <paramref name="ver"/> whose files lie at <paramref name="url"/> with the list MD5 <paramref name="md5"/>.</summary>
    public static UpdateReply HotUpdate(string ver, string url, string md5, bool force = false, string desc = "") =>
        Of(TypeHotUpdate, new JsonObject { ["ver"] = ver, ["desc"] = desc, ["url"] = url, ["size"] = 0, ["force"] = force ? 1 : 0, ["md5"] = md5, ["mode"] = 0 });

    /// <summary>
    /// A package update offered in <paramref name="mode"/> (1 download, 2 open the address, 3 open the store,
    /// 4 notice) at <paramref name="url"/>.
    /// </summary>
    public static UpdateReply PackageUpdate(int mode, string url, bool force = false, string ver = "") =>
        Of(TypePackageUpdate, new JsonObject { ["ver"] = ver, ["desc"] = "", ["url"] = url, ["size"] = 0, ["force"] = force ? 1 : 0, ["md5"] = "", ["mode"] = mode });

    /// <summary>Any type with any data, such as the unrecognised type 3 or a reply without "data" (<paramref name="data"/> null).</summary>
    public static UpdateReply Of(int type, JsonObject? data)
    {
        var json = new JsonObject { ["type"] = type };
        if (data != null) json["data"] = data;
        return new UpdateReply(json, null);
    }

    /// <summary>Exactly <paramref name="text"/>, JSON or not.</summary>
    public static UpdateReply Raw(string text) => new(null, text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>The reply's text at <paramref name="now"/> (the "time" member, in Unix seconds).</summary>
    public string ToText(DateTimeOffset now)
    {
        if (_raw != null) return _raw;
        var json = (JsonObject)_json!.DeepClone();
        json.Insert(1, "time", now.ToUnixTimeSeconds());
        return json.ToJsonString();
    }

    public override string ToString() => _raw ?? _json!.ToJsonString();
}
