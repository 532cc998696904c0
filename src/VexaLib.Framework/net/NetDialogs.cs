using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// The dialogs, the network-loading indicator and the touch blocker as the network client uses them, in one place
/// so that the client's calls read as the UI services' own (<c>Alert.Ok</c>, <c>NetworkLoading.Instance.Show</c> and
/// <c>Hide</c>, <c>TouchBlockLayer.Instance.SetBlock</c>, the error alert of the exception hook). Until those exist
/// the host's <see cref="NetDialogStandIn"/> draws a plain dialog, blocker and indicator. Main thread.
/// </summary>
internal static class NetDialogs
{
    /// <summary>The current host's dialogs.</summary>
    public static NetDialogStandIn Current => EngineHost.Current.Services.GetOrAdd(static _ => new NetDialogStandIn());

    /// <summary>A dialog with <paramref name="text"/> and one button that runs <paramref name="callback"/>.</summary>
    public static NetAlert Ok(string text, Action? callback) => Current.Ok(text, callback);

    public static void SetTouchBlock(bool block) => Current.SetTouchBlock(block);

    /// <summary>Shows the indicator for request <paramref name="index"/> of socket <paramref name="socketIndex"/>, for at most <paramref name="time"/> seconds.</summary>
    public static void ShowLoading(int socketIndex, int index, float time) => Current.ShowLoading(socketIndex, index, time);

    public static void HideLoading(int socketIndex, int index) => Current.HideLoading(socketIndex, index);

    /// <summary>Makes the indicator and the blocker anew, dropping the old ones.</summary>
    public static void CreateIndicators() => Current.CreateIndicators();

    public static void DestroyIndicators() => Current.DestroyIndicators();

    /// <summary>The error alert of a failure the player must see: its message, and with <paramref name="showError"/> its stack trace.</summary>
    public static void ShowException(string condition, string stackTrace, bool showError, bool forceExit) =>
        Current.ShowException(condition, stackTrace, showError, forceExit);
}
