namespace Vexa.Res;

/// <summary>
/// Resource kinds. The kind name of each (see <see cref="VxResData.Enum2TypeName"/>) is the lower-case name of
/// the engine type behind it and the stem of its type-pack bundle names. There is no member 0.
/// </summary>
public enum ResTypeEnum
{
    /// <summary>Any other resource: the engine's generic object, "object".</summary>
    Default = 1,

    /// <summary>"shader".</summary>
    Shader = 2,

    /// <summary>"texture2d".</summary>
    Texture2D = 3,

    /// <summary>Render texture, "rendertexture".</summary>
    Rt = 4,

    /// <summary>Audio clip, "audioclip".</summary>
    Audio = 5,

    /// <summary>"mesh".</summary>
    Mesh = 6,

    /// <summary>Text or binary data asset, "textasset".</summary>
    TextAsset = 7,

    /// <summary>Template object, "gameobject".</summary>
    GameObject = 8,

    /// <summary>"animationclip".</summary>
    AnimationClip = 9,

    /// <summary>"runtimeanimatorcontroller".</summary>
    AnimatorController = 10,

    /// <summary>"sprite".</summary>
    Sprite = 11,

    /// <summary>"material".</summary>
    Material = 12,

    /// <summary>"font".</summary>
    Font = 13,

    /// <summary>Data asset, "scriptableobject"; every user-defined data asset kind counts as this one.</summary>
    ScriptableObject = 14,

    /// <summary>Lens flare, "flare".</summary>
    Flare = 15,
}
