using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Routes Raylib's own warnings and errors into the engine log, so a failure inside the window library (a shader
/// that does not compile, an image that does not load) counts like any other engine error.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Installs the route; Raylib's informational lines are left out.</summary>
    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into the native caller.
        try
        {
            var message = "Raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) EngineLog.LogError(message);
            else if (level == (int)TraceLogLevel.Warning) EngineLog.LogWarning(message);
            else EngineLog.Log(message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Raylib log line lost: " + e.Message);
        }
    }
}
