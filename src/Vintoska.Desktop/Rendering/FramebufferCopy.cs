using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>Copies between framebuffers of the same size, pixel for pixel (no filtering, no blending).</summary>
internal static partial class FramebufferCopy
{
    private const uint Read = 0x8CA8, Draw = 0x8CA9, Both = 0x8D40;
    public const int Colour = 0x4000, Depth = 0x100;

    // The binding's declaration of this call lacks its arguments; the library's own takes nine.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int mask);

    /// <summary>Copies <paramref name="mask"/> of <paramref name="from"/> into <paramref name="to"/> (0: the window) and leaves <paramref name="to"/> bound.</summary>
    public static void Copy(uint from, uint to, int width, int height, int mask) => Copy(from, to, new PixelBox(0, 0, width, height), mask);

    /// <summary>Copies the box <paramref name="rows"/> (in framebuffer rows, counted from the bottom) to the same place.</summary>
    public static void Copy(uint from, uint to, PixelBox rows, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Read, from);
        Rlgl.BindFramebuffer(Draw, to);
        // Raylib hands these on to glBlitFramebuffer as they are: the "sizes" are the far corners.
        Blit(rows.X0, rows.Y0, rows.X1, rows.Y1, rows.X0, rows.Y0, rows.X1, rows.Y1, mask);
        Rlgl.BindFramebuffer(Both, to);
        RenderTargets.Note(to);
    }
}
