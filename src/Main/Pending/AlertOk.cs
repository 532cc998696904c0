namespace Vexa.Boot.Pending;

/// <summary>A dialog with one button.</summary>
// TODO(pending): the dialog component with its text, button and sound.
internal sealed class AlertOk(Action? callback)
{
    public Action? Callback { get; private set; } = callback;

    public string ButtonText { get; private set; } = "";

    public void SetButtonText(string str) => ButtonText = str;

    public void SetCallback(Action? value) => Callback = value;
}
