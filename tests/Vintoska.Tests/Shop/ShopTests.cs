/*
 * Buys diamond shop products in a running city and checks the wallet, the stored balances, the
 * prompt and the multiplier clock. A test typically starts a CityRun, sets the crystals by hand,
 * buys through BuyProduct and reads the result from GameManager, PlayerPrefsManager and the scene
 * objects under the ShopRun paths. Where exact balances are counted, the city comes from
 * QuietCity, because achievement rewards would otherwise mix with the purchase. Time passes as the
 * test runs frames on the host, so waits such as the 300 seconds of a multiplier are simulated. A
 * few tests call ShopManager directly for its arithmetic, its countdown text and its product list.
 */
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Shop;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Shop;

/// <summary>The diamond shop in a real city, bought through taps.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The kind number handed to both Buy and Record; they must agree, or the test would read the
    /// figures of a building it did not buy.
    /// </summary>
    private const int FarmLand = 1;

    /// <summary>A city run with no achievement tracker, so no reward lands in a balance a test counts.</summary>
    private static CityRun QuietCity()
    {
        var city = new CityRun();
        // The tracker goes for this start only: after a Restart there is one again, and its
        // rewards count from then on. The frame that follows gives the engine a turn before the
        // test reads a balance.
        Vintoska.Achievements.AchievementManager.instance?.Owner.Destroy();
        city.Host.Frame();
        return city;
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_once_and_leaves_zero_diamonds_stored()
    {
        using var city = QuietCity();
        var record = ShopRun.Record(product.AdeptGold);
        // Exactly the price is the boundary case: a shop that asked for more than the price would
        // refuse here.
        city.Gm.crystals = record.productCost;
        // Read before the purchase, so the check is on the gain and does not depend on the gold a
        // new city starts with.
        double gold = city.Gm.totalGold;

        city.BuyProduct(product.AdeptGold);

        Assert.Equal(0, city.Gm.crystals);
        Assert.Equal(gold + record.productAmount, city.Gm.totalGold);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefsManager.GetDouble("Diamonds", -1));
        Assert.Equal(city.Gm.totalGold, PlayerPrefsManager.GetDouble("Gold", -1));
        Assert.False(city.Host.Find(ShopRun.Entry(product.AdeptGold) + "/Confirm").ActiveSelf);
        Assert.Equal((int)product.AdeptGold, ShopManager.instance!.productsToShow);

        // A second press with nothing left is refused, not charged again.
        city.BuyProduct(product.AdeptGold);
        Assert.Equal(0, city.Gm.crystals);
        Assert.Equal(gold + record.productAmount, city.Gm.totalGold);

        // The next start keeps 0, plus the crystals of the gold achievements the balance now unlocks.
        city.Restart(TimeSpan.FromSeconds(1));
        // The restart brought back the tracker that QuietCity removed. The crystals were 0 before
        // it, so the balance must equal the rewards of the unlocked gold achievements; summing
        // them from the holders keeps the test right when a reward changes.
        var tracker = Vintoska.Achievements.AchievementManager.instance!;
        Assert.Equal(tracker.incomeAchievementHolder.Where(h => h.unlocked).Sum(h => h.achievement!.crystalReward), city.Gm.crystals);
    }

    /// <summary>
    /// One product each of gold, warp and multiplier, so the refusal is checked for the three kinds
    /// of goods.
    /// </summary>
    [Theory]
    [InlineData(product.KingsGold)]
    [InlineData(product.OneDayWarp)]
    [InlineData(product.TwentyTimesMultiplier)]
    public void One_diamond_short_shows_the_prompt_and_changes_nothing(product p)
    {
        using var city = QuietCity();
        city.Gm.gold = 50;
        city.Gm.crystals = ShopRun.Record(p).productCost - 1;
        // Setting the field does not prove anything about the store, so the same balance is
        // written there by hand. The later read then shows that the refusal left the stored value
        // alone.
        PlayerPrefsManager.SetDouble("Diamonds", city.Gm.crystals);
        double gold = city.Gm.totalGold;

        city.BuyProduct(p);

        Assert.True(city.Host.Find(ShopRun.Prompt).ActiveInHierarchy);
        Assert.False(city.Host.Find(ShopRun.Entry(p) + "/Confirm").ActiveSelf);
        Assert.Equal(ShopRun.Record(p).productCost - 1, city.Gm.crystals);
        Assert.Equal(ShopRun.Record(p).productCost - 1, PlayerPrefsManager.GetDouble("Diamonds", -1));
        Assert.Equal(gold, city.Gm.totalGold);
        // These three checks matter most for the multiplier row: a refused multiplier must leave
        // the clock stopped, the amount at 0 and the indicator hidden.
        Assert.False(city.Gm.timerActive);
        Assert.Equal(0, city.Gm.multiplierAmount);
        Assert.False(city.Host.Find(ShopRun.Indicator).ActiveSelf);
    }

    /// <summary>
    /// The second refusal must not restart the hiding timer. Presses come at about 0 s and 1 s; the
    /// prompt is still up at 1.3 s and gone at 1.45 s. With a restarted timer it would stay until
    /// about 2.4 s.
    /// </summary>
    [Fact]
    public void Two_refusals_a_second_apart_hide_the_prompt_1_4_seconds_after_the_first()
    {
        using var city = new CityRun();
        city.Gm.crystals = 0;
        city.BuyProduct(product.BasicGold);
        city.Host.Advance(1f);
        city.BuyProduct(product.BasicGold);
        city.Host.Advance(0.3f);
        Assert.True(city.Host.Find(ShopRun.Prompt).ActiveSelf);
        city.Host.Advance(0.15f);
        Assert.False(city.Host.Find(ShopRun.Prompt).ActiveSelf);
    }

    [Fact]
    public void A_tap_not_over_the_interface_is_ignored()
    {
        using var city = new CityRun();
        city.Gm.crystals = 1000;
        city.OpenShop();
        // The component is fetched so that its handler can be called directly. A simulated tap
        // would never reach the button with the pointer elsewhere, and the handler's own pointer
        // check would go untested.
        var button = city.Host.Find(ShopRun.Entry(product.BasicGold) + "/Confirm/Buy").GetComponent<ProductPurchaseButton>()!;
        city.Host.Input.PointerPosition = new System.Numerics.Vector2(-50, -50);
        // The frame lets the interface take in the new pointer position, which lies outside the
        // window, before the handler asks about it.
        city.Host.Frame();
        button.PurchaseProduct();
        Assert.Equal(1000, city.Gm.crystals);
    }

    [Fact]
    public void Warps_pay_the_income_times_their_seconds_and_their_entries_show_it()
    {
        using var city = QuietCity();
        // 12.5 gold a second, from a city not on screen.
        StoredBuildings.Bought("OrcSkeletonFarm2", "OrcCity2", 37.5, 0, 3);
        city.Gm.crystals = 10000;
        city.OpenShop();
        city.Host.Frame();
        // Two hours are 7200 s, and 7200 × 12.5 = 90000, shown shortened as 90K. The entry must
        // promise what the purchase below pays.
        Assert.Equal("90K " + Loc.Tr("Gold"), city.Host.Find(ShopRun.Entry(product.TwoHoursWarp) + "/Amount").GetComponent<TextLabel>()!.Text);

        double gold = city.Gm.totalGold;
        city.BuyProduct(product.TwoHoursWarp);
        Assert.Equal(gold + 90000, city.Gm.totalGold);

        // A running multiplier does not raise a warp.
        city.BuyProduct(product.SixTimesMultiplier);
        // Read again after the multiplier is bought, so the difference belongs to the next warp
        // alone.
        gold = city.Gm.totalGold;
        city.BuyProduct(product.FiveDaysWarp);
        // Five days are 432000 s, and 432000 × 12.5 = 5400000. With the sixfold multiplier applied
        // it would be 32400000.
        Assert.Equal(gold + 5400000, city.Gm.totalGold);
        Assert.Equal(city.Gm.totalGold, PlayerPrefsManager.GetDouble("Gold", -1));
        Assert.Equal(10000 - ShopRun.Record(product.TwoHoursWarp).productCost - ShopRun.Record(product.SixTimesMultiplier).productCost
            - ShopRun.Record(product.FiveDaysWarp).productCost, city.Gm.crystals);
    }

    /// <summary>
    /// The rate is income divided by cycle, and rounding comes last. For 0.999 over 3 s the rate is
    /// 0.333, and 7200 s give 2397.6; a rate first rounded to 0.33 would give 2376. The row with 1
    /// over 3 s checks the same with a rate that has no exact decimal form: 18000 s must give 6000.
    /// </summary>
    [Theory]
    [InlineData("ElvenTreeFarm3", 0.999, 3, 7200, 2397.6)]
    [InlineData("ElvenTreeFarm3", 37.5, 3, 432000, 5400000)]
    [InlineData("ElvenTreeFarm3", 0, 3, 86400, 0)]
    [InlineData("ElvenTreeFarm3", 1, 3, 18000, 6000)]
    [InlineData("ElvenEnchantedTree3", 12500, 125, 7200, 720000)]
    public void A_warp_is_the_rate_times_the_seconds_rounded_to_cents(string building, double income, float cycle, int seconds, double expected)
    {
        using var city = new CityRun();
        // With an income of 0 no building is stored at all, so that row covers a city without
        // producers, where the warp must be 0.
        if (income > 0) StoredBuildings.Bought(building, "ElvenCity3", income, 0, cycle);
        // The per-cycle total plays no part.
        city.Gm.gold = 1e9;
        Assert.Equal(expected, ShopManager.instance!.CalculateTimeWarp(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// Both fractions are eighths, which a double holds exactly, so they are true ties. 212.5 cents
    /// go to the even 212 and 237.5 to the even 238; rounding half up would turn the first into
    /// 2.13.
    /// </summary>
    [Theory]
    [InlineData(2.125, 2.12)]
    [InlineData(2.375, 2.38)]
    [InlineData(25000, 25000)]
    public void Amounts_round_to_cents_half_to_even(double amount, double expected) =>
        Assert.Equal(expected, ShopManager.RoundToCents(amount));

    [Fact]
    public void Multipliers_add_up_multiply_production_for_300_seconds_and_then_stop()
    {
        using var city = QuietCity();
        city.Buy(city.PadWhere(nearWater: false), FarmLand);
        // The farm's own income and growth serve as the unmultiplied base for the payouts below.
        var farm = city.Record(FarmLand);
        city.Gm.crystals = 10000;
        city.Host.Advance(1f);

        city.BuyProduct(product.TwoTimesMultiplier);
        Assert.True(city.Gm.timerActive);
        Assert.Equal(2, city.Gm.multiplierAmount);
        Assert.True(city.Host.Find(ShopRun.Indicator).ActiveInHierarchy);

        // Gold and citizens alike are multiplied.
        var payouts = new List<(double Time, double Gold, double Citizens)>();
        double last = city.Gm.totalGold, lastCitizens = city.Gm.totalPopulation;
        bool second = false;
        for (double t = 0; t < 330; t += city.Host.FrameSeconds)
        {
            if (!second && t >= 100)
            {
                // The amounts add: 2 + 3 = 5, not 6. The purchase comes 100 s into the first
                // multiplier and must not give the clock a new 300 s.
                city.BuyProduct(product.ThreeTimesMultiplier);
                Assert.Equal(5, city.Gm.multiplierAmount);
                // Gold that arrives while the purchase is being tapped through is taken into the
                // baseline, so it is not mistaken for a payout of the next frame.
                last = city.Gm.totalGold;
                second = true;
            }
            city.Host.Frame();
            if (city.Gm.totalGold != last) payouts.Add((t, city.Gm.totalGold - last, city.Gm.totalPopulation - lastCitizens));
            last = city.Gm.totalGold;
            lastCitizens = city.Gm.totalPopulation;
            // Shortly before 300 s the clock must still run, so the second purchase has not cut it
            // short.
            if (t > 295 && t < 299) Assert.True(city.Gm.timerActive);
        }

        // The factor due at a loop time: 2 at 50 s, 5 at 200 s, 1 at 310 s. A clock restarted by
        // the second purchase would still pay fivefold at 310 s and fail.
        double Expected(double t) => t < 100 ? 2 : t < 300 ? 5 : 1;
        // Payouts within half a second of a change are left out, because t does not count the time
        // spent in BuyProduct and either factor could be right there.
        var clear = payouts.Where(p => Math.Abs(p.Time - 100) > 0.5 && Math.Abs(p.Time - 300) > 0.5).ToList();
        Assert.True(farm.populationGrowth > 0, "the farm grows no citizens: the check below would prove nothing");
        Assert.All(clear, p => Assert.Equal(farm.income * Expected(p.Time), p.Gold, 6));
        Assert.All(clear, p => Assert.Equal(farm.populationGrowth * Expected(p.Time), p.Citizens, 4));
        // Assert.All passes on an empty list, so each of the three spans must be shown to hold at
        // least one payout.
        Assert.Contains(clear, p => p.Time < 100);
        Assert.Contains(clear, p => p.Time > 100 && p.Time < 300);
        Assert.Contains(clear, p => p.Time > 300);

        Assert.False(city.Gm.timerActive);
        Assert.Equal(0, city.Gm.multiplierAmount);
        // The field counts down while a multiplier runs; at the end it is back at the full 300 for
        // the next purchase.
        Assert.Equal(300f, city.Gm.elapsedTime);
        Assert.False(city.Host.Find(ShopRun.Indicator).ActiveSelf);
    }

    [Fact]
    public void The_indicator_counts_down_from_the_first_purchase_and_a_restart_ends_the_multiplier()
    {
        using var city = new CityRun();
        city.Gm.crystals = 10000;
        city.BuyProduct(product.TwelveTimesMultiplier);
        var text = city.Host.Find(ShopRun.Indicator + "/Text").GetComponent<TextLabel>()!;
        city.Host.Advance(60f);
        // 60 s after the purchase just under 04:00 is left. The prefix stops after the tens of
        // seconds, so it accepts 03:50 to 03:59 and the few frames used by the taps do not matter.
        Assert.StartsWith(Loc.Tr("Multiplier Time") + ": 03:5", text.Text);
        city.BuyProduct(product.TwoTimesMultiplier);
        Assert.Equal(14, city.Gm.multiplierAmount);
        // 60 + 238.5 = 298.5 s after the first purchase, so a little over one second is left; 1.6
        // s more pass the end. Had the second purchase restarted the clock, about four minutes
        // would remain.
        city.Host.Advance(238.5f);
        Assert.True(city.Gm.timerActive);
        Assert.StartsWith(Loc.Tr("Multiplier Time") + ": 00:01.", text.Text);
        city.Host.Advance(1.6f);
        Assert.False(city.Gm.timerActive);

        city.BuyProduct(product.TwoTimesMultiplier);
        Assert.True(city.Gm.timerActive);
        // Five seconds away are far less than the 300 just bought, so the multiplier ends because
        // of the restart and not because its time ran out.
        city.Restart(TimeSpan.FromSeconds(5));
        Assert.False(city.Gm.timerActive);
        Assert.Equal(0, city.Gm.multiplierAmount);
        city.Host.Frame();
        Assert.False(city.Host.Find(ShopRun.Indicator).ActiveSelf);
    }

    [Fact]
    public void A_running_multiplier_goes_on_counting_on_the_world_map()
    {
        using var city = new CityRun();
        city.Gm.crystals = 10000;
        city.BuyProduct(product.ThreeTimesMultiplier);
        city.Host.Advance(100f);
        float left = city.Gm.elapsedTime;

        city.Host.PressButton(ShopRun.Window + "/Close");
        city.Host.PressButton("Main Canvas/HudButtons/WorldMapButton");
        // The scene name alone is not enough: the shop of the map must exist as well before its
        // indicator can be looked up.
        Assert.True(city.Host.RunUntil(() => city.Host.ActiveScene.Name == "WorldMap" && ShopManager.instance != null, 30f));
        city.Host.Frame();
        Assert.True(city.Gm.timerActive);
        Assert.Equal(3, city.Gm.multiplierAmount);
        Assert.True(city.Host.Find(ShopRun.Indicator).ActiveInHierarchy);
        // A clock that was reset on the scene change would stand near 300 again, above the value
        // of about 200 noted in the city.
        Assert.True(city.Gm.elapsedTime < left);

        Assert.True(city.Host.RunUntil(() => !city.Gm.timerActive, 250f));
        Assert.Equal(0, city.Gm.multiplierAmount);
        Assert.False(city.Host.Find(ShopRun.Indicator).ActiveSelf);
    }

    /// <summary>
    /// Hundredths are cut, not rounded: 299.987 s reads .98 and 0.009 s reads .00, so the display
    /// never shows more time than is left.
    /// </summary>
    [Theory]
    [InlineData(299.987, "04:59.98")]
    [InlineData(61.5, "01:01.50")]
    [InlineData(0.009, "00:00.00")]
    public void The_countdown_reads_minutes_seconds_and_hundredths(double seconds, string expected) =>
        Assert.Equal(Loc.Tr("Multiplier Time") + ": " + expected,
            ShopManager.CountdownText(TimeSpan.FromMilliseconds(Math.Round(seconds * 1000))));

    [Fact]
    public void Rebuilding_the_list_leaves_only_the_new_entries()
    {
        using var city = new CityRun();
        var shop = ShopManager.instance!;
        // A copy is needed: if the rebuild refills the same list, a plain reference would show the
        // new entries, and the check on the old ones would test the wrong objects.
        var old = shop.productsHolder.ToList();
        shop.FillProductsList();
        var grid = city.Host.Find(ShopRun.Entries);
        // 18 is the full product list. Old entries still attached to the grid would raise the
        // count.
        Assert.Equal(18, grid.ChildCount);
        Assert.All(old, h => Assert.True(h.Owner.IsDestroyed));
        // The button ids must run from 0 to 17 in list order, and each entry must hold the
        // database's own product object at the same index.
        Assert.Equal(Enumerable.Range(0, 18), shop.productsHolder.Select(h => h.purchaseButton!.id));
        Assert.All(shop.productsHolder, (h, i) => Assert.Same(shop.database!.product[i], h.product));
    }
}
