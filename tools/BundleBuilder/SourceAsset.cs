using System.Text.Json.Nodes;
using Vexa.Res;

namespace Vexa.BundleBuilder;

/// <summary>One source file on its way into a bundle: its names, kind, payload and the bundle it was given.</summary>
internal sealed class SourceAsset
{
    public SourceAsset(string file, string assetName, string fileName, SourceKind kind, string? langCode)
    {
        File = file;
        AssetName = assetName;
        FileName = fileName;
        Kind = kind;
        LangCode = langCode;
    }

    /// <summary>The source file, as error messages name it.</summary>
    public string File { get; }

    /// <summary>The lower-case asset name the runtime looks it up by (for language assets, "code/…" below "lang/").</summary>
    public string AssetName { get; }

    /// <summary>The entry name inside the bundle: the part after the last '/', in the source's own case.</summary>
    public string FileName { get; }

    public SourceKind Kind { get; }

    /// <summary>The language whose bundle holds it, or null for every other asset.</summary>
    public string? LangCode { get; }

    public byte[] Payload { get; set; } = [];

    /// <summary>The parsed document of templates, scenes and data assets.</summary>
    public JsonObject? Document { get; set; }

    /// <summary>The bundle name as the loader opens it: fixed ('/' to '_'), or "lang/code" for language assets.</summary>
    public string Bundle { get; set; } = "";

    /// <summary>Whether the bundle differs from what the runtime's default rules give, so the manifest must name it.</summary>
    public bool Listed { get; set; }

    /// <summary>The bundles that must be open before it loads, in the order found.</summary>
    public List<string> Deps { get; } = [];

    /// <summary>Sprite settings of an image.</summary>
    public SpriteSettings Sprite { get; set; } = SpriteSettings.Default;

    /// <summary>The resource kind the type packs spread it by.</summary>
    public ResTypeEnum PackKind => Kind switch
    {
        SourceKind.Image => ResTypeEnum.Texture2D,
        SourceKind.Audio => ResTypeEnum.Audio,
        SourceKind.Text => ResTypeEnum.TextAsset,
        SourceKind.Font => ResTypeEnum.Font,
        SourceKind.Shader => ResTypeEnum.Shader,
        SourceKind.Material => ResTypeEnum.Material,
        SourceKind.Mesh => ResTypeEnum.Mesh,
        SourceKind.DataAsset => ResTypeEnum.ScriptableObject,
        SourceKind.Template => ResTypeEnum.GameObject,
        _ => ResTypeEnum.Default,
    };

    /// <summary>Whether a reference of kind <paramref name="kindName"/> can point at this asset.</summary>
    public bool Provides(string kindName) => Kind switch
    {
        SourceKind.Image => kindName is "texture2d" or "sprite",
        SourceKind.Audio => kindName == "audioclip",
        SourceKind.Text => kindName == "textasset",
        SourceKind.Font => kindName == "font",
        SourceKind.Shader => kindName == "shader",
        SourceKind.Material => kindName == "material",
        SourceKind.Mesh => kindName == "mesh",
        SourceKind.DataAsset => kindName == "scriptableobject",
        SourceKind.Template => kindName == "gameobject",
        _ => false,
    };

    /// <summary>The name the engine gives the open bundle (its file name without ".vbundle"), as references spell it.</summary>
    public string EngineBundleName => Bundle[(Bundle.LastIndexOf('/') + 1)..];
}
