using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// Whether any of the game's window can be seen on an X display: unmapped or fully covered by
/// other windows it cannot, and drawing it would only burn the processor. The window system
/// itself says so (visibility and map events), on a connection of our own beside the window
/// library's. A compositing desktop reports every window as visible; then the game only knows
/// minimised from not, which is the safe side.
/// </summary>
public sealed partial class WindowVisibility : IDisposable
{
    private IntPtr _display;
    private ulong _window;
    private bool _mapped = true;
    private bool _fullyCovered;
    private int _searches;
    private long _nextSearchMs;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    private WindowVisibility(IntPtr display) => _display = display;

    /// <summary>A watcher for this process's window, or null where there is no X display to ask.</summary>
    public static WindowVisibility? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            // A window that goes away while it is being looked at is an error of the protocol, whose default ends the process.
            XSetErrorHandler(IgnoreErrors);
            return new WindowVisibility(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The window was looked for long enough and not found.</summary>
    public bool GaveUp => _window == 0 && _searches >= 20;

    /// <summary>True when the window is found and nothing of it can be seen.</summary>
    public bool Hidden => _window != 0 && (!_mapped || _fullyCovered);

    /// <summary>Reads what the window system said since the last call (never waits).</summary>
    public void Poll()
    {
        if (_display == IntPtr.Zero) return;
        if (_window == 0)
        {
            FindWindow();
            return;
        }
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            int type = Marshal.ReadInt32(_event);
            ulong window = (ulong)Marshal.ReadInt64(_event, WindowOffset);
            if (window != _window) continue;
            switch (type)
            {
                case VisibilityNotify:
                    _fullyCovered = Marshal.ReadInt32(_event, VisibilityStateOffset) == VisibilityFullyObscured;
                    break;
                case UnmapNotify:
                    _mapped = false;
                    break;
                case MapNotify:
                    _mapped = true;
                    // A map is followed by its own visibility event.
                    _fullyCovered = false;
                    break;
            }
        }
    }

    /// <summary>
    /// The window is the one carrying this process's id; it is looked for a few times while the
    /// window comes up, then given up on (the game then never counts as covered).
    /// </summary>
    private void FindWindow()
    {
        long now = Environment.TickCount64;
        if (_searches >= 20 || now < _nextSearchMs) return;
        _searches++;
        _nextSearchMs = now + 500;
        ulong found = Search(XDefaultRootWindow(_display), XInternAtom(_display, "_NET_WM_PID", true), 0);
        if (found == 0) return;
        _window = found;
        XSelectInput(_display, _window, VisibilityChangeMask | StructureNotifyMask);
        if (XGetWindowAttributes(_display, _window, _event) != 0)
            _mapped = Marshal.ReadInt32(_event, MapStateOffset) != IsUnmapped;
        XFlush(_display);
    }

    private ulong Search(ulong window, ulong pidAtom, int depth)
    {
        if (pidAtom == 0 || depth > 4) return 0;
        if (PidOf(window, pidAtom) == Environment.ProcessId && HasName(window)) return window;
        if (XQueryTree(_display, window, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * 8);
                ulong hit = Search(child, pidAtom, depth + 1);
                if (hit != 0) return hit;
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return 0;
    }

    private long PidOf(ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
            return -1;
        try { return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>The game's own window has its title; the window library's helper window has none.</summary>
    private bool HasName(ulong window)
    {
        if (XFetchName(_display, window, out IntPtr name) == 0 || name == IntPtr.Zero) return false;
        try { return Marshal.PtrToStringUTF8(name) == GameWindow.WindowTitle; }
        finally { XFree(name); }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    // The fields read from Xlib's structures, at their offsets on a 64-bit system.
    private const int WindowOffset = 32, VisibilityStateOffset = 40, MapStateOffset = 92;
    private const int VisibilityNotify = 15, UnmapNotify = 18, MapNotify = 19;
    private const int VisibilityFullyObscured = 2, IsUnmapped = 0;
    private const long VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private const ulong XaCardinal = 6;

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);
    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
