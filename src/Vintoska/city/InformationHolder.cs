using System.Collections;
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// The building panel of one building kind: its figures, the upgrade with milestones, prestige
/// with gold or diamonds, demolition, and closing (which commits the held income change).
/// </summary>
public sealed partial class InformationHolder : Behaviour
{
    public const int MaxLevel = 800;
    public const int MaxPrestige = 20;

    public Image? holderImage;
    public TextLabel? holderNameText;
    public TextLabel? holderLevelText;
    public TextLabel? holderPrestigeText;
    public TextLabel? holderPopulationGrowthText;
    public TextLabel? holderIncomeText;
    public TextLabel? holderIncomeTimeText;
    public TextLabel? holderUpgradeCostText;
    public Slider? buildingIncomeSlider;
    public Slider? buildingPopulationGrowthSlider;
    public Slider? buildingUpgradeCostSlider;
    public SceneObject? demolishCheckPanel;
    public int milestonesBoost;
    public SceneObject? milestonesPanel;
    public TextLabel? milestonesText;
    public SceneObject? prestigePanel;
    public TextLabel? prestigeRewardText;
    public TextLabel? prestigeCostText;
    public SceneObject? prestigeCheckPanel;
    public SceneObject? prestigeWithDiamondsCheckPanel;
    public Button? upgradeButton;
    public Button? prestigeButton;
    public int crystalPrestigeCost = 70;
    public bool unlocked;
    public BuildingData? buildingData;
    public BuildPad? buildPad;
    public double prestigeMultiplier;
    public int fingerID = -1;

    /// <summary>
    /// The building's output is out of the income totals and held until the panel closes. A second
    /// upgrade (or a prestige, or a demolition) in the same visit must not take it out again.
    /// </summary>
    private bool _outputHeld;

    /// <summary>The controls' own labels, kept to restore them after "Max".</summary>
    private string? _upgradeLabel;
    private string? _prestigeLabel;

    protected internal override void Created()
    {
        fingerID = 0;
        buyCount = StoredBuyCount();
        _upgradeLabel = upgradeButton?.Label?.Text;
        _prestigeLabel = prestigeButton?.Label?.Text;
    }

    private static void Play(string name) => AudioManager.instance?.PlaySound(name);

    /// <summary>Buys the levels the selector asks for (one by default), each as a single upgrade.</summary>
    public void UpgradeBuilding()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var b = buildingData;
        var gm = GameManager.instance;
        if (b == null || gm == null) return;
        // The control is disabled at the top level; a call past it changes nothing.
        if (b.buildingLevel >= MaxLevel) return;
        var (levels, _) = PlannedPurchase();
        if (levels == 0 || AffordableLevels(b, gm.totalGold, levels) < levels)
        {
            CityManager.instance?.BuildingUpgradeFailed();
            return;
        }
        for (int i = 0; i < levels; i++) UpgradeOneLevel(gm, b);
        RefreshUI();
        Play("Click2");
        BuildingStore.Save(b);
    }

    private void UpgradeOneLevel(GameManager gm, BuildingData b)
    {
        int level = b.buildingLevel;
        HoldOutput(gm, b);
        gm.Spend(b.CalculateCost(level));
        b.buildingLevel = level + 1;
        MilestoneCheck(level + 1);
        var city = CityManager.instance;
        city?.CheckBuildingAchievement(city.KindOf(b));
    }

    private void MilestoneCheck(int buildLevel)
    {
        var b = buildingData!;
        int factor = MilestoneFactor(buildLevel);
        if (factor > 1)
        {
            milestonesBoost = factor;
            MilestoneIncomeCalculation(factor);
        }
        else
        {
            b.income = b.CalculateIncome(b.buildingLevel);
            b.populationGrowth = b.CalculatePopulationGrowth(b.buildingLevel);
        }
        HoldNewOutput(b);
        if (buildLevel is 100 or 350 or 600 or 800)
        {
            UpgradeParticleEffect();
            StartRoutine(MilestionesPanel());
        }
    }

    /// <summary>The output factor of a level: 2, 3, 4 and 5 from the milestones 100, 350, 600 and 800 on.</summary>
    public static int MilestoneFactor(int level) => level >= 800 ? 5 : level >= 600 ? 4 : level >= 350 ? 3 : level >= 100 ? 2 : 1;

    private void MilestoneIncomeCalculation(int milestone)
    {
        var b = buildingData!;
        b.income = b.CalculateIncome(b.buildingLevel) * milestone;
        b.populationGrowth = b.CalculatePopulationGrowth(b.buildingLevel) * milestone;
    }

    /// <summary>
    /// Takes the building's output out of the income totals, once per visit of the panel; its new
    /// output is held (<see cref="HoldNewOutput"/>) and goes back in when the panel closes.
    /// </summary>
    private void HoldOutput(GameManager gm, BuildingData b)
    {
        if (_outputHeld) return;
        _outputHeld = true;
        gm.RemoveOutput(b.income, b.populationGrowth);
    }

    /// <summary>
    /// Holds the building's current output for the close. The store gets the totals as they will be
    /// after the close, so a run that ends with the panel open keeps totals that match the buildings.
    /// </summary>
    private static void HoldNewOutput(BuildingData b)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.goldHolder = b.income;
        gm.populationHolder = b.populationGrowth;
        gm.StoreIncomeTotals(gm.goldHolder, gm.populationHolder);
    }

    /// <summary>The held output goes back into the totals, which are stored.</summary>
    private void CommitHeldOutput(GameManager gm)
    {
        double income = gm.goldHolder, growth = gm.populationHolder;
        gm.goldHolder = 0;
        gm.populationHolder = 0;
        _outputHeld = false;
        gm.AddOutput(income, growth);
    }

    /// <summary>A scene left with the panel still open must not lose the held output.</summary>
    protected internal override void Destroyed()
    {
        var gm = GameManager.instance;
        if (_outputHeld && gm != null) CommitHeldOutput(gm);
    }

    /// <summary>The milestone or prestige burst at the building, gone after 0.8 s.</summary>
    public void UpgradeParticleEffect()
    {
        var b = buildingData;
        if (b?.upgradeParticleEffect == null || Engine.Current == null) return;
        var pad = buildPad != null ? buildPad.Owner.Position : Vector3.Zero;
        float height = BuildingTemplates.HeightOf(b);
        var fx = b.upgradeParticleEffect.Instantiate(new Vector3(pad.X, height, pad.Z), Quaternion.Identity);
        fx.AddComponent<DestroyAfter>().Seconds = 0.8f;
    }

    private IEnumerator MilestionesPanel()
    {
        milestonesPanel?.SetActive(true);
        if (milestonesText != null) milestonesText.Text = milestonesBoost.ToString(System.Globalization.CultureInfo.InvariantCulture) + Loc.Tr("x Production!");
        yield return new WaitSeconds(1.4f);
        milestonesPanel?.SetActive(false);
    }

    public void RefreshUI()
    {
        var b = buildingData;
        if (b == null) return;
        if (prestigeButton != null)
        {
            bool max = b.buildingsPrestigeLevel == MaxPrestige;
            prestigeButton.Interactable = !max;
            if (prestigeButton.Label != null) prestigeButton.Label.Text = max ? Loc.Tr("Max") : Loc.Tr(_prestigeLabel ?? "Prestige");
        }
        if (upgradeButton != null)
        {
            bool max = b.buildingLevel == MaxLevel;
            upgradeButton.Interactable = !max;
            if (upgradeButton.Label != null) upgradeButton.Label.Text = max ? Loc.Tr("Max") : Loc.Tr(_upgradeLabel ?? "Upgrade");
        }
        bool grows = b.populationGrowth > 0;
        buildingPopulationGrowthSlider?.Owner.SetActive(grows);
        holderPopulationGrowthText?.Owner.SetActive(grows);
        ChangeUIImage();
        if (holderNameText != null) holderNameText.Text = Loc.Tr(b.buildingName);
        if (holderLevelText != null) holderLevelText.Text = Loc.Tr("Level") + ": " + b.buildingLevel;
        if (holderPrestigeText != null) holderPrestigeText.Text = Loc.Tr("Prestige") + ": " + b.buildingsPrestigeLevel;
        if (holderPopulationGrowthText != null) holderPopulationGrowthText.Text = Loc.Tr("Population Growth") + ": " + NumberText.General(b.populationGrowth);
        if (holderIncomeText != null) holderIncomeText.Text = Loc.Tr("Income") + ": " + Format.StandardFormatting(b.income);
        if (holderIncomeTimeText != null) holderIncomeTimeText.Text = Loc.Tr("Income Time") + ": " + NumberText.General(b.productionTime) + "s";
        if (holderUpgradeCostText != null) holderUpgradeCostText.Text = Loc.Tr("Upgrade Cost") + ": " + Format.StandardFormatting(b.CalculateCost(b.buildingLevel)) + " " + Loc.Tr("Gold");
        RefreshBuyCount();
        if (holderNameText != null)
        {
            holderNameText.RectTransform?.SetSize(624, 70);
            holderNameText.MinFontSize = 6;
            holderNameText.AutoSize = true;
        }
    }

    private void ChangeUIImage()
    {
        var b = buildingData;
        if (b == null || holderImage == null) return;
        int level = b.buildingLevel;
        int index = level == 800 ? 4 : level >= 600 ? 3 : level >= 350 ? 2 : level >= 100 ? 1 : level >= 1 ? 0 : -1;
        if (index >= 0 && index < b.buildingTierImages.Length) holderImage.Sprite = b.buildingTierImages[index];
    }
}

/// <summary>Removes its object after a while (short-lived effects).</summary>
public sealed class DestroyAfter : Behaviour
{
    public float Seconds { get; set; } = 1f;
    private float _age;

    protected internal override void EachFrame()
    {
        _age += GameTime.Delta;
        if (_age >= Seconds) Owner.Destroy();
    }
}
