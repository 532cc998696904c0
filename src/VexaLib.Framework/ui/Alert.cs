using System.Globalization;
using Vexa.Engine;
using Vexa.Res;
using Object = Vexa.Engine.Object;

namespace VexaLib.Framework.UI;

/// <summary>
/// Creates the common alerts from their templates ("AlertOK", "AlertYesNo", "AlertError", "AlertLoading",
/// required assets of the resource facade) and stacks every alert it creates under one root object "AlertRoot",
/// kept across scene loads, so that a newer alert draws above an older one: each takes the sorting order of the
/// alert stacked last plus one (the first one 500). Alerts do not translate: callers pass translated text. A
/// message longer than 1000 characters is cut to its first 1000. Each one-button, error and yes/no alert with its
/// text writes the line "Alert " + its template + " shown: " + the text to the engine log. A missing template is
/// logged as an error (the facade's required-asset message) and nothing is shown: the operation gives none. A
/// template without the expected component is still stacked, without text or callbacks, and also gives none. Main
/// thread.
/// </summary>
public static class Alert
{
    /// <summary>The longest message shown, in UTF-16 units.</summary>
    public const int MaxMessageLength = 1000;

    public const string OkTemplate = "AlertOK";
    public const string YesNoTemplate = "AlertYesNo";
    public const string ErrorTemplate = "AlertError";
    public const string LoadingTemplate = "AlertLoading";

    /// <summary>The name of the root object alerts are stacked under.</summary>
    public const string RootName = "AlertRoot";

    /// <summary>
    /// The remembered answers of check-box alerts (<see cref="AlertYesNoCheck"/>), keyed by the alert's message
    /// text: true with the yes-callback or false with the no-callback. The framework only writes here.
    /// </summary>
    public static Dictionary<string, (bool IsYes, Action Callback)> YesNoCheckNameTab => AlertState.Current.YesNoCheckNameTab;

    /// <summary>A one-button dialog showing <paramref name="msg"/>; <paramref name="callback"/> runs after its button closed it.</summary>
    public static AlertOk? Ok(string msg, Action? callback = null, bool playSound = true)
    {
        var alert = Create<AlertOk>(OkTemplate, out var go);
        if (go == null) return null;
        if (alert != null)
        {
            alert.SetText(Cut(msg));
            alert.SetSoundEnable(playSound);
            alert.SetCallback(callback);
        }
        Stack(go.Transform);
        if (alert?.AlertText != null) LogShown(OkTemplate, alert.AlertText.Content);
        return alert;
    }

    /// <summary><see cref="Ok(string, Action?, bool)"/> with <paramref name="msg"/> formatted with <paramref name="args"/> ("{0}", "{1}" …), no callback, with sound.</summary>
    /// <exception cref="FormatException">The format does not fit the arguments.</exception>
    public static AlertOk? Ok(string msg, params object?[] args) => Ok(Format(msg, args), null, true);

    /// <summary>A two-button dialog for an error text, without callbacks.</summary>
    public static AlertError? Error(string msg, bool playSound = true)
    {
        var alert = Create<AlertError>(ErrorTemplate, out var go);
        if (go == null) return null;
        if (alert != null)
        {
            alert.SetText(Cut(msg));
            alert.SetSoundEnable(playSound);
        }
        Stack(go.Transform);
        if (alert?.AlertText != null) LogShown(ErrorTemplate, alert.AlertText.Content);
        return alert;
    }

    /// <summary>A yes/no dialog; each callback is stored only when given.</summary>
    public static AlertYesNo? YesNo(string msg, Action? yesCallback = null, Action? noCallback = null, bool playSound = true)
    {
        var alert = Create<AlertYesNo>(YesNoTemplate, out var go);
        if (go == null) return null;
        if (alert != null)
        {
            alert.SetText(Cut(msg));
            alert.SetSoundEnable(playSound);
            if (yesCallback != null) alert.SetYesCallback(yesCallback);
            if (noCallback != null) alert.SetNoCallback(noCallback);
        }
        Stack(go.Transform);
        if (alert?.AlertText != null) LogShown(YesNoTemplate, alert.AlertText.Content);
        return alert;
    }

    /// <summary><see cref="YesNo(string, Action?, Action?, bool)"/> with the formatted text, no callbacks, with sound.</summary>
    /// <exception cref="FormatException">The format does not fit the arguments.</exception>
    public static AlertYesNo? YesNo(string msg, params object?[] args) => YesNo(Format(msg, args), null, null, true);

    /// <summary>A busy box showing <paramref name="msg"/> as it is (stacked first, then given the text).</summary>
    public static AlertLoading? Loading(string msg)
    {
        var alert = Create<AlertLoading>(LoadingTemplate, out var go);
        if (go == null) return null;
        Stack(go.Transform);
        alert?.SetText(msg);
        return alert;
    }

    /// <summary>Destroys every alert under the root at the end of the frame and takes them off it at once; the root stays.</summary>
    public static void DestroyAllAlerts()
    {
        var root = LiveRoot();
        if (root == null) return;
        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            // Off the root now, so that an alert made in the same frame starts the stack again.
            child.SetParent(null, worldPositionStays: false);
            Object.Destroy(child.GameObject);
        }
    }

    /// <summary>Destroys the root with every alert, forgets it and forgets the remembered check-box answers.</summary>
    public static void Destroy()
    {
        var state = AlertState.Current;
        if (LiveRoot() is { } root) Object.Destroy(root.GameObject);
        state.Root = null;
        state.YesNoCheckNameTab.Clear();
    }

    /// <summary>Forgets the remembered check-box answers.</summary>
    public static void ClearYesNoCheckNameTab() => AlertState.Current.YesNoCheckNameTab.Clear();

    /// <summary>
    /// Puts <paramref name="t"/> on top of the stack: its canvas takes the sorting order of the last alert still
    /// under the root plus one, and it becomes the root's last child. The root is made on first use.
    /// </summary>
    internal static void Stack(Transform t)
    {
        var state = AlertState.Current;
        var root = LiveRoot();
        if (root == null)
        {
            var go = new GameObject(RootName);
            Object.DontDestroyOnLoad(go);
            root = state.Root = go.Transform;
        }
        if (root.ChildCount > 0
            && root.GetChild(root.ChildCount - 1).GameObject.GetComponent<Canvas>() is { } below
            && t.GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = below.SortingOrder + 1;
        }
        t.SetParent(root, worldPositionStays: false);
        t.SetAsLastSibling();
    }

    private static Transform? LiveRoot() => AlertState.Current.Root is { IsAlive: true } root ? root : null;

    private static T? Create<T>(string template, out GameObject? go) where T : class
    {
        try
        {
            go = VXResources.LoadInstance(template);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("Alert: no dialog is shown, its template " + template + " cannot be loaded: " + e.Message);
            go = null;
            return null;
        }
        return go.GetComponent<T>();
    }

    // What the player was told stays in the log, so that a report of the session shows it.
    private static void LogShown(string template, string text) => EngineLog.Log("Alert " + template + " shown: " + text);

    private static string Cut(string msg) => msg.Length > MaxMessageLength ? msg[..MaxMessageLength] : msg;

    private static string Format(string msg, object?[]? args) => args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, msg, args) : msg;
}
