namespace Vexa.I18n;

/// <summary>The target language of <see cref="GameObjectI18N"/> for one engine host. Main thread.</summary>
internal sealed class GameObjectI18NState
{
    public string TargetLangCode { get; set; } = "zh";
}
