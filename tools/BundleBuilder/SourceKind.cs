namespace Vexa.BundleBuilder;

/// <summary>What a source file becomes in a bundle.</summary>
public enum SourceKind
{
    /// <summary>A PNG or JPEG: a 2D texture and a sprite of the same name.</summary>
    Image,
    Audio,
    Text,
    Font,
    Shader,
    Material,
    Mesh,
    DataAsset,
    Template,
    Scene,
}
