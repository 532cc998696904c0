namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// The logging facade offered to the game code. In the shipped build every operation returns at once without
/// effect, <see cref="Assert"/> included; diagnostics that must reach a file go through <see cref="GameLogger"/>.
/// Any thread.
/// </summary>
public static class Debug
{
    public static void Log(object? message)
    {
    }

    public static void Log(object? message, object? context)
    {
    }

    public static void LogError(object? message)
    {
    }

    public static void LogError(object? message, object? context)
    {
    }

    public static void LogErrorFormat(string message, params object?[]? args)
    {
    }

    public static void LogWarning(object? message)
    {
    }

    public static void LogWarning(object? message, object? context)
    {
    }

    public static void LogFormat(string format, params object?[]? args)
    {
    }

    public static void LogWarningFormat(string format, params object?[]? args)
    {
    }

    public static void ClearDeveloperConsole()
    {
    }

    public static void Assert(bool b, string? msg)
    {
    }
}
