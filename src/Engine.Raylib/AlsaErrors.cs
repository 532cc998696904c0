using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexa.Engine.Raylib;

/// <summary>
/// ALSA, the Linux sound library under the window library's audio, prints each failed step of its device search to
/// the standard error: some forty lines on every start of a machine without a sound card. Its error handler is
/// pointed at the engine log's informational level instead, so the terminal shows them only when asked for everything.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    /// <summary>Installs the handler; nothing happens where ALSA is not installed (or not Linux).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: the window library finds no sound device through it, and says nothing.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the arguments of the format are left unread (they cannot be read portably), so the
    // line names where it failed and the format alone.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            RaylibLog.Write(LogType.Log, "ALSA: " + new string(function) + ": " + new string(format) + " (" + new string(file) + ":" + line + ")");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("ALSA log line lost: " + e.Message);
        }
    }
}
