/*
 * Checks path finding on a small grid with known walls, then an agent walking on that grid inside
 * an engine. Field builds the ground for both: the grid tests call FindPath, Clear and
 * SamplePosition on it directly, while the agent tests load it through Scene as the Grid of a
 * NavSurface. FindPath fills a list of corners handed in by the caller and returns a status, so
 * each path test checks both. Coordinates are metres, with x and z on the ground and y as height.
 */
using System.Numerics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Platform;

public class NavigationTests
{
    /// <summary>A 20 x 20 m field of 0.5 m cells with a wall across x = 10 from z = 0 to 16, open above it.</summary>
    private static NavGrid Field(bool gap = true)
    {
        var g = new NavGrid(Vector2.Zero, 0.5f, 40, 40);
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
            {
                // Cells 20 and 21 cover x from 10 to 11. With the gap, rows 32 to 39 stay open,
                // which is z from 16 to 20; without it the wall cuts the field in two.
                bool wall = x is 20 or 21 && (z < 32 || !gap);
                // Area -1 is blocked, area 0 is the strip below z = 2, and area 1 is the rest. The
                // ground rises 0.05 m per cell in x, so a height taken from the wrong column shows
                // up.
                g.SetCell(x, z, wall ? -1 : (z < 4 ? 0 : 1), 0.1f * x * 0.5f);
            }
        return g;
    }

    /// <summary>
    /// Tests each leg between neighbouring corners with the grid's own sight line. A list of fewer
    /// than two corners has no legs and passes, so callers check the list separately.
    /// </summary>
    private static void AssertWalkable(NavGrid g, IReadOnlyList<Vector3> corners, int mask = NavGrid.AllAreas)
    {
        for (int i = 0; i + 1 < corners.Count; i++)
            Assert.True(g.Clear(corners[i], corners[i + 1], mask), "leg " + i + " crosses blocked ground: " + string.Join(" ", corners));
    }

    [Fact]
    public void A_clear_straight_walk_is_one_leg_and_ends_at_the_destination_on_the_ground()
    {
        var g = Field();
        var corners = new List<Vector3>();
        var status = g.FindPath(new Vector3(1, 0, 1), new Vector3(8.2f, 0, 14.7f), NavGrid.AllAreas, corners);
        Assert.Equal(NavPathStatus.PathComplete, status);
        Assert.Equal(2, corners.Count);
        Assert.Equal(8.2f, corners[^1].X, 3);
        Assert.Equal(14.7f, corners[^1].Z, 3);
        // The destination was given with y = 0, so the height must come from the grid.
        Assert.Equal(g.HeightAt(8.2f, 14.7f), corners[^1].Y, 3);
    }

    [Fact]
    public void A_path_round_a_wall_goes_through_the_gap_in_a_few_straight_legs()
    {
        var g = Field();
        var corners = new List<Vector3>();
        var status = g.FindPath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), NavGrid.AllAreas, corners);
        Assert.Equal(NavPathStatus.PathComplete, status);
        AssertWalkable(g, corners);
        Assert.Contains(corners, c => c.Z >= 16f);
        // Pulled straight: no zigzag along the cells, only the corners at the end of the wall.
        Assert.InRange(corners.Count, 3, 5);
        float length = 0;
        for (int i = 0; i + 1 < corners.Count; i++) length += Vector3.Distance(corners[i] with { Y = 0 }, corners[i + 1] with { Y = 0 });
        // A lower bound: two straight lines from (2, 2) up to the wall's end at z = 16 and down to
        // (18, 2), each 8 across and 14 along, about 32.25 m. The extra 8 % leaves room for the
        // wall's 1 m thickness and for corners set a little away from it.
        float best = 2 * MathF.Sqrt(8 * 8 + 14 * 14);
        Assert.InRange(length, best, best * 1.08f);
    }

    /// <summary>
    /// The points lie on cell boundaries, where rounding could pick either neighbour. For example x
    /// = 13 is 26 cells of 0.5 m, the line between cells 25 and 26, and both are open.
    /// </summary>
    [Theory]
    [InlineData(17.75f, 2.75f, 18f, 2f)]   // ends on a cell's corner
    [InlineData(12.25f, 3.25f, 13f, 3.25f)] // ends on a cell's edge
    [InlineData(18f, 2f, 17.75f, 2.75f)]   // starts on a corner
    public void A_sight_line_ending_on_a_cell_boundary_in_open_ground_is_clear(float ax, float az, float bx, float bz)
    {
        // The blocked ground is far away (the wall and the field's edge): nothing lies between the two points.
        Assert.True(Field().Clear(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), NavGrid.AllAreas));
    }

    [Fact]
    public void A_destination_cut_off_gives_a_partial_path_to_the_nearest_reachable_ground()
    {
        var g = Field(gap: false);
        var corners = new List<Vector3>();
        var status = g.FindPath(new Vector3(2, 0, 10), new Vector3(18, 0, 10), NavGrid.AllAreas, corners);
        Assert.Equal(NavPathStatus.PathPartial, status);
        AssertWalkable(g, corners);
        // The wall starts at x = 10, so the last open cell before it spans 9.5 to 10 and the path
        // should end in or next to it.
        Assert.InRange(corners[^1].X, 9f, 10f);
    }

    [Theory]
    [InlineData(10.3f, 10f, NavPathStatus.PathInvalid)]   // standing in the wall
    [InlineData(-5f, 10f, NavPathStatus.PathInvalid)]     // off the grid
    public void A_start_off_the_ground_has_no_path(float x, float z, NavPathStatus expected)
    {
        var corners = new List<Vector3>();
        Assert.Equal(expected, Field().FindPath(new Vector3(x, 0, z), new Vector3(2, 0, 2), NavGrid.AllAreas, corners));
        // An invalid path leaves no corners behind.
        Assert.Empty(corners);
    }

    [Fact]
    public void An_area_mask_keeps_a_path_to_its_areas()
    {
        var g = Field();
        var corners = new List<Vector3>();
        // Area 0 is the strip z < 2 only; the way from one side of the wall to the other needs area 1.
        var status = g.FindPath(new Vector3(2, 0, 1), new Vector3(18, 0, 1), 1 << 0, corners);
        Assert.Equal(NavPathStatus.PathPartial, status);
        Assert.All(corners, c => Assert.True(c.Z < 2.01f));
    }

    /// <summary>
    /// The open cells beside the wall have their centres at 9.75 and 11.25. From 10.4 these are
    /// 0.65 and 0.85 away, so the left one wins; from 10.6 it is the other way round. Open ground
    /// begins at x = 10, which is 0.4 from 10.4, so a reach of 0.3 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 5f, 2f, true, 9.75f)]   // in the wall: the nearest cell left of it
    [InlineData(10.6f, 5f, 2f, true, 11.25f)]  // just right of the middle: the right side
    [InlineData(10.4f, 5f, 0.3f, false, 0f)]   // no open cell that near
    public void The_nearest_walkable_point_lies_within_the_distance(float x, float z, float within, bool found, float expectX)
    {
        var g = Field();
        // Placed at ground height so that the distance limit is not used up by a difference in y.
        var point = new Vector3(x, g.HeightAt(x, z), z);
        bool ok = g.SamplePosition(point, within, NavGrid.AllAreas, out var hit);
        Assert.Equal(found, ok);
        if (!found) return;
        Assert.Equal(expectX, hit.X, 3);
        Assert.True(g.IsWalkable(hit));
        Assert.True(Vector3.Distance(hit, point) <= within);
    }

    [Fact]
    public void Finding_paths_allocates_nothing_once_warm()
    {
        var g = Field();
        var corners = new List<Vector3>(64);
        // The first search may allocate working storage. The list already has room for 64 corners,
        // so its growth does not count either.
        g.FindPath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), NavGrid.AllAreas, corners);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The start moves by 0.1 m each round, so the searches are not all the same one
            // repeated.
            g.FindPath(new Vector3(2, 0, 2 + i * 0.1f), new Vector3(18, 0, 3), NavGrid.AllAreas, corners);
            g.SamplePosition(new Vector3(10.2f, 0, 5 + i * 0.1f), 3f, NavGrid.AllAreas, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_agent_walks_its_path_on_the_ground_faces_its_way_and_keeps_the_finished_path()
    {
        using var engine = new Engine(new[] { new SceneDefinition("Field", s => Scene(s)) }, new EngineServices());
        engine.LoadSceneNow(0);
        var walker = engine.Find("Walker")!;
        var agent = walker.GetComponent<NavMeshAgent>()!;
        engine.Step(0.02f);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.True(agent.HasPath);
        float start = agent.RemainingDistance;
        // The straight line is 16 m, so a longer remaining distance shows that it is measured
        // along the way round the wall.
        Assert.True(start > 16f);
        var grid = NavSurface.Current!;
        // At 2 m/s a step of 0.05 s covers 0.1 m, so a walk of about 33 m needs some 330 steps.
        // The limit of 2000 only ends the loop if the agent gets stuck.
        for (int i = 0; i < 2000 && agent.RemainingDistance > 0; i++)
        {
            engine.Step(0.05f);
            Assert.True(grid.IsWalkable(walker.Position));
            Assert.Equal(grid.HeightAt(walker.Position.X, walker.Position.Z), walker.Position.Y, 3);
        }
        Assert.Equal(0, agent.RemainingDistance);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(18f, walker.Position.X, 2);
        // It came down the far side of the wall heading -Z, and faces that way.
        Assert.True(walker.Forward.Z < -0.5f);
    }

    /// <summary>
    /// Changes one condition at a time and asks again without stepping the engine, so each answer
    /// must reflect the present state. Later checks build on earlier ones: the walker stays at y =
    /// 2 and the tolerance at 3 to the end.
    /// </summary>
    [Fact]
    public void An_agents_on_ground_answer_follows_its_moves_its_settings_and_the_ground()
    {
        using var engine = new Engine(new[] { new SceneDefinition("Field", s => Scene(s)) }, new EngineServices());
        engine.LoadSceneNow(0);
        var walker = engine.Find("Walker")!;
        var agent = walker.GetComponent<NavMeshAgent>()!;
        var grid = NavSurface.Current!;
        Assert.True(agent.IsOnNavMesh);
        walker.Position = new Vector3(-5, 0, 2);
        Assert.False(agent.IsOnNavMesh);
        // Set at the wall's own height, so only the blocked cell can make the answer false.
        walker.Position = new Vector3(10.2f, grid.HeightAt(10.2f, 2), 2);
        Assert.False(agent.IsOnNavMesh, "in the wall");
        walker.Position = new Vector3(2, 0.1f, 2);
        Assert.True(agent.IsOnNavMesh);
        walker.Position = new Vector3(2, 2f, 2);
        Assert.False(agent.IsOnNavMesh, "high above the ground");
        // The ground there is at 0.2 and the walker at 2, a gap of 1.8 that the wider tolerance
        // covers.
        agent.GroundTolerance = 3f;
        Assert.True(agent.IsOnNavMesh);
        // The walker's cell is in row 4, the first row of area 1, so a mask with only area 0
        // leaves it out.
        agent.AreaMask = 1 << 0;
        Assert.False(agent.IsOnNavMesh, "the grass is not among its areas");
        agent.AreaMask = NavGrid.AllAreas;
        Assert.True(agent.IsOnNavMesh);
        var (x, z) = grid.CellOf(walker.Position);
        grid.SetCell(x, z, -1, 0);
        Assert.False(agent.IsOnNavMesh, "its cell was taken off the ground");
        grid.SetCell(x, z, 0, 0.1f);
        Assert.True(agent.IsOnNavMesh);
        engine.Find("Ground")!.SetActive(false);
        Assert.Null(NavSurface.Current);
        Assert.False(agent.IsOnNavMesh, "the ground is hidden");
        Assert.False(agent.SetDestination(new Vector3(4, 0, 4)));
        engine.Find("Ground")!.SetActive(true);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(4, 0, 4)));
    }

    /// <summary>
    /// Builds everything in one go and reports no progress. The tests find both objects by name,
    /// and the walker starts on open ground left of the wall, 0.1 m below the surface and within
    /// the agent's default tolerance.
    /// </summary>
    private static IEnumerable<float> Scene(Vintoska.Platform.Scene s)
    {
        s.Create("Ground").AddComponent(new NavSurface { Grid = Field() });
        var w = s.Create("Walker");
        w.LocalPosition = new Vector3(2, 0.1f, 2);
        w.AddComponent(new NavMeshAgent { Speed = 2f, AngularSpeed = 720f });
        yield break;
    }
}
