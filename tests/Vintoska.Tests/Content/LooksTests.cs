/*
 * Checks the building models, one mesh per kind and tier, and the MeshBuilder primitives. Most
 * theories run once per kind index and walk its tiers through BuildingLooks.Mesh, judging triangle
 * budget, fit on the pad, growth from tier to tier and coverage of the yard. The facts cover
 * distinct looks, reuse of built meshes and the fallbacks for bad indices. Tiers are counted from
 * 0 in calls, while some failure messages count them from 1.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Content;

public class LooksTests
{
    public static IEnumerable<object[]> Kinds() => Enumerable.Range(0, BuildingLooks.KindCount).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTierIsASoundLowPolyModelOnThePad(int kind)
    {
        for (int tier = 0; tier < BuildingLooks.TierCount; tier++)
        {
            var mesh = BuildingLooks.Mesh(kind, tier);
            string at = mesh.Name;
            Assert.True(mesh.TriangleCount > 50, at + ": too few triangles to be a building");
            Assert.True(mesh.TriangleCount <= 3000, at + ": " + mesh.TriangleCount + " triangles");
            // Triangles are stored unindexed as three vertices in a row, so the count must divide
            // by 3, and normals, colours and UVs must run parallel to the positions.
            Assert.Equal(0, mesh.VertexCount % 3);
            Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
            Assert.Equal(mesh.VertexCount, mesh.UVs.Count);

            var (min, max) = mesh.Bounds();
            Assert.True(min.X >= -BuildingLooks.PadHalfSize && max.X <= BuildingLooks.PadHalfSize, at + " is wider than its pad: " + min.X + ".." + max.X);
            Assert.True(min.Z >= -BuildingLooks.PadHalfSize && max.Z <= BuildingLooks.PadHalfSize, at + " is deeper than its pad: " + min.Z + ".." + max.Z);
            // The comparison is exact: the lowest vertex must be at 0, with no tolerance for a
            // model that hovers or sinks slightly.
            Assert.True(min.Y == 0f, at + " does not stand on the ground: lowest point " + min.Y);
            Assert.InRange(max.Y, 2f, BuildingLooks.MaxHeight);

            foreach (var n in mesh.Normals)
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, at + ": normal of length " + n.Length());
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TiersGrowGrander(int kind)
    {
        var heights = Enumerable.Range(0, BuildingLooks.TierCount).Select(t => BuildingLooks.Mesh(kind, t).Bounds().Max.Y).ToArray();
        // A tier may be as tall as the one before it; the small tolerance only absorbs float
        // error. Real growth is demanded between the first and the last tier below.
        for (int t = 1; t < heights.Length; t++)
            Assert.True(heights[t] >= heights[t - 1] - 1e-4f, $"kind {kind}: tier {t + 1} is lower than tier {t}");
        // Index 4 is the fifth tier, so this test relies on there being at least five.
        Assert.True(heights[4] > heights[0] + 0.5f, $"kind {kind}: the last tier is barely taller than the first");
        Assert.True(BuildingLooks.Mesh(kind, 4).TriangleCount > BuildingLooks.Mesh(kind, 0).TriangleCount * 1.3f, $"kind {kind}: the last tier has hardly more detail than the first");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RaisedPiecesFillMostOfThePadAndTheLastTierIsALandmark(int kind)
    {
        const float pad = 2 * BuildingLooks.PadHalfSize;
        for (int tier = 0; tier < BuildingLooks.TierCount; tier++)
        {
            var mesh = BuildingLooks.Mesh(kind, tier);
            var size = BuildingLooks.RaisedSize(mesh);
            // RaisedSize gives the two horizontal extents as X and Y. Neither may pass 90 % of the
            // pad's side, and the 1e-3 lets a model that fills exactly that much pass.
            Assert.True(size.X <= 0.9f * pad + 1e-3f && size.Y <= 0.9f * pad + 1e-3f, $"{mesh.Name} spills over its yard: {size.X} x {size.Y}");
            // 80-90 % of the pad's side one way; a lone tree or tower may leave a little more the other way
            Assert.True(MathF.Max(size.X, size.Y) >= 0.8f * pad && MathF.Min(size.X, size.Y) >= 0.7f * pad, $"{mesh.Name} leaves its pad bare: {size.X} x {size.Y}");
        }
        float first = BuildingLooks.Mesh(kind, 0).Bounds().Max.Y, last = BuildingLooks.Mesh(kind, 4).Bounds().Max.Y;
        // A first tier that is already tall may be unable to grow by 1.4 under the height limit,
        // so a last tier that reaches MaxHeight, give or take 0.01, is accepted too.
        Assert.True(last >= 1.4f * first || last >= BuildingLooks.MaxHeight - 0.01f, $"kind {kind}: the last tier ({last}) hardly rises over the first ({first})");
    }

    [Fact]
    public void NoKindReusesAnotherKindsLook()
    {
        var shapes = new HashSet<(int, float)>();
        for (int k = 0; k < BuildingLooks.KindCount; k++)
        {
            var m = BuildingLooks.Mesh(k, 0);
            // Triangle count and top height together serve as a fingerprint of the first tier. Add
            // returns false when an earlier kind has the same pair.
            Assert.True(shapes.Add((m.TriangleCount, m.Bounds().Max.Y)), "kind " + k + " has the same first look as another kind");
        }
    }

    [Fact]
    public void LooksAreBuiltOnceAndHeightIsTheFirstTiers()
    {
        var first = BuildingLooks.Mesh(25, 3);
        Assert.Same(first, BuildingLooks.Mesh(25, 3));
        Assert.NotSame(first, BuildingLooks.Mesh(25, 2));
        // Height must match the top of tier 0 exactly, whatever tier a building has reached.
        for (int k = 0; k < BuildingLooks.KindCount; k++)
            Assert.Equal(BuildingLooks.Mesh(k, 0).Bounds().Max.Y, BuildingLooks.Height(k));
    }

    [Fact]
    public void BadIndicesGetAFallbackAndALogLine()
    {
        // Captured lines are cleared first so that the checks at the end do not match lines logged
        // earlier.
        Log.ClearCaptured();
        // A tier past the end yields the last one and a negative tier the first. Unknown kinds,
        // too high or negative, share a single fallback mesh whatever the tier.
        Assert.Same(BuildingLooks.Mesh(7, 4), BuildingLooks.Mesh(7, 9));
        Assert.Same(BuildingLooks.Mesh(7, 0), BuildingLooks.Mesh(7, -1));
        var unknown = BuildingLooks.Mesh(40, 0);
        Assert.True(unknown.TriangleCount > 0);
        Assert.Same(unknown, BuildingLooks.Mesh(-3, 2));
        Assert.True(BuildingLooks.Height(99) > 0);
        Assert.Contains(Log.Lines, l => l.Contains("no tier 9"));
        Assert.Contains(Log.Lines, l => l.Contains("no kind 40"));
    }

    /// <summary>
    /// The casts are needed because a lambda placed in an object array has no delegate type of its
    /// own. Shapes stand away from the origin, and the tilted box also sends its normals through a
    /// pushed rotation and translation.
    /// </summary>
    public static IEnumerable<object[]> Primitives() => new[]
    {
        new object[] { "box", (Action<MeshBuilder>)(b => b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 3), Color.White, 30)) },
        new object[] { "cylinder", (Action<MeshBuilder>)(b => b.Cylinder(new Vector3(1, 1.5f, 3), 1, 1, Color.White, 7, 0.8f)) },
        new object[] { "cone", (Action<MeshBuilder>)(b => b.Cone(new Vector3(1, 1.5f, 3), 1, 1, Color.White)) },
        new object[] { "sphere", (Action<MeshBuilder>)(b => b.Sphere(new Vector3(1, 2, 3), 1, Color.White)) },
        new object[] { "dome", (Action<MeshBuilder>)(b => b.Dome(new Vector3(1, 1.5f, 3), 1, Color.White)) },
        new object[] { "beam", (Action<MeshBuilder>)(b => b.Beam(new Vector3(0, 1, 2), new Vector3(2, 3, 4), 0.5f, Color.White)) },
        new object[] { "tilted box", (Action<MeshBuilder>)(b => { b.Push(Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateTranslation(1, 2, 3)); b.Box(Vector3.Zero, Vector3.One, Color.White); b.Pop(); }) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesFaceOutwards(string name, Action<MeshBuilder> build)
    {
        // a face wound inward is culled from the front and lit from behind
        var b = new MeshBuilder(name);
        build(b);
        var mesh = b.Mesh;
        // The mean of all vertices lies inside a convex shape, so each outward normal must have a
        // positive dot product with the line from there to its face. A concave primitive could
        // fail this although wound correctly.
        var centre = Vector3.Zero;
        foreach (var p in mesh.Positions) centre += p;
        centre /= mesh.VertexCount;
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var faceCentre = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
            Assert.True(Vector3.Dot(mesh.Normals[i], faceCentre - centre) > 0, name + ": face " + i / 3 + " points inward");
        }
    }
}
