using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// A frame that kept part of the last one must look exactly like one drawn whole: the frame just
/// drawn is drawn again whole and the two compared (a walker, the water, a ticking count or a panel
/// left out of what is drawn again would show as a trail or a stale picture).
/// </summary>
public static class FrameCheck
{
    /// <summary>Pixels (any channel off by more than this) that differ, of all, and the share of the screen the kept frame drew.</summary>
    public const int Tolerance = 2;

    /// <summary>Call between the frame's Draw and EndDrawing; leaves the frame drawn whole on the screen.</summary>
    public static unsafe (long Differ, long Total, double Share) Compare(Renderer renderer, int width, int height)
    {
        double share = renderer.DrawnShare;
        Rlgl.DrawRenderBatchActive();
        var kept = Raylib.LoadImageFromScreen();
        renderer.KeepFrames = false;
        try { renderer.Draw(width, height); }
        finally { renderer.KeepFrames = true; }
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        long differ = 0, total = (long)kept.Width * kept.Height;
        if (kept.Width == whole.Width && kept.Height == whole.Height && kept.Data != null && whole.Data != null)
        {
            byte* a = (byte*)kept.Data, b = (byte*)whole.Data;
            for (long i = 0; i < total * 4; i += 4)
                if (Math.Abs(a[i] - b[i]) > Tolerance || Math.Abs(a[i + 1] - b[i + 1]) > Tolerance || Math.Abs(a[i + 2] - b[i + 2]) > Tolerance)
                    differ++;
        }
        else differ = total;
        Raylib.UnloadImage(kept);
        Raylib.UnloadImage(whole);
        return (differ, total, share);
    }
}
