using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The pieces every look is assembled from: walls, roofs, posts, fences, banners, trees,
/// barrels. Sizes are in world units with y the height of a piece's base, so a look reads
/// like a floor plan. The tier picks the materials: wood below tier 2, stone from it,
/// trims from tier 3, gold and glow at tier 4.
/// </summary>
internal sealed class LookKit
{
    public LookKit(MeshBuilder builder, Palette palette, int tier)
    {
        B = builder;
        P = palette;
        T = tier;
    }

    public MeshBuilder B { get; }
    public Palette P { get; }
    public int T { get; }

    public bool StoneTier => T >= 2;
    public bool TrimTier => T >= 3;
    public bool GrandTier => T >= 4;

    /// <summary>A value running from <paramref name="first"/> at tier 0 to <paramref name="last"/> at tier 4.</summary>
    public float ByTier(float first, float last) => first + (last - first) * T / 4f;

    /// <summary>Walls: the people's plain wall below the stone tiers, stone from them.</summary>
    public Color Walls => StoneTier ? P.Stone : P.Wall;

    /// <summary>Edging of walls and roofs: timber at first, the trim colour, then gold.</summary>
    public Color Edge => GrandTier ? P.Gold : TrimTier ? P.Trim : P.TimberDark;

    /// <summary>Window panes: dark, lit warm at the grandest tier.</summary>
    public Color Pane => GrandTier ? P.Glow : P.Window;

    // ---- placement ----

    // Every call made from a recipe is one piece (a house with its roof and door, a banner, a
    // fence, whatever a frame holds); the look is later enlarged piece by piece (BuildingLooks).
    private int _depth, _pieceStart;

    /// <summary>Triangle ranges [Start, End) of the pieces the recipe placed, in order.</summary>
    public List<(int Start, int End)> Pieces { get; } = new();

    private Scope Enter()
    {
        if (_depth++ == 0) _pieceStart = B.Mesh.TriangleCount;
        return new Scope(this, false);
    }

    private void Leave()
    {
        if (--_depth == 0 && B.Mesh.TriangleCount > _pieceStart) Pieces.Add((_pieceStart, B.Mesh.TriangleCount));
    }

    private readonly struct Scope(LookKit kit, bool pop) : IDisposable
    {
        public void Dispose()
        {
            if (pop) kit.B.Pop();
            kit.Leave();
        }
    }

    /// <summary>Places the following pieces moved, turned about Y and scaled, until disposed.</summary>
    public IDisposable At(float x, float y, float z, float yaw = 0f, float scale = 1f)
    {
        Enter();
        B.Push(new Vector3(x, y, z), yaw, scale);
        return new Scope(this, true);
    }

    /// <summary>Places the following pieces in any frame (tilts), until disposed.</summary>
    public IDisposable At(Matrix4x4 frame)
    {
        Enter();
        B.Push(frame);
        return new Scope(this, true);
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    // ---- primitives, base-placed ----

    /// <summary>A box whose base centre is at (x, y, z).</summary>
    public void Block(float x, float y, float z, float w, float h, float d, Color c, float yaw = 0f)
    {
        using var _ = Enter();
        B.Box(new Vector3(x, y + h / 2, z), new Vector3(w, h, d), c, yaw);
    }

    public void Cyl(float x, float y, float z, float r, float h, Color c, int sides = 8, float topR = -1f)
    {
        using var _ = Enter();
        B.Cylinder(new Vector3(x, y, z), r, h, c, sides, topR);
    }

    public void Cone(float x, float y, float z, float r, float h, Color c, int sides = 8)
    {
        using var _ = Enter();
        B.Cone(new Vector3(x, y, z), r, h, c, sides);
    }

    public void Ball(float x, float y, float z, float r, Color c, int rings = 3, int sides = 6)
    {
        using var _ = Enter();
        B.Sphere(new Vector3(x, y, z), r, c, rings, sides);
    }

    public void Dome(float x, float y, float z, float r, Color c, int rings = 3, int sides = 8)
    {
        using var _ = Enter();
        B.Dome(new Vector3(x, y, z), r, c, rings, sides);
    }

    public void Gable(float x, float y, float z, float w, float d, float h, Color c, float yaw = 0f)
    {
        using var _ = Enter();
        B.GableRoof(new Vector3(x, y, z), w, d, h, c, yaw);
    }

    public void Pyramid(float x, float y, float z, float w, float d, float h, Color c)
    {
        using var _ = Enter();
        B.Pyramid(new Vector3(x, y, z), w, d, h, c);
    }

    public void Beam(float x0, float y0, float z0, float x1, float y1, float z1, float t, Color c)
    {
        using var _ = Enter();
        B.Beam(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), t, c);
    }

    public void Flat(float x, float y, float z, float w, float d, Color c, float yaw = 0f)
    {
        using var _ = Enter();
        B.Plane(new Vector3(x, y, z), w, d, c, yaw);
    }

    public void Disc(float x, float y, float z, float r, Color c, int sides = 12)
    {
        using var _ = Enter();
        B.Disc(new Vector3(x, y, z), r, c, sides);
    }

    /// <summary>A box tilted forward (towards +Z) by <paramref name="pitch"/> degrees about its centre, then turned.</summary>
    public void Tilted(float x, float y, float z, float w, float h, float d, float pitch, Color c, float yaw = 0f)
    {
        using var _ = Enter();
        using (At(Matrix4x4.CreateRotationX(Rad(pitch)) * Matrix4x4.CreateRotationY(Rad(yaw)) * Matrix4x4.CreateTranslation(x, y, z)))
            B.Box(Vector3.Zero, new Vector3(w, h, d), c);
    }

    /// <summary>A lying cylinder along X (after the turn), centred on (x, y, z): logs, barrels on their side, rollers.</summary>
    public void Log(float x, float y, float z, float r, float len, Color c, float yaw = 0f, int sides = 6)
    {
        using var _ = Enter();
        using (At(Matrix4x4.CreateRotationZ(Rad(-90)) * Matrix4x4.CreateRotationY(Rad(yaw)) * Matrix4x4.CreateTranslation(x, y, z)))
            B.Cylinder(new Vector3(0, -len / 2, 0), r, len, c, sides);
    }

    /// <summary>An upright disc facing +Z (after the turn): clock faces, targets, wheels, shields.</summary>
    public void Face(float x, float y, float z, float r, float thick, Color c, float yaw = 0f, int sides = 10)
    {
        using var _ = Enter();
        using (At(Matrix4x4.CreateRotationX(Rad(90)) * Matrix4x4.CreateRotationY(Rad(yaw)) * Matrix4x4.CreateTranslation(x, y, z)))
            B.Cylinder(new Vector3(0, -thick / 2, 0), r, thick, c, sides);
    }

    /// <summary>A thin slab on the ground: yard, paving, field, pool.</summary>
    public void Ground(float x, float z, float w, float d, Color c, float h = 0.06f)
    {
        using var _ = Enter();
        Block(x, 0, z, w, h, d, c);
    }

    public void Post(float x, float z, float h, Color c, float t = 0.16f, float y = 0f)
    {
        using var _ = Enter();
        Block(x, y, z, t, h, t, c);
    }

    // ---- building parts ----

    /// <summary>
    /// A house at the frame origin, facing +Z: walls, a gable roof with overhang, a door, windows,
    /// corner posts on timber tiers, a plinth on stone tiers. Returns the height of the eaves.
    /// </summary>
    public float House(float w, float d, float wallH, float roofH, Color wall, Color roof, bool timberFrame = true, bool door = true, int windows = -1, float ridgeYaw = 0f)
    {
        using var _ = Enter();
        if (StoneTier) Block(0, 0, 0, w + 0.14f, 0.28f, d + 0.14f, P.StoneDark);
        Block(0, 0, 0, w, wallH, d, wall);
        if (timberFrame && !StoneTier)
        {
            foreach (var (cx, cz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                Post(cx * (w / 2 - 0.04f), cz * (d / 2 - 0.04f), wallH, P.Timber, 0.14f);
            if (wallH > 1.7f) Block(0, wallH * 0.5f, d / 2, w + 0.02f, 0.12f, 0.06f, P.Timber);
        }
        if (TrimTier) Block(0, wallH - 0.1f, 0, w + 0.1f, 0.12f, d + 0.1f, Edge);
        bool alongX = MathF.Abs(ridgeYaw) < 1f;
        Gable(0, wallH, 0, (alongX ? w : d) + 0.3f, (alongX ? d : w) + 0.4f, roofH, roof, ridgeYaw);
        if (door)
        {
            float dh = MathF.Min(1.1f, wallH * 0.6f);
            Block(0, 0, d / 2, 0.55f, dh, 0.08f, P.TimberDark);
            if (TrimTier) Block(0, dh, d / 2, 0.7f, 0.1f, 0.1f, Edge);
        }
        if (windows < 0) windows = w >= 2.6f ? 2 : w >= 1.6f ? 2 : 1;
        float wy = wallH > 2.2f ? wallH * 0.62f : wallH * 0.5f;
        for (int i = 0; i < windows; i++)
        {
            float wx = windows == 1 ? (door ? w * 0.3f : 0) : (-w / 2 + w * (i + 0.5f) / windows) * (door ? 1.25f : 1f);
            wx = Math.Clamp(wx, -w / 2 + 0.3f, w / 2 - 0.3f);
            if (door && MathF.Abs(wx) < 0.45f) wx = wx < 0 ? -0.55f : 0.55f;
            Window(wx, wy, d / 2);
        }
        return wallH;
    }

    /// <summary>A window pane on a wall facing +Z whose surface is at z.</summary>
    public void Window(float x, float y, float z, float w = 0.36f, float h = 0.44f, float yaw = 0f)
    {
        using var _ = Enter();
        using (At(0, 0, 0, yaw))
        {
            Block(x, y - h / 2, z + 0.015f, w, h, 0.05f, Pane);
            if (TrimTier) Block(x, y - h / 2 - 0.06f, z + 0.04f, w + 0.12f, 0.06f, 0.08f, Edge);
        }
    }

    public void Chimney(float x, float z, float y0, float h, Color c, float t = 0.38f)
    {
        using var _ = Enter();
        Block(x, y0, z, t, h, t, c);
        Block(x, y0 + h, z, t + 0.08f, 0.1f, t + 0.08f, c.Scale(0.85f));
    }

    /// <summary>A round tower with a cone roof; returns the top of its wall.</summary>
    public float Tower(float x, float z, float r, float h, Color wall, Color roof, float roofH, int sides = 8, bool crenels = false)
    {
        using var _ = Enter();
        if (StoneTier) Cyl(x, 0, z, r + 0.08f, 0.3f, P.StoneDark, sides);
        Cyl(x, 0, z, r, h, wall, sides);
        if (TrimTier) Cyl(x, h - 0.12f, z, r + 0.06f, 0.14f, Edge, sides);
        if (crenels)
        {
            Cyl(x, h, z, r + 0.1f, 0.12f, wall.Scale(0.9f), sides);
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.Tau * (i + 0.5f) / sides;
                Block(x + MathF.Cos(a) * r, h + 0.12f, z + MathF.Sin(a) * r, 0.26f, 0.3f, 0.26f, wall, -a * 180 / MathF.PI);
            }
        }
        if (roofH > 0) Cone(x, h, z, r + 0.22f, roofH, roof, sides);
        if (roofH > 0 && GrandTier) Finial(x, h + roofH, z);
        return h;
    }

    /// <summary>A gold spike with a ball on a roof top.</summary>
    public void Finial(float x, float y, float z, float size = 1f)
    {
        using var _ = Enter();
        Post(x, z, 0.5f * size, P.Gold, 0.06f * size, y - 0.05f);
        Ball(x, y + 0.5f * size, z, 0.12f * size, P.Gold, 2, 5);
    }

    /// <summary>Small blocks along the top edge of a rectangular wall.</summary>
    public void Crenels(float x, float z, float w, float d, float y, Color c, float step = 0.55f)
    {
        using var _ = Enter();
        int nx = Math.Max(2, (int)(w / step)), nz = Math.Max(2, (int)(d / step));
        for (int i = 0; i <= nx; i += 2)
        {
            float px = x - w / 2 + w * i / nx;
            Block(px, y, z + d / 2 - 0.1f, 0.22f, 0.26f, 0.2f, c);
            Block(px, y, z - d / 2 + 0.1f, 0.22f, 0.26f, 0.2f, c);
        }
        for (int i = 2; i < nz; i += 2)
        {
            float pz = z - d / 2 + d * i / nz;
            Block(x - w / 2 + 0.1f, y, pz, 0.2f, 0.26f, 0.22f, c);
            Block(x + w / 2 - 0.1f, y, pz, 0.2f, 0.26f, 0.22f, c);
        }
    }

    /// <summary>A pole with a cloth hanging from a cross-arm; gold tip at the grandest tier.</summary>
    public void Banner(float x, float z, float h, Color cloth, float y = 0f)
    {
        using var _ = Enter();
        Post(x, z, h, GrandTier ? P.Gold : P.TimberDark, 0.09f, y);
        Block(x, y + h - 0.12f, z + 0.02f, 0.6f, 0.06f, 0.06f, GrandTier ? P.Gold : P.TimberDark);
        Block(x, y + h - 1.0f, z + 0.06f, 0.52f, 0.86f, 0.04f, cloth);
        Block(x, y + h - 1.02f, z + 0.07f, 0.52f, 0.1f, 0.04f, TrimTier ? Edge : cloth.Scale(0.8f));
        if (GrandTier) Ball(x, y + h + 0.05f, z, 0.09f, P.Gold, 2, 5);
    }

    /// <summary>A pole with a flag flying sideways.</summary>
    public void Flag(float x, float z, float h, Color cloth, float y = 0f)
    {
        using var _ = Enter();
        Post(x, z, h, GrandTier ? P.Gold : P.TimberDark, 0.07f, y);
        Block(x + 0.32f, y + h - 0.42f, z, 0.6f, 0.36f, 0.04f, cloth);
    }

    /// <summary>Posts and two rails from one point to another.</summary>
    public void Fence(float x0, float z0, float x1, float z1, Color c, float h = 0.6f, float spacing = 0.9f)
    {
        using var _ = Enter();
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        int n = Math.Max(1, (int)MathF.Round(len / spacing));
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            Post(x0 + (x1 - x0) * t, z0 + (z1 - z0) * t, h, c, 0.1f);
        }
        Beam(x0, h * 0.8f, z0, x1, h * 0.8f, z1, 0.06f, c);
        Beam(x0, h * 0.4f, z0, x1, h * 0.4f, z1, 0.06f, c);
    }

    /// <summary>A fence around a rectangle, with a gap in the middle of the front side.</summary>
    public void FenceRect(float x, float z, float w, float d, Color c, float h = 0.6f, float gap = 0f)
    {
        using var _ = Enter();
        float l = x - w / 2, r = x + w / 2, b = z - d / 2, f = z + d / 2;
        Fence(l, b, r, b, c, h);
        Fence(l, b, l, f, c, h);
        Fence(r, b, r, f, c, h);
        if (gap <= 0) Fence(l, f, r, f, c, h);
        else
        {
            Fence(l, f, x - gap / 2, f, c, h);
            Fence(x + gap / 2, f, r, f, c, h);
        }
    }

    /// <summary>A round-topped tree.</summary>
    public void Tree(float x, float z, float h, Color leaf, float y = 0f)
    {
        using var _ = Enter();
        Cyl(x, y, z, 0.12f * h / 2, h * 0.5f, P.TimberDark, 5);
        Ball(x, y + h * 0.62f, z, h * 0.3f, leaf, 3, 6);
    }

    /// <summary>A pointed tree (fir, cypress).</summary>
    public void Fir(float x, float z, float h, Color leaf, float y = 0f)
    {
        using var _ = Enter();
        Cyl(x, y, z, 0.08f * h / 2, h * 0.25f, P.TimberDark, 5);
        Cone(x, y + h * 0.2f, z, h * 0.26f, h * 0.8f, leaf, 6);
    }

    public void Bush(float x, float z, float r, Color c)
    {
        using var _ = Enter();
        Ball(x, r * 0.55f, z, r, c, 3, 6);
    }

    public void Barrel(float x, float z, Color wood, float h = 0.6f, float y = 0f)
    {
        using var _ = Enter();
        Cyl(x, y, z, 0.24f, h, wood, 8);
        Cyl(x, y + h * 0.2f, z, 0.255f, 0.06f, P.Metal, 8);
        Cyl(x, y + h * 0.72f, z, 0.255f, 0.06f, P.Metal, 8);
    }

    public void Crate(float x, float z, float s, Color wood, float y = 0f, float yaw = 0f)
    {
        using var _ = Enter();
        Block(x, y, z, s, s, s, wood, yaw);
        Block(x, y + s - 0.05f, z, s + 0.03f, 0.06f, s + 0.03f, wood.Scale(0.75f), yaw);
    }

    /// <summary>A tent: a coloured frustum band under a cone, a pole tip and a flap on the front.</summary>
    public void Tent(float x, float z, float r, float h, Color cloth, Color band, int sides = 8)
    {
        using var _ = Enter();
        Cyl(x, 0, z, r, h * 0.35f, band, sides, r * 0.78f);
        Cone(x, h * 0.35f, z, r * 0.78f, h * 0.65f, cloth, sides);
        Post(x, z, 0.35f, GrandTier ? P.Gold : P.TimberDark, 0.06f, h - 0.05f);
        Block(x, 0, z + r * 0.86f, r * 0.5f, h * 0.3f, 0.05f, P.TimberDark);
    }

    /// <summary>A bowl on a post with a fire in it.</summary>
    public void Brazier(float x, float z, float h, Color fire)
    {
        using var _ = Enter();
        Post(x, z, h, P.Metal, 0.1f);
        Cyl(x, h, z, 0.14f, 0.16f, P.Metal, 6, 0.24f);
        Cone(x, h + 0.14f, z, 0.18f, 0.38f, fire, 5);
    }

    /// <summary>An open shed: four posts and a single-pitch roof sloping towards +Z.</summary>
    public void Shed(float x, float z, float w, float d, float h, Color post, Color roof)
    {
        using var _ = Enter();
        Post(x - w / 2 + 0.08f, z + d / 2 - 0.08f, h, post);
        Post(x + w / 2 - 0.08f, z + d / 2 - 0.08f, h, post);
        Post(x - w / 2 + 0.08f, z - d / 2 + 0.08f, h + 0.4f, post);
        Post(x + w / 2 - 0.08f, z - d / 2 + 0.08f, h + 0.4f, post);
        float pitch = MathF.Atan2(0.4f, d) * 180f / MathF.PI;
        Tilted(x, h + 0.25f, z, w + 0.3f, 0.1f, d + 0.35f, pitch, roof);
    }

    /// <summary>An anvil standing on a block.</summary>
    public void Anvil(float x, float z, float yaw = 0f)
    {
        using var _ = Enter();
        using (At(x, 0, z, yaw))
        {
            Block(0, 0, 0, 0.34f, 0.36f, 0.34f, P.TimberDark);
            Block(0, 0.36f, 0, 0.22f, 0.16f, 0.16f, P.Metal.Scale(0.7f));
            Block(0, 0.52f, 0, 0.62f, 0.16f, 0.24f, P.Metal.Scale(0.8f));
            Block(0.38f, 0.56f, 0, 0.16f, 0.1f, 0.14f, P.Metal.Scale(0.8f));
        }
    }

    /// <summary>Rows of a crop on tilled soil.</summary>
    public void Field(float x, float z, float w, float d, Color crop, int rows, float cropH = 0.22f, float yaw = 0f)
    {
        using var _ = Enter();
        using (At(x, 0, z, yaw))
        {
            Ground(0, 0, w, d, P.Soil, 0.08f);
            for (int i = 0; i < rows; i++)
            {
                float rz = -d / 2 + d * (i + 0.5f) / rows;
                Block(0, 0.08f, rz, w - 0.25f, cropH, d / rows * 0.55f, crop);
            }
        }
    }

    /// <summary>Upright slab with a rounded top (tombstone, marker).</summary>
    public void Headstone(float x, float z, float w, float h, Color c, float yaw = 0f)
    {
        using var _ = Enter();
        using (At(x, 0, z, yaw))
        {
            Block(0, 0, 0, w, h - w / 2, 0.16f, c);
            Face(0, h - w / 2, 0, w / 2, 0.16f, c, 0, 8);
        }
    }

    /// <summary>A four-legged animal facing +X (after the turn): pigs, boars, horses, deer.</summary>
    public void Beast(float x, float z, float len, float height, Color body, Color head, float yaw = 0f, bool tusks = false, bool longNeck = false)
    {
        using var _ = Enter();
        using (At(x, 0, z, yaw))
        {
            float legH = height * 0.45f, bodyH = height * 0.45f, bw = len * 0.45f;
            foreach (var (lx, lz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                Block(lx * len * 0.32f, 0, lz * bw * 0.3f, 0.1f * len, legH, 0.1f * len, body.Scale(0.8f));
            Block(0, legH, 0, len, bodyH, bw, body);
            if (longNeck)
            {
                Beam(len * 0.42f, legH + bodyH * 0.7f, 0, len * 0.62f, legH + bodyH * 1.6f, 0, len * 0.18f, body);
                Block(len * 0.72f, legH + bodyH * 1.35f, 0, len * 0.36f, bodyH * 0.5f, bw * 0.5f, head);
            }
            else
            {
                Block(len * 0.6f, legH + bodyH * 0.15f, 0, len * 0.32f, bodyH * 0.8f, bw * 0.75f, head);
                if (tusks)
                {
                    Beam(len * 0.72f, legH + 0.05f, bw * 0.22f, len * 0.86f, legH + bodyH * 0.55f, bw * 0.3f, 0.05f, P.Bone);
                    Beam(len * 0.72f, legH + 0.05f, -bw * 0.22f, len * 0.86f, legH + bodyH * 0.55f, -bw * 0.3f, 0.05f, P.Bone);
                }
            }
        }
    }

    /// <summary>A boat lying on water, bow towards +X after the turn; a mast and sail when asked.</summary>
    public void Boat(float x, float z, float len, Color hull, float yaw = 0f, Color? sail = null, float y = 0.02f)
    {
        using var _ = Enter();
        using (At(x, y, z, yaw))
        {
            // a four-sided frustum stretched along X is a hull pointed at bow and stern
            using (At(Matrix4x4.CreateScale(len * 0.7f, 1f, len * 0.26f)))
                B.Cylinder(Vector3.Zero, 0.5f, 0.3f, hull, 4, 0.68f);
            using (At(Matrix4x4.CreateScale(len * 0.56f, 1f, len * 0.18f)))
                B.Cylinder(new Vector3(0, 0.22f, 0), 0.5f, 0.09f, hull.Scale(0.55f), 4, 0.68f);
            Block(0, 0.31f, 0, len * 0.08f, 0.06f, len * 0.24f, hull.Scale(0.85f));
            if (sail is Color s)
            {
                Post(0.05f * len, 0, len * 0.9f, P.TimberDark, 0.06f, 0.2f);
                Block(0.05f * len + 0.02f, 0.45f, 0, 0.04f, len * 0.55f, len * 0.36f, s);
            }
        }
    }

    /// <summary>A glowing orb on a short stand.</summary>
    public void Orb(float x, float y, float z, float r, Color glow)
    {
        using var _ = Enter();
        Ball(x, y + r, z, r, glow, 3, 6);
    }
}
