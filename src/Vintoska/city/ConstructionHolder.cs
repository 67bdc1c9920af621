using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>One entry of the construction menu: a building kind with its figures, price and purchase control.</summary>
public sealed class ConstructionHolder : Behaviour
{
    public Image? holderImage;
    public TextLabel? holderNameText;
    public TextLabel? holderPopulationGrowthText;
    public TextLabel? holderIncomeText;
    public TextLabel? holderIncomeTimeText;
    public TextLabel? holderCostText;
    public SceneObject? checkPanel;
    public Sprite? greenButtonSprite;
    public Sprite? greyButtonSprite;
    public Button? checkPurchaseButton;
    public PurchaseButton? purchaseButton;
    public Button? cancelButton;
    public bool unlocked;
    public BuildingData? buildingData;
    public UIVisibilityManager? visibilityManager;

    /// <summary>The badge that tells the kind must stand beside water (shown for those kinds only).</summary>
    public SceneObject? needsWaterBadge;
    public int fingerID = -1;

    protected internal override void Created()
    {
        fingerID = 0;
        if (visibilityManager != null && checkPanel != null) visibilityManager.currentObject = checkPanel;
    }

    // What the texts were last made from: the menu is redrawn every frame, and remaking equal
    // strings every frame would be most of the game's garbage.
    private (bool, string, float, double, float, double, float, string)? _shown;

    /// <summary>The best-buy mark of the entry, shown while building this kind is the city's best buy.</summary>
    public SceneObject? bestBuyBadge;
    public TextLabel? bestBuyText;
    private (bool Shown, long Payback, string Language)? _markShown;

    private void RefreshBestBuyMark(BuildingData b)
    {
        if (bestBuyBadge == null) return;
        var pick = BestBuy.InCityThisFrame();
        bool shown = !b.unlocked && pick is { What: BestBuy.Kind.Purchase } p && ReferenceEquals(p.Record, b);
        long payback = shown ? (long)Math.Ceiling(Math.Min(pick!.Value.PaybackSeconds, 1e12)) : 0;
        var key = (shown, payback, Loc.Current.Language);
        if (_markShown == key) return;
        _markShown = key;
        bestBuyBadge.SetActive(shown);
        if (shown && bestBuyText != null) bestBuyText.Text = Loc.Tr("Best buy") + ": " + BestBuy.PaybackText(pick!.Value.PaybackSeconds);
    }

    public void RefreshUI()
    {
        var b = buildingData;
        if (b == null) return;
        RefreshBestBuyMark(b);
        // The cost shown is the price of one level, worked out from these two (a power a frame for every entry otherwise).
        var key = (b.unlocked, b.buildingName, b.basePopulationGrowth, b.baseIncome, b.productionTime, b.basePrice, b.multiplier, Loc.Current.Language);
        if (_shown == key) return;
        _shown = key;
        if (checkPurchaseButton != null)
        {
            checkPurchaseButton.Interactable = !b.unlocked;
            if (checkPurchaseButton.TargetGraphic != null) checkPurchaseButton.TargetGraphic.Sprite = b.unlocked ? greyButtonSprite : greenButtonSprite;
            var label = checkPurchaseButton.Label;
            if (label != null) label.Text = b.unlocked ? Loc.Tr("Purchased!") : Loc.Tr("Purchase");
        }
        if (holderImage != null) holderImage.Sprite = b.buildingImage;
        needsWaterBadge?.SetActive(b.needsWater);
        if (holderNameText != null) holderNameText.Text = Loc.Tr(b.buildingName);
        if (holderPopulationGrowthText != null) holderPopulationGrowthText.Text = Loc.Tr("Population Growth") + ": " + NumberText.General(b.basePopulationGrowth);
        if (holderIncomeText != null) holderIncomeText.Text = Loc.Tr("Base Income") + ": " + Format.StandardFormatting(b.baseIncome);
        if (holderIncomeTimeText != null) holderIncomeTimeText.Text = Loc.Tr("Income Time") + ": " + NumberText.General(b.productionTime) + "s";
        if (holderCostText != null) holderCostText.Text = Loc.Tr("Cost") + ": " + Format.StandardFormatting(b.CalculateCost(1)) + " " + Loc.Tr("Gold");
        if (holderNameText != null)
        {
            holderNameText.RectTransform?.SetSize(680, 60);
            holderNameText.MinFontSize = 6;
            holderNameText.AutoSize = true;
        }
    }

    public void CheckPurchase()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound("Click1");
        // The question opens in the card: a card half out of the list would cut off its buttons.
        if (Owner.GetComponent<RectTransform>() is { } card) Owner.GetComponentInParent<ScrollArea>()?.Reveal(card);
        checkPanel?.SetActive(true);
    }

    public void CancelPurchase()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound("Click3");
        checkPanel?.SetActive(false);
    }
}

/// <summary>The confirm control of a construction entry: routes the kind to the city's purchase.</summary>
public sealed class PurchaseButton : Behaviour
{
    public int id;
    public int fingerID = -1;

    protected internal override void Created() => fingerID = 0;

    public void PurchaseBuilding()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound("Click2");
        BuildingChoice(id);
    }

    private void BuildingChoice(int id)
    {
        var city = SingleInstance.Live(CityManager.instance);
        if (city == null || id < 0 || id > 9) return;
        var people = Content.Peoples.Find(city.cityTheme);
        if (people != null) PeopleBuildings(city, people.Name, people.Offset, id);
    }

    /// <summary>A people knows only its own three cities; the index is the people's offset plus the kind.</summary>
    private static void PeopleBuildings(CityManager city, string people, int offset, int id)
    {
        if (city.cityID == people + "City1") city.PurchaseBuilding(offset + id);
        else if (city.cityID == people + "City2") city.PurchaseBuilding2(offset + id);
        else if (city.cityID == people + "City3") city.PurchaseBuilding3(offset + id);
    }
}
