using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The game's own icon: the grandest look of the Human town hall on a round-cornered tile of
/// evening sky, in the HUD's gold frame. Drawn on the processor, so the window can take it at
/// start and an installer can write it with no display or graphics card.
/// </summary>
public static class GameIcon
{
    /// <summary>The size the desktop entry's icon is written at.</summary>
    public const int DefaultSize = 256;

    /// <summary>The building shown, and at which tier.</summary>
    public const int Kind = 8, Tier = BuildingLooks.TierCount - 1;

    private const int Supersample = 3;

    private static readonly Color SkyTop = new(58, 86, 142);
    private static readonly Color SkyBottom = new(236, 178, 112);
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(0.45f, 0.85f, 0.5f));

    /// <summary>The icon as RGBA pixels, <paramref name="size"/> pixels square (16 to 1024).</summary>
    public static ImageData Render(int size = DefaultSize)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 1024 pixels square");
        int big = size * Supersample;
        var model = Rasterize(BuildingLooks.Mesh(Kind, Tier), big, inset: 0.09f);
        var image = new ImageData(size, size);
        float radius = size * 0.18f, rim = Math.Max(1.5f, size * 0.035f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Box-filter the big model down, then lay it over the tile.
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Supersample; sy++)
            for (int sx = 0; sx < Supersample; sx++)
            {
                int i = ((y * Supersample + sy) * big + x * Supersample + sx) * 4;
                float pa = model[i + 3] / 255f;
                r += model[i] * pa; g += model[i + 1] * pa; b += model[i + 2] * pa; a += pa;
            }
            const float n = Supersample * Supersample;
            var tile = Tile(x + 0.5f, y + 0.5f, size, radius, rim);
            float cover = a / n;
            float outR = (a > 0 ? r / a : 0) * cover + tile.R * (1 - cover);
            float outG = (a > 0 ? g / a : 0) * cover + tile.G * (1 - cover);
            float outB = (a > 0 ? b / a : 0) * cover + tile.B * (1 - cover);
            // The model stays inside the tile's shape.
            float alpha = tile.A;
            image.Set(x, y, new Color(ToByte(outR), ToByte(outG), ToByte(outB), ToByte(alpha)));
        }
        return image;
    }

    /// <summary>The tile under the model at a pixel centre: sky inside, a gold rim, clear outside the rounded corners.</summary>
    private static (float R, float G, float B, float A) Tile(float x, float y, int size, float radius, float rim)
    {
        // Signed distance to the rounded square, negative inside.
        float half = size * 0.5f;
        float qx = MathF.Abs(x - half) - (half - radius), qy = MathF.Abs(y - half) - (half - radius);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        float alpha = Math.Clamp(0.5f - outside, 0f, 1f) * 255f;
        float t = y / size;
        var sky = Color.Lerp(SkyTop, SkyBottom, t * t);
        float rimShare = Math.Clamp(outside + rim + 0.5f, 0f, 1f);
        var rimColor = Color.Lerp(Theme.GoldBright, Theme.GoldDeep, t);
        var c = Color.Lerp(sky, rimColor, rimShare);
        return (c.R, c.G, c.B, alpha);
    }

    /// <summary>
    /// Draws the model seen from the front, above and a little to the side, as the construction
    /// menu shows it, with flat sunlit faces and a depth buffer; the rest stays clear.
    /// </summary>
    private static byte[] Rasterize(MeshData mesh, int size, float inset)
    {
        var pixels = new byte[size * size * 4];
        var depth = new float[size * size];
        Array.Fill(depth, float.MinValue);
        if (mesh.VertexCount < 3) return pixels;

        var toEye = Vector3.Normalize(new Vector3(0.42f, 0.5f, 1f));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toEye));
        var up = Vector3.Cross(toEye, right);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in mesh.Positions)
        {
            float px = Vector3.Dot(p, right), py = Vector3.Dot(p, up);
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        float span = MathF.Max(MathF.Max(x1 - x0, y1 - y0), 1e-3f);
        float scale = size * (1 - 2 * inset) / span;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        Vector3 Screen(Vector3 p) => new(
            size * 0.5f + (Vector3.Dot(p, right) - cx) * scale,
            size * 0.5f - (Vector3.Dot(p, up) - cy) * scale,
            Vector3.Dot(p, toEye));

        for (int t = 0; t + 2 < mesh.VertexCount; t += 3)
        {
            var a = Screen(mesh.Positions[t]);
            var b = Screen(mesh.Positions[t + 1]);
            var c = Screen(mesh.Positions[t + 2]);
            float area = Edge(a, b, c);
            if (MathF.Abs(area) < 1e-6f) continue;
            var normal = mesh.Normals[t];
            // Two-sided: a face seen from behind takes the light of its front turned round.
            if (Vector3.Dot(normal, toEye) < 0) normal = -normal;
            float light = 0.52f + 0.6f * MathF.Max(0f, Vector3.Dot(normal, ToSun));
            var col = mesh.Colors[t];
            byte cr = ToByte(col.R * light), cg = ToByte(col.G * light), cb = ToByte(col.B * light);

            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int maxX = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int maxY = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * size + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                pixels[i * 4] = cr; pixels[i * 4 + 1] = cg; pixels[i * 4 + 2] = cb; pixels[i * 4 + 3] = col.A;
            }
        }
        return pixels;
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
