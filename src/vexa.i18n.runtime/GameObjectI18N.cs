using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// Shows, among alternative objects, those set up for <see cref="TargetLangCode"/> and hides the others; the
/// default object shows when no setting matches. It applies the language when created (if not applied yet)
/// and whenever it is enabled. The target language belongs to the current engine host. Main thread.
/// </summary>
public sealed partial class GameObjectI18N : Behaviour
{
    /// <summary>The language last applied; empty until then.</summary>
    public string CurrentLangCode = "";

    /// <summary>Which object to show for which language, in order.</summary>
    public List<LocalizeSetting> Settings = [];

    /// <summary>Shown exactly when no setting matches; may be empty.</summary>
    public GameObject? DefaultObject;

    /// <summary>The language to show; "zh" at start.</summary>
    public static string TargetLangCode
    {
        get => State.TargetLangCode;
        set => State.TargetLangCode = value;
    }

    private static GameObjectI18NState State => EngineHost.Current.Services.GetOrAdd(static _ => new GameObjectI18NState());

    /// <summary>Shows the targets of the settings for the target language (every such setting), hides the rest.</summary>
    public void UpdateView()
    {
        CurrentLangCode = TargetLangCode;
        var matched = false;
        foreach (var setting in Settings)
        {
            if (setting == null) continue;
            var match = setting.Language == CurrentLangCode;
            matched |= match;
            if (setting.Target != null && setting.Target.IsAlive) setting.Target.SetActive(match);
        }
        if (DefaultObject != null && DefaultObject.IsAlive) DefaultObject.SetActive(!matched);
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(CurrentLangCode) || CurrentLangCode != TargetLangCode) UpdateView();
    }

    protected override void OnEnable() => UpdateView();
}
