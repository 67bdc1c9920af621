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
    public static RealmRate Of(BuildingsDatabase? db) => Of(db, null, 0);

    /// <summary>The rate of one city's bought buildings ("OrcCity2": the Orc records of the second array); none for an unknown id.</summary>
    public static RealmRate OfCity(BuildingsDatabase? db, string cityId)
    {
        int number = City.CityNumbers.Of(cityId);
        return number == 0 ? None : Of(db, cityId[..^"City1".Length], number);
    }

    private static RealmRate Of(BuildingsDatabase? db, string? people, int number)
    {
        if (db == null) return None;
        double gold = 0, citizens = 0;
        for (int n = 1; n <= 3; n++)
            foreach (var r in db.ForCity(n))
            {
                if (r == null || (people != null && (n != number || r.buildingTheme != people))) continue;
                var (g, c) = OfBuilding(r);
                gold += g;
                citizens += c;
            }
        return new RealmRate(gold, citizens);
    }

    /// <summary>One building's share as the store holds it; nothing for a kind not bought.</summary>
    public static (double Gold, double Citizens) OfBuilding(BuildingData r)
    {
        if (!BuildingStore.IsBought(r)) return (0, 0);
        return PerSecond(
            PlayerPrefsManager.GetDouble(r.incomeKey, 0),
            PlayerPrefsManager.GetFloat(r.populationGrowthKey, 0f),
            BuildingData.UsableProductionTime(PlayerPrefsManager.GetFloat(r.productionTimeKey, r.productionTime), r.productionTime));
    }

    /// <summary>One building's share: a cycle's output over the cycle's length; nothing for a figure below zero.</summary>
    public static (double Gold, double Citizens) PerSecond(double income, double growth, float productionTime)
    {
        if (!(productionTime > 0)) return (0, 0);
        return (Math.Max(0, income) / productionTime, Math.Max(0, growth) / productionTime);
    }
}
