using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// A screen rectangle of the 2D view drawn at a chosen depth: z 0 maps to the nearest depth and
/// z −1 to the farthest. Raylib's own rectangles take whatever depth its batch is at.
/// </summary>
internal static class DepthQuad
{
    /// <summary>Just behind the nearest depth, clear of the near clip plane.</summary>
    public const float Nearest = -0.000002f;

    /// <summary>Just in front of the farthest depth, clear of the far clip plane.</summary>
    public const float Farthest = -0.999998f;

    public static void Draw(float x0, float y0, float x1, float y1, float z, RColor c)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.Vertex3f(x1, y0, z);
        Rlgl.End();
    }

    /// <summary>
    /// Sets the depth inside <paramref name="boxes"/> to <paramref name="z"/> whatever it was, leaving
    /// the colour (where the depth test's function cannot be switched, only where it lies nearer).
    /// </summary>
    public static void SetDepth(ReadOnlySpan<PixelBox> boxes, float z)
    {
        if (boxes.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        GlEntry.DepthFunc(GlEntry.Always);
        foreach (var b in boxes) Draw(b.X0, b.Y0, b.X1, b.Y1, z, RColor.Blank);
        Rlgl.DrawRenderBatchActive();
        GlEntry.DepthFunc(GlEntry.LessOrEqual);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }
}
