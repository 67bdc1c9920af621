using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// Plain X windows of a test's or a bench's own on a display, to take the focus from the game or to
/// cover it (the window tests and the render bench's background mode).
/// </summary>
public sealed class CoverWindows : IDisposable
{
    private readonly IntPtr _display;
    private readonly List<ulong> _open = new();

    public CoverWindows(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open " + display);
    }

    /// <summary>Maps a window named "cover" there and gives the server a moment to show it; returns its id.</summary>
    public ulong Open(int x, int y, int w, int h)
    {
        ulong window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, (uint)w, (uint)h, 0, 0, 0x404040);
        XStoreName(_display, window, "cover");
        XMapRaised(_display, window);
        XFlush(_display);
        _open.Add(window);
        Thread.Sleep(300);
        return window;
    }

    /// <summary>Destroys every window opened.</summary>
    public void Clear()
    {
        foreach (var w in _open) XDestroyWindow(_display, w);
        _open.Clear();
        XFlush(_display);
    }

    public void Dispose()
    {
        Clear();
        XCloseDisplay(_display);
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(X11)] private static extern int XStoreName(IntPtr display, ulong window, string name);
    [DllImport(X11)] private static extern int XMapRaised(IntPtr display, ulong window);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
}
