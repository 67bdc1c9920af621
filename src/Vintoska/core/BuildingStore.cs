using System.Globalization;
using Vintoska.City;
using Vintoska.Platform;
using S = Vintoska.Core.StoreKeys.Building;

namespace Vintoska.Core;

/// <summary>
/// A building record's eleven store keys: composing them, saving the record's state under them
/// and restoring it, with stored values only tampering can make put back in range.
/// </summary>
public static class BuildingStore
{
    /// <summary>Composes the record's keys for a city: buildingID + suffix + cityID.</summary>
    public static void ComposeKeys(BuildingData r, string cityId)
    {
        string id = r.buildingID;
        r.buildingNameKey = id + S.Name + cityId;
        r.buildingThemeKey = id + S.Theme + cityId;
        r.productionTimeKey = id + S.ProductionTime + cityId;
        r.incomeKey = id + S.Income + cityId;
        r.buildingLevelKey = id + S.Level + cityId;
        r.buildingPrestigeLevelKey = id + S.PrestigeLevel + cityId;
        r.prestigeMultiplierKey = id + S.PrestigeMultiplier + cityId;
        r.prestigeIncomeKey = id + S.PrestigeIncome + cityId;
        r.populationGrowthKey = id + S.PopulationGrowth + cityId;
        r.buildingsPopulationGrowthKey = id + S.PopulationGrowthBase + cityId;
        r.buildingUnlockedKey = id + S.Unlocked + cityId;
    }

    /// <summary>Saves the record's whole state (a purchase, an upgrade, a prestige, a demolition).</summary>
    public static void Save(BuildingData r)
    {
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
        PlayerPrefsManager.SetInt(r.buildingUnlockedKey, r.unlocked ? 1 : 0);
    }

    /// <summary>Whether the store holds the record as bought.</summary>
    public static bool IsBought(BuildingData r) => PlayerPrefsManager.GetFlag(r.buildingUnlockedKey);

    /// <summary>Restores a bought record's state from the store.</summary>
    public static void Restore(BuildingData r)
    {
        float authoredTime = r.productionTime;
        r.buildingName = PlayerPrefsManager.GetString(r.buildingNameKey, r.buildingName);
        r.buildingTheme = PlayerPrefsManager.GetString(r.buildingThemeKey, r.buildingTheme);
        r.income = Figure(r.incomeKey, 0);
        r.prestigeIncome = Figure(r.prestigeIncomeKey, 0);
        r.productionTime = PlayerPrefsManager.GetFloat(r.productionTimeKey, r.productionTime);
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
        if (!PlayerPrefsManager.HasKey(key)) return missing;
        return single ? PlayerPrefsManager.GetFloat(key, float.NaN) : PlayerPrefsManager.GetDouble(key, double.NaN);
    }

    /// <summary>
    /// Values only tampering can produce are put back in range with a log line: a cycle far from
    /// the authored one would pay every frame or never, levels outside the game's range break its
    /// tiers and prices, and a figure outside the range its level and prestige imply (not a number,
    /// negative, or a thousand times too large) is rebuilt from them as the game computes it, so
    /// the building keeps paying what it should.
    /// </summary>
    private static void Sanitise(BuildingData r, float authoredTime)
    {
        foreach (var fault in Faults(r, authoredTime, repair: true)) Log.Write(fault);
    }

    /// <summary>
    /// What in a record's stored state lies outside what the game could have written, one line
    /// each; with <paramref name="repair"/> each is also put right on the record.
    /// </summary>
    public static List<string> Faults(BuildingData r, float authoredTime, bool repair)
    {
        var faults = new List<string>();
        float usable = BuildingData.UsableProductionTime(r.productionTime, authoredTime);
        if (!usable.Equals(r.productionTime))
        {
            faults.Add("Stored production time of " + r.buildingID + " is " + r.productionTime.ToString(CultureInfo.InvariantCulture)
                + "; the authored " + authoredTime.ToString(CultureInfo.InvariantCulture) + " s is used");
            if (repair) r.productionTime = usable;
        }
        int level = Math.Clamp(r.buildingLevel, 0, InformationHolder.MaxLevel);
        int prestige = Math.Clamp(r.buildingsPrestigeLevel, 0, InformationHolder.MaxPrestige);
        if (level != r.buildingLevel || prestige != r.buildingsPrestigeLevel)
        {
            faults.Add("Stored level " + r.buildingLevel + " / prestige " + r.buildingsPrestigeLevel + " of " + r.buildingID + " is out of range");
            if (repair)
            {
                r.buildingLevel = level;
                r.buildingsPrestigeLevel = prestige;
            }
        }

        // What the last prestige used: the multiplier before it, the authored bases without one.
        double before = BuildingData.PrestigeMultiplierAfter(prestige - 1);
        int factor = InformationHolder.MilestoneFactor(level);
        var work = repair ? r : r.Clone();
        work.prestigeMultiplier = Usable(work, faults, "prestige multiplier", work.prestigeMultiplier, MultiplierSpread,
            () => BuildingData.PrestigeMultiplierAfter(prestige));
        work.prestigeIncome = Usable(work, faults, "prestige income", work.prestigeIncome, FigureSpread,
            () => prestige == 0 ? work.baseIncome : Math.Round(work.baseIncome * before * 100.0, MidpointRounding.ToEven) / 100.0);
        work.buildingPopulationGrowth = (float)Usable(work, faults, "population growth base", work.buildingPopulationGrowth, FigureSpread,
            () => prestige == 0 ? work.basePopulationGrowth : MathF.Round((float)(before * work.basePopulationGrowth) * 100f, MidpointRounding.ToEven) / 100f);
        work.income = Usable(work, faults, "income", work.income, FigureSpread, () => work.CalculateIncome(level) * factor);
        work.populationGrowth = (float)Usable(work, faults, "population growth", work.populationGrowth, FigureSpread,
            () => work.CalculatePopulationGrowth(level) * factor);
        return faults;
    }

    // How far a stored figure may lie from the one its level and prestige give: generous, since
    // older versions rounded differently, but far short of the thousandfold that only tampering makes.
    private const double FigureSpread = 4;
    private const double MultiplierSpread = 1.1;

    private static double Usable(BuildingData r, List<string> faults, string what, double stored, double spread, Func<double> rebuild)
    {
        double value = rebuild();
        bool inRange = double.IsFinite(stored) && stored >= 0
            && (value > 0 ? stored >= value / spread && stored <= value * spread : stored <= 0);
        if (inRange) return stored;
        faults.Add("Stored " + what + " of " + r.buildingID + " is " + (double.IsNaN(stored) ? "not a number" : stored.ToString(CultureInfo.InvariantCulture))
            + ", outside what its level " + r.buildingLevel + " and prestige " + r.buildingsPrestigeLevel + " give; "
            + value.ToString(CultureInfo.InvariantCulture) + " from its levels is used");
        return value;
    }
}
