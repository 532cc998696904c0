namespace Vexa.Engine;

/// <summary>One asset being decoded: where it comes from (with its entry number there), its file name and its stored bytes.</summary>
internal readonly record struct AssetLoad(AssetBundle? Bundle, string Name, byte[] Payload, int Entry = -1)
{
    /// <summary>Names the asset and its file in warnings, such as "Template alert of bundle p_ui_alert (/data/AssetBundle/p_ui_alert.vbundle)".</summary>
    public string Describe(AssetKind kind) =>
        kind.DisplayName + " " + Name + (Bundle != null ? " of bundle " + Bundle.Name + " (" + Bundle.FilePath + ")" : " of the built-in resources");

    /// <summary>The texture called <paramref name="name"/> from the same place; a sprite's own name is found beside its entry, without a lookup.</summary>
    public Texture2D? LoadTexture(string name)
    {
        if (Bundle == null) return Resources.Load<Texture2D>(name);
        return ReferenceEquals(name, Name) && Entry >= 0 ? Bundle.LoadBeside(Entry, Name, AssetKind.Texture2D) as Texture2D : Bundle.LoadAsset<Texture2D>(name);
    }
}
