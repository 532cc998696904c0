using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A two-button dialog whose yes-callback receives the dialog itself, with a mask around it that closes it when
/// clicked (no sound, no callbacks). Its text may grow to the screen height less 200 pixels before it scrolls.
/// Otherwise it behaves as <see cref="AlertYesNo"/>. Game code instantiates its own templates for it. Main thread.
/// </summary>
public class AlertCustom : AlertTwoButtons<AlertCustom>
{
    [SerializeField] private RectTransform? _Mask;

    protected override int TextMargin => 200;

    /// <summary>The class-wide callback run whenever an <see cref="AlertCustom"/> is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.CustomOpen = callback;

    /// <summary>The callback of the yes button; it receives this dialog.</summary>
    public AlertCustom SetYesCallback(Action<AlertCustom>? callback) => SetYes(callback == null ? null : () => callback(this));

    public Button? GetYesButton() => YesButton;

    public Button? GetNoButton() => NoButton;

    protected override void Awake()
    {
        base.Awake();
        _Mask?.GameObject.GetComponent<Button>()?.OnClick.AddListener(Close);
    }

    protected override void Opened() => AlertState.Current.CustomOpen?.Invoke();
}
