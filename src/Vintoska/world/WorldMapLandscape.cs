using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The world map's ground: a continent in the sea, split into the four realms (Human meadows in
/// the south-west, Orc steppe in the south-east, Undead wastes in the north-east, Elven forest in
/// the north-west) by two rivers and two mountain ranges that meet at a lake. Plan coordinates:
/// x east, z south, the centre of the realms at <see cref="Centre"/>; <see cref="World"/> turns
/// them into scene positions. Three merged meshes: land, water, features.
/// </summary>
public static class WorldMapLandscape
{
    /// <summary>Where the four realms meet, in plan coordinates.</summary>
    public static readonly Vector2 Centre = new(32f, -11f);

    /// <summary>The land's extent in plan coordinates; the sea reaches well beyond.</summary>
    public const float LandMinX = -470f, LandMaxX = 540f, LandMinZ = -335f, LandMaxZ = 315f;

    private const float Cell = 14f;

    /// <summary>Shift of the whole map along z, so the tilted camera over its bounds looks at the realms.</summary>
    public static float ShiftZ { get; set; }

    public static Vector3 World(float x, float z, float y = 0f) => new(x, y, z + ShiftZ);

    /// <summary>The realm a plan point belongs to: Human 0, Orc 1, Undead 2, Elven 3.</summary>
    public static int RealmAt(float x, float z)
    {
        float u = x - Centre.X + 26f * Noise(x * 0.011f, z * 0.011f + 5f) - 13f;
        float v = z - Centre.Y + 26f * Noise(x * 0.011f + 9f, z * 0.011f) - 13f;
        if (v >= 0) return u < 0 ? 0 : 1;
        return u < 0 ? 3 : 2;
    }

    /// <summary>Land or sea: a rounded block with a ragged coast.</summary>
    public static bool IsLand(float x, float z)
    {
        float cx = (LandMinX + LandMaxX) / 2, cz = (LandMinZ + LandMaxZ) / 2;
        float hx = (LandMaxX - LandMinX) / 2, hz = (LandMaxZ - LandMinZ) / 2;
        float dx = MathF.Abs(x - cx) / hx, dz = MathF.Abs(z - cz) / hz;
        float d = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dz, 4), 0.25f);
        float coast = 0.93f + 0.11f * (Noise(x * 0.012f, z * 0.012f) - 0.5f) * 2f + 0.04f * (Noise(x * 0.04f, z * 0.04f) - 0.5f) * 2f;
        return d < coast;
    }

    private static readonly Color[][] RealmGround =
    {
        new[] { Color.Hex(0x7DB04F), Color.Hex(0x6A9E43), Color.Hex(0x8CBB5A) },  // Human meadows
        new[] { Color.Hex(0xC89B55), Color.Hex(0xB8864A), Color.Hex(0xD4AC68) },  // Orc steppe
        new[] { Color.Hex(0x7E7A82), Color.Hex(0x6C6872), Color.Hex(0x8A8590) },  // Undead wastes
        new[] { Color.Hex(0x2F6A36), Color.Hex(0x27592E), Color.Hex(0x3A7A3E) },  // Elven forest floor
    };

    private static readonly Color Sand = Color.Hex(0xD9C48E);

    /// <summary>The land: a grid of facets, coloured by realm, with a sand rim along the coast.</summary>
    public static MeshData Land()
    {
        var mesh = new MeshData("World land");
        int nx = (int)MathF.Ceiling((LandMaxX - LandMinX + 80) / Cell), nz = (int)MathF.Ceiling((LandMaxZ - LandMinZ + 80) / Cell);
        float x0 = LandMinX - 40, z0 = LandMinZ - 40;
        float H(float x, float z) => IsLand(x, z) ? 1.2f + 2.4f * Noise(x * 0.05f, z * 0.05f) : -2f;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x = x0 + i * Cell, z = z0 + j * Cell;
                float mx = x + Cell / 2, mz = z + Cell / 2;
                if (!IsLand(mx, mz) && !IsLand(x, z) && !IsLand(x + Cell, z + Cell)) continue;
                bool coast = !IsLand(mx + 22, mz) || !IsLand(mx - 22, mz) || !IsLand(mx, mz + 22) || !IsLand(mx, mz - 22);
                int realm = RealmAt(mx, mz);
                var shades = RealmGround[realm];
                var c = shades[(int)(Noise(mx * 0.03f, mz * 0.03f) * 2.99f)];
                c = c.Scale(0.95f + 0.1f * Hash(i, j));
                if (coast) c = Color.Lerp(Sand, c, 0.15f);
                var a = World(x, z, H(x, z)); var b = World(x + Cell, z, H(x + Cell, z));
                var cc = World(x + Cell, z + Cell, H(x + Cell, z + Cell)); var d = World(x, z + Cell, H(x, z + Cell));
                // Counter-clockwise seen from above: the facets face up.
                mesh.AddTriangle(a, d, cc, c);
                mesh.AddTriangle(a, cc, b, c.Scale(0.97f));
            }
        return mesh;
    }

    /// <summary>The sea under everything, the two rivers and the lake where the realms meet.</summary>
    public static MeshData Water()
    {
        var b = new MeshBuilder("World water");
        var sea = Color.Hex(0x2F76A8);
        b.Plane(World(Centre.X, Centre.Y, -1.5f), 4000, 4000, sea);
        var river = Color.Hex(0x3C8CC4);
        // West river: from the lake to the western sea, between the meadows and the forest.
        RiverStrip(b, Centre, new Vector2(LandMinX - 30, Centre.Y - 8), 16, river, 4.2f, 1, 16f);
        // South river: from the lake to the southern sea, between the meadows and the steppe.
        RiverStrip(b, Centre, new Vector2(Centre.X - 10, LandMaxZ + 30), 14, river, 4.2f, 2, 28f);
        b.Disc(World(Centre.X, Centre.Y, 4.3f), 34, river, 14);
        return b.Mesh;
    }

    private static void RiverStrip(MeshBuilder b, Vector2 from, Vector2 to, float width, Color color, float y, int seed, float wobble)
    {
        const int steps = 24;
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 P(int k)
        {
            float t = (float)k / steps;
            var p = Vector2.Lerp(from, to, t);
            return p + side * (wobble * MathF.Sin(t * 9f + seed) * MathF.Min(1, t * 4));
        }
        for (int k = 0; k < steps; k++)
        {
            var p0 = P(k); var p1 = P(k + 1);
            var mid = (p0 + p1) / 2;
            float len = Vector2.Distance(p0, p1) + 6;
            float yaw = -MathF.Atan2(p1.Y - p0.Y, p1.X - p0.X) * 180f / MathF.PI;
            b.Plane(World(mid.X, mid.Y, y), len, width * (0.8f + 0.4f * k / steps), color, yaw);
        }
    }

    /// <summary>
    /// Mountains, woods, fields, rocks and ruins, kept clear of the gates (<paramref name="clear"/>,
    /// plan positions) so every landmark stands free.
    /// </summary>
    public static MeshData Features(IReadOnlyList<Vector2> clear, IReadOnlyList<Vector2> road)
    {
        var b = new MeshBuilder("World features");
        var rng = new Random(20261222);
        bool Free(float x, float z, float r)
        {
            if (!IsLand(x, z) || !IsLand(x + r, z) || !IsLand(x - r, z) || !IsLand(x, z + r) || !IsLand(x, z - r)) return false;
            foreach (var g in clear)
                if (Vector2.Distance(g, new Vector2(x, z)) < 50 + r) return false;
            if (Vector2.Distance(Centre, new Vector2(x, z)) < 44 + r) return false;
            return !NearRiver(x, z, r + 10);
        }

        Roads(b, road);

        // East range: between the steppe and the wastes; north range: between the wastes and the forest.
        Range(b, rng, Centre + new Vector2(50, 0), new Vector2(LandMaxX - 20, Centre.Y - 10), 15, Free, Color.Hex(0x8A7A66));
        Range(b, rng, Centre + new Vector2(0, -50), new Vector2(Centre.X + 20, LandMinZ + 10), 11, Free, Color.Hex(0x6E6A70));

        for (int n = 0; n < 2600; n++)
        {
            float x = LandMinX + (float)rng.NextDouble() * (LandMaxX - LandMinX);
            float z = LandMinZ + (float)rng.NextDouble() * (LandMaxZ - LandMinZ);
            int realm = RealmAt(x, z);
            switch (realm)
            {
                case 0 when Grove(x, z, 0.012f, 0.58f) && Free(x, z, 6): HumanTree(b, rng, x, z); break;
                case 0 when n % 9 == 0 && Free(x, z, 16): Field(b, rng, x, z); break;
                case 1 when n % 5 == 0 && Free(x, z, 10): OrcRock(b, rng, x, z); break;
                case 1 when n % 7 == 1 && Free(x, z, 5): DryBush(b, rng, x, z); break;
                case 2 when n % 4 == 0 && Free(x, z, 6): DeadTree(b, rng, x, z); break;
                case 2 when n % 11 == 1 && Free(x, z, 6): Grave(b, rng, x, z); break;
                case 2 when n % 37 == 2 && Free(x, z, 20): Bog(b, rng, x, z); break;
                case 3 when Free(x, z, 6): ElvenTree(b, rng, x, z); break;
            }
        }
        return b.Mesh;
    }

    private static bool Grove(float x, float z, float scale, float threshold) => Noise(x * scale + 3, z * scale + 7) > threshold;

    private static bool NearRiver(float x, float z, float r)
    {
        // The rivers run west and south of the lake; a broad margin keeps trees off their banks.
        bool west = x < Centre.X && MathF.Abs(z - (Centre.Y - 4)) < 26 + r;
        bool south = z > Centre.Y && MathF.Abs(x - (Centre.X - 5)) < 40 + r;
        return west || south;
    }

    private static void Range(MeshBuilder b, Random rng, Vector2 from, Vector2 to, int peaks, Func<float, float, float, bool> free, Color rock)
    {
        var snow = Color.Hex(0xF2F0EA);
        for (int k = 0; k < peaks; k++)
        {
            float t = (k + 0.5f) / peaks;
            var p = Vector2.Lerp(from, to, t) + new Vector2((float)rng.NextDouble() * 24 - 12, (float)rng.NextDouble() * 24 - 12);
            for (int s = 0; s < 2; s++)
            {
                var q = p + new Vector2((float)rng.NextDouble() * 30 - 15, (float)rng.NextDouble() * 30 - 15);
                float r = 20 + (float)rng.NextDouble() * 16 - s * 6;
                if (!free(q.X, q.Y, r * 0.6f)) continue;
                float h = r * (1.5f + (float)rng.NextDouble() * 0.6f);
                var c = rock.Scale(0.9f + 0.2f * (float)rng.NextDouble());
                b.Cone(World(q.X, q.Y, 1f), r, h, c, 5);
                // The snow cap: the top of the same cone, a little proud of it.
                b.Cone(World(q.X, q.Y, 1f + h * 0.62f), r * 0.4f, h * 0.38f + 0.6f, snow, 5);
            }
        }
    }

    private static void Roads(MeshBuilder b, IReadOnlyList<Vector2> road)
    {
        var dust = Color.Hex(0xC9B283);
        for (int i = 0; i + 1 < road.Count; i++)
        {
            var a = road[i]; var c = road[i + 1];
            float len = Vector2.Distance(a, c);
            int dashes = (int)(len / 16);
            for (int k = 1; k < dashes; k++)
            {
                if (k % 2 == 0) continue;
                var p = Vector2.Lerp(a, c, (k + 0.5f) / dashes);
                if (!IsLand(p.X, p.Y)) continue;
                float yaw = -MathF.Atan2(c.Y - a.Y, c.X - a.X) * 180f / MathF.PI;
                b.Box(World(p.X, p.Y, 3.9f), new Vector3(11, 0.6f, 3.2f), dust, yaw);
            }
        }
    }

    private static void HumanTree(MeshBuilder b, Random rng, float x, float z)
    {
        float s = 0.8f + (float)rng.NextDouble() * 0.6f;
        b.Cylinder(World(x, z, 2), 0.9f * s, 5 * s, Color.Hex(0x7A5030), 5);
        b.Sphere(World(x, z, 2 + 7 * s), 5 * s, Color.Hex(0x4E9A35).Scale(0.9f + 0.2f * (float)rng.NextDouble()), 3, 6);
    }

    private static void Field(MeshBuilder b, Random rng, float x, float z)
    {
        var crops = new[] { Color.Hex(0xE4C85A), Color.Hex(0xA9C24E), Color.Hex(0xC9A04A) };
        float yaw = (float)rng.NextDouble() * 40 - 20;
        for (int k = 0; k < 3; k++)
            b.Box(World(x + (k - 1) * 9, z, 3.8f), new Vector3(8, 0.8f, 18), crops[(k + rng.Next(3)) % 3], yaw);
    }

    private static void OrcRock(MeshBuilder b, Random rng, float x, float z)
    {
        float s = 4 + (float)rng.NextDouble() * 7;
        var c = Color.Hex(0x9A6A3E).Scale(0.85f + 0.3f * (float)rng.NextDouble());
        if (rng.Next(3) == 0)
        {
            // A flat-topped butte of the steppe.
            b.Cylinder(World(x, z, 1), s * 1.3f, s * 1.1f, c, 6, s * 0.9f);
        }
        else b.Box(World(x, z, 2 + s * 0.3f), new Vector3(s * 1.4f, s * 0.7f, s), c, (float)rng.NextDouble() * 90);
    }

    private static void DryBush(MeshBuilder b, Random rng, float x, float z)
    {
        b.Sphere(World(x, z, 3), 2.4f + (float)rng.NextDouble() * 1.5f, Color.Hex(0x8D8A3E), 2, 5);
    }

    private static void DeadTree(MeshBuilder b, Random rng, float x, float z)
    {
        var bark = Color.Hex(0x3E3535);
        float h = 8 + (float)rng.NextDouble() * 5;
        var root = World(x, z, 2);
        var top = root + new Vector3(0, h, 0);
        b.Beam(root, top, 1.1f, bark);
        float a = (float)rng.NextDouble() * MathF.Tau;
        b.Beam(root + new Vector3(0, h * 0.55f, 0), top + new Vector3(MathF.Cos(a) * 4, -1, MathF.Sin(a) * 4), 0.7f, bark);
        b.Beam(root + new Vector3(0, h * 0.7f, 0), top + new Vector3(-MathF.Cos(a) * 3, 0.5f, -MathF.Sin(a) * 3), 0.6f, bark);
    }

    private static void Grave(MeshBuilder b, Random rng, float x, float z)
    {
        var stone = Color.Hex(0xA8A4AC);
        for (int k = 0; k < 3; k++)
            b.Box(World(x + k * 4 - 4, z + (float)rng.NextDouble() * 3, 4), new Vector3(2.4f, 3.2f, 0.8f), stone);
    }

    private static void Bog(MeshBuilder b, Random rng, float x, float z)
    {
        b.Disc(World(x, z, 4.1f), 10 + (float)rng.NextDouble() * 6, Color.Hex(0x55703A), 9);
        b.Disc(World(x + 3, z - 2, 4.2f), 5, Color.Hex(0x7FA44A), 7);
    }

    private static void ElvenTree(MeshBuilder b, Random rng, float x, float z)
    {
        float s = 0.9f + (float)rng.NextDouble() * 0.8f;
        var leaf = (rng.Next(3) == 0 ? Color.Hex(0x2E7A3A) : Color.Hex(0x1F5A2C)).Scale(0.9f + 0.2f * (float)rng.NextDouble());
        b.Cylinder(World(x, z, 2), 0.8f * s, 3 * s, Color.Hex(0x5A3C24), 5);
        if (rng.Next(4) == 0) b.Sphere(World(x, z, 2 + 7 * s), 5.5f * s, leaf, 3, 6);
        else
        {
            b.Cone(World(x, z, 2 + 2 * s), 5 * s, 9 * s, leaf, 6);
            b.Cone(World(x, z, 2 + 7 * s), 3.6f * s, 7 * s, leaf.Scale(1.1f), 6);
        }
    }

    // ---- smooth value noise, fixed so the map is the same every visit ----

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    public static float Noise(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
