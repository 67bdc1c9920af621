/*
 * Checks the walkable grid of each city: pads and open water are blocked, spawn points lie on the
 * right kind of ground, and all of them can be reached from one another. The single theory runs
 * once per city id, builds the ground from the layout and its scenery, and reads cells back
 * through AreaAt.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Content;

public class CityGroundTests
{
    public static TheoryData<string> Cities => new(CityLayouts.CityIds);

    [Theory]
    [MemberData(nameof(Cities))]
    public void Every_city_has_ground_to_walk_on_and_spawn_points_on_it_but_none_on_pads_or_in_water(string cityId)
    {
        var layout = CityLayouts.Get(cityId);
        var ground = CityGround.For(layout, CityLayouts.BuildScenery(cityId).ToList());
        var grid = ground.Grid;

        // Each pad is probed at its centre and 3.5 units out along +X and -Z.
        foreach (var pad in layout.Pads)
            foreach (var d in new[] { Vector3.Zero, new Vector3(3.5f, 0, 0), new Vector3(0, 0, -3.5f) })
                Assert.False(grid.IsWalkable(pad.Position + d), cityId + ": walkable on the pad at " + pad.Position);

        for (int z = 0; z < grid.Depth; z += 3)
            for (int x = 0; x < grid.Width; x += 3)
            {
                var c = grid.CellCenter(x, z);
                // Distances are negative inside water, so a strip one unit wide along the shore is
                // left out, and so are road cells, which may cross water.
                if (layout.DistanceToWater(c.X, c.Z) > -1f || grid.AreaOf(x, z) == CityGround.RoadArea) continue;
                Assert.True(grid.AreaOf(x, z) < 0, cityId + ": walkable in the water at " + c);
            }

        Assert.InRange(ground.NpcSpawns.Count, 4, 60);
        Assert.InRange(ground.AnimalSpawns.Count, 3, 10);
        Assert.InRange(ground.VisitorSpawns.Count, 3, 7);
        Assert.All(ground.NpcSpawns, p => Assert.Equal(CityGround.RoadArea, AreaAt(grid, p)));
        Assert.All(ground.AnimalSpawns, p => Assert.Equal(CityGround.LawnArea, AreaAt(grid, p)));
        Assert.All(ground.VisitorSpawns, p => Assert.True(AreaAt(grid, p) >= 0));

        // From any townsfolk spawn point the others can be reached: they stand on one piece of ground.
        var corners = new List<Vector3>();
        var from = ground.NpcSpawns[0];
        // Complete paths from one point to every other are enough to prove that the whole set is
        // connected.
        foreach (var to in ground.NpcSpawns.Skip(1).Concat(ground.AnimalSpawns).Concat(ground.VisitorSpawns))
            Assert.Equal(NavPathStatus.PathComplete, grid.FindPath(from, to, NavGrid.AllAreas, corners));
    }

    private static int AreaAt(NavGrid grid, Vector3 p)
    {
        var (x, z) = grid.CellOf(p);
        return grid.AreaOf(x, z);
    }
}
