using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// Checks, before Raylib touches the display, that an X display can be opened and that it gives an
/// OpenGL 3.3 core context. Raylib ends the process with a segmentation fault when either fails, so
/// the window would never get to say why.
/// </summary>
public static unsafe class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or run under a desktop session";
    public const string NoOpenGl = "the display has no OpenGL 3.3 (try a newer graphics driver, or LIBGL_ALWAYS_SOFTWARE=1 for Mesa's software renderer)";

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 0x1;

    private static int _xErrors;

    /// <summary>Why the game cannot open its window here, or null when it can (always null off Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return NoDisplay + " (libX11 is not installed)";

        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = openDisplay(null);
        if (display == IntPtr.Zero) return NoDisplay + " (" + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be opened)";
        try
        {
            return OpenGl33(x11, display) ? null : NoOpenGl;
        }
        finally
        {
            closeDisplay(display);
        }
    }

    /// <summary>Makes (and drops) a 3.3 core context as GLFW will, with X errors caught rather than fatal.</summary>
    private static bool OpenGl33(IntPtr x11, IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return false;
        if (!NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(glx, "glXChooseFBConfig", out var chooseExport)
            || !NativeLibrary.TryGetExport(glx, "glXDestroyContext", out var destroyExport)) return false;

        var getProcAddress = (delegate* unmanaged<byte*, IntPtr>)getProc;
        var chooseFbConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseExport;
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)destroyExport;
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");

        IntPtr createContext;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createContext = getProcAddress(name);
        if (createContext == IntPtr.Zero) return false;

        int* fbAttribs = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        IntPtr* configs = chooseFbConfig(display, defaultScreen(display), fbAttribs, &count);
        if (configs == null || count == 0) return false;

        int* contextAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
        _xErrors = 0;
        // Xlib's own handler ends the process on the first error; a refused context is one.
        IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        IntPtr context;
        try
        {
            context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createContext)(display, configs[0], IntPtr.Zero, 1, contextAttribs);
            sync(display, 0);
        }
        finally
        {
            setErrorHandler(previous);
            free(configs);
        }
        if (context != IntPtr.Zero) destroyContext(display, context);
        return context != IntPtr.Zero && _xErrors == 0;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }
}
