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
    /// Values only tampering can produce are put back in range with a log line: a cycle of no
    /// length would pay every frame, levels outside the game's range break its tiers and prices,
    /// and a figure that is not a number, or negative, is rebuilt from the building's levels as the
    /// game computes it, so the building keeps paying what it should.
    /// </summary>
    private static void Sanitise(BuildingData r, float authoredTime)
    {
        float usable = BuildingData.UsableProductionTime(r.productionTime, authoredTime);
        if (!usable.Equals(r.productionTime))
        {
            Log.Write("Stored production time of " + r.buildingID + " is " + r.productionTime + "; the authored " + authoredTime + " s is used");
            r.productionTime = usable;
        }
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
        int factor = InformationHolder.MilestoneFactor(level);
        r.prestigeMultiplier = Usable(r, "prestige multiplier", r.prestigeMultiplier, () => BuildingData.PrestigeMultiplierAfter(prestige));
        r.prestigeIncome = Usable(r, "prestige income", r.prestigeIncome,
            () => prestige == 0 ? r.baseIncome : Math.Round(r.baseIncome * before * 100.0, MidpointRounding.ToEven) / 100.0);
        r.buildingPopulationGrowth = (float)Usable(r, "population growth base", r.buildingPopulationGrowth,
            () => prestige == 0 ? r.basePopulationGrowth : MathF.Round((float)(before * r.basePopulationGrowth) * 100f, MidpointRounding.ToEven) / 100f);
        r.income = Usable(r, "income", r.income, () => r.CalculateIncome(level) * factor);
        r.populationGrowth = (float)Usable(r, "population growth", r.populationGrowth, () => r.CalculatePopulationGrowth(level) * factor);
    }

    private static double Usable(BuildingData r, string what, double stored, Func<double> rebuild)
    {
        if (double.IsFinite(stored) && stored >= 0) return stored;
        double value = rebuild();
        Log.Write("Stored " + what + " of " + r.buildingID + " is " + (double.IsNaN(stored) ? "not a number" : stored.ToString(CultureInfo.InvariantCulture))
            + "; " + value.ToString(CultureInfo.InvariantCulture) + " from its levels is used");
        return value;
    }
}
