using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// Fullscreen as the desktop means it: the window manager is asked to give the window its
/// fullscreen state (_NET_WM_STATE_FULLSCREEN), so it covers the monitor above every panel, stays
/// one window in the taskbar and goes back to its own place when the state is taken away.
/// </summary>
public sealed partial class WindowVisibility
{
    /// <summary>The game's window has been found on the display.</summary>
    public bool Found => _window != 0;

    /// <summary>Whether a window manager that knows the fullscreen state runs on the display.</summary>
    public bool ManagerHasFullscreen()
    {
        if (_display == IntPtr.Zero) return false;
        ulong supported = XInternAtom(_display, "_NET_SUPPORTED", true);
        ulong fullscreen = XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", true);
        if (supported == 0 || fullscreen == 0) return false;
        return AtomsOf(XDefaultRootWindow(_display), supported).Contains(fullscreen);
    }

    /// <summary>Whether the window manager has put the window in its fullscreen state.</summary>
    public bool IsFullscreen()
    {
        if (_display == IntPtr.Zero || _window == 0) return false;
        ulong state = XInternAtom(_display, "_NET_WM_STATE", true);
        ulong fullscreen = XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", true);
        return state != 0 && fullscreen != 0 && AtomsOf(_window, state).Contains(fullscreen);
    }

    /// <summary>Asks the window manager to add or take away the fullscreen state; false when it cannot be asked.</summary>
    public bool RequestFullscreen(bool on)
    {
        if (_display == IntPtr.Zero || _window == 0) return false;
        ulong state = XInternAtom(_display, "_NET_WM_STATE", false);
        ulong fullscreen = XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", false);
        if (state == 0 || fullscreen == 0) return false;
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            for (int i = 0; i < EventSize; i += 8) Marshal.WriteInt64(ev, i, 0);
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt32(ev, SendEventOffset, 1);
            Marshal.WriteInt64(ev, WindowOffset, (long)_window);
            Marshal.WriteInt64(ev, MessageTypeOffset, (long)state);
            Marshal.WriteInt32(ev, FormatOffset, 32);
            Marshal.WriteInt64(ev, DataOffset, on ? 1 : 0);
            Marshal.WriteInt64(ev, DataOffset + 8, (long)fullscreen);
            Marshal.WriteInt64(ev, DataOffset + 16, 0);
            // Source 1: a normal application.
            Marshal.WriteInt64(ev, DataOffset + 24, 1);
            int sent = XSendEvent(_display, XDefaultRootWindow(_display), false, SubstructureRedirectMask | SubstructureNotifyMask, ev);
            XFlush(_display);
            return sent != 0;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    private List<ulong> AtomsOf(ulong window, ulong property)
    {
        var list = new List<ulong>();
        if (XGetWindowProperty(_display, window, property, 0, 1024, false, XaAtom, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
            return list;
        try
        {
            if (format == 32 && data != IntPtr.Zero)
                for (ulong i = 0; i < items; i++) list.Add((ulong)Marshal.ReadInt64(data, (int)i * 8));
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
        return list;
    }

    // XClientMessageEvent on a 64-bit system.
    private const int EventSize = 192, ClientMessage = 33, SendEventOffset = 16, MessageTypeOffset = 40, FormatOffset = 48, DataOffset = 56;
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    private const ulong XaAtom = 4;

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, IntPtr ev);
}
