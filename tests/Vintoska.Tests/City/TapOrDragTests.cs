/*
 * Puts pointer input into a running city to pin down when a press counts as a tap on the world and
 * when it pans the camera. Every test makes its own CityRun, turns the camera to a pad and runs a
 * frame before it asks where that pad or its building lies on the screen. It then presses or drags
 * there and looks at which panels are active. The first two tests use the host's Drag; the last
 * sets the input fields itself, one frame at a time.
 */
using System.Globalization;
using System.Numerics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>A press released where it went down selects; a longer move pans, wherever it started.</summary>
public sealed class TapOrDragTests
{
    public TapOrDragTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void A_drag_that_starts_on_a_building_moves_the_view_and_opens_nothing()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        city.LookAt(city.Pads[pad]);
        city.Host.Frame();
        var b = city.Pads[pad].PlacedBuilding!;
        // The collider's centre is in the building's own space, so the world matrix must be
        // applied before the point is projected; otherwise the drag would not start on the
        // building.
        var at = city.Host.ScreenPointOf(Vector3.Transform(b.GetComponent<BoxCollider>()!.Center, b.WorldMatrix));
        var cam = Camera.Main!.Owner;
        var before = cam.Position;

        // Toward the middle of the city, so the view is not held at its bounds.
        city.Host.Drag(at, at + new Vector2(before.X < 0 ? -270 : 270, 0));

        Assert.False(city.Gm.uiOpen);
        Assert.False(city.Host.Find(city.PanelPath(1)).ActiveInHierarchy);
        Assert.True(Vector3.Distance(before, cam.Position) > 1f, "the view moved");
    }

    [Fact]
    public void A_drag_that_starts_on_an_empty_pad_opens_no_menu()
    {
        using var city = new CityRun();
        var pad = city.Pads[city.PadWhere(nearWater: false)];
        city.LookAt(pad);
        city.Host.Frame();
        var at = city.ScreenOf(pad);
        city.Host.Drag(at, at + new Vector2(0, -120));
        Assert.False(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
        Assert.False(city.Gm.uiOpen);
    }

    /// <summary>
    /// The 14-pixel move is a drag at 1600x720 but a tap at 3200x1440, so a limit fixed in pixels
    /// would fail one of the two rows.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 5, true)]
    [InlineData(1600, 720, 14, false)]
    [InlineData(3200, 1440, 14, true)]
    [InlineData(3200, 1440, 30, false)]
    public void A_press_opens_a_pad_on_its_release_only_when_it_moved_less_than_the_tap_distance(int w, int h, float move, bool opens)
    {
        using var city = new CityRun();
        city.Host.Engine.ScreenWidth = w;
        city.Host.Engine.ScreenHeight = h;
        var pad = city.Pads[city.PadWhere(nearWater: false)];
        city.LookAt(pad);
        city.Host.Frame();
        var at = city.ScreenOf(pad);
        var input = city.Host.Input;
        input.PointerPosition = at;
        input.PointerPressed = input.PointerHeld = true;
        city.Host.Frame();
        // Nothing opens on the press itself.
        Assert.False(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
        input.PointerPosition = at + new Vector2(move, 0);
        city.Host.Frame();
        // The pointer is back at its start when it is released, so the distance at release is zero
        // in every row. The rows that expect no menu therefore pass only if the move made during
        // the hold is remembered.
        input.PointerPosition = at;
        input.PointerHeld = false;
        input.PointerReleased = true;
        city.Host.Frame();
        Assert.Equal(opens, city.Host.Find(CityRun.Menu).ActiveInHierarchy);
    }
}
