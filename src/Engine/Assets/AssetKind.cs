using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// The kinds of asset a bundle holds, each with its kind name (the suffix of its entries' names and the word
/// that asset references use) and its decoder. Decoders log a warning and give null for damaged data.
/// </summary>
internal sealed class AssetKind
{
    public static readonly AssetKind Texture2D = new(1, "texture2d", "Texture", typeof(Texture2D), DecodeTexture) { DecodesInPlace = true };
    public static readonly AssetKind Sprite = new(2, "sprite", "Sprite", typeof(Sprite), static load => AssetPayloads.ReadSprite(load, load.Payload)) { DecodesInPlace = true };
    public static readonly AssetKind AudioClip = new(3, "audioclip", "Audio clip", typeof(AudioClip), DecodeAudio);
    public static readonly AssetKind TextAsset = new(4, "textasset", "Text asset", typeof(TextAsset), static load => Vexa.Engine.TextAsset.Wrap(load.Payload));
    public static readonly AssetKind Font = new(5, "font", "Font", typeof(Font), DecodeFont);
    public static readonly AssetKind Material = Json(6, "material", "Material", typeof(Material), static (e, what, _) => AssetPayloads.ReadMaterial(e, what));
    public static readonly AssetKind Shader = new(7, "shader", "Shader", typeof(Shader), static load => new Shader(load.Name, Vexa.Engine.TextAsset.Decode(load.Payload)));
    public static readonly AssetKind Mesh = Json(8, "mesh", "Mesh", typeof(Mesh), static (e, what, _) => AssetPayloads.ReadMesh(e, what));
    public static readonly AssetKind ScriptableObject = Json(9, "scriptableobject", "Data asset", typeof(ScriptableObject), TemplateSerializer.ReadScriptableObject);
    public static readonly AssetKind GameObject = Json(10, "gameobject", "Template", typeof(GameObject), TemplateSerializer.ReadTemplate);
    public static readonly AssetKind Scene = new(11, "scene", "Scene", typeof(Object), null);

    // In the order of their numbers.
    private static readonly AssetKind[] s_all = [Texture2D, Sprite, AudioClip, TextAsset, Font, Material, Shader, Mesh, ScriptableObject, GameObject, Scene];

    private readonly Func<AssetLoad, Object?>? _decode;
    private Func<JsonElement, string, AssetBundle?, Object?>? _readJson;
    private readonly byte[] _utf8Name;

    private AssetKind(byte id, string name, string displayName, Type type, Func<AssetLoad, Object?>? decode)
    {
        Id = id;
        Name = name;
        _utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        DisplayName = displayName;
        Type = type;
        _decode = decode;
    }

    /// <summary>The kind's number in stored bundle indexes; fixed for good once files carry it.</summary>
    public byte Id { get; }

    /// <summary>The kind name: lower-case, as in entry names ("gold.sprite") and asset references.</summary>
    public string Name { get; }

    public string DisplayName { get; }

    /// <summary>The engine type every asset of this kind is.</summary>
    public Type Type { get; }

    /// <summary>Scenes are loaded by <see cref="SceneManager"/>, not as assets.</summary>
    public bool IsScene => _decode == null;

    /// <summary>Whether the payload is JSON, which <see cref="DecodeDocument"/> reads once parsed (off the main thread, for asynchronous loads).</summary>
    public bool IsJson => _readJson != null;

    public static IReadOnlyList<AssetKind> All => s_all;

    public static AssetKind? FromName(string name)
    {
        foreach (var kind in s_all)
        {
            if (string.Equals(kind.Name, name, StringComparison.OrdinalIgnoreCase)) return kind;
        }
        return null;
    }

    /// <summary>The kind numbered <paramref name="id"/>, or null.</summary>
    public static AssetKind? FromId(byte id) => (uint)(id - 1) < (uint)s_all.Length ? s_all[id - 1] : null;

    /// <summary>The kind whose name is <paramref name="name"/> (UTF-8, ASCII letters in any case), without making a string.</summary>
    public static AssetKind? FromUtf8(ReadOnlySpan<byte> name)
    {
        foreach (var kind in s_all)
        {
            if (System.Text.Ascii.EqualsIgnoreCase(kind._utf8Name, name)) return kind;
        }
        return null;
    }

    /// <summary>
    /// The kind to look in for a request of <paramref name="type"/>: the engine's asset types, every data asset
    /// type (the data asset kind) and every component type (a template, whose root holds the component). Null for
    /// <see cref="Object"/> itself (any kind) and for other types.
    /// </summary>
    public static AssetKind? ForType(Type type)
    {
        foreach (var kind in s_all)
        {
            if (kind.Type == type && kind.Type != typeof(Object)) return kind;
        }
        if (typeof(Vexa.Engine.ScriptableObject).IsAssignableFrom(type)) return ScriptableObject;
        if (typeof(Component).IsAssignableFrom(type)) return GameObject;
        return null;
    }

    /// <summary>The kind an existing asset is written as; null for objects that are no asset.</summary>
    public static AssetKind? Of(Object asset) => asset switch
    {
        Vexa.Engine.Texture2D => Texture2D,
        Vexa.Engine.Sprite => Sprite,
        Vexa.Engine.AudioClip => AudioClip,
        Vexa.Engine.TextAsset => TextAsset,
        Vexa.Engine.Material => Material,
        Vexa.Engine.Shader => Shader,
        Vexa.Engine.Mesh => Mesh,
        Vexa.Engine.ScriptableObject => ScriptableObject,
        Vexa.Engine.GameObject => GameObject,
        Vexa.Engine.Font => Font,
        _ => null,
    };

    /// <summary>
    /// Whether a bundle reads this kind where its stored payload lies, without an array of its own: sprite records
    /// and image headers, which a bundle holds by the thousand (<see cref="AssetBundle"/> decodes them).
    /// </summary>
    public bool DecodesInPlace { get; private init; }

    public Object? Decode(AssetLoad load) => _decode?.Invoke(load);

    /// <summary>The asset of a JSON kind from its parsed payload. Main thread.</summary>
    public Object? DecodeDocument(AssetLoad load, JsonDocument document) => _readJson!(document.RootElement, load.Describe(this), load.Bundle);

    public override string ToString() => Name;

    private static Object? DecodeTexture(AssetLoad load) =>
        (Object?)Vexa.Engine.Texture2D.FromEncoded(load.Payload, load.Bundle?.Name) ?? StandIn(load);

    /// <summary>A damaged image still gives a texture, so what shows it keeps working: a transparent stand-in, said once.</summary>
    public static Texture2D StandIn(AssetLoad load, string problem = Vexa.Engine.Texture2D.HeaderProblem)
    {
        EngineLog.LogWarning(load.Describe(Texture2D) + ": " + problem + "; it shows as a transparent stand-in.");
        return Vexa.Engine.Texture2D.StandIn(load.Bundle?.Name);
    }

    private static Object? DecodeFont(AssetLoad load)
    {
        try
        {
            return new Vexa.Engine.Font(load.Name, load.Payload);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            EngineLog.LogWarning(load.Describe(Font) + ": the data is not a TrueType or OpenType font.");
            return null;
        }
    }

    private static Object? DecodeAudio(AssetLoad load)
    {
        var clip = Vexa.Engine.AudioClip.FromEncoded(load.Payload);
        if (clip == null) EngineLog.LogWarning(load.Describe(AudioClip) + ": the data is not a WAV or Ogg Vorbis file.");
        return clip;
    }

    private static AssetKind Json(byte id, string name, string displayName, Type type, Func<JsonElement, string, AssetBundle?, Object?> read)
    {
        AssetKind? kind = null;
        kind = new AssetKind(id, name, displayName, type, load => DecodeJson(load, kind!)) { _readJson = read };
        return kind;
    }

    private static Object? DecodeJson(AssetLoad load, AssetKind kind)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(load.Payload);
        }
        catch (JsonException e)
        {
            EngineLog.LogWarning(load.Describe(kind) + ": the data is not valid JSON (" + e.Message + ").");
            return null;
        }
        using (document) return kind.DecodeDocument(load, document);
    }
}
