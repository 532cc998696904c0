using System.Diagnostics;
using System.Reflection;
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Builds the report text of an error, logs it, and hands it to the crash-reporting service through
/// <see cref="ReportCall"/>: at once on the thread recorded in <see cref="MainThreadId"/> while a report action is
/// set; otherwise (another thread, no main thread recorded yet, no action yet) queued and delivered in the order
/// made by <see cref="Update"/>. Reports from other threads reach the queue through the host's main-thread
/// dispatcher, so only the main thread touches it. Any thread; <see cref="Update"/> on the main thread.
/// </summary>
public static class BugReport
{
    /// <summary>The report action (name, message, stack trace) that delivers a report to the service; none until set. Main thread.</summary>
    public static Action<string, string, string>? ReportCall
    {
        get => State.ReportCall;
        set => State.ReportCall = value;
    }

    /// <summary>The managed id of the thread reports are delivered on at once; −1 until set. Main thread.</summary>
    public static int MainThreadId
    {
        get => State.MainThreadId;
        set => State.MainThreadId = value;
    }

    /// <summary>Reports waiting for the next <see cref="Update"/>, as queued on the main thread.</summary>
    public static int QueuedCount => State.SubList.Count;

    private static BugReportState State => BugReportState.Of(EngineHost.Current);

    /// <summary>
    /// Reports <paramref name="exception"/>: its report text goes to the engine log at exception level (which
    /// raises the error alert) and to the service as (short message, "exception", text).
    /// </summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = ReportText(exception);
        EngineLog.Log(LogType.Exception, text);
        Report(ShortMessage(text, exception), "exception", text);
    }

    /// <summary>Reports the error text <paramref name="error"/> with <paramref name="at"/>, or the caller's stack when that is empty; logged at error level (no alert).</summary>
    public static void Error(string error, string? at = null)
    {
        var text = error + "\n\n" + (string.IsNullOrEmpty(at) ? CallerFrames() : at);
        EngineLog.Log(LogType.Error, text);
        Report(error, "error", text);
    }

    /// <summary>For the process's unhandled-error notification: reports its error, when it carries one. The framework does not register it.</summary>
    public static void HandleUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.ExceptionObject is Exception e) Exception(e);
    }

    /// <summary>
    /// The fallback report of <paramref name="exceptiono"/>: an error is reported as (short message, "fallback",
    /// its report text), which becomes <paramref name="stackTrace"/>, with an empty <paramref name="message"/>;
    /// nothing gives "exception null" and anything else "not exception", each with "no stack trace".
    /// </summary>
    public static void FallbackReport(object? exceptiono, out string message, out string stackTrace)
    {
        stackTrace = "no stack trace";
        switch (exceptiono)
        {
            case null:
                message = "exception null";
                return;
            case Exception e:
                stackTrace = ReportText(e);
                Report(ShortMessage(stackTrace, e), "fallback", stackTrace);
                message = "";
                return;
            default:
                message = "not exception";
                return;
        }
    }

    /// <summary>Delivers the queued reports through <see cref="ReportCall"/> in the order made; nothing while no action is set. Main thread, every frame.</summary>
    public static void Update()
    {
        var state = State;
        if (state.ReportCall == null || state.SubList.Count == 0) return;
        (state.MainList, state.SubList) = (state.SubList, state.MainList);
        // A report action that reports again queues for the next frame, not into the batch being delivered.
        foreach (var report in state.MainList) state.ReportCall?.Invoke(report.Name, report.Message, report.StackTrace);
        state.MainList.Clear();
    }

    /// <summary>
    /// The report text: for the error and then each inner error, outermost first, one section. An error that left the
    /// game's interpreted code gives the type's full name + ":" + the message and then its module-side stack trace
    /// unchanged (<see cref="CodeLoader.InterpretedStackTrace"/>) + "\n". Any other gives "--CLR:" + the type's full
    /// name + ":" + the message + "\n" and its stack frames, innermost call first, one
    /// "Namespace.Class:Method(Type, Type)" a line.
    /// </summary>
    internal static string ReportText(Exception exception)
    {
        var text = new StringBuilder();
        for (var e = exception; e != null; e = e.InnerException)
        {
            if (CodeLoader.InterpretedStackTrace(e) is { } interpreted)
            {
                // The module's own frames stand for the process's, which show the loader and the runtime instead.
                // The error's type and message come first: unlike an interpreter's, the error wraps no inner one that names them.
                text.Append(e.GetType().FullName).Append(':').Append(e.Message).Append(interpreted).Append('\n');
                continue;
            }
            text.Append("--CLR:").Append(e.GetType().FullName).Append(':').Append(e.Message).Append('\n');
            AppendFrames(text, new StackTrace(e, fNeedFileInfo: false));
        }
        return text.ToString();
    }

    private static string ShortMessage(string text, Exception exception)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        if (end > 0) return text[..end];
        var innermost = exception;
        while (innermost.InnerException != null) innermost = innermost.InnerException;
        return innermost.Message;
    }

    // Leaves out this method and the reporting method that called it.
    private static string CallerFrames()
    {
        var text = new StringBuilder();
        AppendFrames(text, new StackTrace(2, fNeedFileInfo: false));
        return text.ToString();
    }

    private static void AppendFrames(StringBuilder text, StackTrace trace)
    {
        foreach (var frame in trace.GetFrames())
        {
            if (frame.GetMethod() is not MethodBase method || method.DeclaringType is not Type type) continue;
            if (!string.IsNullOrEmpty(type.Namespace)) text.Append(type.Namespace).Append('.');
            text.Append(type.Name).Append(':').Append(method.Name).Append('(');
            var parameters = method.GetParameters();
            for (var i = 0; i < parameters.Length; i++)
            {
                if (i > 0) text.Append(", ");
                text.Append(parameters[i].ParameterType.Name);
            }
            text.Append(")\n");
        }
    }

    private static void Report(string name, string message, string stackTrace)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null)
        {
            // A thread outside every engine host has no service to deliver to: the console keeps the report.
            Console.Error.WriteLine("Crash report made outside an engine host: " + name + "\n" + stackTrace);
            return;
        }
        var report = new Nms(name, message, stackTrace);
        if (!host.Dispatcher.IsMainThread)
        {
            host.Dispatcher.Post(static r => BugReportState.Of(EngineHost.Current).SubList.Add((Nms)r!), report);
            return;
        }
        var state = BugReportState.Of(host);
        if (state.ReportCall is { } call && state.MainThreadId == Environment.CurrentManagedThreadId) call(name, message, stackTrace);
        else state.SubList.Add(report);
    }

    /// <summary>A queued report.</summary>
    public sealed record Nms(string Name, string Message, string StackTrace);

    private sealed class BugReportState
    {
        public Action<string, string, string>? ReportCall { get; set; }

        public int MainThreadId { get; set; } = -1;

        public List<Nms> SubList { get; set; } = new(8);

        public List<Nms> MainList { get; set; } = new(8);

        public static BugReportState Of(EngineHost host) => host.Services.GetOrAdd(static _ => new BugReportState());
    }
}
