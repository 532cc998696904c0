using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse buttons over the window, in order, on X11. The window library keeps only each
/// button's state per poll, so a press and release that arrive together (a touchpad tap, a synthetic click) cancel out
/// there. A second connection to the X server selects the XInput2 raw button events of the root window instead: the
/// server queues each press and release for every client that asks, whatever window has the pointer or a grab. Raw
/// events carry no window, so a press counts only while the pointer is over the window's own top-level window (not
/// over another window above it), and a release only for a button whose press counted. Main thread.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const nuint XACardinal = 6;

    // X buttons 1, 2, 3 (left, middle, right) as the engine's 0 (primary), 2 (middle), 1 (secondary); 4 to 7 are
    // the wheel, which the window library reports.
    private static readonly int[] s_engineButton = [-1, 0, 2, 1];

    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly bool[] _pressed = new bool[3];
    private IntPtr _display;

    private X11ButtonEvents(IntPtr display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
    }

    /// <summary>
    /// The environment variable that, set to anything, makes the window read the mouse buttons from its state at each
    /// poll, as on a system without X11, so that path can be run and tested on X11.
    /// </summary>
    public const string ForceWindowStateVariable = "VEXA_NO_RAW_BUTTONS";

    /// <summary>
    /// Connects to the X display and selects the raw button events, for the window of this process; null, with the
    /// reason in <paramref name="whyNot"/>, where that cannot be done (not X11, no XInput2, the window not found) or
    /// is not wanted (<see cref="ForceWindowStateVariable"/> set).
    /// </summary>
    public static X11ButtonEvents? TryOpen(out string whyNot)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ForceWindowStateVariable)))
        {
            whyNot = ForceWindowStateVariable + " is set";
            return null;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            whyNot = "no X11 display";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            whyNot = "the X display cannot be opened";
            return null;
        }
        X11ButtonEvents? events = null;
        var previous = XSetErrorHandler(&OnXError);
        try
        {
            events = Select(display, out whyNot);
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = "the XInput client library (libXi.so.6) is not installed";
            return null;
        }
        finally
        {
            XSetErrorHandler(previous);
            if (events == null) _ = XCloseDisplay(display);
        }
    }

    /// <summary>Adds the button changes since the last call to <paramref name="changes"/> in the order they happened: engine button number, pressed or released.</summary>
    public void Drain(List<(int Button, bool Pressed)> changes)
    {
        if (_display == IntPtr.Zero) return;
        var previous = XSetErrorHandler(&OnXError);
        try
        {
            XEvent e;
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, &e);
                var cookie = (XGenericEventCookie*)&e;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
                try
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    if ((uint)raw->Detail >= (uint)s_engineButton.Length || s_engineButton[raw->Detail] < 0) continue;
                    var button = s_engineButton[raw->Detail];
                    if (cookie->EvType == XIRawButtonPress && !_pressed[button] && PointerIsOverWindow())
                    {
                        _pressed[button] = true;
                        changes.Add((button, true));
                    }
                    else if (cookie->EvType == XIRawButtonRelease && _pressed[button])
                    {
                        _pressed[button] = false;
                        changes.Add((button, false));
                    }
                }
                finally
                {
                    XFreeEventData(_display, cookie);
                }
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    /// <summary>Closes the connection; safe to call twice.</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private static X11ButtonEvents? Select(IntPtr display, out string whyNot)
    {
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
        {
            whyNot = "the X server has no XInput extension";
            return null;
        }
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            whyNot = "the X server's XInput is older than 2.0";
            return null;
        }
        var root = XDefaultRootWindow(display);
        var window = FindWindowOfProcess(display, root);
        if (window == 0)
        {
            whyNot = "the window of this process was not found on the X display";
            return null;
        }
        var bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XIRawButtonPress & 7);
        bits[2] = 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
        s_lastError = 0;
        _ = XISelectEvents(display, root, &mask, 1);
        _ = XSync(display, 0);
        if (s_lastError != 0)
        {
            whyNot = "the X server refused the raw button events (error " + s_lastError + ")";
            return null;
        }
        whyNot = "";
        return new X11ButtonEvents(display, root, window, opcode);
    }

    // The window library sets _NET_WM_PID on its window; a window manager puts a frame between it and the root.
    private static nuint FindWindowOfProcess(IntPtr display, nuint root)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var pid = (nuint)Environment.ProcessId;
        foreach (var top in Children(display, root))
        {
            if (PidOf(display, top, pidAtom) == pid) return top;
            foreach (var inner in Children(display, top))
            {
                if (PidOf(display, inner, pidAtom) == pid) return inner;
            }
        }
        return 0;
    }

    private static nuint[] Children(IntPtr display, nuint window)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return [];
        var result = new ReadOnlySpan<nuint>((void*)children, (int)count).ToArray();
        _ = XFree(children);
        return result;
    }

    private static nuint PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XACardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return 0;
        // Xlib hands a 32-bit property out as longs.
        var pid = format == 32 && items == 1 ? *(nuint*)data : 0;
        _ = XFree(data);
        return pid;
    }

    // Over the window's own area (not its frame's title bar), and the window not covered there by another one.
    private bool PointerIsOverWindow()
    {
        if (XQueryPointer(_display, _root, out _, out var topUnderPointer, out _, out _, out _, out _, out _) == 0 || topUnderPointer == 0) return false;
        if (topUnderPointer != TopLevelOf(_window)) return false;
        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0) return false;
        if (XGetGeometry(_display, _window, out _, out _, out _, out var width, out var height, out _, out _) == 0) return false;
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    // The child of the root that holds the window: the window itself, or the frame a window manager gave it.
    private nuint TopLevelOf(nuint window)
    {
        while (XQueryTree(_display, window, out _, out var parent, out var children, out _) != 0)
        {
            if (children != IntPtr.Zero) _ = XFree(children);
            if (parent == _root || parent == 0) return window;
            window = parent;
        }
        return window;
    }

    [ThreadStatic] private static int s_lastError;

    // Xlib's default handler ends the process; a window that vanished between two calls is no reason to.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, XErrorEvent* error)
    {
        s_lastError = error->ErrorCode;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
