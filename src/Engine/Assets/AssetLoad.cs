namespace Vexa.Engine;

/// <summary>One asset being decoded: where it comes from, its file name and its stored bytes.</summary>
internal readonly record struct AssetLoad(AssetBundle? Bundle, string Name, byte[] Payload)
{
    /// <summary>Names the asset in warnings, such as "Template alert of bundle p_ui_alert".</summary>
    public string Describe(AssetKind kind) =>
        kind.DisplayName + " " + Name + (Bundle != null ? " of bundle " + Bundle.Name : " of the built-in resources");

    public Texture2D? LoadTexture(string name) =>
        Bundle != null ? Bundle.LoadAsset<Texture2D>(name) : Resources.Load<Texture2D>(name);
}
