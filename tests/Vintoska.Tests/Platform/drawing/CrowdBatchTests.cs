/*
 * Checks how CrowdBatch gathers many posed characters into flat vertex arrays, with three floats
 * of position, three of normal and four bytes of colour per vertex, and glowing parts in buffers
 * of their own. The tests of Fill build figures from CharacterTemplates, may set and step their
 * Animator, then call Fill and read the arrays together with the counts it leaves on the batch.
 * The static FillMeshes is tested on the shadow meshes the figures carry. Each test builds its own
 * figures and buffers, so the order in which they run does not matter.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class CrowdBatchTests
{
    /// <summary>
    /// Goes round the list of each people's townsfolk and animals plus the visitor, so a count
    /// above the list's length repeats kinds. Figure i stands at (3i, 0, -i), which puts the last
    /// of 31 at x = 90. The two returned lists run in step, index for index.
    /// </summary>
    private static (List<RigRenderer> Rigs, List<Animator> Animators) Crowd(int count)
    {
        var rigs = new List<RigRenderer>();
        var animators = new List<Animator>();
        var kinds = new[] { "Human", "Orc", "Undead", "Elven" }.SelectMany(p => CharacterTemplates.TownsfolkOf(p).Concat(CharacterTemplates.AnimalsOf(p))).ToArray();
        kinds = kinds.Append(CharacterTemplates.Visitor).ToArray();
        for (int i = 0; i < count; i++)
        {
            var o = kinds[i % kinds.Length].Build();
            o.LocalPosition = new Vector3(i * 3f, 0, -i);
            rigs.Add(o.GetComponent<RigRenderer>()!);
            var a = o.GetComponent<Animator>()!;
            // Even figures get a walking speed and odd ones none, so neighbours hold different
            // poses. Figure 0 therefore walks, which the leg test relies on.
            a.SetFloat("Speed_f", i % 2 == 0 ? 0.55f : 0f);
            a.SetFloat("Animation_int", i % 3);
            animators.Add(a);
        }
        return (rigs, animators);
    }

    [Fact]
    public void Every_character_of_every_people_is_written_whole_in_world_space_and_posing_allocates_nothing()
    {
        var (rigs, animators) = Crowd(31);
        const int capacity = 120_000;
        var pos = new float[capacity * 3];
        var nor = new float[capacity * 3];
        var col = new byte[capacity * 4];
        var gp = new float[12_000 * 3];
        var gn = new float[12_000 * 3];
        var gc = new byte[12_000 * 4];
        var batch = new CrowdBatch();
        batch.Fill(rigs, new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));

        // Equal sums here also show that no figure was dropped for want of room in the buffers.
        Assert.Equal(31, batch.Characters);
        Assert.Equal(rigs.Sum(r => r.Rig!.LitVertices), batch.LitCount);
        Assert.Equal(rigs.Sum(r => r.Rig!.GlowVertices), batch.GlowCount);
        Assert.True(batch.GlowCount > 0);
        // The last character stands at x = 90: its vertices are there, not at the origin.
        float maxX = 0;
        for (int i = 0; i < batch.LitCount; i++) maxX = MathF.Max(maxX, pos[i * 3]);
        Assert.InRange(maxX, 88f, 94f);

        // One frame of posing first: the first pose after a step makes its one-time parts (about 1 KB).
        foreach (var a in animators) a.Advance(1f / 60f);
        batch.Fill(rigs, new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));
        // Posing that allocates does so in every window of frames. Once in many runs of the whole
        // suite the runtime itself puts a single table of a few kilobytes on this thread inside one
        // window (never with this class alone, with no collection and no compiled method in the
        // window, the same amount as an object array of some five hundred slots), so a window that
        // allocates is measured again before the test gives its verdict.
        var windows = new List<long>();
        // Stops at the first window that allocates nothing, after three at the latest: readings of
        // 4096 and then 0 end after two and pass, while three readings above 0 fail on the last.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 20; f++)
            {
                foreach (var a in animators) a.Advance(1f / 60f);
                batch.Fill(rigs, new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));
            }
            // The difference is worked out before Add runs and the next window reads its own
            // start, so growth of this list is not measured.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes allocated in each window of 20 frames: " + string.Join(", ", windows));
    }

    [Fact]
    public void A_walking_figure_swings_its_legs_and_a_full_buffer_leaves_out_whole_characters()
    {
        var (rigs, animators) = Crowd(3);
        var rig = rigs[0].Rig!;
        int leg = rig.IndexOf("LegL");
        // Lit parts are written one after another with glowing ones left out, so the leg starts
        // after the lit parts before it: with lit parts of 24 and 36 vertices and a glowing one
        // ahead of it, it starts at 60.
        int legStart = rig.Parts.Take(leg).Where(p => !p.Glows).Sum(p => p.VertexCount);
        // Sized for the first figure's lit vertices exactly; the second half of the test needs
        // that to have no room for another.
        var pos = new float[rig.LitVertices * 3];
        var nor = new float[rig.LitVertices * 3];
        var col = new byte[rig.LitVertices * 4];
        var batch = new CrowdBatch();
        float[] gp = new float[3000], gn = new float[3000];
        byte[] gc = new byte[4000];

        // Fills with the first figure alone, so its vertices begin at index 0, and returns the z
        // of the leg's last vertex.
        float Foot()
        {
            batch.Fill(rigs.Take(1).ToList(), new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));
            int last = legStart + rig.Parts[leg].VertexCount - 1;
            return pos[last * 3 + 2];
        }
        // A tiny step gives the starting pose and the 0.12 s step the one to compare. The test
        // does not move the figure itself between them, so the change in z comes from the pose.
        animators[0].Advance(0.001f);
        float a = Foot();
        animators[0].Advance(0.12f);
        float b = Foot();
        Assert.True(MathF.Abs(a - b) > 0.05f, "the foot stayed at " + a);

        // Room for one figure only: the second and third are left out, not cut in half, and said to be.
        batch.Fill(rigs, new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));
        Assert.Equal(1, batch.Characters);
        Assert.Equal(rig.LitVertices, batch.LitCount);
        Assert.Equal(2, batch.LeftOut);
        // LitNeeded counts the figures left out as well, so it tells how large the buffer would
        // have to be.
        Assert.Equal(rigs.Sum(r => r.Rig!.LitVertices), batch.LitNeeded);
    }

    [Theory]
    [InlineData("Human")]
    [InlineData("Orc")]
    [InlineData("Undead")]
    [InlineData("Elven")]
    public void A_city_at_its_limits_of_its_largest_figures_fits_the_crowd_size_the_renderer_makes(string people)
    {
        // The worst crowd a city can have: its limit of townsfolk and of animals, each the people's largest, and the visitor.
        Rig Largest(IEnumerable<ObjectTemplate> kinds) => kinds.Select(k => k.Build().GetComponent<RigRenderer>()!.Rig!).MaxBy(r => r.LitVertices + r.GlowVertices)!;
        var folk = Largest(CharacterTemplates.TownsfolkOf(people));
        var animals = CharacterTemplates.AnimalsOf(people);
        var visitor = CharacterTemplates.Visitor.Build();
        var rigs = new List<RigRenderer>();
        var shadows = new List<MeshRenderer>();
        void Add(SceneObject o)
        {
            rigs.Add(o.GetComponent<RigRenderer>()!);
            // Takes the mesh renderers of the figure and all below it. The count compared at the
            // end holds only if each figure brings one.
            shadows.AddRange(o.SelfAndDescendants().Select(d => d.GetComponent<MeshRenderer>()).OfType<MeshRenderer>());
        }
        for (int i = 0; i < Vintoska.City.CityManager.NpcLimit; i++)
        {
            // Finds the template again by its rig, so building a template twice must give an equal
            // rig; otherwise First throws.
            var o = CharacterTemplates.TownsfolkOf(people).First(k => k.Build().GetComponent<RigRenderer>()!.Rig == folk).Build();
            Add(o);
        }
        // A people without animals has a crowd of townsfolk and the visitor only.
        if (animals.Length > 0)
        {
            var beast = Largest(animals);
            var template = animals.First(k => k.Build().GetComponent<RigRenderer>()!.Rig == beast);
            for (int i = 0; i < Vintoska.City.CityManager.AnimalLimit; i++) Add(template.Build());
        }
        Add(visitor);

        var size = CharacterTemplates.CityCrowd;
        // The one extra is the visitor. This size does not depend on the people, so it has to hold
        // the largest figures of each.
        Assert.Equal(Vintoska.City.CityManager.NpcLimit + Vintoska.City.CityManager.AnimalLimit + 1, size.Characters);
        var batch = new CrowdBatch();
        var lit = new CrowdBatch.Buffers(new float[size.LitVertices * 3], new float[size.LitVertices * 3], new byte[size.LitVertices * 4]);
        var glow = new CrowdBatch.Buffers(new float[size.GlowVertices * 3], new float[size.GlowVertices * 3], new byte[size.GlowVertices * 4]);
        batch.Fill(rigs, lit, glow);
        Assert.Equal(rigs.Count, batch.Characters);
        Assert.Equal(0, batch.LeftOut);
        var carried = new CrowdBatch.Buffers(new float[size.CarriedVertices * 3], new float[size.CarriedVertices * 3], new byte[size.CarriedVertices * 4]);
        int written = CrowdBatch.FillMeshes(shadows, carried, out int needed);
        Assert.Equal(rigs.Count, shadows.Count);
        // FillMeshes reports the vertices it needed beside those it wrote; equal numbers mean no
        // shadow was left out.
        Assert.Equal(needed, written);
    }

    [Fact]
    public void A_characters_shadow_is_written_where_it_lies_with_its_tint_in_the_colours()
    {
        var o = CharacterTemplates.Visitor.Build();
        o.LocalPosition = new Vector3(12, 0, -7);
        var shadow = o.GetComponentsInChildren<MeshRenderer>(includeHidden: true).FirstOrDefault(m => m.Transparent);
        Assert.NotNull(shadow);
        shadow!.Tint = Color.White.WithAlpha(128);
        var mesh = shadow.Mesh!;
        var pos = new float[mesh.VertexCount * 3];
        var nor = new float[mesh.VertexCount * 3];
        var col = new byte[mesh.VertexCount * 4];
        int n = CrowdBatch.FillMeshes(new[] { shadow }, new CrowdBatch.Buffers(pos, nor, col));
        // Only whole triangles are written: a mesh of 100 vertices would give 99.
        Assert.Equal(mesh.VertexCount - mesh.VertexCount % 3, n);
        var at = Vector3.Transform(mesh.Positions[0], shadow.Owner.WorldMatrix);
        Assert.Equal(at.X, pos[0], 3);
        Assert.Equal(at.Z, pos[2], 3);
        Assert.InRange(pos[0], 9f, 15f);
        // Byte 3 is the first vertex's alpha, scaled by the tint in whole numbers: 255 gives 128,
        // and 200 gives 25600 / 255 = 100.
        Assert.Equal(mesh.Colors[0].A * 128 / 255, col[3]);
        // A buffer too small for the mesh takes none of it rather than half.
        Assert.Equal(0, CrowdBatch.FillMeshes(new[] { shadow }, new CrowdBatch.Buffers(new float[9], new float[9], new byte[12])));
    }

    private static IEnumerable<ObjectTemplate> EveryKind() =>
        new[] { "Human", "Orc", "Undead", "Elven" }
            .SelectMany(p => CharacterTemplates.TownsfolkOf(p).Concat(CharacterTemplates.AnimalsOf(p)))
            .Append(CharacterTemplates.Visitor);

    /// <summary>
    /// A case carries only its index, which the test looks up in EveryKind again, so that sequence
    /// must keep the same order from call to call.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => EveryKind().Select((_, i) => new object[] { i });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_pose_of_a_character_stays_inside_the_sphere_used_to_leave_it_out_of_view(int kind)
    {
        var template = EveryKind().ElementAt(kind);
        // The whole figure must fit, since one left out writes no vertices and gives the loops
        // below nothing to check.
        var pos = new float[20_000 * 3];
        var gp = new float[4_000 * 3];
        var (nor, col, gn, gc) = (new float[pos.Length], new byte[pos.Length / 3 * 4], new float[gp.Length], new byte[gp.Length / 3 * 4]);
        var batch = new CrowdBatch();
        foreach (float speed in new[] { 0f, 0.3f, 0.55f, 1f })
            for (int idle = 0; idle < 4; idle++)
            {
                var o = template.Build();
                // Off the origin and turned, so the sphere has to be carried into world space to
                // match the vertices.
                o.LocalPosition = new Vector3(5, 0, -3);
                o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                var rig = o.GetComponent<RigRenderer>()!;
                var a = o.GetComponent<Animator>()!;
                a.SetFloat("Speed_f", speed);
                a.SetFloat("Animation_int", idle);
                var world = o.WorldMatrix;
                var centre = Vector3.Transform(rig.Rig!.ReachCenter, world);
                // The length of the matrix's first row is the scale along x, taken as the scale of
                // the whole sphere. Centre and reach are worked out once, as the figure stays in
                // place while it is posed.
                float reach = rig.Rig.Reach * new Vector3(world.M11, world.M12, world.M13).Length();
                var one = new[] { rig };
                for (int f = 0; f < 240; f++)
                {
                    // 240 steps of 1/20 s cover 12 seconds of each of the 16 pairs of speed and
                    // idle.
                    a.Advance(1f / 20f);
                    batch.Fill(one, new CrowdBatch.Buffers(pos, nor, col), new CrowdBatch.Buffers(gp, gn, gc));
                    for (int v = 0; v < batch.LitCount; v++)
                        if (Vector3.Distance(new Vector3(pos[v * 3], pos[v * 3 + 1], pos[v * 3 + 2]), centre) > reach)
                            Assert.Fail($"{rig.Rig.Name} at speed {speed}, idle {idle}, frame {f}: a vertex leaves its sphere");
                    for (int v = 0; v < batch.GlowCount; v++)
                        if (Vector3.Distance(new Vector3(gp[v * 3], gp[v * 3 + 1], gp[v * 3 + 2]), centre) > reach)
                            Assert.Fail($"{rig.Rig.Name}: a glowing vertex leaves its sphere");
                }
            }
    }

    [Fact]
    public void Characters_wholly_outside_the_view_are_left_out_and_one_at_its_edge_is_kept()
    {
        var (rigs, _) = Crowd(3);
        rigs[0].Owner.LocalPosition = new Vector3(0, 0, 0);
        // Lies 30 beyond the x = -10 plane, so it is the one expected to go.
        rigs[1].Owner.LocalPosition = new Vector3(-40, 0, 0);
        // Its middle just outside the x = -10 plane, its reach over it.
        rigs[2].Owner.LocalPosition = new Vector3(-10.2f, 0, 0);
        // A box from x = -10 to 10 (inside where ax + by + cz + d >= 0).
        var view = new[] { new Vector4(1, 0, 0, 10), new Vector4(-1, 0, 0, 10) };
        var batch = new CrowdBatch();
        // Gives fresh arrays on each call, with room enough that the view and not the space
        // decides who is left out.
        CrowdBatch.Buffers Buffers() => new(new float[120_000 * 3], new float[120_000 * 3], new byte[120_000 * 4]);
        batch.Fill(rigs, Buffers(), Buffers(), view);
        Assert.Equal(2, batch.Characters);
        Assert.Equal(rigs[0].Rig!.LitVertices + rigs[2].Rig!.LitVertices, batch.LitCount);
    }
}
