using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A two-button dialog whose yes-callback receives the dialog itself, with a mask around it that closes it when
/// clicked (no sound, no callbacks). Its text may grow to the screen height less 200 pixels before it scrolls.
/// Otherwise it behaves as <see cref="AlertYesNo"/>. Game code instantiates its own templates for it. Main thread.
/// </summary>
public class AlertCustom : Behaviour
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
    [SerializeField] private RectTransform? _Mask;
    private Action<AlertCustom>? _yesCallback;
    private Action? _noCallback;
    private Action? _buttonClickCallback;
    private float _maxTextHeight;
    private bool _playSound = true;

    /// <summary>The class-wide callback run whenever an <see cref="AlertCustom"/> is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.CustomOpen = callback;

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

    /// <summary>The callback of the yes button; it receives this dialog.</summary>
    public AlertCustom SetYesCallback(Action<AlertCustom>? callback)
    {
        _yesCallback = callback;
        return this;
    }

    public AlertCustom SetNoCallback(Action? callback)
    {
        _noCallback = callback;
        return this;
    }

    public AlertCustom SetButtonClickCallback(Action? callback)
    {
        _buttonClickCallback = callback;
        return this;
    }

    public AlertCustom SetYesButonText(string text)
    {
        if (_textBtnYes != null) _textBtnYes.Content = text;
        return this;
    }

    public AlertCustom SetNoButonText(string text)
    {
        if (_textBtnNo != null) _textBtnNo.Content = text;
        return this;
    }

    public Button? GetYesButton() => _btnYes;

    public Button? GetNoButton() => _btnNo;

    protected override void Awake()
    {
        if (_canvas != null) _canvas.SortingOrder = AlertLayout.BaseSortingOrder;
        _maxTextHeight = AlertLayout.MaxTextHeight(200);
        _yesCallback = null;
        _noCallback = null;
        _btnYes?.OnClick.AddListener(OnYes);
        _btnNo?.OnClick.AddListener(OnNo);
        _Mask?.GameObject.GetComponent<Button>()?.OnClick.AddListener(Close);
        AlertState.Current.CustomOpen?.Invoke();
        AlertLayout.PlayOpening(this, _bgRect);
    }

    private void OnYes()
    {
        if (_playSound) AlertLayout.PlayButtonSound(confirm: true);
        var (yes, click) = (_yesCallback, _buttonClickCallback);
        Close();
        yes?.Invoke(this);
        click?.Invoke();
    }

    private void OnNo()
    {
        if (_playSound) AlertLayout.PlayButtonSound(confirm: false);
        var (no, click) = (_noCallback, _buttonClickCallback);
        Close();
        no?.Invoke();
        click?.Invoke();
    }
}
