using Vexa.Engine;

namespace VexaLib.Framework.Update;

/// <summary>Makes the code loader of a kind, and words errors for the kind in use. Main thread.</summary>
public static class CodeLoader
{
    /// <summary>The key of an error's data entry that holds the module-side stack trace of an error raised by interpreted code.</summary>
    public const string StackTraceKey = "StackTrace";

    private static CodeLoaderState State => EngineHost.Current.Services.GetOrAdd(static _ => new CodeLoaderState());

    /// <summary>The kind in use, <see cref="CodeLoaderType.Interpreted"/> until set; <see cref="Create"/> does not change it.</summary>
    public static CodeLoaderType Type
    {
        get => State.Type;
        set => State.Type = value;
    }

    /// <summary>A new loader of <paramref name="type"/>.</summary>
    /// <exception cref="NotSupportedException">"Unsupport codeloader type: " + the value's name, for an undefined kind.</exception>
    public static ICodeLoader Create(CodeLoaderType type) => type switch
    {
        CodeLoaderType.None => new NoneCodeLoader(),
        CodeLoaderType.Interpreted => new InterpretedCodeLoader(),
        CodeLoaderType.Reflection => new ReflectionCodeLoader(),
        _ => throw new NotSupportedException("Unsupport codeloader type: " + type),
    };

    /// <summary>
    /// The text of <paramref name="e"/> for the kind in use: with <see cref="CodeLoaderType.Interpreted"/>, its message
    /// followed directly by its module-side stack trace (<see cref="InterpretedStackTrace"/>, nothing when it has
    /// none); otherwise its full text.
    /// </summary>
    public static string GetErrorInfo(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Type == CodeLoaderType.Interpreted ? e.Message + InterpretedStackTrace(e) : e.ToString();
    }

    /// <summary>
    /// The stack trace of <paramref name="e"/> inside the interpreted module, as the loader recorded it when the error
    /// left the module's code (frames of the module only, innermost first, each line starting with a line break);
    /// null for an error not raised by interpreted code. Crash reports show it in place of the process's frames.
    /// </summary>
    public static string? InterpretedStackTrace(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.Data[StackTraceKey] as string;
    }
}
