/*
 * Covers what floats above a building: the payout labels, reached through PayoutLabels.Live, and
 * the ring, which is child 5 of the placed building. Most tests buy a farm in a CityRun and step
 * frames or seconds before reading positions and texts, while the pool test calls Show directly.
 * The expected amounts depend on the shared display culture, which the constructor sets and
 * Dispose puts back around each test.
 */
using System.Globalization;
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.City;

public sealed class PayoutLabelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the test changed it.
    /// </summary>
    private readonly CultureInfo _culture = Loc.Current.DisplayCulture;

    public PayoutLabelTests() => Loc.Current.DisplayCulture = CultureInfo.InvariantCulture;

    public void Dispose() => Loc.Current.DisplayCulture = _culture;

    [Fact]
    public void A_payment_rises_from_its_building_as_plus_the_amount_and_fades_away()
    {
        using var city = new CityRun();
        var labels = PayoutLabels.Live!;
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        var farm = city.Record(1);
        Assert.Equal(0, labels.Showing);

        // Just 0.05 seconds past the payment, so the label is caught near the start of its climb.
        city.Host.Advance(farm.productionTime + 0.05f);
        var (gold, citizens) = Assert.Single(labels.Texts());
        Assert.Equal("+" + Format.StandardFormatting(farm.income), gold);
        Assert.Equal("+" + Format.StandardFormatting(farm.populationGrowth), citizens);

        // it starts over the building and climbs
        var label = city.Host.Engine.Find("PayoutLabels")!.SelfAndDescendants().First(o => o.GetComponent<WorldUi>() != null && o.Name.StartsWith("Payout") && o.ActiveSelf);
        var building = city.Pads[pad].PlacedBuilding!.Position;
        Assert.InRange(label.Position.X, building.X - 0.01f, building.X + 0.01f);
        float y0 = label.Position.Y;
        city.Host.Advance(0.5f);
        Assert.True(label.Position.Y > y0 + 0.5f, "the label does not rise");
        // The fade comes late: about half a second in, the label is still fully opaque.
        Assert.True(label.GetComponent<TextLabel>()!.Color.A == 255);
        // Together with the 0.05 and 0.5 seconds already passed, this ends 0.25 seconds after the
        // label's life is over.
        city.Host.Advance(PayoutLabels.Life - 0.3f);
        Assert.Equal(0, labels.Showing);
    }

    [Fact]
    public void The_ring_rides_just_over_the_look_that_shows()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        var building = city.Pads[pad].PlacedBuilding!;
        var ring = building.GetChild(5);
        // Reads the top of a look from its mesh bounds, which can be set against the ring's local
        // height because both are measured within the building.
        float Top(int tier) => building.GetChild(tier).GetComponent<MeshRenderer>()!.Mesh!.Bounds().Max.Y;
        city.Host.Frame();
        Assert.Equal(Top(0) + Vintoska.City.RingAboveLook.Gap, ring.LocalPosition.Y, 3);

        // the level reaches the first milestone: the second look shows and the ring climbs over it
        city.Record(1).buildingLevel = 100;
        // The level was set directly, without the upgrade button, so frames must pass for the look
        // and then the ring to follow.
        city.Host.Frame(2);
        Assert.True(building.GetChild(1).ActiveSelf);
        Assert.Equal(Top(1) + Vintoska.City.RingAboveLook.Gap, ring.LocalPosition.Y, 3);
        // If both looks were equally tall, the ring check above would pass even with a ring that
        // never moved.
        Assert.True(Top(1) > Top(0));
    }

    [Fact]
    public void The_ring_keeps_facing_the_camera_as_the_camera_moves_or_something_turns_it()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        var ring = city.Pads[pad].PlacedBuilding!.GetChild(5);
        var cam = Camera.Main!.Owner;
        void AssertFacing(string when)
        {
            var to = Vector3.Normalize(cam.Position - ring.Position);
            // For unit vectors a dot product above 0.9999 means an angle of less than about 0.8
            // degrees.
            Assert.True(Vector3.Dot(ring.Forward, to) > 0.9999f, "the ring does not face the camera " + when);
        }
        city.Host.Frame();
        AssertFacing("after the purchase");
        city.LookAt(city.Pads[city.PadWhere(nearWater: false, skip: 2)]);
        city.Host.Frame();
        AssertFacing("after the camera moved");
        // Turned by hand while the camera stays still, which shows that the facing is renewed
        // without any camera movement.
        ring.Rotation = Quaternion.Identity;
        city.Host.Frame();
        AssertFacing("after it was turned away");
    }

    [Fact]
    public void Many_payments_at_once_each_get_a_label_and_a_full_pool_reuses_the_oldest_without_allocating()
    {
        using var city = new CityRun();
        var labels = PayoutLabels.Live!;
        // Steps of 1000 give each label its own text, +13K, +14K and so on, so the distinct count
        // below reveals a label that was overwritten. No time passes in between, so none can
        // expire.
        for (int i = 0; i < PayoutLabels.PoolSize; i++) labels.Show(new Vector3(i * 3, 2, 0), 13000 + 1000 * i, 0);
        Assert.Equal(PayoutLabels.PoolSize, labels.Showing);
        Assert.Equal(PayoutLabels.PoolSize, labels.Texts().Select(t => t.Gold).Distinct().Count());
        Assert.Contains(labels.Texts(), t => t.Gold == "+13K" && t.Citizens == "");

        // the pool is full: the next payment takes the oldest label; amounts seen before cost nothing
        labels.Show(new Vector3(0, 2, 5), 13000, 3);
        Assert.Equal(PayoutLabels.PoolSize, labels.Showing);
        Assert.Contains(labels.Texts(), t => t.Gold == "+13K" && t.Citizens == "+3");
        // The loop repeats only amounts already shown, and the +3 was used once above, so every
        // text it needs has been made before counting starts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) labels.Show(new Vector3(i, 2, 0), 13000 + 1000 * (i % PayoutLabels.PoolSize), 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        labels.Show(Vector3.Zero, 0, 0);
        Assert.Equal(PayoutLabels.PoolSize, labels.Showing);
    }
}
