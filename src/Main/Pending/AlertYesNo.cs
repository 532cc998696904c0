namespace Vexa.Boot.Pending;

/// <summary>A dialog with two buttons.</summary>
// TODO(pending): the dialog component with its text, buttons, scrolling and sound.
internal sealed class AlertYesNo(Action? yesCallback, Action? noCallback)
{
    public Action? YesCallback { get; } = yesCallback;

    public Action? NoCallback { get; } = noCallback;

    public string YesText { get; private set; } = "";

    public string NoText { get; private set; } = "";

    public void SetYesButonText(string text) => YesText = text;

    public void SetNoButonText(string text) => NoText = text;
}
