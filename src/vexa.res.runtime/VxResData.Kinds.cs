using Vexa.Engine;
using Object = Vexa.Engine.Object;

namespace Vexa.Res;

public static partial class VxResData
{
    /// <summary>
    /// The name hash: h = h × 31 + c over the UTF-16 units from the first, in wrapping signed 32-bit
    /// arithmetic; 0 for the empty name.
    /// </summary>
    public static int GetHashCode(ReadOnlySpan<char> assetName)
    {
        var h = 0;
        foreach (var c in assetName) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>The UTF-16 code of the name's last character. Throws <see cref="ArgumentException"/> for the empty name.</summary>
    public static int GetHashCode2(ReadOnlySpan<char> assetName)
    {
        if (assetName.IsEmpty) throw new ArgumentException("An empty name has no last character.", nameof(assetName));
        return assetName[^1];
    }

    /// <summary>
    /// The kind of <paramref name="type"/>, by exact equality (a derived type is not its base's kind), tested in
    /// the order shader, text asset, 2D texture, template object, audio clip, mesh, sprite, material, font, data
    /// asset; any other type is <see cref="ResTypeEnum.Default"/>. The engine has no render texture, animation
    /// clip, animator controller or lens flare type, so those kinds are never the answer.
    /// </summary>
    public static ResTypeEnum Type2Enum(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(Shader)) return ResTypeEnum.Shader;
        if (type == typeof(TextAsset)) return ResTypeEnum.TextAsset;
        if (type == typeof(Texture2D)) return ResTypeEnum.Texture2D;
        if (type == typeof(GameObject)) return ResTypeEnum.GameObject;
        if (type == typeof(AudioClip)) return ResTypeEnum.Audio;
        if (type == typeof(Mesh)) return ResTypeEnum.Mesh;
        if (type == typeof(Sprite)) return ResTypeEnum.Sprite;
        if (type == typeof(Material)) return ResTypeEnum.Material;
        if (type == typeof(Font)) return ResTypeEnum.Font;
        if (type == typeof(ScriptableObject)) return ResTypeEnum.ScriptableObject;
        return ResTypeEnum.Default;
    }

    /// <summary>
    /// The engine type of <paramref name="e"/>: the generic object type for <see cref="ResTypeEnum.Default"/>; null
    /// outside 1 to 15 and for the kinds the engine has no type for (render texture, animation clip, animator
    /// controller, lens flare).
    /// </summary>
    public static Type? Enum2Type(ResTypeEnum e) => e switch
    {
        ResTypeEnum.Default => typeof(Object),
        ResTypeEnum.Shader => typeof(Shader),
        ResTypeEnum.Texture2D => typeof(Texture2D),
        ResTypeEnum.Audio => typeof(AudioClip),
        ResTypeEnum.Mesh => typeof(Mesh),
        ResTypeEnum.TextAsset => typeof(TextAsset),
        ResTypeEnum.GameObject => typeof(GameObject),
        ResTypeEnum.Sprite => typeof(Sprite),
        ResTypeEnum.Material => typeof(Material),
        ResTypeEnum.Font => typeof(Font),
        ResTypeEnum.ScriptableObject => typeof(ScriptableObject),
        _ => null,
    };

    /// <summary>The kind name of <paramref name="e"/> (the lower-case engine type name, "object" for <see cref="ResTypeEnum.Default"/>); null outside 1 to 15.</summary>
    public static string? Enum2TypeName(ResTypeEnum e) => e switch
    {
        ResTypeEnum.Default => "object",
        ResTypeEnum.Shader => "shader",
        ResTypeEnum.Texture2D => "texture2d",
        ResTypeEnum.Rt => "rendertexture",
        ResTypeEnum.Audio => "audioclip",
        ResTypeEnum.Mesh => "mesh",
        ResTypeEnum.TextAsset => "textasset",
        ResTypeEnum.GameObject => "gameobject",
        ResTypeEnum.AnimationClip => "animationclip",
        ResTypeEnum.AnimatorController => "runtimeanimatorcontroller",
        ResTypeEnum.Sprite => "sprite",
        ResTypeEnum.Material => "material",
        ResTypeEnum.Font => "font",
        ResTypeEnum.ScriptableObject => "scriptableobject",
        ResTypeEnum.Flare => "flare",
        _ => null,
    };
}
