using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// Swaps the sprite of the <see cref="Image"/> on its object for the localised version of
/// <see cref="TargetLangCode"/>, found by the first of <see cref="SpriteLoaders"/> that answers; without one it
/// shows <see cref="DefaultSprite"/> (when set) and stays marked with its old language, so the next enabling
/// tries again. It reacts when it starts and whenever it is enabled. Main thread.
/// </summary>
public sealed class ImageI18N : Behaviour
{
    /// <summary>Finds the localised sprite of <paramref name="srcSprite"/> for a language, or null.</summary>
    public delegate Sprite? SpriteLoader(string langCode, Sprite srcSprite);

    private static readonly List<SpriteLoader> s_spriteLoaders = [];

    /// <summary>Shown when no loader finds a localised sprite; may be empty.</summary>
    public Sprite? DefaultSprite;

    /// <summary>The language the image shows now.</summary>
    public string CurrentLangCode = "zh";

    private Image? _image;

    /// <summary>The language to show; "zh" at start.</summary>
    public static string TargetLangCode { get; set; } = "zh";

    /// <summary>The loaders, asked in order.</summary>
    public static IReadOnlyList<SpriteLoader> SpriteLoaders => s_spriteLoaders;

    public static void AddSpriteLoaderToFront(SpriteLoader spriteLoader)
    {
        ArgumentNullException.ThrowIfNull(spriteLoader);
        s_spriteLoaders.Insert(0, spriteLoader);
    }

    public static void AddSpriteLoaderToBack(SpriteLoader spriteLoader)
    {
        ArgumentNullException.ThrowIfNull(spriteLoader);
        s_spriteLoaders.Add(spriteLoader);
    }

    public static void RemoveSpriteLoader(SpriteLoader spriteLoader) => s_spriteLoaders.Remove(spriteLoader);

    public static void ClearSpriteLoaders() => s_spriteLoaders.Clear();

    /// <summary>
    /// Applies a language (by default <see cref="TargetLangCode"/>). Without <paramref name="force"/> it does
    /// nothing on a disabled or inactive component or when the image already shows that language.
    /// </summary>
    public void OnLocalize(bool force, string? langCode)
    {
        if (!force && (!IsAlive || !IsActiveAndEnabled)) return;
        langCode ??= TargetLangCode;
        if (string.IsNullOrEmpty(langCode) || (!force && CurrentLangCode == langCode)) return;
        _image ??= GetComponent<Image>();
        Localize(_image?.Sprite);
    }

    /// <summary>Localises the image again; <paramref name="sprite"/> only has to be non-empty, the loaders get the image's current sprite.</summary>
    public void SetSprite(Sprite? sprite) => Localize(sprite);

    /// <summary>Every static back at its first-use value, for test fixtures.</summary>
    internal static void ResetState()
    {
        s_spriteLoaders.Clear();
        TargetLangCode = "zh";
    }

    protected override void Start()
    {
        _image = GetComponent<Image>();
        OnLocalize(false, null);
    }

    protected override void OnEnable() => OnLocalize(false, null);

    private void Localize(Sprite? handedIn)
    {
        if (handedIn == null) return;
        _image ??= GetComponent<Image>();
        var current = _image?.Sprite;
        if (_image == null || current == null) return;
        foreach (var loader in s_spriteLoaders)
        {
            var found = loader(TargetLangCode, current);
            if (found == null) continue;
            _image.Sprite = found;
            CurrentLangCode = TargetLangCode;
            return;
        }
        if (DefaultSprite != null) _image.Sprite = DefaultSprite;
    }
}
