using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// What the dialogs with a message, a yes and a no button share. When created a dialog draws at sorting order 500
/// (stacking raises it), forgets its callbacks, lets its text grow to the screen height less
/// <see cref="TextMargin"/> pixels before it scrolls, and calls its class-wide open callback. A button plays its
/// sound (when enabled), closes the dialog, then runs its own callback and the button-click callback. The setters
/// return the dialog, of its own type, so that calls chain. Main thread.
/// </summary>
public abstract class AlertTwoButtons<TSelf> : Behaviour where TSelf : AlertTwoButtons<TSelf>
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

    /// <summary>The pixels of the screen height the text may not grow into before it scrolls.</summary>
    protected abstract int TextMargin { get; }

    protected Button? YesButton => _btnYes;

    protected Button? NoButton => _btnNo;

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
        ScrollToTop();
    }

    /// <summary>Fits the dialog to its text (see the sizing rule of the alerts).</summary>
    public virtual void Resize() => AlertLayout.Resize(AlertText, _textRect, _content, _bgRect, _textBgRect, _maxTextHeight);

    public virtual void SetSoundEnable(bool playSound) => _playSound = playSound;

    public TSelf SetNoCallback(Action? callback)
    {
        _noCallback = callback;
        return (TSelf)this;
    }

    /// <summary>The callback run after either button's own one.</summary>
    public TSelf SetButtonClickCallback(Action? callback)
    {
        _buttonClickCallback = callback;
        return (TSelf)this;
    }

    public TSelf SetYesButonText(string text)
    {
        if (_textBtnYes != null) _textBtnYes.Content = text;
        return (TSelf)this;
    }

    public TSelf SetNoButonText(string text)
    {
        if (_textBtnNo != null) _textBtnNo.Content = text;
        return (TSelf)this;
    }

    /// <summary>Sets the yes button's own callback; each dialog offers it in the form its callers use.</summary>
    protected TSelf SetYes(Action? callback)
    {
        _yesCallback = callback;
        return (TSelf)this;
    }

    protected void ScrollToTop() => AlertLayout.ScrollToTop(_scrollRect);

    /// <summary>Runs the class-wide open callback of the dialog's kind.</summary>
    protected abstract void Opened();

    /// <summary>Runs what the pressed button answers, after the dialog closed: by default its own callback.</summary>
    protected virtual void Answered(bool yes, Action? callback) => callback?.Invoke();

    protected override void Awake()
    {
        if (_canvas != null) _canvas.SortingOrder = AlertLayout.BaseSortingOrder;
        _maxTextHeight = AlertLayout.MaxTextHeight(TextMargin);
        _yesCallback = null;
        _noCallback = null;
        _btnYes?.OnClick.AddListener(OnYes);
        _btnNo?.OnClick.AddListener(OnNo);
        Opened();
        AlertLayout.PlayOpening(this, _bgRect);
    }

    private void OnYes() => Press(yes: true, _yesCallback);

    private void OnNo() => Press(yes: false, _noCallback);

    private void Press(bool yes, Action? callback)
    {
        if (_playSound) AlertLayout.PlayButtonSound(yes);
        var click = _buttonClickCallback;
        Close();
        Answered(yes, callback);
        click?.Invoke();
    }
}
