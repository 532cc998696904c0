using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>Modal dialogs.</summary>
internal static class Alert
{
    // TODO(pending): the dialog from the "AlertOK" template; until then the text goes to the engine log and the button never comes.
    public static AlertOk Ok(string msg, Action? callback, bool playSound)
    {
        EngineLog.LogWarning("Alert: " + msg);
        return new AlertOk(callback);
    }

    // TODO(pending): the dialog from the "AlertYesNo" template; until then the text goes to the engine log and the buttons never come.
    public static AlertYesNo YesNo(string msg, Action? yesCallback, Action? noCallback, bool playSound)
    {
        EngineLog.LogWarning("Alert: " + msg);
        return new AlertYesNo(yesCallback, noCallback);
    }
}
