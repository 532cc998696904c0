namespace VexaLib.Framework.Diagnostics;

/// <summary>The second dump entry; in the shipped build it dumps nothing. Main thread.</summary>
public static class MainDumper
{
    /// <summary>Always the empty string.</summary>
    public static string DumpAsString(object? obj, string? hint) => "";

    /// <summary>Does nothing.</summary>
    public static void Dump(object? obj, string? hint)
    {
    }
}
