/*
 * Checks the soft shadows of buildings, scenery and walkers. For a building, the test drives the
 * shared LightingSettings.Current by hand and runs a frame after each change, since the shadow's
 * offset and tint are read only once they have followed the light. Scenery is expected to share a
 * single mesh, while each walker has a ContactShadow of its own.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.City;

public class ShadowTests
{
    [Fact]
    public void A_building_has_a_soft_shadow_under_its_look_that_slides_away_from_the_sun_and_pales_at_night()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        var building = city.Pads[pad].PlacedBuilding!;
        var tier = building.GetChild(0);
        var shadow = tier.Find("Shadow")!;
        var mr = shadow.GetComponent<MeshRenderer>()!;
        Assert.True(mr.Transparent);
        Assert.True(shadow.ActiveInHierarchy);
        // Each look has its own shadow, and the one under the second look stays hidden along with
        // it.
        Assert.False(building.GetChild(1).Find("Shadow")!.ActiveInHierarchy);
        // dense in the middle, clear at the rim, and as wide as what stands on the pad
        Assert.Contains(mr.Mesh!.Colors, c => c.A == 0);
        Assert.Contains(mr.Mesh!.Colors, c => c.A > 100);
        var (min, max) = mr.Mesh.Bounds();
        Assert.True(max.X - min.X > 6f && max.X - min.X < 9f, "shadow width " + (max.X - min.X));

        var light = LightingSettings.Current;
        // The day cycle is switched off first, so the sun values set below are the ones in force
        // when the frame runs.
        foreach (var day in city.Host.Engine.FindAll<DayNightCycle>()) day.Enabled = false;
        light.SunDirection = Vector3.Normalize(new Vector3(1, -1, 0));
        light.SunIntensity = 1f;
        city.Host.Frame();
        // SunDirection is the way the light travels: with a positive X the shadow slides towards
        // positive X, and the reversed direction below must carry it to the other side.
        float east = shadow.Position.X - building.Position.X;
        byte bright = mr.Tint.A;
        light.SunDirection = Vector3.Normalize(new Vector3(-1, -1, 0));
        light.SunIntensity = 0.2f;
        city.Host.Frame();
        float west = shadow.Position.X - building.Position.X;
        Assert.True(east > 0.3f && west < -0.3f, $"shadow at {east} with the sun in the west, {west} with it in the east");
        Assert.True(mr.Tint.A < bright, "the shadow keeps its strength in weak light");
        Assert.InRange(shadow.Position.Y - building.Position.Y, 0.05f, 0.12f);
    }

    [Fact]
    public void Trees_and_rocks_in_town_stand_on_one_blended_mesh_of_shadows_and_walkers_carry_their_own()
    {
        using var city = new CityRun("OrcCity1");
        var part = city.Host.Engine.Find("Scenery/Shadows")!.GetComponent<MeshRenderer>()!;
        Assert.True(part.Transparent);
        Assert.InRange(part.Mesh!.TriangleCount, 100, 20000);
        var walkers = city.Host.Engine.FindAll<NPCMovement>().ToList();
        // Assert.All passes on an empty list, so the city must first be shown to have walkers.
        Assert.NotEmpty(walkers);
        Assert.All(walkers, w => Assert.NotNull(w.Owner.Find("Shadow")?.GetComponent<ContactShadow>()));
    }
}
