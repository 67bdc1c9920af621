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

    /// <summary>The most steps one press of "Buy best" takes.</summary>
    public const int MaxSteps = 100;

    private static long _cachedFrame = -1;
    private static int _cachedLevels;
    private static double _cachedGold;
    private static Pick? _cached;
    private static CityManager? _cachedCity;
    private static readonly BuildingData?[] Buffer = new BuildingData?[BuildingsDatabase.KindsPerPeople];

    /// <summary>
    /// <see cref="InCity"/> worked out once a frame (the menu's ten entries and the panels all ask),
    /// and again within the frame when the balance has changed.
    /// </summary>
    public static Pick? InCityThisFrame(int levels = 1)
    {
        var city = SingleInstance.Live(CityManager.instance);
        double gold = GameManager.instance?.totalGold ?? 0;
        long frame = GameTime.FrameCount;
        if (frame == _cachedFrame && levels == _cachedLevels && gold.Equals(_cachedGold) && ReferenceEquals(city, _cachedCity)) return _cached;
        _cachedFrame = frame;
        _cachedLevels = levels;
        _cachedGold = gold;
        _cachedCity = city;
        if (city == null) return _cached = null;
        var list = city.InformationList(city.CityNumber);
        int n = Math.Min(list.Count, Buffer.Length);
        for (int k = 0; k < Buffer.Length; k++) Buffer[k] = k < n ? list[k].buildingData : null;
        return _cached = Choose(Buffer, gold, FreePadFor, levels);
    }

    /// <summary>Forgets the pick of this frame (after a buy).</summary>
    public static void Forget() => _cachedFrame = -1;

    /// <summary>
    /// "Buy best": buys the best next buy of the city on screen, one step at a time (a level
    /// through the single-upgrade path, or a kind on a free pad) while it is affordable, at most
    /// <see cref="MaxSteps"/> steps. Returns the steps taken.
    /// </summary>
    public static int BuyBest()
    {
        var city = SingleInstance.Live(CityManager.instance);
        var gm = GameManager.instance;
        if (city == null || gm == null) return 0;
        var holders = city.InformationList(city.CityNumber);
        // What an open panel holds goes into the totals first: each step commits its own.
        foreach (var h in holders) h.CommitHeld(gm);
        int steps = 0;
        for (; steps < MaxSteps; steps++)
        {
            var pick = Choose(KindsOf(city), gm.totalGold, FreePadFor);
            if (pick is not { Affordable: true } p) break;
            if (p.What == Kind.Upgrade)
            {
                if (p.KindIndex >= holders.Count || !holders[p.KindIndex].BuyOneLevelNow(gm)) break;
            }
            else if (!BuildOnFreePad(city, p)) break;
        }
        Forget();
        return steps;
    }

    /// <summary>Builds a kind on a free pad, as the construction menu's purchase does.</summary>
    private static bool BuildOnFreePad(CityManager city, Pick p)
    {
        var site = SingleInstance.Live(ConstructionManager.instance);
        var people = Content.Peoples.Find(city.cityTheme);
        int pad = FreePad(p.Record.needsWater);
        if (site == null || people == null || pad < 0) return false;
        int previous = site.constructionPadID;
        site.constructionPadID = pad;
        int index = people.Offset + p.KindIndex;
        switch (city.CityNumber)
        {
            case 1: city.PurchaseBuilding(index); break;
            case 2: city.PurchaseBuilding2(index); break;
            case 3: city.PurchaseBuilding3(index); break;
        }
        site.constructionPadID = previous;
        return p.Record.unlocked;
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
