using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// What to buy next in a city: the one routine behind the best-buy mark, the "Buy best" control
/// and the balance simulator's greedy player, so what the game recommends is what the tuning
/// measured. A kind not yet built and affordable (with a pad for it) comes first, the cheapest of
/// them: a first level of a new kind pays for itself far faster than any upgrade. Otherwise the
/// upgrade that adds the most gold a second per gold spent, milestone factors included.
/// </summary>
public static class BestBuy
{
    /// <summary>What a pick is: a kind to build on a free pad, or levels of a building already built.</summary>
    public enum Kind { Purchase, Upgrade }

    /// <summary>
    /// One recommended buy: the kind's index in the city, what it costs, the gold a second it adds.
    /// <see cref="Affordable"/> tells whether the balance pays for it now.
    /// </summary>
    public readonly record struct Pick(Kind What, int KindIndex, BuildingData Record, int Levels, double Price, double GainPerSecond, bool Affordable)
    {
        /// <summary>Gold a second added per gold spent.</summary>
        public double Worth => Price > 0 ? GainPerSecond / Price : 0;

        /// <summary>Seconds of the added output that earn the price back; infinity when it adds nothing.</summary>
        public double PaybackSeconds => GainPerSecond > 0 ? Price / GainPerSecond : double.PositiveInfinity;
    }

    /// <summary>
    /// Gold a second gained per gold spent by the next level of a built building; -1 when it has
    /// no next level or cannot produce.
    /// </summary>
    public static double UpgradeWorth(BuildingData b)
    {
        if (!b.unlocked || b.buildingLevel >= InformationHolder.MaxLevel || b.productionTime <= 0) return -1;
        int next = b.buildingLevel + 1;
        double gain = (b.CalculateIncome(next) * InformationHolder.MilestoneFactor(next) - b.income) / b.productionTime;
        double cost = b.CalculateCost(b.buildingLevel);
        return cost > 0 ? gain / cost : -1;
    }

    /// <summary>
    /// The next <paramref name="levels"/> levels of a built building (fewer at the top): their summed
    /// price as the panel charges it, and the gold a second they add, milestones included.
    /// </summary>
    public static (int Levels, double Price, double GainPerSecond) Upgrade(BuildingData b, int levels)
    {
        if (!b.unlocked || b.productionTime <= 0) return (0, 0, 0);
        int n = Math.Min(Math.Max(levels, 1), InformationHolder.MaxLevel - b.buildingLevel);
        if (n <= 0) return (0, 0, 0);
        int target = b.buildingLevel + n;
        double gain = (b.CalculateIncome(target) * InformationHolder.MilestoneFactor(target) - b.income) / b.productionTime;
        return (n, InformationHolder.PriceOf(b, n), gain);
    }

    /// <summary>The first level of a kind not built yet: its price and the gold a second it brings.</summary>
    public static (double Price, double GainPerSecond) Purchase(BuildingData b) =>
        (b.CalculateCost(1), b.productionTime > 0 ? b.baseIncome / b.productionTime : 0);

    /// <summary>
    /// The best next buy among a city's kinds (index = kind), or null when nothing is left to buy.
    /// <paramref name="padFor"/> says whether a free pad takes a kind (by whether it needs water).
    /// <paramref name="levels"/> is the chosen upgrade count (1, 10, 100); the ranking is always by
    /// the next single level, as the greedy player ranks, and the pick then names that many levels.
    /// </summary>
    public static Pick? Choose(IReadOnlyList<BuildingData?> kinds, double gold, Func<bool, bool> padFor, int levels = 1)
    {
        int cheapest = -1;
        double cheapestPrice = double.MaxValue;
        for (int k = 0; k < kinds.Count; k++)
        {
            var b = kinds[k];
            if (b == null || b.unlocked) continue;
            double price = b.CalculateCost(1);
            if (price > gold || price >= cheapestPrice || !padFor(b.needsWater)) continue;
            cheapest = k;
            cheapestPrice = price;
        }
        if (cheapest >= 0)
        {
            var (price, gain) = Purchase(kinds[cheapest]!);
            return new Pick(Kind.Purchase, cheapest, kinds[cheapest]!, 1, price, gain, true);
        }
        int best = BestUpgrade(kinds);
        if (best < 0) return null;
        var r = kinds[best]!;
        var (n, total, added) = Upgrade(r, Math.Max(levels, 1));
        return new Pick(Kind.Upgrade, best, r, n, total, added, AffordableFrom(r, gold, n));
    }

    /// <summary>The kind whose next level is worth the most (the first of equals), or -1 when none adds anything.</summary>
    public static int BestUpgrade(IReadOnlyList<BuildingData?> kinds)
    {
        int best = -1;
        double bestWorth = 0;
        for (int k = 0; k < kinds.Count; k++)
        {
            if (kinds[k] is not { } b) continue;
            double w = UpgradeWorth(b);
            if (w > bestWorth) { bestWorth = w; best = k; }
        }
        return best;
    }

    private static bool AffordableFrom(BuildingData b, double gold, int levels) =>
        levels > 0 && InformationHolder.AffordableLevels(b, gold, levels) >= levels;

    /// <summary>The city's kinds in kind order, as its panels hold them.</summary>
    public static IReadOnlyList<BuildingData?> KindsOf(CityManager city)
    {
        var list = city.InformationList(city.CityNumber);
        var kinds = new BuildingData?[Math.Min(list.Count, BuildingsDatabase.KindsPerPeople)];
        for (int k = 0; k < kinds.Length; k++) kinds[k] = list[k].buildingData;
        return kinds;
    }

    /// <summary>Whether a free pad of the city on screen takes a kind: by the water when it needs water, any pad otherwise.</summary>
    public static bool FreePadFor(bool needsWater) => FreePad(needsWater) >= 0;

    /// <summary>A free pad for a kind (a dry one first for a kind that needs no water), or -1.</summary>
    public static int FreePad(bool needsWater)
    {
        var pads = SingleInstance.Live(ConstructionManager.instance)?.buildPad ?? Array.Empty<BuildPad>();
        for (int i = 0; i < pads.Length; i++)
            if (pads[i].PlacedBuilding == null && pads[i].nearWater == needsWater) return i;
        if (!needsWater)
            for (int i = 0; i < pads.Length; i++)
                if (pads[i].PlacedBuilding == null) return i;
        return -1;
    }

    /// <summary>The best next buy in the city on screen, or null.</summary>
    public static Pick? InCity(int levels = 1)
    {
        if (SingleInstance.Live(CityManager.instance) is not { } city) return null;
        return Choose(KindsOf(city), GameManager.instance?.totalGold ?? 0, FreePadFor, levels);
    }

    /// <summary>"pays back in 3 min 20 s" (translated), or "" when it never does.</summary>
    public static string PaybackText(double seconds)
    {
        if (double.IsInfinity(seconds) || double.IsNaN(seconds) || seconds < 0) return "";
        return Loc.Tr("pays back in") + " " + Duration(seconds);
    }

    /// <summary>A span as "3 min 20 s", "2 h 5 min", "4 d 3 h", "12 s".</summary>
    public static string Duration(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        long s = (long)Math.Ceiling(Math.Max(0, Math.Min(seconds, 1e12)));
        if (s < 60) return s.ToString(inv) + " s";
        if (s < 3600) return (s / 60).ToString(inv) + " min" + (s % 60 == 0 ? "" : " " + (s % 60).ToString(inv) + " s");
        if (s < 86400) return (s / 3600).ToString(inv) + " h" + (s % 3600 / 60 == 0 ? "" : " " + (s % 3600 / 60).ToString(inv) + " min");
        return (s / 86400).ToString(inv) + " d" + (s % 86400 / 3600 == 0 ? "" : " " + (s % 86400 / 3600).ToString(inv) + " h");
    }
}
