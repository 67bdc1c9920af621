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
/// <remarks>
/// On a software rasteriser every blended pixel costs, so a canvas is walked twice: first to
/// note the opaque shapes and where they lie, then to draw. A large shape is drawn only where
/// no opaque shape drawn after it will cover it (a window's shadow and the dim behind an open
/// panel lie mostly under the panel's body). Large opaque shapes skip blending, which gives the
/// same pixels. The draws of a canvas are gathered and drawn grouped (<see cref="UiBatch"/>).
/// </remarks>
internal sealed class UiRenderer
{
    /// <summary>Shapes smaller than this (pixels) are drawn as they are: looking for covers would cost more than it saves.</summary>
    private const float ClipArea = 20000f;

    /// <summary>Opaque shapes of this many pixels or more are drawn without blending (a switch of its own).</summary>
    private const float StateArea = 60000f;

    private readonly FontAtlas _fonts;
    private readonly FontTextMeasure _measure;
    private readonly SpriteTextures _sprites;
    private readonly LabelImages _labels;
    private readonly List<Rectangle> _scissors = new();
    private Dictionary<Image, PColor> _tints = new();
    private float _scale = 1f;
    private long _frame;
    private Camera? _camera;
    private RenderPasses _passes = RenderPasses.All;
    private readonly List<Cover> _covers = new();
    private bool _noting;
    private int _order;
    private readonly UiPieces _pieces = new();
    private int _keeping;
    private readonly UiBatch _batch;

    public UiRenderer(FontAtlas fonts, FontTextMeasure measure, SpriteTextures sprites)
    {
        _fonts = fonts;
        _measure = measure;
        _sprites = sprites;
        _labels = sprites.Labels;
        _batch = new UiBatch(_pieces);
    }

    /// <summary>Panels drawn from a picture of themselves since the start, and pictures made for them.</summary>
    public int PicturesShown => _batch.PicturesShown;
    public int PicturesMade => _batch.PicturesMade;

    /// <summary>
    /// Panels are drawn from pictures of themselves (off in a multisampled window: a picture has one
    /// sample a pixel, and a graphics card that smooths edges draws a panel quickly anyway).
    /// </summary>
    public bool KeepsPictures { get; set; } = true;

    /// <summary>Frees the panels' pictures.</summary>
    public void Dispose() => _batch.ReleasePictures();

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
        if (frame % 60 == 0) _batch.SweepPictures(frame);
        // A frame cut short by a failure may have left a clip rectangle or draws behind.
        _scissors.Clear();
        _keeping = 0;
        _batch.Discard();
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the boxes of whole pixels that the opaque shapes of these
    /// canvases will paint over for certain (after <see cref="BeginFrame"/>, before drawing them):
    /// what lies under them need not be drawn at all.
    /// </summary>
    public void NoteScreenCovers(IReadOnlyList<Canvas> canvases, List<PixelBox> into)
    {
        for (int c = 0; c < canvases.Count; c++)
        {
            NoteCovers(canvases[c].Owner);
            for (int i = 0; i < _covers.Count; i++)
            {
                if (!_covers[i].Wide.IsEmpty) into.Add(_covers[i].Wide);
                if (!_covers[i].Tall.IsEmpty) into.Add(_covers[i].Tall);
            }
        }
        _covers.Clear();
    }

    public void DrawCanvas(Canvas canvas)
    {
        NoteCovers(canvas.Owner);
        _order = 0;
        DrawObject(canvas.Owner, null);
        _batch.Flush();
    }

    /// <summary>Gathers a canvas's draws to be drawn by <see cref="FlushGathered"/> (after the scene).</summary>
    public void GatherCanvas(Canvas canvas)
    {
        NoteCovers(canvas.Owner);
        _order = 0;
        DrawObject(canvas.Owner, null);
        _batch.EndPart();
    }

    /// <summary>Gathers an object that floats in the world, as <see cref="GatherCanvas"/> does.</summary>
    public void GatherWorldObject(SceneObject o)
    {
        _covers.Clear();
        _order = 0;
        DrawObject(o, null);
        _batch.EndPart();
    }

    /// <summary>Draws everything gathered, part by part in the order gathered.</summary>
    public void FlushGathered(FrameDamage? only = null) => _batch.FlushParts(only);

    /// <summary>Forgets everything gathered, undrawn.</summary>
    public void DiscardGathered() => _batch.Discard();

    /// <summary>The keys of the draws gathered so far (see <see cref="UiBatch.CollectKeys"/>).</summary>
    public void CollectKeys(List<DrawKey> into) => _batch.CollectKeys(into);

    /// <summary>The walk that only notes where opaque shapes lie (<see cref="Note"/>), in drawing order.</summary>
    private void NoteCovers(SceneObject root)
    {
        _covers.Clear();
        _noting = true;
        _order = 0;
        DrawObject(root, null);
        _noting = false;
    }

    /// <summary>Draws an object that floats in the world (outside any canvas) at its projected place.</summary>
    public void DrawWorldObject(SceneObject o)
    {
        _covers.Clear();
        _order = 0;
        DrawObject(o, null);
        _batch.Flush();
    }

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

        // A panel is drawn from a picture of itself while it stays the same.
        // Only the outermost: a panel inside a panel is part of the outer one's picture.
        bool keeps = rt != null && rt.KeepsPicture && placed == null && !_noting && KeepsPictures && _keeping == 0;
        int mark = keeps ? _batch.Count : 0;
        if (keeps) _keeping++;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true } image:
                    int order = _order++;
                    if ((_passes & (image.Sprite != null && image.FillMethod != FillMethod.Radial360 ? RenderPasses.Pictures : RenderPasses.Panels)) == 0) break;
                    if (_noting) Note(image, rect, order);
                    else DrawImage(image, rect, order);
                    break;
                case TextLabel { Enabled: true } label:
                    if (!_noting && (_passes & RenderPasses.Text) != 0) DrawLabel(label, rect);
                    break;
                case Slider { Enabled: true } slider:
                    if (!_noting && (_passes & RenderPasses.Panels) != 0) DrawSlider(slider, rect);
                    break;
            }
        }

        bool clip = rt != null && rt.ClipChildren && placed == null;
        if (clip) PushScissor(ToPixels(rect));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], placed);
        if (clip) PopScissor();
        if (keeps)
        {
            _keeping--;
            _batch.Keep(o, mark, _frame, Screen.Width, Screen.Height);
        }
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

    private PColor ColorOf(Image image)
    {
        var color = image.Color;
        if (_tints.TryGetValue(image, out var tint)) color = RlConvert.Multiply(color, tint);
        return color;
    }

    private void DrawImage(Image image, UiRect rect, int order)
    {
        var color = ColorOf(image);
        var px = ToPixels(rect);
        if (px.Width <= 0 || px.Height <= 0) return;
        DrawnGraphics++;

        if (color.A > 0)
        {
            if (image.Sprite != null && image.FillMethod != FillMethod.Radial360)
            {
                if (_sprites.TryGet(image.Sprite, px.Width, px.Height, _frame, out var tex) && tex.Texture.Id != 0)
                    DrawPicture(image, tex, px, color, order);
            }
            else if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(image, px, color.ToRl());
            }
            else
            {
                var r = Filled(image, px);
                if (r.Width > 0 && r.Height > 0 && Uncovered(r, order))
                {
                    bool opaque = color.A == 255 && _pieces.Area >= StateArea;
                    _batch.Fill(r, image.CornerRadius * _scale, color.ToRl(), opaque ? DrawState.Opaque : DrawState.Normal);
                }
                _pieces.Clear();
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
                _batch.Ring(c, radius - w, radius, 0, 360, 48, oc);
            }
            else
            {
                float corner = image.CornerRadius * _scale;
                if (corner > 0.5f) _batch.RoundedLines(px, Roundness(px, corner), Segments(corner), w, oc);
                else _batch.RectLines(px, w, oc);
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

    private void DrawRadial(Image image, Rectangle px, RColor color)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        var c = px.Center;
        float radius = Math.Min(px.Width, px.Height) / 2;
        // Clockwise from the top: Raylib's angles grow clockwise on a y-down screen, 0 pointing right.
        float start = -90f, end = -90f + 360f * f;
        int segments = Math.Max(6, (int)(64 * f));
        float thickness = Math.Clamp(image.RingThickness, 0f, 1f);
        if (thickness >= 0.999f) _batch.Sector(c, radius, start, end, segments, color);
        else if (thickness > 0) _batch.Ring(c, radius * (1 - thickness), radius, start, end, segments, color);
    }

    private void DrawPicture(Image image, SpriteTexture tex, Rectangle px, PColor color, int order)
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
            _pieces.Clear();
            _batch.Fill(dst, corner, rl, DrawState.Premultiplied, tex.Texture, src);
            return;
        }
        // At up to 1.3 texels a pixel the mipmapped texture reads its first level only (the next
        // level starts at 1.41), exactly what the texture without mipmaps gives.
        var texture = tex.Unmipped.Id != 0 && Math.Abs(src.Width) <= dst.Width * 1.3f && Math.Abs(src.Height) <= dst.Height * 1.3f
            ? tex.Unmipped : tex.Texture;
        if (corner <= 0.5f && dst.Width * dst.Height < ClipArea)
        {
            _pieces.Clear();
            _batch.Fill(dst, 0f, rl, DrawState.Normal, texture, src);
            return;
        }
        if (Uncovered(dst, order))
        {
            _batch.Fill(dst, corner, rl, tex.Opaque && color.A == 255 && _pieces.Area >= StateArea ? DrawState.Opaque : DrawState.Normal, texture, src);
        }
        _pieces.Clear();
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
        var picture = _labels.Begin(label, text, face, size, rl, label.Shadow, shadowOffset);
        float y0 = y;
        int firstX = 0, firstY = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // First the lines' places, which tell whether the label's picture still shows it; then the glyphs if not.
            y = y0;
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var (start, length) = layout.Lines[i];
                var span = text.AsSpan(start, length);
                float w = face.Width(span, size);
                float x = label.Alignment switch
                {
                    TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => px.X,
                    TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => px.X + px.Width - w,
                    _ => px.X + (px.Width - w) / 2,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                y += lineHeight;
                if (pass == 0)
                {
                    if (i == 0) { firstX = (int)at.X; firstY = (int)at.Y; }
                    _labels.Line(picture, start, length, (int)at.X - firstX, (int)at.Y - firstY);
                    continue;
                }
                if (label.Shadow) _batch.Glyphs(face, text, start, length, at + new Vector2(shadowOffset, shadowOffset), size, w, shadow);
                _batch.Glyphs(face, text, start, length, at, size, w, rl);
            }
            if (pass == 0 && _labels.End(picture))
            {
                var atlas = _labels.Picture(picture, firstX, firstY, out var src, out var dst);
                _pieces.Clear();
                _batch.Fill(dst, 0f, RColor.White, DrawState.Normal, atlas, src);
                return;
            }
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
        if (slider.BackgroundColor.A > 0) _batch.Rounded(track, 1f, Segments(radius), slider.BackgroundColor.ToRl());
        float t = Math.Clamp(slider.Normalized, 0f, 1f);
        float fillWidth = px.Width * t;
        if (fillWidth > 0.5f && slider.FillColor.A > 0)
        {
            // Inset a little so the track shows as a rim around the fill.
            float inset = Math.Min(px.Height * 0.12f, 4f);
            var fill = new Rectangle(px.X + inset, px.Y + inset, Math.Max(0, fillWidth - 2 * inset), px.Height - 2 * inset);
            if (fill.Width > 0 && fill.Height > 0) _batch.Rounded(fill, 1f, Segments(radius), slider.FillColor.ToRl());
        }
        if (slider.ShowHandle)
        {
            var c = new Vector2(px.X + fillWidth, px.Y + radius);
            float r = px.Height * 0.8f;
            _batch.Circle(c + new Vector2(0, 2), r, new RColor(0, 0, 0, 70));
            _batch.Circle(c, r, slider.HandleColor.ToRl());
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
        if (!_noting) _batch.Clip(r);
    }

    private void PopScissor()
    {
        _scissors.RemoveAt(_scissors.Count - 1);
        if (!_noting) _batch.Clip(_scissors.Count == 0 ? null : _scissors[^1]);
    }

    // ---- what opaque shapes drawn later cover ----

    /// <summary>
    /// Where an opaque shape certainly paints every pixel: its rectangle less the rounded corners,
    /// as a wide and a tall box of whole pixels, cut to the clip rectangle it is drawn in.
    /// </summary>
    private readonly record struct Cover(int Order, PixelBox Wide, PixelBox Tall);

    private void Note(Image image, UiRect rect, int order)
    {
        var color = ColorOf(image);
        if (color.A < 255 || image.FillMethod != FillMethod.None) return;
        if (image.Sprite != null
            && (image.PreserveAspect || image.Sprite.DeviceHandle is not SpriteTexture { Opaque: true, Rendered: false } t
                || t.Owner != image.Sprite || t.Texture.Id == 0))
            return;
        var px = ToPixels(rect);
        if (px.Width * px.Height < ClipArea) return;
        float r = image.CornerRadius * _scale;
        r = r > 0.5f ? Math.Min(r, Math.Min(px.Width, px.Height) / 2) : 0f;
        var wide = PixelBox.Inside(px.X, px.Y + r, px.X + px.Width, px.Y + px.Height - r);
        var tall = PixelBox.Inside(px.X + r, px.Y, px.X + px.Width - r, px.Y + px.Height);
        if (_scissors.Count > 0)
        {
            var clip = _scissors[^1];
            var inside = PixelBox.Inside(clip.X, clip.Y, clip.X + clip.Width, clip.Y + clip.Height);
            wide = wide.Intersect(inside);
            tall = tall.Intersect(inside);
        }
        if (!wide.IsEmpty || !tall.IsEmpty) _covers.Add(new Cover(order, wide, tall));
    }

    /// <summary>
    /// Sets the pieces of <paramref name="r"/> that no opaque shape drawn after <paramref name="order"/>
    /// covers (all of it when none does); false when nothing of it shows.
    /// </summary>
    private bool Uncovered(Rectangle r, int order)
    {
        if (r.Width * r.Height < ClipArea) return _pieces.Whole(r);
        var box = PixelBox.Around(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < _covers.Count; i++)
        {
            var c = _covers[i];
            if (c.Order <= order) continue;
            long area = box.Intersect(c.Wide).Area + box.Intersect(c.Tall).Area - box.Intersect(c.Wide).Intersect(c.Tall).Area;
            if (area > bestArea) { bestArea = area; best = i; }
        }
        if (best < 0) return _pieces.Whole(r);
        return _pieces.Outside(r, box, _covers[best].Wide, _covers[best].Tall);
    }
}
