namespace Vexa.Engine;

/// <summary>The native entry points of an iOS build, through the host's <see cref="INativeRuntime"/>. Main thread.</summary>
public static class NativeEntry
{
    /// <summary>
    /// Calls the native entry <paramref name="entryName"/> with two strings and gives its answer; false when the host
    /// has no native runtime or the native layer has no such entry.
    /// </summary>
    public static bool TryCall(string entryName, string first, string second, out string result)
    {
        ArgumentException.ThrowIfNullOrEmpty(entryName);
        result = "";
        var runtime = EngineHost.Current.Options.NativeRuntime;
        return runtime != null && runtime.TryCallEntry(entryName, first ?? "", second ?? "", out result);
    }
}
