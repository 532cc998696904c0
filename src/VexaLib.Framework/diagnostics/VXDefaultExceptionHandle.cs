using System.Globalization;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.Platform;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Listens to the engine log: an assertion or an exception puts up one error alert at a time, with the client's
/// version, user, server, local time, platform and channel, the message and its trace, and a button that leaves
/// the game when the game has given an exit action. While an error alert is shown, further log-driven alerts are
/// not shown at all; a click on the alert's button lets the next one show. Messages logged on other threads are
/// handled on the main thread at the start of the next frame. The listener and the alert run on the main thread.
/// </summary>
public static class VXDefaultExceptionHandle
{
    /// <summary>Text appended to every alert text; settable by anyone. Main thread.</summary>
    public static string LastMessage
    {
        get => State.LastMessage;
        set => State.LastMessage = value ?? "";
    }

    /// <summary>The error alert on screen, or none.</summary>
    internal static AlertError? CurrentAlert => State.Alert is { IsAlive: true } alert ? alert : null;

    /// <summary>Where the alert's local time comes from; the system's unless a test sets its own. Main thread.</summary>
    internal static TimeProvider Clock
    {
        get => State.Clock;
        set => State.Clock = value;
    }

    private static HandlerState State => EngineHost.Current.Services.GetOrAdd(static h => new HandlerState(h));

    /// <summary>
    /// Closes any error alert, keeps the exit action, the platform and the three text providers (each may be none),
    /// stops ignoring errors and listens to the engine log from now on (once, however often it is called). The
    /// start-up calls it with nothing; the game calls it again with its own values.
    /// </summary>
    public static void Init(Action? handler, IPlatform? platform, Func<string>? getServerInfo, Func<string>? getVersion, Func<string>? getUid)
    {
        Clear();
        var state = State;
        (state.Handler, state.Platform, state.GetServerInfo, state.GetVersion, state.GetUid) = (handler, platform, getServerInfo, getVersion, getUid);
        state.IgnoreError = false;
        EngineLog.MessageReceived -= state.Listener;
        EngineLog.MessageReceived += state.Listener;
    }

    /// <summary>Closes the error alert if one is shown and forgets it.</summary>
    public static void Clear()
    {
        var state = State;
        if (state.Alert is { IsAlive: true } alert) alert.Close();
        state.Alert = null;
    }

    /// <summary>While set, log-driven error alerts are not shown.</summary>
    public static void SetIgnoreError(bool ignoreError) => State.IgnoreError = ignoreError;

    /// <summary><see cref="ShowAlert"/>, with nothing shown and no exit offered while errors are ignored.</summary>
    public static void ShowAlertByIgnore(string condition, string stackTrace, bool showError, bool forceExit)
    {
        var ignore = State.IgnoreError;
        ShowAlert(condition, stackTrace, showError && !ignore, forceExit && !ignore);
    }

    /// <summary>
    /// Shows the error alert for <paramref name="condition"/> and <paramref name="stackTrace"/> when
    /// <paramref name="showError"/> is set, replacing one already shown. Its button leaves the game through the exit
    /// action when one is set and <paramref name="forceExit"/> is set, and only closes it otherwise. Main thread.
    /// </summary>
    public static void ShowAlert(string condition, string stackTrace, bool showError, bool forceExit)
    {
        if (!showError) return;
        var state = State;
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "Version={0},Uid={1},Server={2},Time={3},Platform={4},channel={5}\n\n",
            Provided(state.GetVersion), Provided(state.GetUid), Provided(state.GetServerInfo),
            state.Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture),
            state.Platform?.GetPlatformName() ?? "null", state.Platform?.GetChannel() ?? "null")
            + condition + "\n\n" + stackTrace + "\n" + state.LastMessage;
        if (state.Alert is { IsAlive: true } shown) shown.Close();
        var alert = Alert.Error(text, true);
        state.Alert = alert;
        if (alert == null) return;
        alert.SetButtonClickCallback(() =>
        {
            if (ReferenceEquals(state.Alert, alert)) state.Alert = null;
        });
        if (state.Handler != null && forceExit) alert.SetYesButonText(Lang.Get("退出游戏")).SetYesCallback(state.Handler);
        else alert.SetYesButonText(Lang.Get("确定"));
        if (alert.AlertText is { } message)
        {
            alert.SetTextFontStyle(20, message.Color);
            message.Alignment = TextAnchor.UpperLeft;
        }
    }

    private static string Provided(Func<string>? provider) => provider?.Invoke() ?? "null";

    private sealed class HandlerState
    {
        private readonly MainThreadDispatcher _dispatcher;

        public HandlerState(EngineHost host)
        {
            _dispatcher = host.Dispatcher;
            Listener = OnLog;
        }

        public LogCallback Listener { get; }

        public AlertError? Alert { get; set; }

        public IPlatform? Platform { get; set; }

        public Func<string>? GetServerInfo { get; set; }

        public Func<string>? GetVersion { get; set; }

        public Func<string>? GetUid { get; set; }

        public Action? Handler { get; set; }

        public bool IgnoreError { get; set; }

        public string LastMessage { get; set; } = "";

        /// <summary>Where the alert's local time comes from; tests set a fixed clock.</summary>
        public TimeProvider Clock { get; set; } = TimeProvider.System;

        private void OnLog(string condition, string stackTrace, LogType type)
        {
            if (type is not (LogType.Assert or LogType.Exception)) return;
            if (_dispatcher.IsMainThread) Raise(condition, stackTrace);
            else _dispatcher.Post(() => Raise(condition, stackTrace));
        }

        private void Raise(string condition, string stackTrace)
        {
            if (Alert is { IsAlive: true }) return;
            ShowAlertByIgnore(condition, stackTrace, true, true);
        }
    }
}
