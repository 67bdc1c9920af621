/*
 * Checks the two hints about water. Each pad's Marker must carry the mesh that PadMarker.Mesh
 * gives for the city's theme and the pad's nearWater flag, and each menu entry must show its badge
 * exactly when the kind's record needs water.
 */
using Vintoska.City;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>Pads beside water look different, and the construction menu names the kinds that need water.</summary>
public class WaterMarksTests
{
    [Fact]
    public void Pads_beside_water_are_marked_and_the_menu_says_which_kinds_need_water()
    {
        using var city = new CityRun();
        Assert.Contains(city.Pads, p => p.nearWater);
        Assert.Contains(city.Pads, p => !p.nearWater);
        foreach (var pad in city.Pads)
        {
            var mesh = pad.Owner.Find("Marker")!.GetComponent<MeshRenderer>()!.Mesh;
            // Compared by reference, so PadMarker.Mesh has to hand out one shared mesh for the
            // same theme and flag.
            Assert.Same(PadMarker.Mesh(city.City.cityTheme, pad.nearWater), mesh);
        }
        Assert.NotSame(PadMarker.Mesh(city.City.cityTheme, true), PadMarker.Mesh(city.City.cityTheme, false));

        // The menu must be open, since ActiveInHierarchy is false for a badge under a hidden
        // parent.
        city.TapPad(city.PadWhere(false));
        int needing = 0;
        for (int kind = 0; kind < 10; kind++)
        {
            var badge = city.Host.Find(CityRun.Entries + "/Entry" + kind + "/NeedsWater");
            bool needs = city.Record(kind).needsWater;
            Assert.Equal(needs, badge.ActiveInHierarchy);
            if (needs) { needing++; Assert.Equal("Needs water", badge.GetComponentInChildren<TextLabel>()!.Text); }
        }
        Assert.True(needing > 0, "some kind of the city needs water");
    }
}
