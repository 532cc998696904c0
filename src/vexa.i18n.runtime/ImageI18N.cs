using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// Swaps the sprite of the <see cref="Image"/> on its object for the localised version of
/// <see cref="TargetLangCode"/>, found by the first of <see cref="SpriteLoaders"/> that answers; without one it
/// shows <see cref="DefaultSprite"/> (when set) and stays marked with its old language, so the next enabling
/// tries again. It reacts when it starts and whenever it is enabled. The target language and the loaders belong to
/// the current engine host. Main thread.
/// </summary>
public sealed class ImageI18N : Behaviour
{
    /// <summary>Finds the localised sprite of <paramref name="srcSprite"/> for a language, or null.</summary>
    public delegate Sprite? SpriteLoader(string langCode, Sprite srcSprite);

    /// <summary>Shown when no loader finds a localised sprite; may be empty.</summary>
    public Sprite? DefaultSprite;

    /// <summary>The language the image shows now.</summary>
    public string CurrentLangCode = "zh";

    private Image? _image;

    /// <summary>The language to show; "zh" at start.</summary>
    public static string TargetLangCode
    {
        get => State.TargetLangCode;
        set => State.TargetLangCode = value;
    }

    /// <summary>The loaders, asked in order.</summary>
    public static IReadOnlyList<SpriteLoader> SpriteLoaders => State.SpriteLoaders;

    private static ImageI18NState State => EngineHost.Current.Services.GetOrAdd(static _ => new ImageI18NState());

    public static void AddSpriteLoaderToFront(SpriteLoader spriteLoader)
    {
        ArgumentNullException.ThrowIfNull(spriteLoader);
        State.SpriteLoaders.Insert(0, spriteLoader);
    }

    public static void AddSpriteLoaderToBack(SpriteLoader spriteLoader)
    {
        ArgumentNullException.ThrowIfNull(spriteLoader);
        State.SpriteLoaders.Add(spriteLoader);
    }

    public static void RemoveSpriteLoader(SpriteLoader spriteLoader) => State.SpriteLoaders.Remove(spriteLoader);

    public static void ClearSpriteLoaders() => State.SpriteLoaders.Clear();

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
        var state = State;
        var target = state.TargetLangCode;
        foreach (var loader in state.SpriteLoaders)
        {
            var found = loader(target, current);
            if (found == null) continue;
            _image.Sprite = found;
            CurrentLangCode = target;
            return;
        }
        if (DefaultSprite != null) _image.Sprite = DefaultSprite;
    }
}
