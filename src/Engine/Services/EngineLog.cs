using System.Diagnostics;

namespace Vexa.Engine;

/// <summary>
/// The engine log: every message goes to the handlers of <see cref="MessageReceived"/> and to the console
/// (informational ones only when the host's <see cref="EngineOptions.ConsoleShowsInfo"/> allows).
/// Callable from any thread; handlers run on the thread that logged, so a handler that touches the scene
/// must post to <see cref="MainThread"/> when <see cref="MainThread.IsMainThread"/> is false.
/// </summary>
public static class EngineLog
{
    /// <summary>Handlers of the current host; a new host starts with none.</summary>
    public static event LogCallback? MessageReceived
    {
        add => Host?.AddLogHandler(value);
        remove => Host?.RemoveLogHandler(value);
    }

    private static EngineHost? Host => EngineHost.CurrentOrNull;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Log);

    /// <summary>Logs <paramref name="message"/> at <paramref name="type"/> with <paramref name="stackTrace"/> (none by default) instead of the caller's stack.</summary>
    public static void Log(LogType type, string message, string stackTrace = "") => Write(message ?? "Null", stackTrace ?? "", type);

    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Warning);

    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", CallerStack(), LogType.Error);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "", LogType.Exception);
    }

    /// <summary>Logs an assert message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(message?.ToString() ?? "Assertion failed", CallerStack(), LogType.Assert);
    }

    private static void Write(string condition, string stackTrace, LogType type)
    {
        var host = Host;
        if (type != LogType.Log) Console.Error.WriteLine(type + ": " + condition);
        else if (host == null || host.Options.ConsoleShowsInfo) Console.Out.WriteLine(condition);
        host?.RaiseLog(condition, stackTrace, type);
    }

    private static string CallerStack() => new StackTrace(2, true).ToString();
}
