using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A dialog with a message, a yes and a no button. When created it draws at sorting order 500 (stacking raises
/// it), forgets its callbacks, lets its text grow to the screen height less 400 pixels before it scrolls, and calls
/// the class-wide open callback. A button plays its sound (when enabled), closes the dialog, then runs its own
/// callback and the button-click callback. Main thread.
/// </summary>
public class AlertYesNo : Behaviour
{
    public Text? AlertText;

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private Button? _btnYes;
    [SerializeField] private Text? _textBtnYes;
    [SerializeField] private Button? _btnNo;
    [SerializeField] private Text? _textBtnNo;
    [SerializeField] private RectTransform? _bgRect;
    [SerializeField] private RectTransform? _textRect;
    [SerializeField] private RectTransform? _textBgRect;
    [SerializeField] private ScrollRect? _scrollRect;
    [SerializeField] private RectTransform? _content;
    private Action? _yesCallback;
    private Action? _noCallback;
    private Action? _buttonClickCallback;
    private float _maxTextHeight;
    private bool _playSound = true;

    /// <summary>The class-wide callback run whenever an <see cref="AlertYesNo"/> (or <see cref="AlertError"/>) is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.YesNoOpen = callback;

    /// <summary>Destroys the dialog at the end of the frame; callbacks running in the same click still see it.</summary>
    public virtual void Close() => AlertLayout.Close(this);

    /// <summary>Shows <paramref name="msg"/> and fits the dialog when it differs from the text shown; scrolls to the top in any case.</summary>
    public virtual void SetText(string msg)
    {
        if (AlertText != null && AlertText.Content != msg)
        {
            AlertText.Content = msg;
            Resize();
        }
        AlertLayout.ScrollToTop(_scrollRect);
    }

    public virtual void SetTextFontStyle(int fontSize, Color fontColor)
    {
        if (AlertText == null) return;
        AlertText.FontSize = fontSize;
        AlertText.Color = fontColor;
        Resize();
        AlertLayout.ScrollToTop(_scrollRect);
    }

    /// <summary>Fits the dialog to its text (see the sizing rule of the alerts).</summary>
    public virtual void Resize() => AlertLayout.Resize(AlertText, _textRect, _content, _bgRect, _textBgRect, _maxTextHeight);

    public AlertYesNo SetYesCallback(Action? callback)
    {
        _yesCallback = callback;
        return this;
    }

    public AlertYesNo SetNoCallback(Action? callback)
    {
        _noCallback = callback;
        return this;
    }

    /// <summary>The callback run after either button's own one.</summary>
    public AlertYesNo SetButtonClickCallback(Action? callback)
    {
        _buttonClickCallback = callback;
        return this;
    }

    public AlertYesNo SetYesButonText(string text)
    {
        if (_textBtnYes != null) _textBtnYes.Content = text;
        return this;
    }

    public AlertYesNo SetNoButonText(string text)
    {
        if (_textBtnNo != null) _textBtnNo.Content = text;
        return this;
    }

    public void SetSoundEnable(bool playSound) => _playSound = playSound;

    protected override void Awake()
    {
        if (_canvas != null) _canvas.SortingOrder = AlertLayout.BaseSortingOrder;
        _maxTextHeight = AlertLayout.MaxTextHeight(400);
        _yesCallback = null;
        _noCallback = null;
        _btnYes?.OnClick.AddListener(OnYes);
        _btnNo?.OnClick.AddListener(OnNo);
        AlertState.Current.YesNoOpen?.Invoke();
        AlertLayout.PlayOpening(this, _bgRect);
    }

    private void OnYes() => Answer(confirm: true, _yesCallback);

    private void OnNo() => Answer(confirm: false, _noCallback);

    private void Answer(bool confirm, Action? callback)
    {
        if (_playSound) AlertLayout.PlayButtonSound(confirm);
        var click = _buttonClickCallback;
        Close();
        callback?.Invoke();
        click?.Invoke();
    }
}
