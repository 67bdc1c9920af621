/*
 * Checks buying several levels with one press of Upgrade, after Buy10, Buy100 or BuyMax has set
 * how many. Open starts a city with a farm at a chosen level and its panel showing; Sum works out
 * the expected price in decimal from the per-level prices. The tests hold the bulk purchase
 * against that sum, against ten single presses in a second city, and against the limits of gold
 * and level. A city from Open is disposed by the test that asked for it.
 */
using System.Globalization;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>Buying ×10, ×100 or Max levels from the building panel.</summary>
public class BuyManyTests
{
    private const int Farm = 1;

    /// <summary>
    /// xUnit creates a new instance for each test, so the culture is set before each one. Captions
    /// are compared as text, and number separators would otherwise follow the machine's settings.
    /// </summary>
    public BuyManyTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    private static (CityRun City, BuildingData Farm, string Path) Open(int level)
    {
        var city = new CityRun();
        // Exact balances: the gold and building achievements count as collected, so no reward lands in between.
        foreach (var h in Vintoska.Achievements.AchievementManager.instance!.incomeAchievementHolder) h.unlocked = true;
        foreach (var h in Vintoska.Achievements.AchievementManager.instance!.buildingAchievementHolder) h.unlocked = true;
        int pad = city.PadWhere(false);
        city.Buy(pad, Farm);
        var farm = city.Record(Farm);
        // Set before the tap so that the panel opens at this level. It is written straight to the
        // record, without a purchase, so no gold is charged for it.
        farm.buildingLevel = level;
        city.TapBuilding(pad);
        return (city, farm, city.PanelPath(Farm));
    }

    /// <summary>The prices of the levels, summed in cents as single upgrades charge them.</summary>
    private static double Sum(BuildingData b, int from, int count) =>
        (double)Enumerable.Range(from, count).Sum(l => (decimal)b.CalculateCost(l));

    private static int Effects(CityRun city) => city.Host.Engine.ActiveScene.Roots.Count(r => r.Name == "UpgradeEffect");

    [Fact]
    public void Ten_levels_from_95_charge_the_exact_sum_pass_the_milestone_once_and_equal_ten_single_upgrades()
    {
        double start = 1e9;
        var (city, farm, path) = Open(95);
        double gold, income, incomeTotal, population;
        using (city)
        {
            city.Gm.totalGold = start;
            city.Host.PressButton(path + "/Buy10");
            string caption = city.Host.Find(path + "/Upgrade/Label").GetComponent<TextLabel>()!.Text;
            // Ten levels from 95 cost the prices of 95 to 104, the last of which leads to 105.
            Assert.Equal("Upgrade ×10: " + Format.StandardFormatting(Sum(farm, 95, 10)), caption);
            city.Host.PressButton(path + "/Upgrade");

            Assert.Equal(105, farm.buildingLevel);
            Assert.Equal(start - Sum(farm, 95, 10), city.Gm.totalGold, 4);
            Assert.Equal(2 * farm.CalculateIncome(105), farm.income);
            Assert.Equal(1, Effects(city));
            Assert.Equal("2x Production!", city.Host.Find(path + "/Milestone/Text").GetComponent<TextLabel>()!.Text);
            Assert.True(city.Host.Find(path + "/Milestone").ActiveSelf);
            Assert.Equal(105, PlayerPrefsManager.GetInt(farm.buildingLevelKey, 0));
            city.Host.PressButton(path + "/Close");
            (gold, income, incomeTotal, population) = (city.Gm.totalGold, farm.income, city.Gm.gold, city.Gm.population);
            Assert.Equal(farm.income, incomeTotal);
            Assert.Equal(farm.populationGrowth, population, 4);
        }

        var (twin, farm2, path2) = Open(95);
        using (twin)
        {
            twin.Gm.totalGold = start;
            // No count is chosen here, so each press buys one level, and the milestone at 100 is
            // passed on the fifth.
            for (int i = 0; i < 10; i++) twin.Host.PressButton(path2 + "/Upgrade");
            twin.Host.PressButton(path2 + "/Close");
            Assert.Equal(gold, twin.Gm.totalGold, 6);
            Assert.Equal(income, farm2.income);
            Assert.Equal(incomeTotal, twin.Gm.gold);
            Assert.Equal(population, twin.Gm.population);
        }
    }

    [Fact]
    public void Max_buys_what_the_gold_allows_and_no_more()
    {
        var (city, farm, path) = Open(10);
        using var run = city;
        double seven = Sum(farm, 10, 7);
        // Pays for the steps at levels 10 to 16 and falls one cent short of the eighth, so Max
        // must stop at 17 and keep the rest.
        city.Gm.totalGold = seven + farm.CalculateCost(17) - 0.01;
        city.Host.PressButton(path + "/BuyMax");
        Assert.Equal("Upgrade Max (7): " + Format.StandardFormatting(seven), city.Host.Find(path + "/Upgrade/Label").GetComponent<TextLabel>()!.Text);
        city.Host.PressButton(path + "/Upgrade");
        Assert.Equal(17, farm.buildingLevel);
        Assert.Equal(farm.CalculateCost(17) - 0.01, city.Gm.totalGold, 4);

        // Too little for one more level: the control names that level's price and cannot be pressed.
        var upgrade = city.Host.Find(path + "/Upgrade").GetComponent<Button>()!;
        Assert.Equal("Next level: " + Format.StandardFormatting(farm.CalculateCost(17)), upgrade.Label!.Text);
        Assert.False(upgrade.Interactable);
        city.Host.PressButton(path + "/Upgrade");
        Assert.Equal(17, farm.buildingLevel);

        // Once the gold is there, Max counts again and can be pressed.
        city.Gm.totalGold += 0.01;
        city.Host.Frame();
        Assert.True(upgrade.Interactable);
        Assert.Equal("Upgrade Max (1): " + Format.StandardFormatting(farm.CalculateCost(17)), upgrade.Label!.Text);
    }

    [Fact]
    public void Max_stops_at_level_800_and_a_hundred_beyond_the_gold_buys_nothing()
    {
        var (city, farm, path) = Open(795);
        using var run = city;
        // Gold is no limit here, so the stop comes from the level: 795 plus 5.
        city.Gm.totalGold = 1e300;
        city.Host.PressButton(path + "/BuyMax");
        city.Host.PressButton(path + "/Upgrade");
        Assert.Equal(800, farm.buildingLevel);
        Assert.False(city.Host.Find(path + "/Upgrade").GetComponent<Button>()!.Interactable);
        Assert.Equal(5 * farm.CalculateIncome(800), farm.income);

        var (poor, farm2, path2) = Open(20);
        using var run2 = poor;
        // One gold short of all hundred. Some of the levels could be paid for, yet a fixed count
        // is bought whole or not at all; Max is the choice that buys as many as the gold covers.
        poor.Gm.totalGold = Sum(farm2, 20, 100) - 1;
        poor.Host.PressButton(path2 + "/Buy100");
        double before = poor.Gm.totalGold;
        poor.Host.PressButton(path2 + "/Upgrade");
        Assert.Equal(20, farm2.buildingLevel);
        Assert.Equal(before, poor.Gm.totalGold);
    }

    /// <summary>
    /// The tier is the index of the model child expected at the end level. The last row passes 100
    /// and goes on to 360 in one purchase, so the model must follow the level reached and not just
    /// move on by one.
    /// </summary>
    [Theory]
    [InlineData(13, "Buy100", 113, 1)]
    [InlineData(95, "Buy10", 105, 1)]
    [InlineData(340, "Buy100", 440, 2)]
    [InlineData(90, "BuyMax", 360, 2)]
    public void A_bulk_upgrade_over_a_milestone_shows_the_new_model_in_the_city(int from, string choice, int to, int tier)
    {
        var (city, farm, path) = Open(from);
        using var run = city;
        // A hair over: at these sizes a balance in cents no longer holds every cent.
        city.Gm.totalGold = Sum(farm, from, to - from) * (1 + 1e-9);
        city.Host.PressButton(path + "/" + choice);
        city.Host.PressButton(path + "/Upgrade");
        Assert.Equal(to, farm.buildingLevel);
        var model = city.Pads.First(p => p.PlacedBuilding != null).PlacedBuilding!;
        for (int i = 0; i <= 4; i++) Assert.Equal(i == tier, model.GetChild(i).ActiveSelf);
    }

    [Theory]
    [InlineData("Buy10", 10)]
    [InlineData("Buy100", 100)]
    [InlineData("BuyMax", 10)]
    public void A_balance_of_exactly_the_summed_price_in_cents_buys_the_levels_as_single_presses_do(string choice, int count)
    {
        // A level where the prices summed as doubles come to a hair over their sum in cents.
        var probe = new CityRun();
        var record = probe.Record(Farm);
        int from = -1;
        decimal exact = 0;
        // Stops at the first level found. Doubles can drift upward, as 0.1 + 0.2 gives slightly
        // more than 0.3; at such a level a check against the naive sum would refuse a balance that
        // does pay for the single presses.
        for (int l = 1; l < 700 && from < 0; l++)
        {
            double naive = 0;
            decimal cents = 0;
            for (int i = 0; i < count; i++)
            {
                naive += record.CalculateCost(l + i);
                cents += (decimal)record.CalculateCost(l + i);
            }
            // Below 1e12 a double still tells neighbouring cents apart, so the exact sum survives
            // the cast to a balance.
            if (naive > (double)cents && (double)cents < 1e12) (from, exact) = (l, cents);
        }
        probe.Dispose();
        Assert.True(from > 0, "a level with a sum that floats over");

        var (city, farm, path) = Open(from);
        using var run = city;
        // Max would go on past the count with any more gold: exactly the price of the count.
        city.Gm.totalGold = (double)exact;
        city.Host.PressButton(path + "/" + choice);
        city.Host.PressButton(path + "/Upgrade");
        Assert.Equal(from + count, farm.buildingLevel);
        Assert.Equal(0, city.Gm.totalGold, 2);
    }

    [Fact]
    public void The_next_upgrade_bar_measures_the_chosen_count_and_the_choice_is_kept_over_a_restart()
    {
        var (city, farm, path) = Open(10);
        using var run = city;
        double ten = Sum(farm, 10, 10);
        // The bar runs on a scale of 100: half the price of all ten levels must read about 50.
        city.Gm.totalGold = ten / 2;
        city.Host.PressButton(path + "/Buy10");
        city.Host.Frame();
        var bar = city.Host.Find(path + "/UpgradeBar").GetComponent<Slider>()!;
        Assert.InRange(bar.Value, 49f, 51f);
        city.Host.PressButton(path + "/Close");

        city.Restart();
        int pad = city.Pads.Select((p, i) => (p, i)).First(x => x.p.PlacedBuilding != null).i;
        city.TapBuilding(pad);
        var upgrade = city.Host.Find(path + "/Upgrade/Label").GetComponent<TextLabel>()!;
        // Buy10 is not pressed again after the restart, so the caption must come from the stored
        // choice. The price is left out of the check.
        Assert.StartsWith("Upgrade ×10: ", upgrade.Text);
    }
}

