namespace Vexa.I18n;

/// <summary>The translator's state for one engine host: its sources, language and switches. Main thread.</summary>
internal sealed class LangState
{
    public List<LangSource> Sources { get; } = [];

    public string CurrentLangCode { get; set; } = "zh";

    public string CurrentLangCountry { get; set; } = "cn";

    public bool IsRight2Left { get; set; }

    public bool HasInited { get; set; }

    public bool Enabled { get; set; }

    public Lang.TranslationMissingResolvingType HowToResolveTranslationMissing { get; set; } = Lang.TranslationMissingResolvingType.Fallback;
}
