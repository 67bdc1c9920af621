using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The twelve gates as one merged mesh: each a round plinth in its realm's ground, the people's
/// landmark building behind, and a gate arch with two banners in front. A city further along
/// shows a grander look of its landmark and more towers on its arch.
/// </summary>
public static class GateLooks
{
    /// <summary>How tall a landmark stands on the map, world units.</summary>
    public const float LandmarkHeight = 38f;

    public static MeshData All(IReadOnlyList<GateSpot> gates, Func<float, float, float, Vector3> world)
    {
        var b = new MeshBuilder("City gates");
        var mesh = b.Mesh;
        for (int i = 0; i < gates.Count; i++)
        {
            var g = gates[i];
            int people = BuildingLooks.PeopleOf(g.LandmarkKind);
            var pal = Palette.ForPeople(people);
            var origin = world(g.Plan.X, g.Plan.Y, 2.5f);
            int rank = i % 3;

            // Plinth: a raised disc of the realm's own ground with a stone rim.
            b.Cylinder(origin - new Vector3(0, 2.5f, 0), 27, 3.4f, pal.StoneDark, 14);
            b.Cylinder(origin + new Vector3(0, 0.9f, 0), 25, 0.4f, pal.Ground, 14);

            // The landmark, scaled to a common height, standing at the back of the plinth.
            var look = BuildingLooks.Mesh(g.LandmarkKind, g.Tier);
            var (min, max) = look.Bounds();
            float scale = Math.Clamp(LandmarkHeight / Math.Max(1f, max.Y), 2.6f, 5.8f);
            var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(origin + new Vector3(0, 1.3f, -6));
            mesh.Append(look, place);

            Arch(b, origin + new Vector3(0, 1.3f, 16), pal, rank);
        }
        return mesh;
    }

    /// <summary>Two towers, a lintel and banners; the second and third cities add battlements and spires.</summary>
    private static void Arch(MeshBuilder b, Vector3 at, Palette pal, int rank)
    {
        float tower = 13 + rank * 2.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = at + new Vector3(side * 9, 0, 0);
            b.Box(foot + new Vector3(0, tower / 2, 0), new Vector3(5, tower, 5), pal.Stone);
            if (rank >= 1) b.Box(foot + new Vector3(0, tower + 0.8f, 0), new Vector3(6.2f, 1.6f, 6.2f), pal.StoneDark);
            if (rank >= 2) b.Pyramid(foot + new Vector3(0, tower + 1.6f, 0), 6, 6, 6, pal.Roof);
            // A banner on the front of each tower.
            b.Box(foot + new Vector3(0, tower * 0.6f, 2.7f), new Vector3(3, tower * 0.45f, 0.4f), side < 0 ? pal.Banner : pal.BannerAlt);
        }
        b.Box(at + new Vector3(0, tower - 1.5f, 0), new Vector3(14, 3, 4), pal.StoneDark);
        b.Box(at + new Vector3(0, tower + 0.3f, 0), new Vector3(6, 1.2f, 4.4f), pal.Gold);
        // The road through the gate.
        b.Box(at + new Vector3(0, 0.2f, 6), new Vector3(8, 0.4f, 14), pal.Path);
    }
}
