using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Input;

/// <summary>
/// Hears every press and release of the left mouse button as the windowing layer delivers it.
/// Raylib keeps only the button's state at the end of each event poll, so a press and release
/// inside one poll (an instant click) vanish; its windowing layer is built into the native
/// library without an export, so the hook takes the mouse-button slot of the window's callback
/// table, found by the shape of the table, and passes every event on to Raylib's own callback.
/// Where the table cannot be found, the game reads the button's state once a frame as before.
/// </summary>
internal sealed unsafe class MouseButtonHook
{
    // The window's callbacks, in the windowing layer's order.
    private const int Slots = 17;
    private const int Close = 2, Refresh = 3, Focus = 4, Iconify = 5, Maximize = 6, MouseButton = 9,
        CursorPos = 10, CursorEnter = 11, Scroll = 12, Key = 13, Character = 14, CharMods = 15, Drop = 16;
    // The table lies 720 bytes in with the windowing layer Raylib 5.5 builds in; the search stays near the start.
    private const int SearchBytes = 2048;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    private readonly PointerEventQueue _queue;
    private readonly ButtonCallback _callback;
    private readonly IntPtr _original;
    private readonly IntPtr* _slot;

    private MouseButtonHook(PointerEventQueue queue, IntPtr* slot)
    {
        _queue = queue;
        _slot = slot;
        _original = *slot;
        _callback = OnButton;
        *slot = Marshal.GetFunctionPointerForDelegate(_callback);
    }

    /// <summary>Installs the hook on the open window, or returns null (with a log line) where it cannot.</summary>
    public static MouseButtonHook? TryInstall(PointerEventQueue queue)
    {
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            var (lo, hi) = NativeLibraryRange();
            if (window == IntPtr.Zero || lo == 0)
            {
                Log.Write("Instant clicks are read once a frame: the window's event table was not found");
                return null;
            }
            var table = FindTable((IntPtr*)window, lo, hi);
            if (table == null)
            {
                Log.Write("Instant clicks are read once a frame: the window's event table was not found");
                return null;
            }
            return new MouseButtonHook(queue, table + MouseButton);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or DllNotFoundException)
        {
            Log.Write("Instant clicks are read once a frame: " + e.Message);
            return null;
        }
    }

    /// <summary>Puts Raylib's own callback back (before the window closes).</summary>
    public void Remove()
    {
        if (*_slot == Marshal.GetFunctionPointerForDelegate(_callback)) *_slot = _original;
    }

    private void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release; a key-repeat style 2 does not come for buttons.
        if (button == 0 && action is 0 or 1) _queue.Add(action == 1);
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_original)(window, button, action, mods);
    }

    /// <summary>
    /// The callback table: set slots for what Raylib listens to (focus, minimise, maximise, the
    /// mouse, the keys, text, dropped files), empty ones for what it does not (close, refresh,
    /// text with modifiers), every set slot pointing into the native library and all distinct.
    /// </summary>
    private static IntPtr* FindTable(IntPtr* window, long lo, long hi)
    {
        int words = SearchBytes / sizeof(IntPtr) - Slots;
        int[] set = { Focus, Iconify, Maximize, MouseButton, CursorPos, CursorEnter, Scroll, Key, Character, Drop };
        int[] empty = { Close, Refresh, CharMods };
        for (int i = 0; i < words; i++)
        {
            var t = window + i;
            bool ok = true;
            foreach (int e in empty)
                if (t[e] != IntPtr.Zero) { ok = false; break; }
            if (!ok) continue;
            var seen = new HashSet<long>();
            foreach (int s in set)
            {
                long v = t[s];
                if (v < lo || v >= hi || !seen.Add(v)) { ok = false; break; }
            }
            if (ok) return t;
        }
        return null;
    }

    private static (long Lo, long Hi) NativeLibraryRange()
    {
        foreach (ProcessModule m in Process.GetCurrentProcess().Modules)
        {
            if (!m.ModuleName.Contains("raylib", StringComparison.OrdinalIgnoreCase)) continue;
            long lo = m.BaseAddress;
            return (lo, lo + m.ModuleMemorySize);
        }
        return (0, 0);
    }
}
