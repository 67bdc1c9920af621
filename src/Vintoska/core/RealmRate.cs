namespace Vintoska.Core;

/// <summary>
/// What the realm makes a second: over every bought building of every city, its income (and
/// its population growth) divided by its production time. Read from the stored buildings, so
/// cities not visited in this run count as well as the one on screen; a building's keys are
/// written the moment it is bought, upgraded, prestiged or demolished, so the rate is always
/// current. Time-based payouts (time away, the offline showcase, time warps) pay from it.
/// </summary>
public readonly record struct RealmRate(double GoldPerSecond, double CitizensPerSecond)
{
    public static readonly RealmRate None = new(0, 0);

    /// <summary>The rate of the buildings the store holds as bought, in all cities of the database.</summary>
    public static RealmRate Of(BuildingsDatabase? db)
    {
        if (db == null) return None;
        double gold = 0, citizens = 0;
        for (int n = 1; n <= 3; n++)
            foreach (var r in db.ForCity(n))
            {
                if (r == null || !BuildingStore.IsBought(r)) continue;
                var (g, c) = PerSecond(
                    PlayerPrefsManager.GetDouble(r.incomeKey, 0),
                    PlayerPrefsManager.GetFloat(r.populationGrowthKey, 0f),
                    BuildingData.UsableProductionTime(PlayerPrefsManager.GetFloat(r.productionTimeKey, r.productionTime), r.productionTime));
                gold += g;
                citizens += c;
            }
        return new RealmRate(gold, citizens);
    }

    /// <summary>One building's share: a cycle's output over the cycle's length; nothing for a figure below zero.</summary>
    public static (double Gold, double Citizens) PerSecond(double income, double growth, float productionTime)
    {
        if (!(productionTime > 0)) return (0, 0);
        return (Math.Max(0, income) / productionTime, Math.Max(0, growth) / productionTime);
    }

    /// <summary>What the rate makes in <paramref name="seconds"/>, times <paramref name="share"/>.</summary>
    public RealmRate Over(double seconds, double share = 1) => new(GoldPerSecond * seconds * share, CitizensPerSecond * seconds * share);
}
