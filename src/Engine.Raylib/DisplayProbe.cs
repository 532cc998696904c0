using System.Runtime.InteropServices;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up does not recover from a missing display (it
/// crashes the process), so on Linux the X display is opened before Raylib is asked. The probe's connection is
/// held until the window is up: an X server with no client left resets (a bare Xvfb does), and a window library
/// connecting during that reset finds no display.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>Opens the display; <paramref name="whyNot"/> says why no window can be opened, else it is null.</summary>
    public static DisplayProbe Open(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            whyNot = "no display is set (DISPLAY is empty)";
            return new DisplayProbe(IntPtr.Zero);
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) whyNot = "the display \"" + name + "\" cannot be opened";
            return new DisplayProbe(display);
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X11 client library (libX11.so.6) is not installed";
            return new DisplayProbe(IntPtr.Zero);
        }
    }

    /// <summary>Closes the probe's connection; safe to call twice.</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
