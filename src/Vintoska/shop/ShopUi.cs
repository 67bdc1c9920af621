/*
 * Builds the shop's interface objects in code and connects them to the components that run them.
 * Attach is the entry point: it creates the scrolling list, the prompt, the multiplier indicator
 * and the reminder, then a ShopManager holding references to them. ProductEntry is passed on as
 * the template from which ShopManager.FillProductsList makes its entries, and that method calls
 * FitContent afterwards to size the list. Labels that depend on a product start empty and are
 * filled by ProductsHolder, ShopManager or the reminder.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>
/// The shop's part of the HUD: the product list in the shop window, the not-enough-diamonds
/// prompt, the multiplier indicator under the balances, and the shop object that drives them.
/// </summary>
public static class ShopUi
{
    public const float CellWidth = 600f, CellHeight = 250f, Spacing = 25f;
    public const int Columns = 3;

    /// <summary>
    /// Makes the scene's shop unless one is already there. <paramref name="content"/> is the
    /// shop window's content area, <paramref name="hudLayer"/> the HUD layer under the panels.
    /// </summary>
    public static ShopManager? Attach(Scene scene, SceneObject content, SceneObject hudLayer)
    {
        // Makes a repeated call harmless: the shop found on a root object is returned and nothing
        // is built a second time.
        foreach (var root in scene.Roots)
            if (root.GetComponent<ShopManager>() is { } found) return found;

        var list = content.AddChild("List");
        list.AddComponent<RectTransform>().Stretch();
        // Rows scrolled beyond the list's area are cut off instead of being drawn over the rest of
        // the window.
        list.GetComponent<RectTransform>()!.ClipChildren = true;
        list.AddComponent(new Image { Color = Color.Clear });
        list.AddComponent<ScrollArea>();
        var grid = list.AddChild("Content");
        var crt = grid.AddComponent<RectTransform>();
        // The anchors span the full width and share one y, so SizeDelta adds nothing to the width
        // and its y is the height itself. One row is the starting height until FitContent sets the
        // real one.
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = Vector2.Zero;
        crt.SizeDelta = new Vector2(0, CellHeight);
        var layout = grid.AddComponent<NewGridLayoutGroup>();
        layout.cellSize = new Vector2(CellWidth, CellHeight);
        layout.spacing = new Vector2(Spacing, Spacing);
        layout.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        // FitContent divides by the same constant; a different column count here alone would give
        // the list a wrong height.
        layout.constraintCount = Columns;

        var prompt = UiKit.Panel(content, "DiamondsCheck", UiKit.Style.Banner).Anchored(0.5f, 0.5f, 0, 0, 1100, 170);
        UiKit.Label(prompt, "Text", Loc.Tr("Not enough Crystals!"), Theme.TitleText, TextAlign.Center, Theme.TitleGold, bold: true)
            .Rt().Stretch(30, 16, 30, 16);
        prompt.SetActive(false);

        // Shown by the layout: a shop opening on a running multiplier keeps it in view.
        var indicator = UiKit.Panel(hudLayer, "MultiplierIndicator", UiKit.Style.Banner).Anchored(0.5f, 0f, 0, 140, 820, 100);
        UiKit.Picture(indicator, "Icon", ShopIcons.Multiplier).At(16, 8, 84, 84);
        var text = UiKit.Label(indicator, "Text", "", Theme.HudText, TextAlign.Left, Theme.HudGoldText, bold: true);
        text.Rt().Stretch(116, 8, 20, 8);
        text.Text().Shadow = true;

        // Placed on the HUD layer's parent so that it can stand over the HUD and its panels; a
        // layer without a parent falls back to the shop window's content.
        var reminder = Reminder(hudLayer.Parent ?? content);

        // The references are set in the initialiser, so the shop has them before it is added to
        // the scene. The catalogue is left out because ShopManager.Created supplies it.
        var shop = scene.Create("ShopManager").AddComponent(new ShopManager
        {
            productNotificationManager = reminder,
            productsHolderPrefab = new ObjectTemplate("ProductsHolder", ProductEntry),
            shopGrid = grid,
            diamondsCheckPanel = prompt,
            multiplierUIPanel = indicator,
            multiplierText = text.Text(),
        });
        return shop;
    }

    /// <summary>Gives the scrolled list the height of its rows.</summary>
    public static void FitContent(SceneObject grid, int count)
    {
        var rt = grid.GetComponent<RectTransform>();
        if (rt == null) return;
        // Rounds up to full rows: 18 entries need (18 + 2) / 3 = 6 rows, which is 6 * 250 + 5 * 25
        // = 1625 high. Four entries need 2 rows and 525. An empty list keeps the height of one
        // row, 250.
        int rows = Math.Max(1, (count + Columns - 1) / Columns);
        rt.SizeDelta = new Vector2(0, rows * CellHeight + (rows - 1) * Spacing);
        rt.Invalidate();
    }

    /// <summary>The shop reminder, over the HUD and its panels: header, picture, name, amount, cost, "Open Shop" and a close button.</summary>
    private static ShopProductNotificationManager Reminder(SceneObject canvas)
    {
        const float w = 1320, h = 660;
        // The manager sits on this outer object and only the panel inside is switched on and off,
        // so the manager stays active while the reminder is hidden.
        var holder = canvas.AddChild("ShopReminder");
        holder.AddComponent<RectTransform>().Stretch();
        var n = holder.AddComponent<ShopProductNotificationManager>();
        var panel = UiKit.Panel(holder, "Panel", UiKit.Style.Window).Anchored(0.5f, 0.5f, 0, 0, w, h);
        UiKit.AddDim(panel);
        // Reports every hiding of the panel to the manager, which then works out uiOpen again;
        // closing it by another route than the buttons is covered too.
        panel.AddComponent<ShopReminderPanel>().manager = n;
        n.notificationPanel = panel;
        var header = UiKit.Label(panel, "Header", "", Theme.TitleText, TextAlign.Center, Theme.TitleGold, bold: true).At(140, 22, w - 280, 100);
        header.Text().Shadow = true;
        n.notificationHeaderText = header.Text();
        var rule = panel.AddChild("Rule");
        rule.AddComponent<RectTransform>().Place(48, 128, w - 96, 4);
        rule.AddComponent(new Image { Color = Theme.Gold.WithAlpha(170), CornerRadius = 2, RaycastTarget = false });
        n.productImage = UiKit.Picture(panel, "Picture", null).At(70, 170, 290, 290).GetComponent<Image>();
        n.productNameText = UiKit.Label(panel, "Name", "", 54, TextAlign.Left, Theme.TitleGold, bold: true).At(400, 160, w - 460, 76).Text();
        n.productAmountText = UiKit.Label(panel, "Amount", "", Theme.BodyText + 2, TextAlign.Left, Theme.TextLight).At(400, 240, w - 460, 140).Text();
        UiKit.Picture(panel, "GemIcon", Icons.Gem).At(400, 392, 64, 64);
        n.productCostText = UiKit.Label(panel, "Cost", "", Theme.BodyText + 2, TextAlign.Left, Theme.TextLight, bold: true).At(480, 392, w - 540, 64).Text();
        n.productCostText.Wrap = false;
        // Centred by hand: (1320 - 520) / 2 = 400 on either side.
        UiKit.Button(panel, "OpenShop", Loc.Tr("Open Shop"), UiKit.Style.Primary, n.OpenShop).At((w - 520) / 2, 500, 520, 120);
        UiKit.CloseButton(panel, "Close", n.CloseNotification);
        // Hidden only after everything is connected; ShowNotification fills the labels and shows
        // it.
        panel.SetActive(false);
        return n;
    }

    /// <summary>
    /// Builds one blank entry. Its record and the buy button's id are still missing and are set by
    /// FillProductsList; the amount text follows from the shop's label update.
    /// </summary>
    private static SceneObject ProductEntry()
    {
        var entry = UiKit.Panel(null, "ProductsHolder", UiKit.Style.Card);
        entry.Rt().Place(0, 0, CellWidth, CellHeight);
        var holder = entry.AddComponent<ProductsHolder>();
        entry.AddComponent<Button>().OnClick(holder.OpenProductCheckPanel);

        var name = UiKit.Label(entry, "Name", "", 46, TextAlign.Center, bold: true);
        // The same 474 by 60 that ProductsHolder.RefreshUI sets again with each redraw; change
        // both together.
        name.Rt().Anchor(0.5f, 0, 0, 10, 474, 60);
        holder.productNameText = name.Text();
        var pic = UiKit.Picture(entry, "Picture", null).At(22, 80, 150, 150);
        holder.productImage = pic.GetComponent<Image>();
        var amount = UiKit.Label(entry, "Amount", "", 40, TextAlign.Left, Theme.TextLight, bold: true).At(190, 78, 396, 92);
        holder.productAmountText = amount.Text();
        UiKit.Picture(entry, "GemIcon", Icons.Gem).At(190, 178, 56, 56);
        var cost = UiKit.Label(entry, "Cost", "", 38, TextAlign.Left).At(256, 176, 330, 60);
        holder.productCostText = cost.Text();
        holder.productCostText.Wrap = false;

        var check = UiKit.Panel(entry, "Confirm", UiKit.Style.Dialog);
        // An inset of 8 leaves 584 of the 600 width. The question fills it with margins of 20, and
        // the two buttons, from 30 to 280 and from 304 to 554, leave 30 at each side.
        check.Rt().Stretch(8, 8, 8, 8);
        UiKit.Label(check, "Question", Loc.Tr("Buy this product?"), 44).At(20, 20, 544, 100);
        var buy = UiKit.Button(check, "Buy", Loc.Tr("Buy"), UiKit.Style.Primary).At(30, 130, 250, 90);
        holder.purchaseButton = buy.AddComponent<ProductPurchaseButton>();
        // The handler belongs to the button component and reads its id at the click, so an id
        // assigned after this line still counts.
        buy.GetComponent<Button>()!.OnClick(holder.purchaseButton.PurchaseProduct);
        var cancel = UiKit.Button(check, "Cancel", Loc.Tr("Cancel"), UiKit.Style.Secondary, holder.CloseProductCheckPanel).At(304, 130, 250, 90);
        UiKit.ClosesOnEscape(check, cancel);
        holder.purchaseProductCheckPanel = check;
        holder.visibilityManager = check.AddComponent<UIVisibilityManager>();
        // Set directly because ProductsHolder.Created makes this link only if both fields are
        // already filled when it runs.
        holder.visibilityManager.currentObject = check;
        // The confirmation starts hidden; a click on the entry opens it through
        // OpenProductCheckPanel.
        check.SetActive(false);
        return entry;
    }
}
