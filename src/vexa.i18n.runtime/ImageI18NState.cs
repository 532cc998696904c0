namespace Vexa.I18n;

/// <summary>The target language and the sprite loaders of <see cref="ImageI18N"/> for one engine host. Main thread.</summary>
internal sealed class ImageI18NState
{
    public string TargetLangCode { get; set; } = "zh";

    public List<ImageI18N.SpriteLoader> SpriteLoaders { get; } = [];
}
