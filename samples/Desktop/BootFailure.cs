using System.Globalization;
using Vexa.Boot;
using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>
/// What the client does when its boot cannot go on (a broken installation, or an exception before the game has
/// started): the reason goes to the terminal as an error, into <see cref="FileName"/> in the persistent data directory
/// (so it can be found after the window is gone), and, when there is a window, onto the screen: a broken installation
/// through <see cref="BootErrorView"/>, an exception by the error handler's alert, whose button then leaves the client
/// (the dark screen only when that alert could not be shown). A headless run quits. Main thread, except the log handler, which posts to it.
/// </summary>
internal sealed class BootFailure
{
    /// <summary>The file in the persistent data directory that keeps the reason of the last failed boot.</summary>
    public const string FileName = "boot-failure.txt";

    private readonly EngineHost _host;
    private readonly bool _window;
    private Main? _boot;
    private bool _failed;

    private BootFailure(EngineHost host, bool window)
    {
        _host = host;
        _window = window;
    }

    /// <summary>Whether the boot has failed.</summary>
    public bool HasFailed => _failed;

    /// <summary>The boot could not begin: reports <paramref name="reason"/> (one sentence) as an error and shows it.</summary>
    public static BootFailure Report(EngineHost host, bool window, string reason)
    {
        var failure = new BootFailure(host, window);
        EngineLog.LogError(reason);
        failure.Fail(reason, "");
        if (window) BootErrorView.Show(reason, host);
        return failure;
    }

    /// <summary>
    /// Starts the boot with <paramref name="boot"/> and watches it: the first exception in the engine log before its game
    /// has started (also one raised while the boot component awakes) stops it.
    /// </summary>
    public static BootFailure Watch(EngineHost host, bool window, Func<Main> boot)
    {
        var failure = new BootFailure(host, window);
        EngineLog.MessageReceived += failure.OnLog;
        failure._boot = boot();
        return failure;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _failed) return;
        // The exception is on the terminal already; once the game runs, its errors are its own.
        _host.Dispatcher.Post(() =>
        {
            if (_failed || _boot?.Game != null) return;
            Fail(condition, stackTrace);
            if (!_window) return;
            // The error handler puts up its alert for the exception (through the dispatcher too, when the exception was
            // logged on another thread), unless its template cannot be loaded: only then the dark screen says it. The
            // handler's button would only close its alert, leaving a boot that goes nowhere: here it leaves the client.
            _host.Dispatcher.Post(() =>
            {
                if (BootErrorView.FindErrorAlert() is { } alert) BootErrorView.LeaveWith(alert, _host);
                else BootErrorView.ShowScreen(WithoutExceptionType(condition));
            });
        });
    }

    private void Fail(string reason, string stackTrace)
    {
        _failed = true;
        EngineLog.MessageReceived -= OnLog;
        var record = Path.Combine(_host.Options.PersistentDataPath, FileName);
        try
        {
            AtomicFile.WriteAllText(record, DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture) + " the boot failed: " + reason + "\n" + (stackTrace.Length > 0 ? stackTrace.TrimEnd() + "\n" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("The reason of the failed boot cannot be kept in " + record + ": " + e.Message);
        }
        if (!_window) _host.RequestQuit();
    }

    // The engine log names an exception's type before its message; a player needs only the sentence.
    private static string WithoutExceptionType(string reason)
    {
        var colon = reason.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && reason.AsSpan(0, colon).EndsWith("Exception", StringComparison.Ordinal) ? reason[(colon + 2)..] : reason;
    }
}
