/*
 * Checks how the construction menu and a building's panel close on a tap beside their window, and
 * how the list scrolls when a purchase question opens. Each test opens a default CityRun, reaches
 * the menu or panel by tapping a pad or building, and works out its tap or scroll from the
 * laid-out rectangles.
 */
using System.Globalization;
using System.Numerics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>The construction menu as a player meets it: closing beside it, and the purchase question in view.</summary>
public sealed class ConstructionMenuTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and number text
    /// does not depend on the machine's settings.
    /// </summary>
    public ConstructionMenuTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void A_tap_beside_the_construction_menu_closes_it_and_the_city_takes_taps_again()
    {
        using var city = new CityRun();
        int first = city.PadWhere(nearWater: false);
        city.TapPad(first);
        var menu = city.Host.Find(CityRun.Menu);
        Assert.True(menu.ActiveInHierarchy);
        var window = city.Host.Find(CityRun.Menu + "/Window").GetComponent<RectTransform>()!.Rect;
        // Left of the window, over the dimmed city.
        Assert.True(window.X > 40, "room beside the window");
        // Rectangles are in canvas units and taps in screen pixels, hence the conversion. The room
        // checked above keeps a point 30 units to the left on the canvas.
        var beside = Canvas.CanvasToScreen(new Vector2(window.X - 30, window.Center.Y));
        city.Host.Tap(beside);
        Assert.False(menu.ActiveInHierarchy);
        Assert.False(city.Gm.uiOpen);

        // The pad's menu opens again on the next tap.
        city.TapPad(city.PadWhere(nearWater: false, skip: 1));
        Assert.True(menu.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_beside_a_building_panel_closes_it_and_keeps_the_upgrade()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        city.TapBuilding(pad);
        var path = city.PanelPath(1);
        city.Gm.totalGold += 1e6;
        city.Host.PressButton(path + "/Upgrade");
        var record = city.Record(1);
        var window = city.Host.Find(path).GetComponent<RectTransform>()!.Rect;
        city.Host.Tap(Canvas.CanvasToScreen(new Vector2(window.X - 60, window.Center.Y)));
        Assert.False(city.Host.Find(path).ActiveInHierarchy);
        Assert.False(city.Gm.uiOpen);
        // The farm is the only building, so the income total must equal its upgraded income once
        // the panel has closed.
        Assert.Equal(record.income, city.Gm.gold, 6);
    }

    [Fact]
    public void The_purchase_question_of_a_card_half_out_of_the_list_opens_with_the_card_scrolled_into_view()
    {
        using var city = new CityRun();
        city.TapPad(city.PadWhere(nearWater: false));
        var list = city.Host.Find(CityRun.Menu + "/Window/List");
        var listRect = list.GetComponent<RectTransform>()!.Rect;
        var card = city.Host.Find(CityRun.Entries + "/Entry3").GetComponent<RectTransform>()!;
        // Its top out of the list above, its purchase control still in view.
        list.GetComponent<ScrollArea>()!.ScrollBy(card.Rect.Y - listRect.Y + 150);
        // The card's position follows the scroll only after a frame. With the list's top at 100
        // and the card at 400, the scroll is 450 and the card ends at -50, which is 150 above the
        // list.
        city.Host.Frame();
        Assert.True(card.Rect.Y < listRect.Y - 100, "the card is half out");

        city.Host.PressButton(CityRun.Entries + "/Entry3/Purchase");
        city.Host.Frame();
        Assert.True(card.Rect.Y >= listRect.Y - 0.5f && card.Rect.Bottom <= listRect.Bottom + 0.5f, "the card is in view: " + card.Rect);
        // Both answers can be pressed where they stand.
        city.Host.PressButton(CityRun.Entries + "/Entry3/Confirm/No");
        Assert.False(city.Host.Find(CityRun.Entries + "/Entry3/Confirm").ActiveSelf);
    }
}
