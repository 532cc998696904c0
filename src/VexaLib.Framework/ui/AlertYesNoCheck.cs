using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// A two-button dialog with a check box that remembers the answer: a button pressed with the box checked runs the
/// checked-box callback and, when that button has a callback, stores it with the answer (true for yes) under the
/// dialog's message text in <see cref="Alert.YesNoCheckNameTab"/>, where the game looks it up to skip asking
/// again. Otherwise it behaves as <see cref="AlertYesNo"/>. Game code instantiates its own templates for it. Main thread.
/// </summary>
public class AlertYesNoCheck : AlertTwoButtons<AlertYesNoCheck>
{
    [SerializeField] private Toggle? _btnCheck;
    [SerializeField] private Text? _textBtnCheck;
    private Action? _checkYesCallBack;
    private Action? _checkNoCallBack;

    protected override int TextMargin => 400;

    /// <summary>The class-wide callback run whenever an <see cref="AlertYesNoCheck"/> is created.</summary>
    public static void SetOpenCallback(Action? callback) => AlertState.Current.YesNoCheckOpen = callback;

    public AlertYesNoCheck SetYesCallback(Action? callback) => SetYes(callback);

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

    protected override void Opened() => AlertState.Current.YesNoCheckOpen?.Invoke();

    protected override void Answered(bool yes, Action? callback)
    {
        if (GetCheckButtonIsOn())
        {
            _checkYesCallBack?.Invoke();
            if (callback != null && AlertText != null) AlertState.Current.YesNoCheckNameTab[AlertText.Content] = (yes, callback);
        }
        else
        {
            _checkNoCallBack?.Invoke();
        }
        callback?.Invoke();
    }
}
