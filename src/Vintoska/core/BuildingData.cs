using Vintoska.Platform;

namespace Vintoska.Core;

/// <summary>
/// One building kind: its authored definition, its eleven store keys and, while its city is on
/// screen, its live state. Records belong to the database and are shared, never copied.
/// </summary>
public sealed class BuildingData
{
    public string buildingID = "";
    public string buildingNameKey = "";
    public string buildingName = "";
    public string buildingThemeKey = "";
    public string buildingTheme = "";
    public Sprite? buildingImage;
    public bool needsWater;
    public Sprite[] buildingTierImages = new Sprite[5];
    public ObjectTemplate? buildingPrefab;
    public ObjectTemplate? upgradeParticleEffect;
    public double baseIncome;
    public string incomeKey = "";
    public double income;
    public string prestigeIncomeKey = "";
    public double prestigeIncome;
    public float multiplier = 1.1f;
    public string productionTimeKey = "";
    public float productionTime;
    public float basePopulationGrowth;
    public string populationGrowthKey = "";
    public float populationGrowth;
    public string buildingsPopulationGrowthKey = "";
    public float buildingPopulationGrowth;
    public float populationGrowthMultiplier = 1.03f;
    public string buildingUnlockedKey = "";
    public bool unlocked;
    public double basePrice;
    public int purchaseID;
    public string buildingLevelKey = "";
    public int buildingLevel;
    public string buildingPrestigeLevelKey = "";
    public int buildingsPrestigeLevel;
    public double prestigeUpgradeCost;
    public string prestigeMultiplierKey = "";
    public double prestigeMultiplier = 1.3;

    /// <summary>A copy of the record, to check stored values on without touching the record.</summary>
    public BuildingData Clone() => (BuildingData)MemberwiseClone();

    /// <summary>A stored cycle this many times the authored one is not the game's own.</summary>
    public const float MaxProductionTimeStretch = 10f;

    /// <summary>
    /// A stored production time, or the authored one when the stored one cannot be the game's:
    /// one far below the authored one would pay every frame, one far beyond it would never pay.
    /// </summary>
    public static float UsableProductionTime(float stored, float authored) =>
        stored >= authored / MaxProductionTimeStretch && stored <= authored * MaxProductionTimeStretch ? stored : authored;

    /// <summary>The prestige multiplier a building starts with (and gets back when demolished).</summary>
    public const double StartPrestigeMultiplier = 1.3;

    /// <summary>The prestige multiplier after <paramref name="prestiges"/> prestiges: +2.8 % each, to the cent.</summary>
    public static double PrestigeMultiplierAfter(int prestiges)
    {
        double m = StartPrestigeMultiplier;
        for (int i = 0; i < prestiges; i++) m = Math.Round(m + m * 0.028, 2, MidpointRounding.AwayFromZero);
        return m;
    }

    /// <summary>Price of reaching <paramref name="amount"/> levels: basePrice × multiplier^amount, to the cent.</summary>
    public double CalculateCost(int amount)
    {
        double power = Math.Pow((double)multiplier, (double)amount);
        return RoundCents(basePrice * power);
    }

    /// <summary>Gold per cycle at a level, before any milestone factor.</summary>
    public double CalculateIncome(int amount) => prestigeIncome * amount;

    /// <summary>Citizens per cycle at a level, before any milestone factor; single precision throughout.</summary>
    public float CalculatePopulationGrowth(int amount) => RoundCents(buildingPopulationGrowth * (float)amount);

    public double CalculatePrestigeCost() =>
        RoundCents(prestigeUpgradeCost * Math.Pow(prestigeMultiplier, buildingsPrestigeLevel));

    public double CalculatePrestigeIncome() => RoundCents(baseIncome * prestigeMultiplier);

    public float CalculatePrestigePopulationGrowth() => RoundCents((float)(prestigeMultiplier * basePopulationGrowth));

    // Cents with ties to even, so a price shown in a panel is the price charged.
    private static double RoundCents(double value) => Math.Round(value * 100.0, MidpointRounding.ToEven) / 100.0;

    private static float RoundCents(float value)
    {
        float scaled = value * 100f;
        return MathF.Round(scaled, MidpointRounding.ToEven) / 100f;
    }
}
