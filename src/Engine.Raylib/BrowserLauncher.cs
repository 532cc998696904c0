using System.Diagnostics;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Hands web addresses to the system browser. Only absolute http and https addresses are opened, and the address
/// reaches the opener as one argument, never through a shell, so no address can run a command or open a local file.
/// </summary>
internal static class BrowserLauncher
{
    /// <summary>Whether <paramref name="url"/> is an address this launcher opens: absolute, http or https, with a host.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Trim().Length != url.Length) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// Starts the platform's opener for <paramref name="url"/>; false, with the reason logged, for an address
    /// that is not openable or an opener that could not start. <paramref name="opener"/> replaces the platform's
    /// opener program (tests). Does not wait for the browser.
    /// </summary>
    public static bool Open(string url, string? opener = null)
    {
        using var process = Start(url, opener);
        return process != null;
    }

    /// <summary>As <see cref="Open"/>, returning the started opener process (the caller disposes it), or null.</summary>
    internal static Process? Start(string url, string? opener = null)
    {
        if (!IsOpenable(url, out var uri))
        {
            EngineLog.LogWarning("Not opening \"" + url + "\": only http and https addresses are opened in the browser.");
            return null;
        }
        var start = OpenerFor(uri!.AbsoluteUri, opener);
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.LogWarning("Could not open " + uri.AbsoluteUri + " in the browser: " + e.Message);
            return null;
        }
    }

    private static ProcessStartInfo OpenerFor(string url, string? opener)
    {
        // Windows hands a URL to the registered browser through ShellExecute, which is not a command shell.
        if (opener == null && OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
