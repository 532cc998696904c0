using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A two-button dialog with a check box that remembers the answer: a button pressed with the box checked runs the
/// checked-box callback and, when that button has a callback, stores it with the answer (true for yes) under the
/// dialog's message text in <see cref="Alert.YesNoCheckNameTab"/>, where the game looks it up to skip asking
/// again. Otherwise it behaves as <see cref="AlertYesNo"/>. Game code instantiates its own templates for it. Main thread.
/// </summary>
public class AlertYesNoCheck : Behaviour
{
    public Text? AlertText;

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private Button? _btnYes;
    [SerializeField] private Text? _textBtnYes;
    [SerializeField] private Button? _btnNo;
    [SerializeField] private Text? _textBtnNo;
    [SerializeField] private Toggle? _btnCheck;
    [SerializeField] private Text? _textBtnCheck;
    [SerializeField] private RectTransform? _bgRect;
    [SerializeField] private RectTransform? _textRect;
    [SerializeField] private RectTransform? _textBgRect;
    [SerializeField] private ScrollRect? _scrollRect;
    [SerializeField] private RectTransform? _content;
    private Action? _yesCallback;
    private Action? _noCallback;
    private Action? _buttonClickCallback;
    private Action? _checkYesCallBack;
    private Action? _checkNoCallBack;
    private float _maxTextHeight;
    private bool _playSound = true;

    /// <summary>The class-wide callback run whenever an <see cref="AlertYesNoCheck"/> is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.YesNoCheckOpen = callback;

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

    public virtual void Resize() => AlertLayout.Resize(AlertText, _textRect, _content, _bgRect, _textBgRect, _maxTextHeight);

    public virtual void SetSoundEnable(bool playSound) => _playSound = playSound;

    public AlertYesNoCheck SetYesCallback(Action? callback)
    {
        _yesCallback = callback;
        return this;
    }

    public AlertYesNoCheck SetNoCallback(Action? callback)
    {
        _noCallback = callback;
        return this;
    }

    public AlertYesNoCheck SetButtonClickCallback(Action? callback)
    {
        _buttonClickCallback = callback;
        return this;
    }

    /// <summary>The callback either button runs when the box is checked.</summary>
    public AlertYesNoCheck SetCheckYesCallback(Action? callback)
    {
        _checkYesCallBack = callback;
        return this;
    }

    /// <summary>The callback a button pressed with the box unchecked runs.</summary>
    public AlertYesNoCheck SetCheckNoCallback(Action? callback)
    {
        _checkNoCallBack = callback;
        return this;
    }

    public AlertYesNoCheck SetYesButonText(string text)
    {
        if (_textBtnYes != null) _textBtnYes.Content = text;
        return this;
    }

    public AlertYesNoCheck SetNoButonText(string text)
    {
        if (_textBtnNo != null) _textBtnNo.Content = text;
        return this;
    }

    public AlertYesNoCheck SetCheck(bool isOn)
    {
        if (_btnCheck != null) _btnCheck.IsOn = isOn;
        return this;
    }

    public bool GetCheckButtonIsOn() => _btnCheck != null && _btnCheck.IsOn;

    /// <summary>Sets the text of the check box's child text named "Label" (the template's check label when it has none).</summary>
    public AlertYesNoCheck SetCheckTip(string tip)
    {
        var label = _btnCheck?.Transform.Find("Label")?.GameObject.GetComponent<Text>() ?? _textBtnCheck;
        if (label != null) label.Content = tip;
        return this;
    }

    protected override void Awake()
    {
        if (_canvas != null) _canvas.SortingOrder = AlertLayout.BaseSortingOrder;
        _maxTextHeight = AlertLayout.MaxTextHeight(400);
        _yesCallback = null;
        _noCallback = null;
        _btnYes?.OnClick.AddListener(OnYes);
        _btnNo?.OnClick.AddListener(OnNo);
        AlertState.Current.YesNoCheckOpen?.Invoke();
        AlertLayout.PlayOpening(this, _bgRect);
    }

    private void OnYes() => Answer(isYes: true, _yesCallback);

    private void OnNo() => Answer(isYes: false, _noCallback);

    private void Answer(bool isYes, Action? callback)
    {
        if (_playSound) AlertLayout.PlayButtonSound(isYes);
        var click = _buttonClickCallback;
        Close();
        if (GetCheckButtonIsOn())
        {
            _checkYesCallBack?.Invoke();
            if (callback != null && AlertText != null) AlertState.Current.YesNoCheckNameTab[AlertText.Content] = (isYes, callback);
        }
        else
        {
            _checkNoCallBack?.Invoke();
        }
        callback?.Invoke();
        click?.Invoke();
    }
}
