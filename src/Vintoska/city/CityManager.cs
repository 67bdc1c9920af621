/*
 * Turns the building records of one city's theme into construction and information entries, loads
 * what was saved for them and writes it back. BeforeFirstFrame maps cityID to a number from 1 to
 * 3, which picks the record array and the pair of lists. Filling the information list also settles
 * each record, through Restore and Sanitise when it is unlocked and through ComposeKeys when it is
 * not. Entries hold the database's own records, so a change to a record reaches both lists. The
 * id, theme, database and templates must be set before the first frame.
 */
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// The controller of one city: which city it is, its two catalogues of the ten building kinds
/// (construction entries and information entries), restoring and saving their state, purchases
/// and the prompt panels.
/// </summary>
public sealed partial class CityManager : Behaviour
{
    public static CityManager? instance;

    public BuildingsDatabase? database;
    public int buildingToShow;
    public int building2ToShow;
    public int building3ToShow;
    /// <summary>
    /// Picks the city number and also ends each save key built in ComposeKeys, so a changed id
    /// looks for its saves under other names.
    /// </summary>
    public string cityID = "";
    public string cityTheme = "";
    public ObjectTemplate? constructionHolderPrefab;
    public SceneObject? constructionContentGrid;
    public ObjectTemplate? informationHolderPrefab;
    public SceneObject? informationHolderPanel;
    /// <summary>
    /// The six prompts stand in the order of CityUi.PromptTexts: water, purchase, upgrade, prestige
    /// with gold, prestige with diamonds, level. Keep both in step.
    /// </summary>
    public SceneObject? buildingRequiresWaterPanel;
    public SceneObject? buildingPurchaseFailedPanel;
    public SceneObject? buildingUpgradeFailedPanel;
    public SceneObject? buildingPrestigeFailedPanel;
    public SceneObject? buildingPrestigeWithDiamondsFailedPanel;
    public SceneObject? buildingLevelFailedPanel;
    public int elementID;
    public List<ConstructionHolder> constructionHolder = new();
    public List<ConstructionHolder> constructionHolder2 = new();
    public List<ConstructionHolder> constructionHolder3 = new();
    public List<InformationHolder> informationHolder1 = new();
    public List<InformationHolder> informationHolder2 = new();
    public List<InformationHolder> informationHolder3 = new();
    public AchievementManager? achievementManager;

    protected internal override void Created() => SingleInstance.Register(ref instance, this);

    protected internal override void Destroyed()
    {
        // Only the registered manager clears the reference; the end of any other one must not take
        // it away from the one still in use.
        if (instance == this) instance = null;
    }

    protected internal override void BeforeFirstFrame()
    {
        // A manager assigned beforehand is kept as long as it has not been destroyed; otherwise
        // the registered one is looked up.
        if (achievementManager == null || achievementManager.IsDestroyed) achievementManager = SingleInstance.Live(AchievementManager.instance);
        // Without a database both catalogues stay empty. An unknown cityID ends the same way,
        // since its number 0 matches no case below.
        if (database == null) return;
        switch (CityNumbers.Of(cityID))
        {
            case 1: FillConstructionsList1(database); FillInformationList1(database); break;
            case 2: FillConstructionsList2(database); FillInformationList2(database); break;
            case 3: FillConstructionsList3(database); FillInformationList3(database); break;
        }
    }

    /// <summary>The building array of a city number.</summary>
    public BuildingData[] Buildings(int cityNumber, BuildingsDatabase db) => cityNumber switch
    {
        1 => db.buildings,
        2 => db.buildings2,
        3 => db.buildings3,
        _ => Array.Empty<BuildingData>(),
    };

    /// <summary>
    /// Hands out the live list, so clearing it or adding to it changes the city's catalogue. An
    /// unknown number gets a new empty list on each call, and changes to that one are lost.
    /// </summary>
    public List<ConstructionHolder> ConstructionList(int cityNumber) => cityNumber switch
    {
        1 => constructionHolder,
        2 => constructionHolder2,
        3 => constructionHolder3,
        _ => new List<ConstructionHolder>(),
    };

    public List<InformationHolder> InformationList(int cityNumber) => cityNumber switch
    {
        1 => informationHolder1,
        2 => informationHolder2,
        3 => informationHolder3,
        _ => new List<InformationHolder>(),
    };

    /// <summary>This city's number (1-3), 0 for an unknown id.</summary>
    public int CityNumber => CityNumbers.Of(cityID);

    public void FillConstructionsList1(BuildingsDatabase db) => FillConstructionsList(1, db);
    public void FillConstructionsList2(BuildingsDatabase db) => FillConstructionsList(2, db);
    public void FillConstructionsList3(BuildingsDatabase db) => FillConstructionsList(3, db);
    public void FillInformationList1(BuildingsDatabase db) => FillInformationList(1, db);
    public void FillInformationList2(BuildingsDatabase db) => FillInformationList(2, db);
    public void FillInformationList3(BuildingsDatabase db) => FillInformationList(3, db);
    public void SaveData(int building, BuildingsDatabase db) => SaveData(1, building, db);
    public void SaveData2(int building, BuildingsDatabase db) => SaveData(2, building, db);
    public void SaveData3(int building, BuildingsDatabase db) => SaveData(3, building, db);

    /// <summary>
    /// Rebuilds the list from nothing, so it can be called again without doubling entries. Records
    /// of other themes are skipped, which makes a position in the list differ from the record's
    /// index in the array.
    /// </summary>
    private void FillConstructionsList(int n, BuildingsDatabase db)
    {
        var list = ConstructionList(n);
        // The old objects go first, because after Clear the list no longer leads to them.
        foreach (var entry in list) entry.Owner?.DestroyImmediate();
        list.Clear();
        if (constructionHolderPrefab == null || constructionContentGrid == null) return;
        foreach (var r in Buildings(n, db))
        {
            if (r.buildingTheme != cityTheme) continue;
            var obj = constructionHolderPrefab.Instantiate(constructionContentGrid);
            obj.Name = "Entry" + r.purchaseID;
            var entry = obj.GetComponent<ConstructionHolder>();
            // A template without the holder component would leave a bare object in the grid, so
            // the copy is removed and the record gets no entry.
            if (entry == null) { obj.DestroyImmediate(); continue; }
            if (entry.purchaseButton != null) entry.purchaseButton.id = r.purchaseID;
            // The record must be in place before RefreshUI, which has nothing else from this
            // method to draw from.
            entry.buildingData = r;
            entry.RefreshUI();
            list.Add(entry);
        }
    }

    private void FillInformationList(int n, BuildingsDatabase db)
    {
        var list = InformationList(n);
        foreach (var entry in list) entry.Owner?.DestroyImmediate();
        list.Clear();
        if (informationHolderPrefab == null || informationHolderPanel == null) return;
        foreach (var r in Buildings(n, db))
        {
            if (r.buildingTheme != cityTheme) continue;
            var obj = informationHolderPrefab.Instantiate(informationHolderPanel);
            obj.Name = "Panel" + r.purchaseID;
            var entry = obj.GetComponent<InformationHolder>();
            if (entry == null) { obj.DestroyImmediate(); continue; }
            // Read through the key the record already carries, before the branch at the end
            // decides whether its keys are composed anew.
            bool u = PlayerPrefsManager.GetFlag(r.buildingUnlockedKey);
            entry.buildingData = r;
            entry.unlocked = u;
            obj.SetActive(false);
            entry.RefreshUI();
            list.Add(entry);
            // An unlocked record takes its saved figures through the keys it holds; a locked one
            // keeps its figures and only gets its keys, ready for SaveData.
            if (u) Restore(r);
            else ComposeKeys(r);
        }
    }

    /// <summary>
    /// Overwrites the record with its saved values, then lets Sanitise check them. For name, theme,
    /// production time, both growth figures and the multiplier, a missing key keeps the value the
    /// record has; income, prestige income and the two levels fall back to 0.
    /// </summary>
    private static void Restore(BuildingData r)
    {
        // Taken before the stored time replaces it below, as Sanitise needs it as the fallback.
        float authoredTime = r.productionTime;
        r.buildingName = PlayerPrefsManager.GetString(r.buildingNameKey, r.buildingName);
        r.buildingTheme = PlayerPrefsManager.GetString(r.buildingThemeKey, r.buildingTheme);
        r.income = Figure(r.incomeKey, 0);
        r.prestigeIncome = Figure(r.prestigeIncomeKey, 0);
        r.productionTime = PlayerPrefsManager.GetFloat(r.productionTimeKey, r.productionTime);
        // Both growth figures are written with SetFloat, so they are read as single; the other
        // figures go through SetDouble and GetDouble. A reader and its writer in SaveData must
        // change together.
        r.populationGrowth = (float)Figure(r.populationGrowthKey, r.populationGrowth, single: true);
        r.buildingLevel = PlayerPrefsManager.GetInt(r.buildingLevelKey, 0);
        r.buildingsPrestigeLevel = PlayerPrefsManager.GetInt(r.buildingPrestigeLevelKey, 0);
        r.prestigeMultiplier = Figure(r.prestigeMultiplierKey, r.prestigeMultiplier);
        r.buildingPopulationGrowth = (float)Figure(r.buildingsPopulationGrowthKey, r.buildingPopulationGrowth, single: true);
        Sanitise(r, authoredTime);
    }

    /// <summary>A stored figure; NaN when present but not a finite number, so <see cref="Sanitise"/> rebuilds it.</summary>
    private static double Figure(string key, double missing, bool single = false)
    {
        // Keeps two cases apart: an absent key gives the caller's default, while a key whose value
        // cannot be read gives NaN and so triggers a rebuild.
        if (!PlayerPrefsManager.HasKey(key)) return missing;
        return single ? PlayerPrefsManager.GetFloat(key, float.NaN) : PlayerPrefsManager.GetDouble(key, double.NaN);
    }

    /// <summary>
    /// Values only tampering can produce are put back in range with a log line: a cycle of no
    /// length would pay every frame, levels outside the game's range break its tiers and prices,
    /// and a figure that is not a number, or negative, is rebuilt from the building's levels as the
    /// game computes it, so the building keeps paying what it should.
    /// </summary>
    private static void Sanitise(BuildingData r, float authoredTime)
    {
        float usable = BuildingData.UsableProductionTime(r.productionTime, authoredTime);
        // Equals treats NaN as equal to itself, which != does not, so the log line and the write
        // happen only when the time was really replaced.
        if (!usable.Equals(r.productionTime))
        {
            Log.Write("Stored production time of " + r.buildingID + " is " + r.productionTime + "; the authored " + authoredTime + " s is used");
            r.productionTime = usable;
        }
        // The levels are clamped before any figure is checked, because every rebuild below
        // computes from them.
        int level = Math.Clamp(r.buildingLevel, 0, InformationHolder.MaxLevel);
        int prestige = Math.Clamp(r.buildingsPrestigeLevel, 0, InformationHolder.MaxPrestige);
        if (level != r.buildingLevel || prestige != r.buildingsPrestigeLevel)
        {
            Log.Write("Stored level " + r.buildingLevel + " / prestige " + r.buildingsPrestigeLevel + " of " + r.buildingID + " is out of range");
            r.buildingLevel = level;
            r.buildingsPrestigeLevel = prestige;
        }

        // What the last prestige used: the multiplier before it, the authored bases without one.
        double before = BuildingData.PrestigeMultiplierAfter(prestige - 1);
        // Taken from the clamped level and multiplied into both rebuilt results, income and
        // population growth, but not into their bases.
        int factor = InformationHolder.MilestoneFactor(level);
        r.prestigeMultiplier = Usable(r, "prestige multiplier", r.prestigeMultiplier, () => BuildingData.PrestigeMultiplierAfter(prestige));
        // Rebuilt to two decimals with halves going to the even digit: a base of 1.125 and a
        // multiplier of 1 give 112.5, then 112, then 1.12. At prestige 0 the authored base is
        // taken unrounded and the earlier multiplier plays no part.
        r.prestigeIncome = Usable(r, "prestige income", r.prestigeIncome,
            () => prestige == 0 ? r.baseIncome : Math.Round(r.baseIncome * before * 100.0, MidpointRounding.ToEven) / 100.0);
        r.buildingPopulationGrowth = (float)Usable(r, "population growth base", r.buildingPopulationGrowth,
            () => prestige == 0 ? r.basePopulationGrowth : MathF.Round((float)(before * r.basePopulationGrowth) * 100f, MidpointRounding.ToEven) / 100f);
        // Comes after the multiplier and the bases, so whichever of the record's fields
        // CalculateIncome reads have already been checked.
        r.income = Usable(r, "income", r.income, () => r.CalculateIncome(level) * factor);
        r.populationGrowth = (float)Usable(r, "population growth", r.populationGrowth, () => r.CalculatePopulationGrowth(level) * factor);
    }

    /// <summary>
    /// Returns a finite figure of zero or more unchanged, so a stored 0 stands. NaN, infinities and
    /// negatives call rebuild, which is passed as a function so that its work is done only then.
    /// </summary>
    private static double Usable(BuildingData r, string what, double stored, Func<double> rebuild)
    {
        if (double.IsFinite(stored) && stored >= 0) return stored;
        double value = rebuild();
        Log.Write("Stored " + what + " of " + r.buildingID + " is " + (double.IsNaN(stored) ? "not a number" : stored.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + "; " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from its levels is used");
        return value;
    }

    /// <summary>
    /// Joins building id, a word for the value and city id: a building "Farm" in "OrcCity2" would
    /// keep its income under "FarmIncomeOrcCity2". The city id at the end keeps the same kind apart
    /// in different cities. Changing a word here makes values saved under the old key unreachable.
    /// </summary>
    private void ComposeKeys(BuildingData r)
    {
        string id = r.buildingID;
        r.buildingNameKey = id + "Name" + cityID;
        r.buildingThemeKey = id + "Theme" + cityID;
        r.productionTimeKey = id + "ProductionTime" + cityID;
        r.incomeKey = id + "Income" + cityID;
        r.buildingLevelKey = id + "Level" + cityID;
        r.buildingPrestigeLevelKey = id + "PrestigeLevel" + cityID;
        r.prestigeMultiplierKey = id + "PrestigeMultiplier" + cityID;
        r.prestigeIncomeKey = id + "PrestigeIncome" + cityID;
        r.populationGrowthKey = id + "PopulationGrowth" + cityID;
        r.buildingsPopulationGrowthKey = id + "BuildingPopulationGrowth" + cityID;
        r.buildingUnlockedKey = id + "Unlocked" + cityID;
    }

    /// <summary>
    /// The index counts through the whole array of the city number, across all themes, not through
    /// the filtered lists: with Orc records starting at 10, the third Orc building is 12. An index
    /// outside the array saves nothing.
    /// </summary>
    private void SaveData(int n, int building, BuildingsDatabase db)
    {
        var array = Buildings(n, db);
        if (building < 0 || building >= array.Length) return;
        var r = array[building];
        PlayerPrefsManager.SetString(r.buildingNameKey, r.buildingName);
        PlayerPrefsManager.SetString(r.buildingThemeKey, r.buildingTheme);
        PlayerPrefsManager.SetFloat(r.productionTimeKey, r.productionTime);
        PlayerPrefsManager.SetDouble(r.incomeKey, r.income);
        PlayerPrefsManager.SetInt(r.buildingLevelKey, r.buildingLevel);
        PlayerPrefsManager.SetInt(r.buildingPrestigeLevelKey, r.buildingsPrestigeLevel);
        PlayerPrefsManager.SetDouble(r.prestigeMultiplierKey, r.prestigeMultiplier);
        PlayerPrefsManager.SetDouble(r.prestigeIncomeKey, r.prestigeIncome);
        PlayerPrefsManager.SetFloat(r.populationGrowthKey, r.populationGrowth);
        PlayerPrefsManager.SetFloat(r.buildingsPopulationGrowthKey, r.buildingPopulationGrowth);
        // Saving also marks the building as unlocked, which sends it to Restore the next time the
        // information list is filled.
        PlayerPrefsManager.SetInt(r.buildingUnlockedKey, 1);
    }
}
