/*
 * Runs the gold button, the offline earnings button and the shop reminder in real scenes against a
 * scripted advert service. A test reports a placement ready, presses a button, ends the showcase
 * with a chosen result, and reads gold, panels and stored keys. ReadyCity supplies a city with the
 * gold button ready, while AwayAnHour seeds a save that opens the offline panel. Both buttons use
 * the same placement, so the tests also check that each showcase pays only the button that started
 * it.
 */
using System.Globalization;
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Shop;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Vintoska.Tests.Presentation;
using Xunit;

namespace Vintoska.Tests.Shop;

/// <summary>The two showcase buttons and the shop reminder in real scenes, with a scripted advert service.</summary>
public sealed class AdvertTests : IDisposable
{
    /// <summary>
    /// Scene paths. The gold button is out of sight while the offline panel is open, so a test has
    /// to close that panel before pressing it.
    /// </summary>
    public const string GoldButton = "Main Canvas/HudButtons/RewardedAdvert/Button";
    public const string IdleButton = "Main Canvas/IdlePanel/Showcase";
    public const string Reminder = "Main Canvas/ShopReminder/Panel";
    private const string Placement = "rewardedVideo";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch. The test framework creates a new instance for each test, which gives each one
    /// its own advert service.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ScriptedAdvertService _ads = new();

    /// <summary>
    /// The expected texts hold numbers such as 1.5K, whose decimal sign depends on the culture. The
    /// log is static, so a line left by an earlier test could satisfy a Contains check if it were
    /// not cleared.
    /// </summary>
    public AdvertTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Log.ClearCaptured();
    }

    /// <summary>
    /// Runs after each test, also a failed one, so the changed culture does not leak into other
    /// tests.
    /// </summary>
    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>A returning player, away an hour, whose buildings make the given gold and citizens a second: the offline panel is open.</summary>
    private GameRun AwayAnHour(double gold, double population, TimeSpan? away = null)
    {
        var start = new DateTime(2026, 12, 17, 18, 4, 0);
        var left = start - (away ?? TimeSpan.FromHours(1));
        // A new folder name for each call keeps one test's save from being read by another.
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            // With the tutorial already marked as played, it does not cover the offline panel.
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
            s.SetString("Gold", "1000");
            s.SetString("Population", "10");
            // A 6-second cycle in a city not on screen.
            StoredBuildings.Bought(s, "UndeadCrypt2", "UndeadCity2", gold * 6, (float)(population * 6), 6);
            // The two times bound what a return can earn: IdleDayTime is the moment of leaving and
            // IdleWeekTime lies five days later. An hour away counts 3600 seconds, while seven
            // days count only 5 * 86400 = 432000.
            s.SetString("IdleDayTime", PlayerPrefsManager.DateToString(left));
            s.SetString("IdleWeekTime", PlayerPrefsManager.DateToString(left.AddDays(5)));
        });
        var run = new GameRun(HudScenes.BuildList, scene: 1, now: start, folder: folder, adverts: _ads);
        run.Host.Frame(2);
        return run;
    }

    /// <summary>
    /// The ready report comes after the city is built, because the gold button becomes usable in
    /// answer to that report.
    /// </summary>
    private CityRun ReadyCity()
    {
        var city = new CityRun(adverts: _ads);
        _ads.MakeReady(Placement);
        city.Host.Frame();
        return city;
    }

    [Fact]
    public void The_gold_button_waits_for_the_ready_report_and_ignores_other_placements()
    {
        using var city = new CityRun(adverts: _ads);
        var button = city.Host.Get<Button>(GoldButton);
        Assert.True(city.Host.Find(GoldButton).ActiveInHierarchy);
        Assert.False(button.Interactable);
        // Building the city has already set up the service with this id and with test mode off.
        Assert.Equal("vintoska-desktop", _ads.GameId);
        Assert.False(_ads.TestMode);

        _ads.MakeReady("interstitial");
        Assert.False(button.Interactable);
        _ads.MakeReady(Placement);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// The payout goes through the same income check as other gold, so the achievement's own reward
    /// is added on top of the 500000. No frame runs between the end of the showcase and the checks,
    /// so unlocking, paying and saving all have to happen inside the callback.
    /// </summary>
    [Fact]
    public void A_finished_gold_showcase_pays_500000_and_unlocks_an_income_achievement_at_once()
    {
        using var city = ReadyCity();
        var first = AchievementManager.instance!.incomeAchievementHolder[0];
        Assert.False(first.unlocked);
        double gold = city.Gm.totalGold;
        // A precondition of the test: the payout must be large enough to reach the first income
        // achievement.
        Assert.True(gold + 500000 >= first.achievement!.requiredAmount);
        // Sounds are compared as a difference, since building the city may already have played
        // some.
        int clicks = HudScenes.Plays(city.Run, SoundNames.Click2);

        city.Host.PressButton(GoldButton);
        Assert.Equal(new[] { Placement }, _ads.Shown);
        _ads.End(ShowResult.Finished);

        Assert.True(first.unlocked);
        Assert.Equal(gold + 500000 + first.achievement.reward, city.Gm.totalGold);
        Assert.Equal(city.Gm.totalGold, PlayerPrefsManager.GetDouble("Gold", 0));
        Assert.Equal(clicks + 1, HudScenes.Plays(city.Run, SoundNames.Click2));
    }

    [Theory]
    [InlineData(ShowResult.Skipped, "You Skipped the Ad!")]
    [InlineData(ShowResult.Failed, "The Ad Failed!")]
    public void A_gold_showcase_that_is_not_watched_to_the_end_pays_nothing(ShowResult result, string line)
    {
        using var city = ReadyCity();
        double gold = city.Gm.totalGold;
        city.Host.PressButton(GoldButton);
        _ads.End(result);
        // A frame runs before the check so that a payout delayed to the next update would be
        // caught too.
        city.Host.Frame();
        Assert.Equal(gold, city.Gm.totalGold);
        Assert.Contains(line, Log.Lines);
    }

    /// <summary>
    /// Plain collection would pay half the production, 30 * 3600 * 0.5 = 54000 gold. The showcase
    /// pays 30 * 2 * 3600 / 3 = 72000, a third more, and likewise 3 * 2 * 3600 / 3 = 7200 citizens.
    /// Both come on top of the seeded 1000 gold and 10 citizens.
    /// </summary>
    [Fact]
    public void The_offline_showcase_pays_a_third_more_in_place_of_the_collection_and_closes_the_panel()
    {
        using var run = AwayAnHour(30, 3);
        var gm = run.Gm;
        Assert.True(gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.False(run.Host.Find(GoldButton).ActiveInHierarchy);
        _ads.MakeReady(Placement);

        run.Host.PressButton(IdleButton);
        Assert.Contains("Button Clicked", Log.Lines);
        _ads.End(ShowResult.Finished);
        run.Host.Frame();

        Assert.Equal(1000 + 72000, gm.totalGold);
        Assert.Equal(10 + 7200, gm.totalPopulation);
        // Removing both keys and clearing idleTimePast uses up the absence, so it cannot be paid a
        // second time.
        Assert.False(PlayerPrefsManager.HasKey("IdleDayTime"));
        Assert.False(PlayerPrefsManager.HasKey("IdleWeekTime"));
        Assert.Equal(0, gm.idleTimePast);
        Assert.False(gm.idleCollectionPanel.ActiveInHierarchy);
        Assert.True(run.Host.Find(GoldButton).ActiveInHierarchy);
        Assert.Equal(72000 + 1000, PlayerPrefsManager.GetDouble("Gold", 0));

        // The collection is not paid on top, and the gold button did not pay for this one.
        gm.IdleCollectionButton();
        // With idleTimePast at 0 the ordinary collection has nothing left to pay, even when it is
        // called directly.
        Assert.Equal(1000 + 72000, gm.totalGold);
    }

    /// <summary>
    /// The reminder opens on the press, before the showcase ends. When the result closes the
    /// offline panel, uiOpen must stay true for the reminder that is still standing, and only
    /// closing the reminder releases the city.
    /// </summary>
    [Fact]
    public void A_finished_offline_showcase_leaves_the_city_held_while_the_shop_reminder_stands()
    {
        using var run = AwayAnHour(30, 3);
        _ads.MakeReady(Placement);
        run.Host.PressButton(IdleButton);
        Assert.True(run.Host.Find(Reminder).ActiveInHierarchy);
        _ads.End(ShowResult.Finished);
        run.Host.Frame();
        Assert.False(run.Gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.True(run.Host.Find(Reminder).ActiveInHierarchy);
        Assert.True(run.Gm.uiOpen);

        run.Host.PressButton(Reminder + "/Close");
        Assert.False(run.Gm.uiOpen);
    }

    /// <summary>
    /// Either factor can be zero: an hour away with no production, or production with no time away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3600)]
    [InlineData(30, 3, 0)]
    public void A_return_that_earned_nothing_shows_no_offline_panel(double gold, double population, int secondsAway)
    {
        using var run = AwayAnHour(gold, population, TimeSpan.FromSeconds(secondsAway));
        Assert.False(run.Gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.False(run.Gm.uiOpen);
        Assert.True(run.Host.Find(GoldButton).ActiveInHierarchy);
        Assert.Equal(1000, run.Gm.totalGold);
        // Nothing is left to be offered at the next start either.
        Assert.False(PlayerPrefsManager.HasKey("IdleDayTime"));
    }

    [Fact]
    public void A_gold_showcase_never_pays_the_offline_button_nor_the_other_way_round()
    {
        // Away a week: the panel pays the five-day cap, and that figure stays in the game state after collecting.
        using var run = AwayAnHour(30, 3, away: TimeSpan.FromDays(7));
        _ads.MakeReady(Placement);
        run.Host.PressButton(run.Gm.idleCollectionButton!.Owner.Path);
        run.Host.PressButton(Reminder + "/Close");
        // 30 * 432000 * 0.5 = 6480000, so the total is 6481000.
        double collected = 1000 + 30 * 432000 * 0.5;
        Assert.Equal(collected, run.Gm.totalGold);
        // This leftover figure is what makes the mix-up possible: a gold showcase that read it
        // would pay far more than 500000.
        Assert.Equal(432000, run.Gm.idleWeekPast);
        run.Host.Frame();

        // Both buttons listen now; the gold showcase pays the gold button's 500000 and nothing of the offline payout.
        run.Host.PressButton(GoldButton);
        _ads.End(ShowResult.Finished);
        Assert.Equal(collected + 500000, run.Gm.totalGold);

        // One started by the offline button is not paid by the gold button.
        var idle = run.Host.Get<IdleCollectionAdvert>(IdleButton);
        // The offline panel is closed by now, so the showcase is started through the component
        // rather than by a press.
        idle.ShowRewardedAdVideo();
        _ads.End(ShowResult.Finished);
        // The offline rate applied to the capped time gives 30 * 2 * 432000 / 3 = 8640000, on top
        // of the gold payout from before.
        Assert.Equal(collected + 500000 + 30 * 2 * 432000 / 3.0, run.Gm.totalGold);
        // Both flags must be cleared, or a later result could be claimed by a button that did not
        // start it.
        Assert.False(run.Host.Get<RewardedAdvert>(GoldButton).Started || idle.Started);
    }

    /// <summary>
    /// The first product must never turn up and all the others must. With 17 to choose from, 400
    /// even draws give each about 23 chances, so a missing name points to the range of the draw
    /// rather than to luck.
    /// </summary>
    [Fact]
    public void Every_product_but_the_first_can_be_offered()
    {
        using var city = new CityRun(adverts: _ads);
        var seen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            ShopManager.instance!.ShowShopProductNotification();
            seen.Add(city.Host.Find(Reminder + "/Name").Text().Text);
        }
        var names = ShopManager.instance!.database!.product.Select(p => p.productName).ToArray();
        Assert.DoesNotContain(names[0], seen);
        Assert.Equal(names.Skip(1).ToHashSet(), seen);
    }

    /// <summary>
    /// AutoResult ends the showcase by itself, so the result is in place right after the press.
    /// Only a finished one pays, 1000 + 72000 = 73000; otherwise the offline panel stays open and
    /// the earnings can still be collected.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void Starting_the_offline_showcase_shows_the_shop_reminder_whatever_its_end(ShowResult result)
    {
        using var run = AwayAnHour(30, 3);
        _ads.MakeReady(Placement);
        _ads.AutoResult = result;
        Assert.False(run.Host.Find(Reminder).ActiveSelf);
        run.Host.PressButton(IdleButton);
        Assert.True(run.Host.Find(Reminder).ActiveInHierarchy);
        Assert.Equal(result == ShowResult.Finished ? 73000 : 1000, run.Gm.totalGold);
        Assert.Equal(result != ShowResult.Finished, run.Gm.idleCollectionPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void Collecting_the_offline_earnings_shows_the_reminder_and_it_opens_the_shop()
    {
        using var run = AwayAnHour(30, 3);
        run.Host.PressButton(run.Gm.idleCollectionButton!.Owner.Path);
        // 30 * 3600 * 0.5 = 54000, the plain payout without a showcase.
        Assert.Equal(1000 + 54000, run.Gm.totalGold);
        Assert.True(run.Host.Find(Reminder).ActiveInHierarchy);
        Assert.True(run.Gm.uiOpen);

        int clicks = HudScenes.Plays(run, SoundNames.Click2);
        run.Host.PressButton(Reminder + "/OpenShop");
        Assert.False(run.Host.Find(Reminder).ActiveSelf);
        Assert.True(run.Host.Find("Main Canvas/Shop").ActiveSelf);
        // The shop takes the reminder's place, so the city stays held without a gap.
        Assert.True(run.Gm.uiOpen);
        Assert.Equal(clicks + 1, HudScenes.Plays(run, SoundNames.Click2));
    }

    [Fact]
    public void The_reminder_closes_with_its_close_button_and_the_city_takes_taps_again()
    {
        using var run = AwayAnHour(30, 3);
        run.Host.PressButton(run.Gm.idleCollectionButton!.Owner.Path);
        run.Host.PressButton(Reminder + "/Close");
        Assert.False(run.Host.Find(Reminder).ActiveSelf);
        Assert.False(run.Gm.uiOpen);
        Assert.False(run.Host.Find("Main Canvas/Shop").ActiveSelf);

        // Escape closes it as it closes any panel.
        ShopManager.instance!.ShowShopProductNotification();
        run.Host.PressKey(Key.Escape);
        Assert.False(run.Host.Find(Reminder).ActiveSelf);
        // One Escape closes the reminder and nothing more; the same key press must not open the
        // menu.
        Assert.False(run.Host.Find("Main Canvas/MainMenu").ActiveSelf);
    }

    /// <summary>
    /// The draw is 1 + floor(fraction * 17). 0.0 gives 1, 0.999 * 17 = 16.98 gives 17, and 4.5 / 17
    /// gives 1 + 4 = 5. Product 0 cannot come out.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.999, 17)]
    [InlineData(4.5 / 17, 5)]
    public void The_reminder_draws_from_products_1_to_17_and_shows_the_cost_as_a_plain_number(double fraction, int expected)
    {
        using var city = new CityRun(adverts: _ads);
        // The fraction has to be queued before the reminder is shown, as the draw takes it from
        // there.
        city.Run.Random.Enqueue(fraction);
        ShopManager.instance!.ShowShopProductNotification();

        var record = ShopRun.Record((product)expected);
        // The shop's entries are indexed by the product's number, so the same index reaches both
        // the record and its shop text.
        var entry = ShopManager.instance.productsHolder[expected];
        Assert.Equal("Cost: " + record.productCost + " Crystals", city.Host.Find(Reminder + "/Cost").Text().Text);
        Assert.Equal(record.productName, city.Host.Find(Reminder + "/Name").Text().Text);
        Assert.Equal("Boost your Cities Production with " + entry.productAmountText!.Text + "!", city.Host.Find(Reminder + "/Amount").Text().Text);
        Assert.Equal("A Helping Hand!", city.Host.Find(Reminder + "/Header").Text().Text);
        Assert.Same(record.productImage, city.Host.Get<Image>(Reminder + "/Picture").Sprite);
        // For a product at this price the two displays differ: the reminder writes the number in
        // full, and the shop entry shortens it.
        if (record.productCost == 1500)
        {
            Assert.Equal("Cost: 1500 Crystals", city.Host.Find(Reminder + "/Cost").Text().Text);
            Assert.Equal("1.5K Crystals", entry.productCostText!.Text);
        }
    }
}
