using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;
using PColor = Vintoska.Platform.Color;
using RColor = Raylib_cs.Color;
using Image = Vintoska.Platform.Image;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Draws the interface: every shown canvas by sort order, each depth-first in child order,
/// scaled from canvas units to pixels. Images (colour, rounded corners, outline, picture,
/// radial and linear fills), text labels, sliders, button looks and clipping rectangles.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontAtlas _fonts;
    private readonly FontTextMeasure _measure;
    private readonly SpriteTextures _sprites;
    private readonly List<Rectangle> _scissors = new();
    private Dictionary<Image, PColor> _tints = new();
    private float _scale = 1f;
    private long _frame;
    private Camera? _camera;
    private RenderPasses _passes = RenderPasses.All;

    public UiRenderer(FontAtlas fonts, FontTextMeasure measure, SpriteTextures sprites)
    {
        _fonts = fonts;
        _measure = measure;
        _sprites = sprites;
    }

    /// <summary>Number of graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    public void BeginFrame(long frame, Dictionary<Image, PColor> buttonTints, Camera? camera, RenderPasses passes)
    {
        _passes = passes;
        _frame = frame;
        _tints = buttonTints;
        _camera = camera;
        _scale = Canvas.ScaleFactor;
        DrawnGraphics = 0;
        // A frame cut short by a failure may have left a clip rectangle behind.
        if (_scissors.Count > 0)
        {
            _scissors.Clear();
            Raylib.EndScissorMode();
        }
    }

    public void DrawCanvas(Canvas canvas) => DrawObject(canvas.Owner, null);

    /// <summary>Draws an object that floats in the world (outside any canvas) at its projected place.</summary>
    public void DrawWorldObject(SceneObject o) => DrawObject(o, null);

    private void DrawObject(SceneObject o, UiRect? placed)
    {
        if (!o.ActiveSelf) return;
        var rt = o.GetComponent<RectTransform>();
        UiRect rect;
        if (o.GetComponent<WorldUi>() is { Enabled: true } world)
        {
            if (!TryProject(o, world, out rect)) return;
            placed = rect;
        }
        else if (placed is UiRect p) rect = p;
        else if (rt != null) rect = rt.Rect;
        else rect = new UiRect(0, 0, Screen.Width / _scale, Screen.Height / _scale);

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true } image:
                    if ((_passes & (image.Sprite != null && image.FillMethod != FillMethod.Radial360 ? RenderPasses.Pictures : RenderPasses.Panels)) != 0)
                        DrawImage(image, rect);
                    break;
                case TextLabel { Enabled: true } label:
                    if ((_passes & RenderPasses.Text) != 0) DrawLabel(label, rect);
                    break;
                case Slider { Enabled: true } slider:
                    if ((_passes & RenderPasses.Panels) != 0) DrawSlider(slider, rect);
                    break;
            }
        }

        bool clip = rt != null && rt.ClipChildren && placed == null;
        if (clip) PushScissor(ToPixels(rect));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], placed);
        if (clip) PopScissor();
    }

    private bool TryProject(SceneObject o, WorldUi world, out UiRect rect)
    {
        rect = default;
        var cam = _camera;
        if (cam == null) return false;
        var s = cam.WorldToScreen(o.Position);
        if (s.Z <= cam.Near) return false;
        float pixels = cam.Orthographic
            ? world.WorldSize * Screen.Height / (2f * Math.Max(0.01f, cam.OrthographicSize))
            : world.WorldSize * Screen.Height / (2f * s.Z * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        float size = pixels / _scale;
        rect = new UiRect(s.X / _scale - size / 2, s.Y / _scale - size / 2, size, size);
        return true;
    }

    private Rectangle ToPixels(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    // ---- images ----

    private void DrawImage(Image image, UiRect rect)
    {
        var color = image.Color;
        if (_tints.TryGetValue(image, out var tint)) color = RlConvert.Multiply(color, tint);
        var px = ToPixels(rect);
        if (px.Width <= 0 || px.Height <= 0) return;
        DrawnGraphics++;

        if (color.A > 0)
        {
            if (image.Sprite != null && image.FillMethod != FillMethod.Radial360)
            {
                if (_sprites.TryGet(image.Sprite, px.Width, px.Height, _frame, out var tex) && tex.Texture.Id != 0)
                    DrawPicture(image, tex, px, color);
            }
            else if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(image, px, color.ToRl());
            }
            else
            {
                var r = Filled(image, px);
                if (r.Width > 0 && r.Height > 0) DrawBox(r, image.CornerRadius * _scale, color.ToRl());
            }
        }

        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            float w = Math.Max(1f, image.OutlineWidth * _scale);
            var oc = image.OutlineColor.ToRl();
            if (image.FillMethod == FillMethod.Radial360)
            {
                var c = px.Center;
                float radius = Math.Min(px.Width, px.Height) / 2;
                Raylib.DrawRing(c, radius - w, radius, 0, 360, 48, oc);
            }
            else
            {
                float corner = image.CornerRadius * _scale;
                if (corner > 0.5f) Raylib.DrawRectangleRoundedLinesEx(px, Roundness(px, corner), Segments(corner), w, oc);
                else Raylib.DrawRectangleLinesEx(px, w, oc);
            }
        }
    }

    /// <summary>The share of a horizontally (from the left) or vertically (from the bottom) filled rectangle.</summary>
    private static Rectangle Filled(Image image, Rectangle px)
    {
        float f = image.FillAmount;
        return image.FillMethod switch
        {
            FillMethod.Horizontal => new Rectangle(px.X, px.Y, px.Width * f, px.Height),
            FillMethod.Vertical => new Rectangle(px.X, px.Y + px.Height * (1 - f), px.Width, px.Height * f),
            _ => px,
        };
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius / (Math.Min(r.Width, r.Height) / 2f), 0f, 1f);

    private static int Segments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    private static void DrawBox(Rectangle r, float corner, RColor color)
    {
        if (corner > 0.5f) Raylib.DrawRectangleRounded(r, Roundness(r, corner), Segments(corner), color);
        else Raylib.DrawRectangleRec(r, color);
    }

    private static void DrawRadial(Image image, Rectangle px, RColor color)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        var c = px.Center;
        float radius = Math.Min(px.Width, px.Height) / 2;
        // Clockwise from the top: Raylib's angles grow clockwise on a y-down screen, 0 pointing right.
        float start = -90f, end = -90f + 360f * f;
        int segments = Math.Max(6, (int)(64 * f));
        float thickness = Math.Clamp(image.RingThickness, 0f, 1f);
        if (thickness >= 0.999f) Raylib.DrawCircleSector(c, radius, start, end, segments, color);
        else if (thickness > 0) Raylib.DrawRing(c, radius * (1 - thickness), radius, start, end, segments, color);
    }

    private void DrawPicture(Image image, SpriteTexture tex, Rectangle px, PColor color)
    {
        float tw = tex.Texture.Width, th = tex.Texture.Height;
        var dst = px;
        if (image.PreserveAspect && tw > 0 && th > 0)
        {
            float k = Math.Min(px.Width / tw, px.Height / th);
            float w = tw * k, h = th * k;
            dst = new Rectangle(px.X + (px.Width - w) / 2, px.Y + (px.Height - h) / 2, w, h);
        }
        float f = image.FillAmount;
        var src = new Rectangle(0, 0, tw, th);
        if (image.FillMethod == FillMethod.Horizontal)
        {
            src.Width = tw * f;
            dst.Width *= f;
        }
        else if (image.FillMethod == FillMethod.Vertical)
        {
            // The lower share: the last rows of a picture, the first rows of a rendered (bottom-up) one.
            src.Height = th * f;
            if (!tex.Rendered) src.Y = th * (1 - f);
            dst.Y += dst.Height * (1 - f);
            dst.Height *= f;
        }
        if (tex.Rendered) src.Height = -src.Height;
        if (dst.Width <= 0 || dst.Height <= 0) return;

        float corner = image.CornerRadius * _scale;
        var rl = color.ToRl();
        if (tex.Rendered)
        {
            float a = color.Af;
            rl = new RColor((byte)(color.R * a), (byte)(color.G * a), (byte)(color.B * a), color.A);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        if (corner > 0.5f) DrawRoundedTexture(tex.Texture, src, dst, corner, rl);
        else Raylib.DrawTexturePro(tex.Texture, src, dst, Vector2.Zero, 0f, rl);
        if (tex.Rendered) Raylib.EndBlendMode();
    }

    /// <summary>
    /// A picture cut to a rounded rectangle (button faces, panels' grain): three bands and a fan in
    /// each corner. Large triangles, not a fan of slivers from the middle: a software rasteriser
    /// fills few big triangles much faster than many thin ones over the same pixels.
    /// </summary>
    private static void DrawRoundedTexture(Texture2D tex, Rectangle src, Rectangle dst, float radius, RColor color)
    {
        radius = Math.Min(radius, Math.Min(dst.Width, dst.Height) / 2);
        int seg = Segments(radius);
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        float vTop = src.Height >= 0 ? src.Y : src.Y - src.Height;
        float x0 = dst.X, x1 = dst.X + radius, x2 = dst.X + dst.Width - radius, x3 = dst.X + dst.Width;
        float y0 = dst.Y, y1 = dst.Y + radius, y2 = dst.Y + dst.Height - radius, y3 = dst.Y + dst.Height;
        Rlgl.CheckRenderBatchLimit(3 * 6 + 4 * 3 * seg);
        // Begin first: a change of draw mode resets the batch's texture to the plain white one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(x1, y0, x2, y3);
        Quad(x0, y1, x1, y2);
        Quad(x2, y1, x3, y2);
        for (int c = 0; c < 4; c++)
        {
            // Corners clockwise on a y-down screen: top-left, top-right, bottom-right, bottom-left.
            var centre = new Vector2(c is 0 or 3 ? x1 : x2, c is 0 or 1 ? y1 : y2);
            float start = 180f + 90f * c;
            var previous = Corner(c, 0, centre, start);
            for (int i = 1; i <= seg; i++)
            {
                var next = Corner(c, i, centre, start);
                // Raylib's 2D triangles are wound this way round (centre, next, current) to face the viewer.
                Vertex(centre);
                Vertex(next);
                Vertex(previous);
                previous = next;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // An arc's ends lie exactly on the bands' edges, so no seam opens between them.
        Vector2 Corner(int corner, int i, Vector2 centre, float start)
        {
            if (i == 0) return corner switch { 0 => new(x0, y1), 1 => new(x2, y0), 2 => new(x3, y2), _ => new(x1, y3) };
            if (i == seg) return corner switch { 0 => new(x1, y0), 1 => new(x3, y1), 2 => new(x2, y3), _ => new(x0, y2) };
            return centre + Direction(start + 90f * i / seg) * radius;
        }

        void Quad(float ax, float ay, float bx, float by)
        {
            if (bx <= ax || by <= ay) return;
            // Clockwise corners a, b, c, d as triangles (a, c, b) and (a, d, c), the fan's winding.
            Vertex(new Vector2(ax, ay)); Vertex(new Vector2(bx, by)); Vertex(new Vector2(bx, ay));
            Vertex(new Vector2(ax, ay)); Vertex(new Vector2(ax, by)); Vertex(new Vector2(bx, by));
        }

        void Vertex(Vector2 p)
        {
            float u = src.X + (p.X - dst.X) / dst.Width * src.Width;
            float v = vTop + (p.Y - dst.Y) / dst.Height * src.Height;
            Rlgl.TexCoord2f(u / tw, v / th);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static Vector2 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    // ---- text ----

    private void DrawLabel(TextLabel label, UiRect rect)
    {
        var color = label.Color;
        if (color.A == 0 || string.IsNullOrEmpty(label.Text)) return;
        var layout = LabelLayout.For(label, rect, _measure);
        var face = label.Bold ? _fonts.Bold : _fonts.Regular;
        if (!face.CanDraw) return;
        DrawnGraphics++;

        float size = layout.FontSize * _scale;
        if (size < 1f) return;
        float lineHeight = TextMeasureLineHeight(size);
        var px = ToPixels(rect);
        float total = layout.Lines.Count * lineHeight;
        float y = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => px.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => px.Y + px.Height - total,
            _ => px.Y + (px.Height - total) / 2,
        };
        // The face's glyph box is one font size tall; the line is 1.2 sizes.
        y += size * 0.1f;
        var rl = color.ToRl();
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        float shadowOffset = Math.Max(1f, MathF.Round(size * 0.06f));
        string text = label.Text;
        foreach (var (start, length) in layout.Lines)
        {
            var span = text.AsSpan(start, length);
            float w = face.Width(span, size);
            float x = label.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => px.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => px.X + px.Width - w,
                _ => px.X + (px.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Shadow) face.Draw(span, at + new Vector2(shadowOffset, shadowOffset), size, shadow);
            face.Draw(span, at, size, rl);
            y += lineHeight;
        }
    }

    private static float TextMeasureLineHeight(float size) => TextMeasure.Current.LineHeight(size);

    // ---- sliders ----

    private void DrawSlider(Slider slider, UiRect rect)
    {
        var px = ToPixels(rect);
        if (px.Width <= 0 || px.Height <= 0) return;
        DrawnGraphics++;
        float radius = px.Height / 2;
        var track = new Rectangle(px.X, px.Y, px.Width, px.Height);
        if (slider.BackgroundColor.A > 0) Raylib.DrawRectangleRounded(track, 1f, Segments(radius), slider.BackgroundColor.ToRl());
        float t = Math.Clamp(slider.Normalized, 0f, 1f);
        float fillWidth = px.Width * t;
        if (fillWidth > 0.5f && slider.FillColor.A > 0)
        {
            // Inset a little so the track shows as a rim around the fill.
            float inset = Math.Min(px.Height * 0.12f, 4f);
            var fill = new Rectangle(px.X + inset, px.Y + inset, Math.Max(0, fillWidth - 2 * inset), px.Height - 2 * inset);
            if (fill.Width > 0 && fill.Height > 0) Raylib.DrawRectangleRounded(fill, 1f, Segments(radius), slider.FillColor.ToRl());
        }
        if (slider.ShowHandle)
        {
            var c = new Vector2(px.X + fillWidth, px.Y + radius);
            float r = px.Height * 0.8f;
            Raylib.DrawCircleV(c + new Vector2(0, 2), r, new RColor(0, 0, 0, 70));
            Raylib.DrawCircleV(c, r, slider.HandleColor.ToRl());
        }
    }

    // ---- clipping ----

    private void PushScissor(Rectangle r)
    {
        if (_scissors.Count > 0)
        {
            var top = _scissors[^1];
            float x0 = Math.Max(r.X, top.X), y0 = Math.Max(r.Y, top.Y);
            float x1 = Math.Min(r.X + r.Width, top.X + top.Width), y1 = Math.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _scissors.Add(r);
        Apply(r);
    }

    private void PopScissor()
    {
        _scissors.RemoveAt(_scissors.Count - 1);
        if (_scissors.Count == 0) Raylib.EndScissorMode();
        else Apply(_scissors[^1]);
    }

    private static void Apply(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
