namespace VexaLib.Framework.Net;

/// <summary>
/// One open dialog of the network client with its text and its one button. Confirming it runs the callback, and
/// the dialog closes after it unless the callback reopened nothing; <see cref="Close"/> removes it without the
/// callback. Main thread.
/// </summary>
internal sealed class NetAlert
{
    private readonly Action<NetAlert> _closed;

    internal NetAlert(string text, Action? callback, Action<NetAlert> closed)
    {
        Text = text;
        Callback = callback;
        _closed = closed;
    }

    public string Text { get; }

    public Action? Callback { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public void SetCallback(Action? value) => Callback = value;

    /// <summary>What the button does: the callback, then the dialog closes.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        Callback?.Invoke();
        Close();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _closed(this);
    }
}
