using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The alerts and floating messages the platform bridge shows, in the shape of the framework's dialogs
/// (<c>Alert.Ok</c>, <c>Alert.Error</c>, <c>MessageManager.Show</c>). Main thread.
/// </summary>
// TODO(pending): forwards to Alert.Ok, Alert.Error and MessageManager.Show once the dialogs exist; until then each
// text goes to the engine log as a warning "Alert: …" or a line "Message: …", and no button ever calls back.
internal static class PlatformDialogs
{
    public static void Ok(string msg, Action? callback, bool playSound) => EngineLog.LogWarning("Alert: " + msg);

    public static void Error(string msg, bool playSound) => EngineLog.LogWarning("Alert: " + msg);

    public static void Message(string msg) => EngineLog.Log("Message: " + msg);
}
