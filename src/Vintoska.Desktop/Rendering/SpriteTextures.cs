using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>The texture of a <see cref="Sprite"/>, kept in <see cref="Sprite.DeviceHandle"/>.</summary>
internal sealed class SpriteTexture
{
    public Texture2D Texture;
    public RenderTexture2D Target;

    /// <summary>
    /// The same pixels without mipmaps, for drawing at about full size or larger: the mipmapped
    /// texture then reads its first level anyway, and skipping the level choice makes every pixel
    /// cheaper on a software rasteriser. None for rendered models.
    /// </summary>
    public Texture2D Unmipped;

    /// <summary>Rendered models are stored bottom-up and with premultiplied alpha.</summary>
    public bool Rendered;

    /// <summary>Every pixel is fully opaque (a picture made in code without see-through parts).</summary>
    public bool Opaque;

    public long LastUsed;
    public Sprite? Owner;
}

/// <summary>
/// Makes sprite textures: pictures made in code are uploaded, models are drawn once into a
/// render texture, framed from the front and above and lit by a fixed daylight, on a transparent
/// background. Sprites asked for while drawing are made before the next frame is drawn.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly List<(Sprite Sprite, float Width, float Height)> _pending = new();
    private readonly HashSet<Sprite> _pendingSet = new();
    private readonly List<SpriteTexture> _made = new();
    private readonly SceneLighting _daylight = new()
    {
        SunDirection = new Vector3(-0.35f, -0.8f, -0.55f),
        SunColor = new Platform.Color(255, 248, 232),
        SunIntensity = 0.95f,
        Ambient = new Platform.Color(128, 128, 140),
        FogDensity = 0f,
    };

    public int Count => _made.Count;

    /// <summary>The pictures of settled texts, made here with the sprites, before a frame is drawn.</summary>
    public LabelImages Labels { get; } = new();

    /// <summary>The texture of a sprite, or false when it is not made yet (it is queued, drawn at about this pixel size).</summary>
    public bool TryGet(Sprite sprite, float pixelWidth, float pixelHeight, long frame, out SpriteTexture texture)
    {
        if (sprite.DeviceHandle is SpriteTexture t && t.Owner == sprite)
        {
            t.LastUsed = frame;
            texture = t;
            return true;
        }
        if (_pendingSet.Add(sprite)) _pending.Add((sprite, pixelWidth, pixelHeight));
        texture = null!;
        return false;
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>
    /// Makes queued sprites: every picture made in code (a quick upload), and models for at most
    /// <paramref name="budgetSeconds"/> (at least one), so a screen full of new pictures spreads
    /// its rendering over a few frames.
    /// </summary>
    public void MakePending(SceneMaterials materials, long frame, double budgetSeconds)
    {
        Labels.MakePending(frame);
        if (_pending.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool renderedOne = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (sprite, w, h) = _pending[i];
            if (sprite.Mesh != null)
            {
                if (renderedOne && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > budgetSeconds) continue;
                renderedOne = true;
            }
            Make(sprite, w, h, materials, frame);
            _pendingSet.Remove(sprite);
            _pending.RemoveAt(i--);
        }
    }

    private void Make(Sprite sprite, float w, float h, SceneMaterials materials, long frame)
    {
        try
        {
            var made = sprite.Mesh != null ? Render(sprite, w, h, materials) : sprite.Source != null ? Upload(sprite) : new SpriteTexture();
            made.Owner = sprite;
            made.LastUsed = frame;
            sprite.DeviceHandle = made;
            _made.Add(made);
        }
        catch (Exception e)
        {
            Log.Write("Picture " + sprite.Name + " could not be made: " + e.Message);
            sprite.DeviceHandle = new SpriteTexture { Owner = sprite };
        }
    }

    private static SpriteTexture Upload(Sprite sprite)
    {
        var data = sprite.Source!();
        if (data.Width <= 0 || data.Height <= 0 || data.Pixels.Length < data.Width * data.Height * 4)
        {
            Log.Write("Picture " + sprite.Name + " has no pixels");
            return new SpriteTexture();
        }
        fixed (byte* px = data.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = px,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(&tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            var unmipped = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(unmipped, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(unmipped, TextureWrap.Clamp);
            return new SpriteTexture { Texture = tex, Unmipped = unmipped, Opaque = AllOpaque(data) };
        }
    }

    private static bool AllOpaque(ImageData data)
    {
        var px = data.Pixels;
        for (int i = 3; i < data.Width * data.Height * 4; i += 4)
            if (px[i] != 255) return false;
        return true;
    }

    private SpriteTexture Render(Sprite sprite, float pixelWidth, float pixelHeight, SceneMaterials materials)
    {
        var data = sprite.Mesh!();
        var mesh = GpuMesh.Of(data);
        mesh.LastUsed = long.MaxValue / 2; // a picture's model stays uploaded for the texture's sake only while drawing it
        // Rendered bigger than shown: the mipmaps then smooth the edges that a texture target cannot multisample.
        float longest = Math.Max(8f, Math.Max(pixelWidth, pixelHeight)) * 1.5f;
        int size = 128;
        while (size < longest && size < 1024) size *= 2;
        float aspect = pixelHeight > 1 ? Math.Clamp(pixelWidth / pixelHeight, 0.25f, 4f) : 1f;
        int tw = aspect >= 1 ? size : Math.Max(32, (int)(size * aspect));
        int th = aspect >= 1 ? Math.Max(32, (int)(size / aspect)) : size;

        var target = Raylib.LoadRenderTexture(tw, th);
        var (min, max) = data.Bounds();
        var dir = Vector3.Normalize(new Vector3(0.42f, 0.5f, 1f));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        var up = Vector3.Cross(dir, right);
        const float fovY = 30f;
        float ty = MathF.Tan(fovY * MathF.PI / 360f);
        float tx = ty * tw / th;
        var (center, distance) = Frame(data.Positions, (min + max) * 0.5f, dir, right, up, tx, ty);
        float radius = (max - min).Length() * 0.5f + 0.01f;
        var eye = center + dir * distance;

        var bg = sprite.Background;
        RenderTargets.Begin(target);
        // Premultiplied: a clear background is black with no alpha, so filtered edges carry no colour of their own.
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * bg.A / 255), (byte)(bg.G * bg.A / 255), (byte)(bg.B * bg.A / 255), bg.A));
        Rlgl.SetClipPlanes(Math.Max(0.01f, distance - radius * 1.5f), distance + radius * 1.5f);
        Raylib.BeginMode3D(new Camera3D(eye, center, up, fovY, CameraProjection.Perspective));
        materials.SetLighting(_daylight, eye, 0f, fog: false);
        if (!mesh.IsEmpty) materials.Draw(mesh, MaterialKind.Lit, Matrix4x4.Identity, Platform.Color.White);
        Raylib.EndMode3D();
        RenderTargets.End();
        Rlgl.SetClipPlanes(0.3, 2000);
        mesh.LastUsed = 0;

        var tex = target.Texture;
        Raylib.GenTextureMipmaps(&tex);
        target.Texture = tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new SpriteTexture { Texture = tex, Target = target, Rendered = true };
    }

    /// <summary>
    /// Where to look and from how far so every vertex is in view and the model sits in the middle:
    /// the nearest distance that holds all vertices, then the aim moved to the middle of what is
    /// seen, a few times over.
    /// </summary>
    private static (Vector3 Center, float Distance) Frame(List<Vector3> points, Vector3 center, Vector3 dir, Vector3 right, Vector3 up, float tx, float ty)
    {
        float distance = 1f;
        for (int pass = 0; pass < 3; pass++)
        {
            distance = 0.1f;
            foreach (var p in points)
            {
                var q = p - center;
                float w = Vector3.Dot(q, dir);
                distance = MathF.Max(distance, w + MathF.Abs(Vector3.Dot(q, right)) / tx);
                distance = MathF.Max(distance, w + MathF.Abs(Vector3.Dot(q, up)) / ty);
            }
            if (pass == 2) break;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                var q = p - center;
                float depth = MathF.Max(0.01f, distance - Vector3.Dot(q, dir));
                float x = Vector3.Dot(q, right) / depth, y = Vector3.Dot(q, up) / depth;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            if (x0 > x1) break;
            center += right * ((x0 + x1) * 0.5f * distance) + up * ((y0 + y1) * 0.5f * distance);
        }
        return (center, distance * 1.04f);
    }

    /// <summary>Frees textures of sprites not drawn for a while (a city left behind).</summary>
    public void Sweep(long frame, long idleFrames)
    {
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            var t = _made[i];
            if (frame - t.LastUsed < idleFrames) continue;
            Free(t);
            _made.RemoveAt(i);
        }
    }

    private static void Free(SpriteTexture t)
    {
        if (t.Rendered) Raylib.UnloadRenderTexture(t.Target);
        else if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        if (t.Unmipped.Id != 0) Raylib.UnloadTexture(t.Unmipped);
        if (t.Owner != null && t.Owner.DeviceHandle == t) t.Owner.DeviceHandle = null;
    }

    public void Dispose()
    {
        Labels.Dispose();
        foreach (var t in _made) Free(t);
        _made.Clear();
        _pending.Clear();
        _pendingSet.Clear();
    }
}
