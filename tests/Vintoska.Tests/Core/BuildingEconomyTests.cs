/*
 * Holds the shipped building file to a fixed layout and to a balance of prices, incomes and times.
 * Each city's array is read as four blocks of ten kinds, one block per people in the order of
 * Themes, and Kinds cuts out one block. The balance tests compare neighbours: a kind with the one
 * before it, a city with the one opened before it, and a people's later city with its earlier one.
 * GreedyHour then plays a simulated first hour on the Human kinds to see how quickly the first
 * city fills.
 */
using Vintoska.Content;
using Vintoska.Core;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>The shipped building kinds: their layout, and an economy a player can climb.</summary>
public sealed class BuildingEconomyTests
{
    private const double WelcomeGold = 101000;
    private const double StartUpGold = 1000;
    private static readonly string[] Themes = { "Human", "Orc", "Undead", "Elven" };

    /// <summary>
    /// The position of the theme in Themes gives the start of its block: Orc is 1, so records 10 to
    /// 19 are returned. The theme must be one of Themes.
    /// </summary>
    private static BuildingData[] Kinds(BuildingsDatabase db, int city, string theme) =>
        db.ForCity(city).Skip(Array.IndexOf(Themes, theme) * 10).Take(10).ToArray();

    [Fact]
    public void The_shipped_file_loads_with_the_layout_of_the_three_enums()
    {
        var db = BuildingCatalogue.Load();
        var layouts = new[] { typeof(Builds), typeof(Builds2), typeof(Builds3) };
        for (int c = 1; c <= 3; c++)
        {
            var array = db.ForCity(c);
            Assert.Equal(40, array.Length);
            // Enum.GetNames orders by value, so names[i] is the layout name for array position i
            // in that city.
            var names = Enum.GetNames(layouts[c - 1]);
            for (int i = 0; i < 40; i++)
            {
                var b = array[i];
                string theme = Themes[i / 10];
                Assert.Equal(names[i] + c, b.buildingID);
                Assert.Equal(theme, b.buildingTheme);
                Assert.Equal(i % 10, b.purchaseID);
                Assert.Equal(b.buildingID + "Level" + theme + "City" + c, b.buildingLevelKey);
                // The display name is the layout name without its people.
                Assert.Equal(names[i][theme.Length..], b.buildingName.Replace(" ", ""));
                Assert.Null(b.buildingPrefab);
            }
        }
        // The check above ignores spaces, so spellings that differ between cities are pinned one
        // by one: position 31 is Farmland in the first city and Farm Land in the second.
        Assert.Equal("Farmland", db.buildings[31].buildingName);
        Assert.Equal("Farm Land", db.buildings2[31].buildingName);
        Assert.Equal("Towers", db.buildings[37].buildingName);
        Assert.Equal("Tower", db.buildings3[37].buildingName);
        Assert.Equal("Lava Pillars", db.buildings3[21].buildingName);
        Assert.Equal("Wizards Tower", db.buildings3[25].buildingName);
        Assert.Equal("Wizard Tower", db.buildings2[25].buildingName);
    }

    [Fact]
    public void Each_load_gives_fresh_records()
    {
        var a = BuildingCatalogue.Load();
        // Changing a record of one load must not show in the next, so Load may not hand out a
        // shared cached database.
        a.buildings[0].buildingLevel = 12;
        Assert.Equal(0, BuildingCatalogue.Load().buildings[0].buildingLevel);
    }

    public static TheoryData<string> Peoples => new() { "Human", "Orc", "Undead", "Elven" };

    [Theory]
    [MemberData(nameof(Peoples))]
    public void Each_kind_is_bigger_and_dearer_than_the_one_before_but_not_better_per_coin(string theme)
    {
        var kinds = Kinds(BuildingCatalogue.Load(), 1, theme);
        Assert.InRange(kinds[0].productionTime, 2f, 5f);
        Assert.InRange(kinds[9].productionTime, 90f, 150f);
        for (int i = 1; i < 10; i++)
        {
            var before = kinds[i - 1];
            var b = kinds[i];
            Assert.InRange(b.basePrice / before.basePrice, 5.0, 10.0);
            Assert.True(b.CalculateCost(1) > before.CalculateCost(1), b.buildingID + " is not dearer than " + before.buildingID);
            Assert.True(b.productionTime > before.productionTime, b.buildingID + " is not slower");
            Assert.True(b.baseIncome > before.baseIncome, b.buildingID + " earns less per cycle");
            // Income per second for each coin of base price. By way of example, 10 gold every 5
            // seconds for 100 coins gives 0.02, and 120 every 12 seconds for 800 gives 0.0125, so
            // the dearer kind passes; an equal rate passes too.
            double rate = b.baseIncome / b.productionTime / b.basePrice;
            double rateBefore = before.baseIncome / before.productionTime / before.basePrice;
            Assert.True(rate <= rateBefore, b.buildingID + " earns more per coin than " + before.buildingID);
        }
    }

    [Fact]
    public void A_new_player_can_start_the_first_city()
    {
        var kinds = Kinds(BuildingCatalogue.Load(), 1, "Human");
        // The start-up gold alone buys a first building, in case the welcome gift is never collected.
        Assert.True(kinds[0].CalculateCost(1) <= StartUpGold);
        double firstThree = kinds.Take(3).Sum(k => k.CalculateCost(1));
        double firstFive = kinds.Take(5).Sum(k => k.CalculateCost(1));
        Assert.True(firstThree <= WelcomeGold, "the gift does not buy three kinds: " + firstThree);
        Assert.True(firstFive > WelcomeGold, "the gift buys five kinds at once: " + firstFive);
    }

    [Theory]
    [MemberData(nameof(Peoples))]
    public void Every_people_has_water_kinds_citizens_and_fair_prestige_prices(string theme)
    {
        var db = BuildingCatalogue.Load();
        for (int city = 1; city <= 3; city++)
        {
            var kinds = Kinds(db, city, theme);
            Assert.Contains(kinds, k => k.needsWater);
            Assert.All(kinds, k => Assert.True(k.basePopulationGrowth >= 0));
            Assert.True(kinds.Count(k => k.basePopulationGrowth > 0) >= 7, theme + " city " + city + " grows too few citizens");
            foreach (var k in kinds)
            {
                // What it takes to buy a kind and raise it to level 50, the level a gold prestige asks for.
                double toFifty = Enumerable.Range(1, 49).Sum(k.CalculateCost) + k.CalculateCost(1);
                // Buying and the first upgrade both cost CalculateCost(1), hence the extra term
                // beside the 49 upgrades from level 1 to 50. Prestige must cost at least 1.05
                // times that sum and at most twice it.
                Assert.InRange(k.CalculatePrestigeCost() / toFifty, 1.05, 2.0);
            }
        }
    }

    /// <summary>The cities in the order their gates open: the first city of each people in turn, then the second, then the third.</summary>
    private static IEnumerable<(int City, string Theme)> OpeningOrder() =>
        from city in Enumerable.Range(1, 3) from theme in Themes select (city, theme);

    [Fact]
    public void Each_city_in_opening_order_earns_and_costs_about_eight_times_the_one_before()
    {
        var db = BuildingCatalogue.Load();
        var order = OpeningOrder().ToList();
        // Compares 11 neighbouring pairs of cities, kind by kind. At c = 4 the order wraps, so
        // Human's second city is set against the first Elven city.
        for (int c = 1; c < order.Count; c++)
        {
            var before = Kinds(db, order[c - 1].City, order[c - 1].Theme);
            var kinds = Kinds(db, order[c].City, order[c].Theme);
            for (int i = 0; i < 10; i++)
            {
                string what = kinds[i].buildingID + " beside " + before[i].buildingID;
                // Eight times, give or take what sets one people's kinds apart from another's.
                Assert.InRange(kinds[i].basePrice / before[i].basePrice, 6.0, 10.0);
                Assert.InRange(kinds[i].baseIncome / before[i].baseIncome, 6.0, 10.0);
                Assert.InRange(kinds[i].prestigeUpgradeCost / before[i].prestigeUpgradeCost, 6.0, 10.0);
                Assert.True(kinds[i].productionTime > 0, what);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Peoples))]
    public void A_peoples_later_cities_are_its_first_city_scaled(string theme)
    {
        var db = BuildingCatalogue.Load();
        var first = Kinds(db, 1, theme);
        for (int city = 2; city <= 3; city++)
        {
            var kinds = Kinds(db, city, theme);
            var before = Kinds(db, city - 1, theme);
            for (int i = 0; i < 10; i++)
            {
                // Four cities later: 8^4 the gold and the price, 2^4 the citizens.
                Assert.InRange(kinds[i].basePrice / before[i].basePrice, 3900.0, 4300.0);
                Assert.InRange(kinds[i].baseIncome / before[i].baseIncome, 3900.0, 4300.0);
                // A kind without growth in the first city is kept out of the division and must
                // stay at zero in the later ones.
                if (first[i].basePopulationGrowth > 0) Assert.InRange(kinds[i].basePopulationGrowth / before[i].basePopulationGrowth, 14.0, 18.0);
                else Assert.Equal(0, kinds[i].basePopulationGrowth);
                Assert.Equal(first[i].needsWater, kinds[i].needsWater);
                Assert.Equal(first[i].productionTime, kinds[i].productionTime);
            }
        }
    }

    [Fact]
    public void A_greedy_player_buys_six_to_eight_kinds_in_the_first_hour_of_the_first_city()
    {
        // Loaded afresh because Play writes prestigeIncome into the records it is given.
        var kinds = Kinds(BuildingCatalogue.Load(), 1, "Human");
        var bought = GreedyHour.Play(kinds, WelcomeGold, 3600);
        Assert.InRange(bought.Count, 6, 8);
        // Cheapest first: no kind can come before the one listed ahead of it.
        Assert.Equal(Enumerable.Range(0, bought.Count), bought.Select(p => p.Kind));
    }
}

/// <summary>
/// A player who buys the cheapest affordable kind, otherwise the cheapest affordable upgrade,
/// and waits for the next payout when neither is affordable.
/// </summary>
internal static class GreedyHour
{
    /// <summary>
    /// Jumps from payout to payout instead of ticking: spend all that can be spent, move now to the
    /// earliest payout, collect, repeat. Returns the kinds in order of purchase with the second
    /// each was bought. A payout at exactly the time limit still counts, and with no affordable
    /// kind at the start the list comes back empty because next stays at MaxValue.
    /// </summary>
    public static List<(int Kind, double Time)> Play(BuildingData[] kinds, double gold, double seconds)
    {
        int n = kinds.Length;
        var level = new int[n];
        var nextPay = new double[n];
        var bought = new List<(int, double)>();
        double now = 0;
        while (true)
        {
            while (true)
            {
                int buy = -1;
                for (int i = 0; i < n; i++)
                    if (level[i] == 0 && kinds[i].CalculateCost(1) <= gold && (buy < 0 || kinds[i].CalculateCost(1) < kinds[buy].CalculateCost(1)))
                        buy = i;
                if (buy >= 0)
                {
                    gold = Math.Round(gold - kinds[buy].CalculateCost(1), 2, MidpointRounding.AwayFromZero);
                    level[buy] = 1;
                    kinds[buy].prestigeIncome = kinds[buy].baseIncome;
                    nextPay[buy] = now + kinds[buy].productionTime;
                    bought.Add((buy, now));
                    // Back to the search for a new kind, since any affordable one goes before an
                    // upgrade.
                    continue;
                }
                // Picks the cheapest upgrade without looking at the gold; if even that one is too
                // dear, no other can be paid and the spending ends. Level 800 is the ceiling.
                int up = -1;
                for (int i = 0; i < n; i++)
                    if (level[i] > 0 && level[i] < 800 && (up < 0 || kinds[i].CalculateCost(level[i]) < kinds[up].CalculateCost(level[up])))
                        up = i;
                if (up < 0 || kinds[up].CalculateCost(level[up]) > gold) break;
                gold = Math.Round(gold - kinds[up].CalculateCost(level[up]), 2, MidpointRounding.AwayFromZero);
                level[up]++;
            }
            double next = double.MaxValue;
            for (int i = 0; i < n; i++)
                if (level[i] > 0) next = Math.Min(next, nextPay[i]);
            if (next > seconds) return bought;
            now = next;
            for (int i = 0; i < n; i++)
            {
                // Exact comparison of doubles works here because now was copied from one of these
                // values, so that kind matches, as does any other due at the same moment.
                if (level[i] == 0 || nextPay[i] != now) continue;
                gold += kinds[i].CalculateIncome(level[i]) * Milestone(level[i]);
                nextPay[i] += kinds[i].productionTime;
            }
        }
    }

    /// <summary>
    /// Highest threshold first, because level 800 also passes the lower tests. Levels 99, 100, 350
    /// and 800 give 1, 2, 3 and 5.
    /// </summary>
    private static int Milestone(int level) => level >= 800 ? 5 : level >= 600 ? 4 : level >= 350 ? 3 : level >= 100 ? 2 : 1;
}
