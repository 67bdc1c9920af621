using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public ScreenArea Intersect(ScreenArea o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new ScreenArea(x, y, r - x, b - y) : default;
    }

    public long Overlap(ScreenArea o)
    {
        var i = Intersect(o);
        return (long)i.Width * i.Height;
    }
}

/// <summary>
/// The part of the desktop left to windows (without the panels and docks), as the window
/// manager of an X display publishes it. Null where there is none to ask; the game then keeps to
/// the monitor itself.
/// </summary>
public static class WorkArea
{
    public static ScreenArea? Read()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            ulong atom = XInternAtom(display, "_NET_WORKAREA", true);
            if (atom == 0) return null;
            const ulong cardinal = 6; // XA_CARDINAL
            if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, cardinal,
                    out _, out int format, out ulong count, out _, out IntPtr data) != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 comes as C longs, one per value; the first desktop's area is enough.
                if (format != 32 || count < 4) return null;
                long x = Marshal.ReadInt64(data, 0), y = Marshal.ReadInt64(data, 8);
                long w = Marshal.ReadInt64(data, 16), h = Marshal.ReadInt64(data, 24);
                return w > 0 && h > 0 ? new ScreenArea((int)x, (int)y, (int)w, (int)h) : null;
            }
            finally { XFree(data); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
