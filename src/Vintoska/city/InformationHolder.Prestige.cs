/*
 * Runs the prestige, demolition and closing actions of the building panel. The open and cancel
 * handlers only show or hide panels, while the two purchase handlers check the limits, call
 * HoldOutput, let CalculatePrestige reset the building, and then charge gold or crystals.
 * HoldOutput must come before any change to the building, because it subtracts the income and
 * growth the building has at that moment. The new output waits in the game manager's goldHolder
 * and populationHolder until OnCloseRequested adds it back to the totals; demolition empties both
 * holders instead.
 */
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

public sealed partial class InformationHolder
{
    /// <summary>Gold prestige needs this level.</summary>
    public const int PrestigeLevelRequired = 50;

    public void OpenPrestigePanel()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var b = buildingData;
        if (b == null) return;
        Play("Click1");
        prestigePanel?.SetActive(true);
        // The building stores a full factor and the panel shows only the gain: a multiplier of 1.3
        // becomes 0.3 and reads as 30 percent.
        prestigeMultiplier = b.prestigeMultiplier - 1;
        if (prestigeRewardText != null)
            prestigeRewardText.Text = Loc.Tr("Prestige to Level") + ": " + (b.buildingsPrestigeLevel + 1) + "\n"
                + Loc.Tr("Income") + ": +" + NumberText.Percent(prestigeMultiplier);
        if (prestigeCostText != null)
            prestigeCostText.Text = Loc.Tr("Cost") + ": " + Format.StandardFormatting(b.CalculatePrestigeCost()) + " " + Loc.Tr("Gold");
    }

    public void ClosePrestigePanel() => Switch("Click3", prestigePanel, false);
    public void OpenPrestigeCheckPanel() => Switch("Click1", prestigeCheckPanel, true);
    public void OpenPrestigeWithDiamondsCheckPanel() => Switch("Click1", prestigeWithDiamondsCheckPanel, true);
    public void DemolishCheckPanel() => Switch("Click1", demolishCheckPanel, true);
    public void CancelBuildingDemolish() => Switch("Click3", demolishCheckPanel, false);

    /// <summary>
    /// Serves both confirmation panels, so it hides the gold one and the diamond one without asking
    /// which was open.
    /// </summary>
    public void CancelPrestige()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        Play("Click3");
        prestigeCheckPanel?.SetActive(false);
        prestigeWithDiamondsCheckPanel?.SetActive(false);
    }

    private void Switch(string sound, SceneObject? panel, bool show)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        Play(sound);
        panel?.SetActive(show);
    }

    public void PrestigeBuilding()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var b = buildingData;
        var gm = GameManager.instance;
        if (b == null || gm == null) return;
        // At the top prestige level the call ends without a sound or a failure message.
        if (b.buildingsPrestigeLevel >= MaxPrestige) return;
        // Read before CalculatePrestige changes the building, so the amount checked here is also
        // the amount spent at the end.
        double price = b.CalculatePrestigeCost();
        // Gold is tested before the level, so a player short of both is told only about the gold.
        // A balance equal to the price is enough.
        if (gm.totalGold < price)
        {
            CityManager.instance?.BuildingPrestigeFailed();
            prestigeCheckPanel?.SetActive(false);
            return;
        }
        if (b.buildingLevel < PrestigeLevelRequired)
        {
            CityManager.instance?.BuildingLevelFailed();
            prestigeCheckPanel?.SetActive(false);
            return;
        }
        HoldOutput(gm, b);
        CalculatePrestige();
        prestigeCheckPanel?.SetActive(false);
        gm.Spend(price);
    }

    /// <summary>
    /// Follows the gold path with a fixed crystal price and without the PrestigeLevelRequired
    /// check, so a building below level 50 can take it too.
    /// </summary>
    public void PrestigeBuildingWithDiamonds()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var b = buildingData;
        var gm = GameManager.instance;
        if (b == null || gm == null) return;
        if (b.buildingsPrestigeLevel >= MaxPrestige) return;
        if (gm.crystals < crystalPrestigeCost)
        {
            CityManager.instance?.BuildingPrestigeWithDiamondsFailed();
            prestigeWithDiamondsCheckPanel?.SetActive(false);
            return;
        }
        HoldOutput(gm, b);
        CalculatePrestige();
        prestigeWithDiamondsCheckPanel?.SetActive(false);
        gm.SpendCrystals(crystalPrestigeCost);
    }

    /// <summary>
    /// Expects buildingData to be set and the old output to be held already, since income and
    /// growth are overwritten here.
    /// </summary>
    private void CalculatePrestige()
    {
        var b = buildingData!;
        prestigePanel?.SetActive(false);
        prestigeCheckPanel?.SetActive(false);
        b.buildingsPrestigeLevel += 1;
        b.buildingLevel = 1;
        b.prestigeIncome = b.CalculatePrestigeIncome();
        b.income = b.prestigeIncome;
        b.buildingPopulationGrowth = b.CalculatePrestigePopulationGrowth();
        b.populationGrowth = b.buildingPopulationGrowth;
        // Raised only after income and growth are calculated, so those calls run with the old
        // multiplier. Each prestige adds 2.8 percent, rounded to two decimals: 1.3 gives 1.3364,
        // stored as 1.34.
        b.prestigeMultiplier = Math.Round(b.prestigeMultiplier + b.prestigeMultiplier * 0.028, 2, MidpointRounding.AwayFromZero);
        // Must follow the new income and growth, which it copies into the holders and the stored
        // totals.
        HoldNewOutput(b);
        UpgradeParticleEffect();
        RefreshUI();
        Play("Click3");
        Play("Achievement1");
        BuildingStore.Save(b);
    }

    public void DestroyBuilding()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var b = buildingData;
        var gm = GameManager.instance;
        if (buildPad == null || b == null || gm == null) return;
        // Its output leaves the totals (unless an upgrade in this visit took it out); what is held belongs to a building that is gone.
        HoldOutput(gm, b);
        // With the holders at 0 and the flag cleared, neither closing nor Destroyed can bring the
        // demolished building's output back.
        gm.goldHolder = 0;
        gm.populationHolder = 0;
        _outputHeld = false;
        // Stored now: the building's keys are written below, and the totals must match them.
        gm.StoreIncomeTotals();
        // Clamped at 0 so that the subtraction can't leave a negative time.
        gm.productionTime = Math.Max(0f, gm.productionTime - b.productionTime);
        gm.uiOpen = false;
        Owner.SetActive(false);
        demolishCheckPanel?.SetActive(false);
        b.buildingLevel = 0;
        b.buildingsPrestigeLevel = 0;
        b.populationGrowth = 0;
        b.income = 0;
        b.prestigeIncome = 0;
        b.prestigeMultiplier = BuildingData.StartPrestigeMultiplier;
        b.unlocked = false;
        unlocked = false;
        RefreshUI();
        Play("Click2");
        Play("Demolish");
        buildPad.Clear();
        BuildingStore.Save(b);
    }

    public void OnCloseRequested()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.uiOpen = false;
        Play("Click3");
        Owner.SetActive(false);
        // Runs even if nothing was bought; after an earlier commit or a demolition the holders are
        // 0, so the totals gain nothing.
        CommitHeldOutput(gm);
    }
}
