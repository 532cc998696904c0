using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Routes the window library's own warnings and errors (and the sound library's complaints, see <see cref="AlsaErrors"/>)
/// into the engine log, so a failure inside the window library (a shader that does not compile, an image that does
/// not load) counts like any other engine error. What arrives while no host is current (the window opens before its
/// host is built) waits for the window's host, so it obeys that host's console setting and reaches its log handlers.
/// Any thread; the window library calls back on the main thread.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly Lock s_lock = new();
    private static readonly List<(LogType Type, string Message)> s_waiting = [];

    /// <summary>
    /// While set (main thread, around the audio device's probe), the window library's warnings are informational: a
    /// machine without a sound card is an ordinary state, which the probe reports once itself.
    /// </summary>
    public static bool WarningsAreInformational { get; set; }

    /// <summary>Installs the route; the window library's informational lines are left out.</summary>
    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    /// <summary>Logs <paramref name="message"/> through the current host, or keeps it for the window's host when none is current.</summary>
    public static void Write(LogType type, string message)
    {
        if (EngineHost.CurrentOrNull is { IsDisposed: false })
        {
            Emit(type, message);
            return;
        }
        lock (s_lock) s_waiting.Add((type, message));
    }

    /// <summary>Logs what waited for a host through <paramref name="host"/>, which the calling thread has current.</summary>
    public static void Deliver(EngineHost host)
    {
        (LogType Type, string Message)[] waiting;
        lock (s_lock)
        {
            waiting = [.. s_waiting];
            s_waiting.Clear();
        }
        host.MakeCurrent();
        foreach (var (type, message) in waiting) Emit(type, message);
    }

    /// <summary>Writes the warnings and errors that never found a host to the standard error, and forgets the rest.</summary>
    public static void DropWaiting()
    {
        lock (s_lock)
        {
            foreach (var (type, message) in s_waiting)
            {
                if (type != LogType.Log) Console.Error.WriteLine(type + ": " + message);
            }
            s_waiting.Clear();
        }
    }

    private static void Emit(LogType type, string message)
    {
        switch (type)
        {
            case LogType.Log: EngineLog.Log(message); break;
            case LogType.Warning: EngineLog.LogWarning(message); break;
            default: EngineLog.LogError(message); break;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into the native caller.
        try
        {
            var message = "Raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var type = level >= (int)TraceLogLevel.Error ? LogType.Error
                : level == (int)TraceLogLevel.Warning && !WarningsAreInformational ? LogType.Warning
                : LogType.Log;
            Write(type, message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Raylib log line lost: " + e.Message);
        }
    }
}
