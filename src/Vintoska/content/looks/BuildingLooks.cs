using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The five looks of every building kind, one merged mesh each, built on first use and kept.
/// A kind is the index of the first cities' building array (Human 0-9, Orc 10-19, Undead 20-29,
/// Elven 30-39); the look stands on y = 0 in an 8 × 8 pad centred on the origin and faces +Z.
/// </summary>
public static class BuildingLooks
{
    public const int KindCount = 40;
    public const int TierCount = 5;

    /// <summary>Half the side of the pad a look must fit in.</summary>
    public const float PadHalfSize = 4f;

    private static readonly Action<LookKit>[] Recipes =
    {
        HumanLooks.Fishery, HumanLooks.FarmLand, HumanLooks.Bakery, HumanLooks.Blacksmith, HumanLooks.Market,
        HumanLooks.Houses, HumanLooks.Tavern, HumanLooks.Apothecary, HumanLooks.TownHall, HumanLooks.Tournaments,
        OrcLooks.SkeletonFarm, OrcLooks.SwampPatch, OrcLooks.HuntersLodge, OrcLooks.Lumberyard, OrcLooks.Blacksmith,
        OrcLooks.Camp, OrcLooks.BoarPens, OrcLooks.FightingPit, OrcLooks.Tower, OrcLooks.Hall,
        UndeadLooks.Graveyard, UndeadLooks.LavaPillar, UndeadLooks.Blacksmith, UndeadLooks.Punishments, UndeadLooks.Crypt,
        UndeadLooks.WizardTower, UndeadLooks.WitchesTower, UndeadLooks.Ruins, UndeadLooks.StoneCircle, UndeadLooks.Tower,
        ElvenLooks.TreeFarm, ElvenLooks.Farmland, ElvenLooks.Gardens, ElvenLooks.Winery, ElvenLooks.Houses,
        ElvenLooks.Stables, ElvenLooks.PractiseRange, ElvenLooks.Towers, ElvenLooks.Library, ElvenLooks.EnchantedTree,
    };

    private static readonly object Gate = new();
    private static readonly MeshData?[,] Cache = new MeshData?[KindCount, TierCount];
    private static readonly float?[] Heights = new float?[KindCount];
    private static MeshData? _unknown;

    /// <summary>
    /// The look of a kind at a tier (0-4). Built once; later calls return the same instance.
    /// A tier outside 0-4 is clamped; an unknown kind gets a plain crate and a log line.
    /// </summary>
    public static MeshData Mesh(int kindIndex, int tier)
    {
        if (kindIndex < 0 || kindIndex >= KindCount)
        {
            Log.Write("Building look: no kind " + kindIndex + ", showing a crate");
            lock (Gate) return _unknown ??= Unknown();
        }
        if (tier < 0 || tier >= TierCount)
        {
            Log.Write("Building look: no tier " + tier + " for " + (Builds)kindIndex + ", showing the nearest");
            tier = Math.Clamp(tier, 0, TierCount - 1);
        }
        lock (Gate)
        {
            if (Cache[kindIndex, tier] == null) BuildKind(kindIndex);
            return Cache[kindIndex, tier]!;
        }
    }

    /// <summary>Height of the first look of a kind: where the milestone effect is placed above it.</summary>
    public static float Height(int kindIndex)
    {
        if (kindIndex < 0 || kindIndex >= KindCount) return Mesh(kindIndex, 0).Bounds().Max.Y;
        lock (Gate)
            return Heights[kindIndex] ??= Mesh(kindIndex, 0).Bounds().Max.Y;
    }

    /// <summary>The people a kind belongs to: Human 0, Orc 1, Undead 2, Elven 3.</summary>
    public static int PeopleOf(int kindIndex) => Math.Clamp(kindIndex, 0, KindCount - 1) / 10;

    /// <summary>How much the recipes' pieces are spread and enlarged on the pad, at the least.</summary>
    public const float Spread = 1.3f;

    /// <summary>Half the side of the square the raised pieces are kept in: 90 % of the pad.</summary>
    public const float FillHalfSize = 0.9f * PadHalfSize;

    /// <summary>The raised pieces of every tier reach at least this share of the pad's side.</summary>
    private const float FillShare = 0.82f;

    /// <summary>Each tier stands taller than the last, so the fifth is a landmark over its street.</summary>
    private static readonly float[] Rise = { 1f, 1.1f, 1.2f, 1.32f, 1.5f };

    /// <summary>The tallest a look may grow, so it never hides a whole row of pads behind it.</summary>
    public const float MaxHeight = 12f;

    /// <summary>
    /// Builds the five tiers of a kind together: they share one spread (the least that makes
    /// the sparsest tier fill its pad), so each tier stays at least as grand as the one before.
    /// </summary>
    private static void BuildKind(int kindIndex)
    {
        float spread = Spread;
        var meshes = new MeshData[TierCount];
        // Pieces pushed back from the edge grow less than the spread, so it is raised until the
        // sparsest tier fills its pad (a few rounds; a recipe takes well under a millisecond).
        for (int round = 0; round < 4; round++)
        {
            float worst = float.MaxValue;
            for (int t = 0; t < TierCount; t++)
            {
                var builder = new MeshBuilder((Builds)kindIndex + " tier " + (t + 1));
                var kit = new LookKit(builder, Palette.ForPeople(PeopleOf(kindIndex)), t);
                Recipes[kindIndex](kit);
                Enlarge(builder.Mesh, kit.Pieces, spread, MathF.Min(spread, 1.5f) * Rise[t]);
                meshes[t] = builder.Mesh;
                var size = RaisedSize(builder.Mesh);
                worst = MathF.Min(worst, MathF.Min(size.X, size.Y));
            }
            float wanted = FillShare * 2 * PadHalfSize;
            if (worst >= wanted || worst < 0.1f || spread >= MaxSpread) break;
            spread = MathF.Min(MaxSpread, spread * MathF.Min(1.5f, wanted / worst + 0.02f));
        }
        for (int t = 0; t < TierCount; t++) Cache[kindIndex, t] = CutAtGround(meshes[t]);
    }

    private const float MaxSpread = 3.2f;

    /// <summary>Width and depth of what stands up from the yard (walls, roofs, trees, fences).</summary>
    public static Vector2 RaisedSize(MeshData mesh)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i + 2 < mesh.VertexCount; i += 3)
        {
            var a = mesh.Positions[i]; var b = mesh.Positions[i + 1]; var c = mesh.Positions[i + 2];
            if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0.3f) continue;
            var lo = Vector3.Min(a, Vector3.Min(b, c)); var hi = Vector3.Max(a, Vector3.Max(b, c));
            min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
            max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
        }
        return max.X < min.X ? Vector2.Zero : max - min;
    }

    /// <summary>
    /// The recipes are drawn small on a roomy yard; here every raised piece (a house, a tree,
    /// a banner) is spread out from the pad's centre and enlarged, raised by <paramref name="lift"/>,
    /// and pushed back inside the fill square where it would overhang (a piece wider than the
    /// square is narrowed to it). Yards, paths and pools, which lie flat, stay as drawn, so the
    /// buildings fill the pad without leaving it.
    /// </summary>
    private static void Enlarge(MeshData mesh, List<(int Start, int End)> pieces, float spread, float lift)
    {
        float top = 0f;
        foreach (var v in mesh.Positions) top = MathF.Max(top, v.Y);
        if (top * lift > MaxHeight) lift = MathF.Max(1f, MaxHeight / top);

        foreach (var (start, end) in pieces)
        {
            int a = start * 3, b = end * 3;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = a; i < b; i++) { min = Vector3.Min(min, mesh.Positions[i]); max = Vector3.Max(max, mesh.Positions[i]); }
            if (max.Y <= 0.12f) continue;

            // Spread, then fit each axis into the square: narrow what is too wide, shift what overhangs.
            var scale = new Vector3(spread, lift, spread);
            var (sx, dx) = Fit(min.X * spread, max.X * spread);
            var (sz, dz) = Fit(min.Z * spread, max.Z * spread);
            float cx = (min.X + max.X) / 2 * spread, cz = (min.Z + max.Z) / 2 * spread;
            var k = scale * new Vector3(sx, 1, sz);
            for (int i = a; i < b; i++)
            {
                var p = mesh.Positions[i] * scale;
                mesh.Positions[i] = new Vector3(cx + (p.X - cx) * sx + dx, p.Y, cz + (p.Z - cz) * sz + dz);
                mesh.Normals[i] = Vector3.Normalize(mesh.Normals[i] / k);
            }
        }
    }

    /// <summary>For a span [lo, hi]: the narrowing about its middle and the shift that keep it in the fill square.</summary>
    private static (float Scale, float Shift) Fit(float lo, float hi)
    {
        const float L = FillHalfSize;
        float width = hi - lo, scale = 1f;
        if (width > 2 * L) { scale = 2 * L / width; float c = (lo + hi) / 2; lo = c - L; hi = c + L; }
        float shift = hi > L ? L - hi : lo < -L ? -L - lo : 0f;
        return (scale, shift);
    }

    /// <summary>
    /// Bushes, roots and leaning poles are placed half sunk; what lies below the ground is cut
    /// away so every look stands exactly on y = 0 and nothing pokes through a pad from beneath.
    /// </summary>
    private static MeshData CutAtGround(MeshData source)
    {
        var cut = new MeshData(source.Name);
        for (int i = 0; i + 2 < source.Positions.Count; i += 3)
        {
            var a = source.Positions[i]; var b = source.Positions[i + 1]; var c = source.Positions[i + 2];
            if (a.Y >= 0 && b.Y >= 0 && c.Y >= 0)
            {
                for (int j = 0; j < 3; j++)
                {
                    cut.Positions.Add(source.Positions[i + j]);
                    cut.Normals.Add(source.Normals[i + j]);
                    cut.Colors.Add(source.Colors[i + j]);
                    cut.UVs.Add(source.UVs[i + j]);
                }
                continue;
            }
            if (a.Y < 0 && b.Y < 0 && c.Y < 0) continue;
            // partly below: flatten the sunken corners onto the ground, keep the face if it still has area
            a.Y = MathF.Max(a.Y, 0); b.Y = MathF.Max(b.Y, 0); c.Y = MathF.Max(c.Y, 0);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-10f) continue;
            cut.AddTriangle(a, b, c, source.Colors[i]);
        }
        return cut;
    }

    private static MeshData Unknown()
    {
        var b = new MeshBuilder("Unknown building");
        var wood = Color.Hex(0x8A6A44);
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), wood);
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(1.3f, 0.1f, 1.3f), wood.Scale(0.7f));
        return b.Mesh;
    }
}
