using System.Globalization;
using System.Numerics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>A tap that works a control belongs to the interface for its whole frame, even when the control hides its panel.</summary>
public sealed class TapThroughTests
{
    public TapThroughTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void An_instant_tap_on_the_gift_button_collects_it_and_does_not_open_the_pad_beneath()
    {
        using var city = new CityRun(collectGift: false);
        var gift = city.Gm.welcomePanel!.GetComponentInChildren<Button>()!.Owner;
        var at = city.Host.ScreenCenterOf(gift);

        // Bring an empty pad under the button, as it may lie in any city's opening view.
        var pad = city.Pads[city.PadWhere(nearWater: false)];
        var cam = Camera.Main!;
        for (int i = 0; i < 3; i++)
        {
            var ray = cam.ScreenPointToRay(at);
            var ground = ray.At(-ray.Origin.Y / ray.Direction.Y);
            cam.Owner.Position += new Vector3(pad.Owner.Position.X - ground.X, 0, pad.Owner.Position.Z - ground.Z);
        }
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(at), out var hit) && hit.Object == pad.Owner, "the pad lies under the button");

        city.Host.InstantTap(at);

        Assert.True(city.Gm.welcomeGoldCollected);
        Assert.False(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
        city.Host.Frame(3);
        Assert.False(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
    }
}
