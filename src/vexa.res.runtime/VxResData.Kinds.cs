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
