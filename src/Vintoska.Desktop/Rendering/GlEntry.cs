using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// OpenGL calls Raylib does not wrap, through the function pointers its own loader filled in (the
/// library exports them): without one, the call does nothing and says so by its result.
/// </summary>
internal static unsafe class GlEntry
{
    public const uint Always = 0x0207, LessOrEqual = 0x0203;

    private static nint _library = -1;
    private static nint _depthFunc = -1, _readPixels = -1, _getString = -1;

    /// <summary>The function <paramref name="name"/> as the loader found it (the window must be open), or 0.</summary>
    private static nint Find(string name)
    {
        if (_library == -1) _library = NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var h) ? h : 0;
        if (_library == 0 || !NativeLibrary.TryGetExport(_library, "glad_" + name, out var slot) || slot == 0) return 0;
        return *(nint*)slot;
    }

    private static nint Get(ref nint cached, string name)
    {
        if (cached == -1) cached = Find(name);
        return cached;
    }

    public static bool HasDepthFunc => Get(ref _depthFunc, "glDepthFunc") != 0;

    public static bool CanReadPixels => Get(ref _readPixels, "glReadPixels") != 0;

    /// <summary>glDepthFunc (after drawing what is batched, which was meant for the function before).</summary>
    public static void DepthFunc(uint func)
    {
        var f = Get(ref _depthFunc, "glDepthFunc");
        if (f == 0) return;
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<uint, void>)f)(func);
    }

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="y"/> (rows from the bottom) of the bound framebuffer.</summary>
    public static Raylib_cs.Color? ReadPixel(int x, int y)
    {
        var f = Get(ref _readPixels, "glReadPixels");
        if (f == 0) return null;
        Rlgl.DrawRenderBatchActive();
        byte* rgba = stackalloc byte[4];
        // GL_RGBA, GL_UNSIGNED_BYTE
        ((delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)f)(x, y, 1, 1, 0x1908, 0x1401, rgba);
        return new Raylib_cs.Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    /// <summary>The driver's name for the renderer (GL_RENDERER), or null.</summary>
    public static string? Renderer()
    {
        var f = Get(ref _getString, "glGetString");
        if (f == 0) return null;
        var s = ((delegate* unmanaged<uint, byte*>)f)(0x1F01);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }
}
