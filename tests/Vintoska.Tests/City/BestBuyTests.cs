/*
 * Checks the shared choice of the best next buy against a plain reference kept here, first on
 * made-up building states and then in a running city. OldGreedy, with OldWorth and OldFactor, is
 * the reference: it takes the cheapest affordable kind that has a pad, or else the upgrade with
 * the highest worth. Kinds builds the states that the pick is compared on. The city tests then
 * look at the mark on the panels, the "Buy best" button and the U key, with all achievements
 * marked as collected so that no reward disturbs the balances.
 */
using System.Globalization;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>
/// The best next buy: the routine the mark, "Buy best" and the simulator's greedy player share
/// chooses what the greedy player chose before it (kept here as it stood, as the reference), and
/// "Buy best" ends where those same steps end.
/// </summary>
public class BestBuyTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the culture is set before each one and the
    /// expected texts do not depend on the machine's settings.
    /// </summary>
    public BestBuyTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    // ---- the greedy player's choice as it stood before the shared routine ----

    private static int OldFactor(int level) => level >= 800 ? 5 : level >= 600 ? 4 : level >= 350 ? 3 : level >= 100 ? 2 : 1;

    /// <summary>
    /// Extra income per second for each gold spent on the next level. A result of -1 means there is
    /// nothing to upgrade: not built, at level 800, or without a production time.
    /// </summary>
    private static double OldWorth(BuildingData b)
    {
        if (!b.unlocked || b.buildingLevel >= 800 || b.productionTime <= 0) return -1;
        int next = b.buildingLevel + 1;
        // The stored income already holds the factor of the current level, so only the next
        // level's is applied. From 99 to 100 the factor goes from 1 to 2, and the gain includes
        // the doubling of the whole output.
        double gain = (b.CalculateIncome(next) * OldFactor(next) - b.income) / b.productionTime;
        double cost = b.CalculateCost(b.buildingLevel);
        return cost > 0 ? gain / cost : -1;
    }

    /// <summary>(true, kind) for the cheapest affordable kind with a pad, else (false, kind) for the best upgrade, else null.</summary>
    private static (bool Purchase, int Kind)? OldGreedy(IReadOnlyList<BuildingData?> kinds, double gold, Func<bool, bool> padFor)
    {
        int best = -1;
        double bestPrice = double.MaxValue;
        for (int kind = 0; kind < kinds.Count; kind++)
        {
            var b = kinds[kind];
            if (b == null || b.unlocked) continue;
            double price = b.CalculateCost(1);
            // An equal price does not replace the earlier pick, so the lower index wins a tie.
            if (price > gold || price >= bestPrice || !padFor(b.needsWater)) continue;
            best = kind;
            bestPrice = price;
        }
        // A purchase comes before any upgrade, however good that is. Upgrades are chosen without a
        // look at the gold, so the caller has to compare the price.
        if (best >= 0) return (true, best);
        int up = -1;
        // Starting from zero with a strict comparison leaves out the -1 of kinds that cannot be
        // upgraded, and keeps the lower index on a tie. If none is left, the result is null.
        double bestWorth = 0;
        for (int kind = 0; kind < kinds.Count; kind++)
        {
            if (kinds[kind] is not { } b) continue;
            double w = OldWorth(b);
            if (w > bestWorth) { bestWorth = w; up = kind; }
        }
        return up < 0 ? null : (false, up);
    }

    /// <summary>A people's ten kinds from the catalogue, at the given levels (0: not built), as a purchase and upgrades leave them.</summary>
    private static BuildingData?[] Kinds(int people, int[] levels)
    {
        var db = Vintoska.Content.BuildingCatalogue.Load();
        var all = db.ForCity(1);
        var kinds = new BuildingData?[BuildingsDatabase.KindsPerPeople];
        for (int k = 0; k < kinds.Length; k++)
        {
            // Cloned, so the levels set here do not reach the catalogue's own records.
            var b = all[people * BuildingsDatabase.KindsPerPeople + k].Clone();
            b.unlocked = levels[k] > 0;
            b.buildingLevel = levels[k];
            b.prestigeIncome = b.baseIncome;
            // Stored with the milestone factor included, which is what OldWorth relies on when it
            // subtracts this value.
            b.income = b.unlocked ? b.CalculateIncome(b.buildingLevel) * InformationHolder.MilestoneFactor(b.buildingLevel) : 0;
            kinds[k] = b;
        }
        return kinds;
    }

    /// <summary>
    /// The rows gather around the edges. Levels 99, 349, 599 and 799 are each one step below a
    /// change of factor; nine kinds at 800 and one at 799 leave a single candidate; and 1e9 gold
    /// with no free pad forces an upgrade although a purchase could be paid.
    /// </summary>
    public static TheoryData<int, int[], double, bool, bool> States() => new()
    {
        // people, levels of the ten kinds, gold, a dry pad free, a pad by the water free
        { 0, new int[10], 1000, true, true },
        { 0, new int[10], 101000, true, true },
        { 0, new int[10], 101000, false, true },
        { 0, new[] { 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 }, 50, true, true },
        { 0, new[] { 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 }, 1e9, true, true },
        { 0, new[] { 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 }, 1e9, false, false },
        { 0, new[] { 10, 25, 40, 5, 1, 0, 0, 0, 0, 0 }, 1e5, true, true },
        { 0, new[] { 99, 25, 40, 5, 1, 1, 1, 1, 1, 1 }, 1e12, false, false },
        { 0, new[] { 99, 349, 599, 799, 120, 60, 30, 20, 10, 5 }, 1e20, false, false },
        { 0, new[] { 800, 800, 800, 800, 800, 800, 800, 800, 800, 799 }, 1, false, false },
        { 1, new[] { 3, 7, 0, 0, 0, 0, 0, 0, 0, 0 }, 4e4, true, false },
        { 2, new[] { 150, 150, 150, 150, 150, 150, 150, 150, 150, 150 }, 1e15, false, false },
        { 3, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 1e7, false, false },
        { 3, new[] { 340, 345, 350, 355, 360, 590, 600, 610, 90, 100 }, 1e30, false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_pick_is_what_the_greedy_player_chose(int people, int[] levels, double gold, bool dry, bool water)
    {
        var kinds = Kinds(people, levels);
        // A kind that needs water fits only a pad by the water, while the others fit either sort.
        bool PadFor(bool needsWater) => needsWater ? water : dry || water;
        var expected = OldGreedy(kinds, gold, PadFor);
        var pick = BestBuy.Choose(kinds, gold, PadFor);
        if (expected == null)
        {
            Assert.Null(pick);
            return;
        }
        Assert.NotNull(pick);
        Assert.Equal(expected.Value.Purchase ? BestBuy.Kind.Purchase : BestBuy.Kind.Upgrade, pick!.Value.What);
        Assert.Equal(expected.Value.Kind, pick.Value.KindIndex);
        var b = kinds[pick.Value.KindIndex]!;
        if (pick.Value.What == BestBuy.Kind.Upgrade)
        {
            Assert.Equal(OldWorth(b), pick.Value.Worth, OldWorth(b) * 1e-12);
            // An upgrade is picked even when the gold falls short, and Affordable tells the two
            // cases apart.
            Assert.Equal(gold >= b.CalculateCost(b.buildingLevel), pick.Value.Affordable);
        }
        else Assert.Equal(b.CalculateCost(1), pick.Value.Price);
    }

    [Fact]
    public void Ten_levels_to_a_milestone_count_the_milestone_in_what_they_add()
    {
        var kinds = Kinds(0, new[] { 95, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var farm = kinds[0]!;
        var (levels, price, gain) = BestBuy.Upgrade(farm, 10);
        Assert.Equal(10, levels);
        Assert.Equal(InformationHolder.PriceOf(farm, 10), price);
        // Ten levels from 95 lead to 105, past the milestone at 100, so the new output counts
        // double while the old income is subtracted as it stands.
        Assert.Equal((farm.CalculateIncome(105) * 2 - farm.income) / farm.productionTime, gain, 1e-9);
        // At the top: nothing left to buy.
        farm.buildingLevel = 800;
        Assert.Equal(0, BestBuy.Upgrade(farm, 10).Levels);
    }

    /// <summary>
    /// Part seconds round up, so 12.2 reads as 13 s. Units that come to zero are left out: 3600 is
    /// 1 h, while 7500 is 2 h 5 min and 90000 is 1 d 1 h. An endless payback gives no text.
    /// </summary>
    [Theory]
    [InlineData(200, "pays back in 3 min 20 s")]
    [InlineData(12.2, "pays back in 13 s")]
    [InlineData(3600, "pays back in 1 h")]
    [InlineData(7500, "pays back in 2 h 5 min")]
    [InlineData(90000, "pays back in 1 d 1 h")]
    [InlineData(double.PositiveInfinity, "")]
    public void The_payback_reads_as_a_span(double seconds, string text)
    {
        Assert.Equal(text, BestBuy.PaybackText(seconds));
    }

    // ---- in the city ----

    private static void AllAchievementsCollected()
    {
        // Exact balances: the rewards would land in between the steps.
        var tracker = Vintoska.Achievements.AchievementManager.instance!;
        // Works on the holders of the running scene and stores nothing, so it has to follow the
        // opening of the city.
        foreach (var list in new[] { tracker.incomeAchievementHolder, tracker.buildingAchievementHolder, tracker.populationAchievementHolder })
            foreach (var h in list) h.unlocked = true;
    }

    [Fact]
    public void The_mark_shows_on_the_best_buys_panel_only_and_in_the_menu_on_the_kind_to_build()
    {
        using var city = new CityRun();
        AllAchievementsCollected();
        city.Gm.totalGold = 1000;
        city.TapPad(city.PadWhere(false));
        city.Host.Frame();
        var pick = BestBuy.InCity()!.Value;
        Assert.Equal(BestBuy.Kind.Purchase, pick.What);
        var mark = city.Host.Find(CityRun.Entries + "/Entry" + pick.KindIndex + "/BestBuy");
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal("Best buy: " + BestBuy.PaybackText(pick.PaybackSeconds), mark.Find("Label")!.GetComponent<TextLabel>()!.Text);
        for (int k = 0; k < BuildingsDatabase.KindsPerPeople; k++)
            if (k != pick.KindIndex) Assert.False(city.Host.Find(CityRun.Entries + "/Entry" + k + "/BestBuy").ActiveSelf);
        city.Host.PressKey(Key.Escape);

        // Two kinds built, far too little gold for a third: the mark is on the better upgrade's panel.
        int a = city.PadWhere(false), b = city.PadWhere(false, 1);
        city.Gm.totalGold = 1e6;
        city.Buy(a, 1);
        city.Buy(b, 2);
        // The million paid for both buildings. With 10 left no third kind can be bought, so the
        // pick turns to an upgrade, which does not have to be affordable.
        city.Gm.totalGold = 10;
        city.Host.Frame();
        pick = BestBuy.InCity()!.Value;
        Assert.Equal(BestBuy.Kind.Upgrade, pick.What);
        int other = pick.KindIndex == 1 ? 2 : 1;
        // Kind 1 stands on pad a and kind 2 on pad b, so the picked kind decides which building to
        // tap.
        city.TapBuilding(pick.KindIndex == 1 ? a : b);
        city.Host.Frame();
        var panelMark = city.Host.Find(city.PanelPath(pick.KindIndex) + "/BestBuy");
        Assert.True(panelMark.ActiveInHierarchy);
        Assert.Equal("Best buy ×1 · " + BestBuy.PaybackText(pick.PaybackSeconds), panelMark.Find("Label")!.GetComponent<TextLabel>()!.Text);
        // ×10 names ten levels and their payback.
        city.Host.PressButton(city.PanelPath(pick.KindIndex) + "/Buy10");
        city.Host.Frame();
        var ten = BestBuy.InCity(10)!.Value;
        Assert.Equal(10, ten.Levels);
        Assert.StartsWith("Best buy ×10 · pays back in", panelMark.Find("Label")!.GetComponent<TextLabel>()!.Text);
        city.Host.PressButton(city.PanelPath(pick.KindIndex) + "/Close");
        city.TapBuilding(pick.KindIndex == 1 ? b : a);
        city.Host.Frame();
        Assert.False(city.Host.Find(city.PanelPath(other) + "/BestBuy").ActiveSelf);
    }

    [Fact]
    public void Buy_best_from_a_fixed_state_ends_where_the_greedy_players_same_steps_end()
    {
        using var city = new CityRun();
        AllAchievementsCollected();
        city.Gm.totalGold = 1e7;
        int[] pads = { city.PadWhere(false), city.PadWhere(false, 1), city.PadWhere(false, 2) };
        city.Buy(pads[0], 1);
        city.Buy(pads[1], 2);
        city.Buy(pads[2], 3);
        var kinds = BestBuy.KindsOf(city.City);
        double gold = 2.5e6;
        city.Gm.totalGold = gold;

        // The greedy player's steps, on copies: its choice, then one level (or the kind) at a time while affordable.
        var copies = kinds.Select(k => k?.Clone()).ToArray();
        // Pads are counted by sort, because the kinds placed below use them up and so change what
        // can still be bought.
        int freeDry = city.Pads.Count(p => p.PlacedBuilding == null && !p.nearWater), freeWet = city.Pads.Count(p => p.PlacedBuilding == null && p.nearWater);
        bool PadFor(bool water) => water ? freeWet > 0 : freeDry + freeWet > 0;
        int steps = 0;
        for (; steps < BestBuy.MaxSteps; steps++)
        {
            var step = OldGreedy(copies, gold, PadFor);
            // No step left to choose ends the run; the other ways out are a price above the gold
            // and the cap on steps.
            if (step is not { } s) break;
            var r = copies[s.Kind]!;
            if (s.Purchase)
            {
                // Rounded to cents after each step, as the balance is compared closely at the end
                // and a single rounding there could come out differently.
                gold = GameManager.BalanceCents(gold - r.CalculateCost(1));
                r.unlocked = true;
                r.buildingLevel = 1;
                r.prestigeIncome = r.baseIncome;
                r.income = r.baseIncome;
                // A kind that does not need water takes a dry pad while one is free, and only then
                // one by the water.
                if (r.needsWater || freeDry == 0) freeWet--; else freeDry--;
                continue;
            }
            double cost = r.CalculateCost(r.buildingLevel);
            // The first upgrade that cannot be paid ends the run; no cheaper second choice is
            // looked for.
            if (cost > gold) break;
            gold = GameManager.BalanceCents(gold - cost);
            r.buildingLevel++;
            r.income = r.CalculateIncome(r.buildingLevel) * InformationHolder.MilestoneFactor(r.buildingLevel);
        }
        // At least five steps, so that the comparison has something to compare. The upper bound
        // itself is allowed, as the loop ends there on its own.
        Assert.InRange(steps, 5, BestBuy.MaxSteps);

        city.TapBuilding(pads[0]);
        // Despite the names, gold is the total of the buildings' income and totalGold is the
        // balance.
        double incomeBefore = city.Gm.gold;
        city.Host.PressButton(city.PanelPath(1) + "/BuyBest");
        var after = BestBuy.KindsOf(city.City);
        for (int k = 0; k < after.Count; k++)
        {
            Assert.Equal(copies[k]!.unlocked, after[k]!.unlocked);
            Assert.Equal(copies[k]!.buildingLevel, after[k]!.buildingLevel);
            Assert.Equal(copies[k]!.income, after[k]!.income, 1e-9);
        }
        Assert.Equal(gold, city.Gm.totalGold, 1e-6);
        // The income total holds every building's new output, none left held back.
        Assert.Equal(after.Where(b => b!.unlocked).Sum(b => b!.income), city.Gm.gold, 1e-6);
        Assert.True(city.Gm.gold > incomeBefore);
        // Stored as bought: a restart reads the same levels.
        var levels = after.Select(b => b!.buildingLevel).ToArray();
        city.Host.PressButton(city.PanelPath(1) + "/Close");
        // Closing the panel leaves the total as it was: the output bought while it was open is
        // already counted and must not be added twice.
        Assert.Equal(after.Where(b => b!.unlocked).Sum(b => b!.income), city.Gm.gold, 1e-6);
        city.Restart();
        Assert.Equal(levels, BestBuy.KindsOf(city.City).Select(b => b!.buildingLevel).ToArray());
    }

    [Fact]
    public void Buy_best_stops_at_a_hundred_steps_and_buys_nothing_without_the_gold()
    {
        using var city = new CityRun();
        AllAchievementsCollected();
        city.Gm.totalGold = 1e6;
        int pad = city.PadWhere(false);
        city.Buy(pad, 1);
        // With nothing to spend, the best upgrade is still chosen but not bought, so the level
        // must stay.
        city.Gm.totalGold = 0;
        city.TapBuilding(pad);
        var farm = city.Record(1);
        int level = farm.buildingLevel;
        city.Host.PressButton(city.PanelPath(1) + "/BuyBest");
        Assert.Equal(level, farm.buildingLevel);

        // More than a hundred steps can cost, so only the cap on steps ends this run.
        city.Gm.totalGold = 1e40;
        city.Host.PressButton(city.PanelPath(1) + "/BuyBest");
        // A step is a level, or a kind built on a free pad (which starts at level 1): a hundred levels in all.
        int steps = BestBuy.KindsOf(city.City).Where(b => b!.unlocked).Sum(b => b!.buildingLevel) - level;
        Assert.Equal(BestBuy.MaxSteps, steps);
        // Shows that kinds were built among the steps and not just levels added to the first.
        Assert.True(BestBuy.KindsOf(city.City).Count(b => b!.unlocked) > 1);
    }

    [Fact]
    public void U_upgrades_the_open_building_and_with_no_panel_open_buys_best()
    {
        using var city = new CityRun();
        AllAchievementsCollected();
        city.Gm.totalGold = 1e6;
        int pad = city.PadWhere(false);
        city.Buy(pad, 1);
        // The sum over all built kinds, since "Buy best" may spend on any of them and not only on
        // the one bought here.
        int Levels() => BestBuy.KindsOf(city.City).Where(b => b!.unlocked).Sum(b => b!.buildingLevel);
        int before = Levels();
        city.TapBuilding(pad);
        city.Host.PressKey(Key.U);
        // Over the panel: its own upgrade, one level.
        Assert.Equal(before + 1, Levels());
        city.Host.PressButton(city.PanelPath(1) + "/Close");
        city.Host.Frame();
        double gold = city.Gm.totalGold;
        city.Host.PressKey(Key.U);
        // The panel's upgrade had already brought the sum to before + 1, so a sum above before + 2
        // means that this one key press bought at least two steps.
        Assert.True(Levels() > before + 2);
        Assert.True(city.Gm.totalGold < gold);
    }
}
