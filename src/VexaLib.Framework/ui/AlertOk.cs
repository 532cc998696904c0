using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A dialog with a message and one button. When created it draws at sorting order 500 (stacking raises it), lets
/// its text grow to the screen height less 400 pixels before it scrolls, and calls the class-wide open callback.
/// A click plays the confirming sound (when enabled), closes the dialog and then runs the callback. The text is
/// shown as given: callers pass translated text. Main thread.
/// </summary>
public sealed class AlertOk : Behaviour
{
    public Text? AlertText;

    /// <summary>Public and true; the click closes the dialog before anything could read it, so it changes nothing.</summary>
    public bool EnableClickCloseAuto = true;

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private Button? _btn;
    [SerializeField] private Text? _txtBtn;
    [SerializeField] private RectTransform? _bgRect;
    [SerializeField] private RectTransform? _textRect;
    [SerializeField] private RectTransform? _textBgRect;
    [SerializeField] private RectTransform? _content;
    private Action? _callback;
    private float _maxTextHeight;
    private bool _playSound = true;

    /// <summary>The class-wide callback run whenever an <see cref="AlertOk"/> is created; none clears it.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.OkOpen = callback;

    /// <summary>Shows <paramref name="msg"/> and fits the dialog to it, when it differs from the text shown.</summary>
    public AlertOk SetText(string msg)
    {
        if (AlertText != null && AlertText.Content != msg)
        {
            AlertText.Content = msg;
            Resize();
        }
        return this;
    }

    public void SetTextFontStyle(int fontSize, Color fontColor)
    {
        if (AlertText == null) return;
        AlertText.FontSize = fontSize;
        AlertText.Color = fontColor;
        Resize();
    }

    /// <summary>The callback run after the button closed the dialog.</summary>
    public AlertOk SetCallback(Action? callback)
    {
        _callback = callback;
        return this;
    }

    public AlertOk SetButtonText(string str)
    {
        if (_txtBtn != null) _txtBtn.Content = str;
        return this;
    }

    public void SetSoundEnable(bool playSound) => _playSound = playSound;

    /// <summary>Destroys the dialog at the end of the frame; callbacks running in the same click still see it.</summary>
    public void Close() => AlertLayout.Close(this);

    protected override void Awake()
    {
        if (_canvas != null) _canvas.SortingOrder = AlertLayout.BaseSortingOrder;
        _maxTextHeight = AlertLayout.MaxTextHeight(400);
        _btn?.OnClick.AddListener(OnButton);
        AlertState.Current.OkOpen?.Invoke();
        AlertLayout.PlayOpening(this, _bgRect);
    }

    protected override void OnDestroy() => _callback = null;

    private void Resize() => AlertLayout.Resize(AlertText, _textRect, _content, _bgRect, _textBgRect, _maxTextHeight);

    private void OnButton()
    {
        if (_playSound) AlertLayout.PlayButtonSound(confirm: true);
        Close();
        var callback = _callback;
        callback?.Invoke();
    }
}
