/*
 * Sells a building and shows the city's short-lived prompts. Purchase checks the index, the water
 * and the gold, then hands the record's two list entries to UpdateBuildingPurchase. That marks
 * them bought, raises the level, lets UnlockDatabaseBuilding set, save and charge the record, and
 * last asks ConstructionManager to build. Two kinds of index are in play: a position in the city's
 * building array, and purchaseID, a position in the construction and information lists. A refused
 * purchase leaves record and gold as they were.
 */
using System.Collections;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

public sealed partial class CityManager
{
    /// <summary>How long a prompt panel stays up.</summary>
    public const float PromptSeconds = 1.4f;

    /// <summary>
    /// The argument is a position in the array of that city number, not a purchaseID.
    /// </summary>
    public void PurchaseBuilding(int building) => Purchase(1, building);
    public void PurchaseBuilding2(int building) => Purchase(2, building);
    public void PurchaseBuilding3(int building) => Purchase(3, building);

    /// <summary>
    /// Enters after the checks of Purchase: gold, water and list positions are not looked at here,
    /// so the caller must have settled them and must pass the two entries that belong to the
    /// building.
    /// </summary>
    public void UpdateBuildingPurchase(int building, ConstructionHolder constHolder, InformationHolder infoHolder) =>
        UpdateBuildingPurchase(1, building, constHolder, infoHolder);
    public void UpdateBuildingPurchase2(int building, ConstructionHolder constHolder, InformationHolder infoHolder) =>
        UpdateBuildingPurchase(2, building, constHolder, infoHolder);
    public void UpdateBuildingPurchase3(int building, ConstructionHolder constHolder, InformationHolder infoHolder) =>
        UpdateBuildingPurchase(3, building, constHolder, infoHolder);

    public void UnlockDatabaseBuilding(int building, BuildingsDatabase db) => UnlockDatabaseBuilding(1, building, db);
    public void UnlockDatabaseBuilding2(int building, BuildingsDatabase db) => UnlockDatabaseBuilding(2, building, db);
    public void UnlockDatabaseBuilding3(int building, BuildingsDatabase db) => UnlockDatabaseBuilding(3, building, db);

    /// <summary>
    /// Each check returns before anything is changed, so the order only decides which prompt a
    /// player sees: a water building away from water asks for water even when the gold is short
    /// too.
    /// </summary>
    private void Purchase(int n, int building)
    {
        var gm = GameManager.instance;
        if (database == null || gm == null) return;
        var array = Buildings(n, database);
        if (building < 0 || building >= array.Length)
        {
            Log.Write("Purchase of building " + building + " is outside the building list of " + cityID);
            return;
        }
        var r = array[building];
        var site = ConstructionManager.instance;
        // With no ConstructionManager there is no site to test, which counts as not near water.
        if (r.needsWater && (site == null || !site.NearWaterCheck()))
        {
            ShowPrompt(buildingRequiresWaterPanel);
            return;
        }
        var constList = ConstructionList(n);
        var infoList = InformationList(n);
        // The price is that of level 1. UnlockDatabaseBuilding charges by the level after its
        // rise, so the two agree for a record that stood at level 0.
        if (gm.totalGold < r.CalculateCost(1))
        {
            ShowPrompt(buildingPurchaseFailedPanel);
            if (r.purchaseID >= 0 && r.purchaseID < constList.Count) constList[r.purchaseID].checkPanel?.SetActive(false);
            return;
        }
        // Both lists are checked before either entry is touched, so a purchase cannot mark one and
        // then fail on the other.
        if (r.purchaseID < 0 || r.purchaseID >= constList.Count || r.purchaseID >= infoList.Count) return;
        // Must be set before construction: a new BuildingClickHandler with no stored index takes
        // elementID as its record index on its first frame and stores it under its key.
        elementID = r.purchaseID;
        UpdateBuildingPurchase(n, building, constList[r.purchaseID], infoList[r.purchaseID]);
    }

    private void UpdateBuildingPurchase(int n, int building, ConstructionHolder constHolder, InformationHolder infoHolder)
    {
        constHolder.unlocked = true;
        constHolder.checkPanel?.SetActive(false);
        constHolder.visibilityManager?.invisibleBG?.SetActive(false);
        constHolder.RefreshUI();
        infoHolder.unlocked = true;
        // The level has to rise before the panel is redrawn and before UnlockDatabaseBuilding,
        // which saves the record and works out the charge from its level.
        if (infoHolder.buildingData != null) infoHolder.buildingData.buildingLevel += 1;
        infoHolder.RefreshUI();
        if (database != null) UnlockDatabaseBuilding(n, building, database);
        // Construction comes last, when the record is already unlocked and paid for. Each city
        // number has its own field for the index last bought.
        switch (n)
        {
            case 1: buildingToShow = building; ConstructionManager.instance?.ConstructBuilding(building); break;
            case 2: building2ToShow = building; ConstructionManager.instance?.ConstructBuilding2(building); break;
            case 3: building3ToShow = building; ConstructionManager.instance?.ConstructBuilding3(building); break;
        }
    }

    private void UnlockDatabaseBuilding(int n, int building, BuildingsDatabase db)
    {
        var gm = GameManager.instance;
        var array = Buildings(n, db);
        // Without a GameManager the record stays locked and unsaved, since there is nothing to
        // charge.
        if (gm == null || building < 0 || building >= array.Length) return;
        var r = array[building];
        // Current and prestige figures start again from the base ones, so nothing from an earlier
        // building of this record carries over.
        r.income = r.baseIncome;
        r.prestigeIncome = r.baseIncome;
        r.populationGrowth = r.basePopulationGrowth;
        r.buildingPopulationGrowth = r.basePopulationGrowth;
        r.unlocked = true;
        // Saved only after the figures and the unlocked flag are set, so the stored record holds
        // them.
        BuildingStore.Save(r);
        gm.Spend(r.CalculateCost(r.buildingLevel));
        // Adds this building's share to the city totals; the figures must already be the base ones
        // set above.
        gm.AddOutput(r.income, r.populationGrowth);
        gm.productionTime += r.productionTime;
    }

    public void BuildingUpgradeFailed() => ShowPrompt(buildingUpgradeFailedPanel);
    public void BuildingPrestigeFailed() => ShowPrompt(buildingPrestigeFailedPanel);
    public void BuildingPrestigeWithDiamondsFailed() => ShowPrompt(buildingPrestigeWithDiamondsFailedPanel);
    public void BuildingLevelFailed() => ShowPrompt(buildingLevelFailedPanel);

    private void ShowPrompt(SceneObject? panel)
    {
        panel?.SetActive(true);
        // Since each routine hides every prompt, one raised 1.0 s after another disappears with
        // it, after 0.4 s instead of 1.4 s.
        StartRoutine(RefreshPromptPanel());
    }

    /// <summary>Hides every prompt 1.4 s after it starts; each prompt starts its own, none is cancelled.</summary>
    public IEnumerator RefreshPromptPanel()
    {
        yield return new WaitSeconds(PromptSeconds);
        buildingRequiresWaterPanel?.SetActive(false);
        buildingPurchaseFailedPanel?.SetActive(false);
        buildingUpgradeFailedPanel?.SetActive(false);
        buildingPrestigeFailedPanel?.SetActive(false);
        buildingPrestigeWithDiamondsFailedPanel?.SetActive(false);
        buildingLevelFailedPanel?.SetActive(false);
    }

    /// <summary>
    /// Offers every building achievement of the kind at <paramref name="id"/> (its index in the city's
    /// building array) whose level the building there has reached or passed. Any city of the
    /// kind's people counts, and a building already past the level unlocks it at its next upgrade.
    /// </summary>
    public void CheckBuildingAchievement(int id)
    {
        if (database == null) return;
        var array = Buildings(CityNumber, database);
        if (id < 0 || id >= array.Length) return;
        int level = array[id].buildingLevel;
        // Prefers the manager held by this city and turns to the shared instance when that one is
        // missing or destroyed.
        var tracker = achievementManager != null && !achievementManager.IsDestroyed ? achievementManager : SingleInstance.Live(Achievements.AchievementManager.instance);
        var records = tracker?.database?.buildingAchievements;
        if (tracker == null || records == null) return;
        // The loop does not stop at the first match: at level 50, records asking for 25 and 50 are
        // both offered, and again at each later call.
        for (int i = 0; i < records.Count; i++)
            if (records[i].buildingKind == id && level >= records[i].requiredAmount) tracker.UnlockBuildingAchievement(i);
    }

    /// <summary>The index of a record in this city's building array (its kind), or -1.</summary>
    public int KindOf(BuildingData record) => database == null ? -1 : Array.IndexOf(Buildings(CityNumber, database), record);
}
