using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Frames that keep the window's last picture and draw only what changed (<see cref="FrameDamage"/>).
/// A software rasteriser swaps by copying its back buffer to the window, so the back buffer still holds
/// the last frame afterwards; that is checked with a marker pixel over the first frames before any
/// frame relies on it (a graphics card may swap by flipping buffers, and draws whole frames cheaply
/// anyway). Outside the parts drawn again the depth is kept at the nearest, so whatever a frame draws
/// there fails the depth test and leaves the kept picture as it is.
/// </summary>
internal sealed unsafe class KeptFrame
{
    /// <summary>Marked frames that must find their marker again before frames are kept.</summary>
    public const int Checks = 3;

    private bool _decided, _software, _failed, _pending;
    private int _passed, _width, _height;
    private RColor _marker;
    private bool _valid;

    /// <summary>Kept frames may be drawn: a software rasteriser whose back buffer was found to keep the last frame.</summary>
    public bool Possible => Software && !_failed && _passed >= Checks && GlEntry.HasDepthFunc;

    private bool Software
    {
        get
        {
            if (_decided) return _software;
            _decided = true;
            string renderer = GlEntry.Renderer() ?? "";
            _software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
            return _software;
        }
    }

    /// <summary>The window holds the last frame, a kept one, drawn at this size.</summary>
    public bool Holds(int width, int height) => _valid && width == _width && height == _height;

    /// <summary>The last frame was drawn another way: the next kept one is drawn whole.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>A kept frame was drawn at this size.</summary>
    public void Drawn(int width, int height)
    {
        _valid = true;
        _width = width;
        _height = height;
    }

    /// <summary>Before a frame is drawn: whether the last frame's marker is still in the back buffer.</summary>
    public void Check()
    {
        if (!_pending) return;
        _pending = false;
        var found = GlEntry.ReadPixel(0, 0);
        if (found is { } c && c.R == _marker.R && c.G == _marker.G && c.B == _marker.B) _passed++;
        else
        {
            _failed = true;
            Log.Write("The window's back buffer does not keep the last frame here; every frame is drawn whole");
        }
    }

    /// <summary>After a frame is drawn (before the swap): leaves a marker pixel in the bottom left corner while checking.</summary>
    public void Mark(int width, int height)
    {
        if (_failed || _passed >= Checks || width <= 0 || height <= 0 || !Software || !GlEntry.CanReadPixels) return;
        // A dark colour that changes every time, so a buffer holding an older frame is told apart.
        _marker = new RColor((byte)(3 + _passed * 5), (byte)(7 + _passed * 3), (byte)(11 + _passed * 7), (byte)255);
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle(0, height - 1, 1, 1, _marker);
        Rlgl.DrawRenderBatchActive();
        _pending = true;
        _valid = false;
    }
}
