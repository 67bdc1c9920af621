/*
 * Builds the city's user interface in code and wires its controls to the classes that act on them.
 * Build creates the canvas, the construction menu, an empty parent for the building panels and the
 * hidden prompts, and returns them in CityPanels. The construction card and the building panel are
 * returned as templates instead, so that a copy can be made for each record. Their builders store
 * each label, button and slider in the holder component, which fills them in later. Positions are
 * fixed numbers, so moving one control usually means checking its neighbours.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>The panels of a city: the construction menu with its entry template, the building panels and the six prompts.</summary>
public sealed record CityPanels(
    SceneObject Canvas,
    BuildingUIController Menu,
    SceneObject ConstructionGrid,
    ObjectTemplate ConstructionEntry,
    SceneObject InformationPanels,
    ObjectTemplate InformationEntry,
    SceneObject[] Prompts);

/// <summary>Builds the city's panels on their own canvas, above the HUD's: they are modal.</summary>
public static class CityUi
{
    public const string CanvasName = "City Canvas";

    /// <summary>The prompts' messages, in the order of the city's six prompt panels.</summary>
    public static readonly string[] PromptTexts =
    {
        "This building must stand next to water!",
        "You don't have enough gold for this building!",
        "You don't have enough gold for this upgrade!",
        "You don't have enough gold to prestige!",
        "You don't have enough crystals to prestige!",
        "Reach level 50 to prestige with gold!",
    };

    public static CityPanels Build(Scene scene, string theme)
    {
        var canvasObj = scene.Create(CanvasName);
        canvasObj.AddComponent(new Canvas { SortOrder = 20 });
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<UiRaycaster>();

        var (menu, grid) = BuildMenu(canvasObj);
        var info = canvasObj.AddChild("InformationPanels");
        info.AddComponent<RectTransform>().Stretch();

        var promptsRoot = canvasObj.AddChild("Prompts");
        promptsRoot.AddComponent<RectTransform>().Stretch();
        // Sized by PromptTexts, so prompt i shows text i. A caller tells the panels apart only by
        // position: 0 is water, 1 purchase, 2 upgrade, 3 and 4 prestige, 5 level.
        var prompts = new SceneObject[PromptTexts.Length];
        for (int i = 0; i < prompts.Length; i++)
        {
            var p = UiKit.Panel(promptsRoot, "Prompt" + i, UiKit.Style.Banner);
            p.GetComponent<RectTransform>()!.Anchor(0.5f, 0f, 0, 150, 1300, 150);
            UiKit.Label(p, "Text", Loc.Tr(PromptTexts[i]), 44).GetComponent<RectTransform>()!.Stretch(30, 10, 30, 10);
            // A notice, not a wall: taps pass through to what lies beneath.
            foreach (var g in p.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
            // Starts hidden; CityManager's ShowPrompt activates a prompt and its routine hides it
            // again.
            p.SetActive(false);
            prompts[i] = p;
        }

        // The builder methods are passed, not called, so no card or panel exists yet when Build
        // returns.
        var entry = new ObjectTemplate("ConstructionEntry", ConstructionEntry);
        var infoEntry = new ObjectTemplate("BuildingPanel", InformationEntry);
        return new CityPanels(canvasObj, menu, grid, entry, info, infoEntry, prompts);
    }

    /// <summary>
    /// Returns the controller that closes the menu and the content object that is to receive the
    /// cards.
    /// </summary>
    private static (BuildingUIController, SceneObject) BuildMenu(SceneObject canvas)
    {
        var root = UiKit.Backdrop(canvas, "ConstructionMenu");
        var controller = root.AddComponent<BuildingUIController>();
        var window = UiKit.Window(root, "Window", Loc.Tr("Construction"), 2240, 960);
        UiKit.CloseButton(window, "Close", controller.OnCloseSelected);
        // A tap beside the window closes the menu, as beside every other panel.
        window.AddComponent<UiRaycaster>();
        var beside = window.AddComponent<UIVisibilityManager>();
        beside.currentObject = root;
        // Uses the same handler as the Close button, so both ways out run the same closing steps.
        beside.closeWith = controller.OnCloseSelected;
        var list = window.AddChild("List");
        // Leaves 120 at the top for the window's title and 30 on the other sides. In the 2240 by
        // 960 window that makes a list of 2180 by 810.
        list.AddComponent<RectTransform>().Stretch(30, 120, 30, 30);
        // The content is taller than the list, so without clipping the scrolled rows would show
        // over the title and outside the window.
        list.GetComponent<RectTransform>()!.ClipChildren = true;
        // Draws nothing, but gives the list a surface that takes touches in the gaps between cards
        // as well.
        list.AddComponent(new Image { Color = Color.Clear });
        list.AddComponent<ScrollArea>();
        var content = list.AddChild("Content");
        var crt = content.AddComponent<RectTransform>();
        // Anchored to both sides of one edge, so the width follows the list and SizeDelta adds 0
        // to it; only the height is a fixed number.
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = Vector2.Zero;
        // Ten cards in three columns need four rows, each 330 high plus 20 spacing: 4 * 350 =
        // 1400.
        crt.SizeDelta = new Vector2(0, 4 * 350);
        var grid = content.AddComponent<NewGridLayoutGroup>();
        // Must match the size ConstructionEntry gives its card. Three cards and two gaps take 3 *
        // 700 + 2 * 20 = 2140, which fits the 2180 of the list.
        grid.cellSize = new Vector2(700, 330);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        // A people has ten building kinds; a narrow window shows them in two columns.
        window.AddComponent(new ColumnsToFit { grid = grid, content = crt, maxColumns = 3, items = 10 });
        root.SetActive(false);
        return (controller, content);
    }

    /// <summary>
    /// Builds one card without a parent. The holder is added before the controls because the
    /// buttons are bound to its methods as they are made.
    /// </summary>
    private static SceneObject ConstructionEntry()
    {
        var entry = UiKit.Panel(null, "ConstructionEntry", UiKit.Style.Card);
        entry.GetComponent<RectTransform>()!.Place(0, 0, 700, 330);
        var holder = entry.AddComponent<ConstructionHolder>();

        holder.holderNameText = UiKit.Label(entry, "Name", "", 46, TextAlign.Center, bold: true).GetComponent<TextLabel>();
        holder.holderNameText!.RectTransform!.Anchor(0.5f, 0, 0, 8, 680, 60);
        var pic = UiKit.Picture(entry, "Picture", null);
        pic.GetComponent<RectTransform>()!.Place(14, 72, 240, 240);
        holder.holderImage = pic.GetComponent<Image>();
        // Blue like the wave on the pads beside water, where these kinds must stand.
        var water = entry.AddChild("NeedsWater");
        // Lies across the foot of the picture, which ends at 72 + 240 = 312; the badge runs from
        // 268 to 318.
        water.AddComponent<RectTransform>().Place(14, 268, 240, 50);
        water.AddComponent(new Image { Color = PadMarker.WaterBlue, CornerRadius = 25, RaycastTarget = false });
        UiKit.Label(water, "Label", Loc.Tr("Needs water"), Theme.SmallText, TextAlign.Center, Color.White, bold: true).Rt().Stretch(8, 2, 8, 4);
        // Hidden by default; the holder keeps the reference so it can be shown for a building that
        // needs water.
        water.SetActive(false);
        holder.needsWaterBadge = water;
        // The names and the indexes read below must keep the same order. The last of the four
        // lines ends at 76 + 3 * 46 + 44 = 258, just above the Purchase button at 262.
        var labels = Column(entry, new[] { "Growth", "Income", "Time", "Cost" }, 270, 76, 46, 420, 44, 34, 20);
        holder.holderPopulationGrowthText = labels[0];
        holder.holderIncomeText = labels[1];
        holder.holderIncomeTimeText = labels[2];
        holder.holderCostText = labels[3];
        // Over the top of the picture, in up to three lines: the entry has no free row.
        var mark = BestBuyBadge(entry);
        mark.GetComponent<RectTransform>()!.Place(14, 72, 240, 150);
        holder.bestBuyBadge = mark;
        // Finds the label by the name BestBuyBadge gives it; if that name changes, this line
        // throws while the card is built.
        holder.bestBuyText = mark.Find("Label")!.GetComponent<TextLabel>();
        // This button leads to CheckPurchase and not to the purchase itself, which is made from
        // the confirm panel below.
        var buy = UiKit.Button(entry, "Purchase", Loc.Tr("Purchase"), UiKit.Style.Primary, holder.CheckPurchase);
        buy.GetComponent<RectTransform>()!.Place(270, 262, 416, 58);
        holder.checkPurchaseButton = buy.GetComponent<Button>();
        // Both looks are handed to the holder so it can switch the button between enabled and
        // disabled.
        holder.greenButtonSprite = UiKit.ButtonSprite(UiKit.Style.Primary);
        holder.greyButtonSprite = UiKit.ButtonSprite(UiKit.Style.Disabled);

        // Covers the card but for a border of 10, so the Purchase button beneath is hidden while
        // the question is up.
        var check = UiKit.Panel(entry, "Confirm", UiKit.Style.Dialog);
        check.GetComponent<RectTransform>()!.Stretch(10, 10, 10, 10);
        UiKit.Label(check, "Question", Loc.Tr("Build it here?"), 44).GetComponent<RectTransform>()!.Place(20, 30, 640, 120);
        // Made without a handler, because its action belongs to a PurchaseButton component that
        // can only be added once the button exists.
        var purchase = UiKit.Button(check, "Yes", Loc.Tr("Build"), UiKit.Style.Primary, null);
        purchase.GetComponent<RectTransform>()!.Place(40, 180, 280, 80);
        // Its id is still unset here; CityManager sets it to the record's purchaseID when it fills
        // the construction list.
        holder.purchaseButton = purchase.AddComponent<PurchaseButton>();
        purchase.GetComponent<Button>()!.OnClick(holder.purchaseButton.PurchaseBuilding);
        var cancel = UiKit.Button(check, "No", Loc.Tr("Cancel"), UiKit.Style.Secondary, holder.CancelPurchase);
        cancel.GetComponent<RectTransform>()!.Place(360, 180, 280, 80);
        holder.cancelButton = cancel.GetComponent<Button>();
        UiKit.ClosesOnEscape(check, cancel);
        holder.checkPanel = check;
        holder.visibilityManager = check.AddComponent<UIVisibilityManager>();
        // The manager acts on the confirm panel alone, not on the card. A completed purchase
        // reaches its background through this reference.
        holder.visibilityManager.currentObject = check;
        check.SetActive(false);
        return entry;
    }

    /// <summary>
    /// Builds one building's panel without a parent: figures and bars on the right, picture and
    /// buying controls on the left, and the dialogs over them.
    /// </summary>
    private static SceneObject InformationEntry()
    {
        var root = UiKit.Backdrop(null, "BuildingPanel");
        var holder = root.AddComponent<InformationHolder>();
        var w = UiKit.Window(root, "Window", "", 1640, 940);
        UiKit.CloseButton(w, "Close", holder.OnCloseRequested);
        w.AddComponent<UiRaycaster>();
        var beside = w.AddComponent<UIVisibilityManager>();
        beside.currentObject = root;
        // A tap beside the window takes the same path as the Close button, so the holder's closing
        // steps are not bypassed.
        beside.closeWith = holder.OnCloseRequested;

        var pic = UiKit.Picture(w, "Picture", null);
        pic.GetComponent<RectTransform>()!.Place(120, 116, 420, 420);
        holder.holderImage = pic.GetComponent<Image>();
        var name = UiKit.Label(w, "Name", "", 60, TextAlign.Center, bold: true);
        name.GetComponent<RectTransform>()!.Place(18, 30, 624, 70);
        holder.holderNameText = name.GetComponent<TextLabel>();

        // Six lines from 130 in steps of 74 end at 130 + 5 * 74 + 60 = 560, clear of the first bar
        // at 584. The indexes below follow the order of the names.
        var labels = Column(w, new[] { "Level", "PrestigeLevel", "Growth", "Income", "Time", "UpgradeCost" }, 680, 130, 74, 900, 60, 42, 24);
        holder.holderLevelText = labels[0];
        holder.holderPrestigeText = labels[1];
        holder.holderPopulationGrowthText = labels[2];
        holder.holderIncomeText = labels[3];
        holder.holderIncomeTimeText = labels[4];
        holder.holderUpgradeCostText = labels[5];

        // BuildingClickHandler moves this bar and the next: they stay at 0 until the last second
        // of a cycle and then run to 100, so 0.25 s before payment they stand at 75.
        holder.buildingIncomeSlider = Bar(w, "IncomeBar", "Production", 584, new Color(236, 190, 70));
        holder.buildingPopulationGrowthSlider = Bar(w, "GrowthBar", "Citizens", 632, new Color(120, 200, 120));
        // Shows the gold owned as a percentage of the next price: 50 gold against a price of 200
        // gives 25.
        holder.buildingUpgradeCostSlider = Bar(w, "UpgradeBar", "Next Upgrade", 680, new Color(110, 170, 235));

        // How many levels a press buys: four toggles over the upgrade control.
        holder.buyCountButtons = new Button[InformationHolder.BuyCounts.Length];
        for (int i = 0; i < InformationHolder.BuyCounts.Length; i++)
        {
            // A copy made for each pass. The press handler captures this variable; had it captured
            // i, every button would read the value i has after the loop, which is outside the
            // array.
            int count = InformationHolder.BuyCounts[i];
            // A count of 0 stands for as many levels as possible and gets a word instead of a
            // number.
            string caption = count == 0 ? Loc.Tr("Max") : "×" + count;
            var toggle = UiKit.Button(w, "Buy" + (count == 0 ? "Max" : count.ToString(System.Globalization.CultureInfo.InvariantCulture)), caption,
                count == 1 ? UiKit.Style.Primary : UiKit.Style.Secondary, () => holder.SetBuyCount(count));
            // Buttons of 131 with a gap of 12 give the step of 143. The fourth ends at 50 + 3 *
            // 143 + 131 = 610, level with the 560 wide controls above and below.
            toggle.GetComponent<RectTransform>()!.Place(50 + i * 143, 640, 131, 100);
            holder.buyCountButtons[i] = toggle.GetComponent<Button>()!;
        }
        // Over the counts, as wide as their row: the city's best next buys, as many steps as the gold allows.
        UiKit.Button(w, "BuyBest", Loc.Tr("Buy best"), UiKit.Style.Secondary, holder.BuyBestPressed)
            .GetComponent<RectTransform>()!.Place(50, 546, 560, 84);
        var mark = BestBuyBadge(w);
        // Lies over the top of the picture, which starts at 116, and stays clear of the name,
        // which ends at 100.
        mark.GetComponent<RectTransform>()!.Place(50, 110, 560, 104);
        holder.bestBuyBadge = mark;
        holder.bestBuyText = mark.Find("Label")!.GetComponent<TextLabel>();
        var upgrade = UiKit.Button(w, "Upgrade", "Upgrade", UiKit.Style.Primary, holder.UpgradeBuilding);
        upgrade.GetComponent<RectTransform>()!.Place(50, 760, 560, 120);
        holder.upgradeButton = upgrade.GetComponent<Button>();
        upgrade.AddComponent<Vintoska.Presentation.FocusDefault>();
        var prestige = UiKit.Button(w, "Prestige", "Prestige", UiKit.Style.Secondary, holder.OpenPrestigePanel);
        prestige.GetComponent<RectTransform>()!.Place(680, 760, 440, 120);
        holder.prestigeButton = prestige.GetComponent<Button>();
        // Opens the question built at the end of this method; only its Yes button calls
        // DestroyBuilding.
        var demolish = UiKit.Button(w, "Demolish", Loc.Tr("Demolish"), UiKit.Style.Danger, holder.DemolishCheckPanel);
        demolish.GetComponent<RectTransform>()!.Place(1150, 760, 430, 120);

        var ms = UiKit.Panel(w, "Milestone", UiKit.Style.Banner);
        // Inside the window, over its figures: in view at every window size, clear of the balances.
        ms.GetComponent<RectTransform>()!.Anchor(0.5f, 0.5f, 0, -60, 900, 130);
        // Empty until the holder writes a milestone into it and shows the banner.
        holder.milestonesText = UiKit.Label(ms, "Text", "", 60, bold: true).GetComponent<TextLabel>();
        holder.milestonesText!.RectTransform!.Stretch(20, 10, 20, 10);
        holder.milestonesPanel = ms;
        ms.SetActive(false);

        // Insets of 120 and 110 in the 1640 by 940 window leave 1400 by 720, the width the title
        // uses.
        var pp = UiKit.Panel(w, "PrestigePanel", UiKit.Style.Dialog);
        pp.GetComponent<RectTransform>()!.Stretch(120, 110, 120, 110);
        UiKit.Label(pp, "Title", Loc.Tr("Prestige"), 60, bold: true).GetComponent<RectTransform>()!.Place(0, 20, 1400, 80);
        holder.prestigeRewardText = UiKit.Label(pp, "Reward", "", 46).GetComponent<TextLabel>();
        holder.prestigeRewardText!.RectTransform!.Place(40, 120, 1320, 160);
        holder.prestigeCostText = UiKit.Label(pp, "Cost", "", 46).GetComponent<TextLabel>();
        holder.prestigeCostText!.RectTransform!.Place(40, 290, 1320, 70);
        // Neither way of paying is carried out here: gold and crystals each open their own
        // question first.
        UiKit.Button(pp, "PayGold", Loc.Tr("Pay with Gold"), UiKit.Style.Primary, holder.OpenPrestigeCheckPanel)
            .GetComponent<RectTransform>()!.Place(60, 420, 600, 120);
        UiKit.Button(pp, "PayDiamonds", Loc.Tr("Pay 70 Crystals"), UiKit.Style.Secondary, holder.OpenPrestigeWithDiamondsCheckPanel)
            .GetComponent<RectTransform>()!.Place(740, 420, 600, 120);
        var back = UiKit.Button(pp, "Back", Loc.Tr("Back"), UiKit.Style.Secondary, holder.ClosePrestigePanel);
        back.GetComponent<RectTransform>()!.Place(500, 580, 400, 100);
        // Tied to Back, so Escape leaves this dialog and returns to the building's panel.
        UiKit.ClosesOnEscape(pp, back);
        holder.prestigePanel = pp;
        pp.SetActive(false);

        // The gold and the crystal question share CancelPrestige, so that handler has to deal with
        // either one being open.
        holder.prestigeCheckPanel = Confirm(w, "PrestigeCheck", "Prestige this building with gold?", holder.PrestigeBuilding, holder.CancelPrestige);
        holder.prestigeWithDiamondsCheckPanel = Confirm(w, "DiamondCheck", "Prestige this building for 70 crystals?", holder.PrestigeBuildingWithDiamonds, holder.CancelPrestige);
        holder.demolishCheckPanel = Confirm(w, "DemolishCheck", "Demolish this building? Its levels and prestige are lost.", holder.DestroyBuilding, holder.CancelBuildingDemolish);
        return root;
    }

    /// <summary>
    /// The best-buy mark: a green ribbon whose text wraps first and then shrinks a little (no further
    /// than readable), so a long language stays inside it; hidden until a best buy is shown.
    /// </summary>
    private static SceneObject BestBuyBadge(SceneObject parent)
    {
        // No position is set here, because the two callers need different ones: 240 by 150 on a
        // card, 560 by 104 on a panel.
        var o = parent.AddChild("BestBuy");
        o.AddComponent<RectTransform>();
        // Not a target for taps, since the mark lies over other content.
        o.AddComponent(new Image { Color = new Color(46, 140, 72), CornerRadius = 22, RaycastTarget = false });
        var label = UiKit.Label(o, "Label", "", Theme.SmallText, TextAlign.Center, Color.White, bold: true);
        label.GetComponent<RectTransform>()!.Stretch(12, 4, 12, 6);
        var text = label.GetComponent<TextLabel>()!;
        text.Wrap = true;
        text.AutoSize = true;
        // The lower limit for shrinking; a text that is still too long at 28 gets no smaller.
        text.MinFontSize = 28;
        o.SetActive(false);
        return o;
    }

    /// <summary>A column of left-aligned figure lines that shrink to fit, one a row.</summary>
    private static TextLabel[] Column(SceneObject parent, string[] names, float x, float y, float step, float width, float height, float size, float minSize)
    {
        // Row i starts at y + i * step, and the result keeps the order of the names. The step must
        // be larger than the height or the rows overlap; the callers use 46 with 44 and 74 with
        // 60.
        var labels = new TextLabel[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var l = UiKit.Label(parent, names[i], "", size, TextAlign.Left);
            l.GetComponent<RectTransform>()!.Place(x, y + i * step, width, height);
            labels[i] = l.GetComponent<TextLabel>()!;
            labels[i].AutoSize = true;
            // Chosen by the caller, as the card's lines start at 34 and the panel's at 42.
            labels[i].MinFontSize = minSize;
        }
        return labels;
    }

    /// <summary>A progress bar with its caption on the left; the caption is its child, so both hide together.</summary>
    private static Slider Bar(SceneObject parent, string name, string caption, float y, Color fill)
    {
        // The scale is 0 to 100, the same percentages BuildingClickHandler writes.
        var o = UiKit.Slider(parent, name, 0, 100, fill);
        o.GetComponent<RectTransform>()!.Place(980, y, 600, 26);
        var label = UiKit.Label(o, "Caption", Loc.Tr(caption), 32, TextAlign.Left);
        // Placed relative to the bar: 980 - 300 = 680 lines the caption up with the figures above,
        // and its width of 290 leaves a gap of 10 before the bar.
        label.GetComponent<RectTransform>()!.Place(-300, -12, 290, 50);
        return o.GetComponent<Slider>()!;
    }

    /// <summary>
    /// Makes a hidden question with two answers. Nothing here closes it after a press, so both
    /// actions passed in have to see to that themselves.
    /// </summary>
    private static SceneObject Confirm(SceneObject parent, string name, string question, Action yes, Action no)
    {
        var p = UiKit.Panel(parent, name, UiKit.Style.Dialog);
        p.GetComponent<RectTransform>()!.Anchor(0.5f, 0.5f, 0, 0, 1100, 420);
        // The question is narrower than the panel it stands on: a clear layer around it takes the taps
        // beside it, so the buttons that show there cannot be pressed while it asks.
        var taps = p.AddChild("Beside");
        // Must be the first child, behind the question and the buttons; in front of them it would
        // take the presses meant for Yes and No.
        taps.SiblingIndex = 0;
        // Negative insets reach past the panel: 4000 on each side of 1100 by 420 makes 9100 by
        // 8420, enough to cover the window around it.
        taps.AddComponent<RectTransform>().Stretch(-4000, -4000, -4000, -4000);
        taps.AddComponent(new Image { Color = Color.Clear });
        UiKit.Label(p, "Question", Loc.Tr(question), 48).GetComponent<RectTransform>()!.Place(40, 40, 1020, 170);
        UiKit.Button(p, "Yes", Loc.Tr("Yes"), UiKit.Style.Primary, yes).GetComponent<RectTransform>()!.Place(100, 260, 400, 110);
        var noButton = UiKit.Button(p, "No", Loc.Tr("No"), UiKit.Style.Secondary, no);
        noButton.GetComponent<RectTransform>()!.Place(600, 260, 400, 110);
        // Tied to No, so leaving with Escape counts as a refusal and runs the cancel action.
        UiKit.ClosesOnEscape(p, noButton);
        p.SetActive(false);
        return p;
    }
}
