/*
 * Buys shop products by pressing the same controls a player would. BuyProduct opens the shop if
 * necessary, scrolls the entry into view, presses it and then presses Buy in its confirmation. The
 * enum's number selects both the entry's path and the database record, so their orders must agree.
 */
using Vintoska.Platform;
using Vintoska.Shop;
using Vintoska.Tests.City;

namespace Vintoska.Tests.Shop;

/// <summary>Drives the HUD's shop in a real city run: open it, scroll to an entry, confirm a purchase.</summary>
internal static class ShopRun
{
    public const string Window = "Main Canvas/Shop/Window";
    public const string List = Window + "/Content/List";
    public const string Entries = List + "/Content";
    public const string Prompt = Window + "/Content/DiamondsCheck";
    public const string Indicator = "Main Canvas/HudButtons/MultiplierIndicator";

    public static string Entry(product p) => Entries + "/Product" + (int)p;

    public static void OpenShop(this CityRun city)
    {
        // Pressing only when closed lets several purchases follow one another.
        if (city.Host.Find("Main Canvas/Shop").ActiveSelf) return;
        city.Host.PressButton("Main Canvas/HudButtons/ShopButton");
    }

    /// <summary>Taps an entry and its buy button, as a player does.</summary>
    public static void BuyProduct(this CityRun city, product p)
    {
        city.OpenShop();
        city.RevealProduct(p);
        city.Host.PressButton(Entry(p));
        city.Host.PressButton(Entry(p) + "/Confirm/Buy");
    }

    public static void RevealProduct(this CityRun city, product p)
    {
        var host = city.Host;
        var listRect = host.Find(List).GetComponent<RectTransform>()!.Rect;
        var entry = host.Find(Entry(p)).GetComponent<RectTransform>()!;
        // The wheel acts where the pointer is, so it is placed over the list first.
        host.Input.PointerPosition = Canvas.CanvasToScreen(listRect.Center);
        for (int i = 0; i < 60; i++)
        {
            // Read again on each pass, since scrolling moves the entry. After 60 steps the method
            // throws rather than press something out of view.
            var r = entry.Rect;
            if (r.Y >= listRect.Y - 1 && r.Bottom <= listRect.Bottom + 1) return;
            host.Scroll(r.Y < listRect.Y ? 0.1f : -0.1f);
        }
        throw new InvalidOperationException("Could not scroll " + p + " into view");
    }

    public static ShopProduct Record(product p) => ShopManager.instance!.database!.product[(int)p];
}
