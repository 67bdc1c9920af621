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
        lock (Gate) return Cache[kindIndex, tier] ??= Build(kindIndex, tier);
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

    private static MeshData Build(int kindIndex, int tier)
    {
        var builder = new MeshBuilder((Builds)kindIndex + " tier " + (tier + 1));
        Recipes[kindIndex](new LookKit(builder, Palette.ForPeople(PeopleOf(kindIndex)), tier));
        return CutAtGround(builder.Mesh);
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
