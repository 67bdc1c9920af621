/*
 * Drives whole city scenes through CityRun and checks what the achievement tracker makes of them:
 * which holders unlock, what gold and crystals arrive, what is stored, which sound plays and what
 * the pop-up shows. Most tests set a balance or a population on the game manager, step a frame,
 * and then read the tracker, the stored preferences and the scene objects. The tracker is a static
 * instance, so a CityRun has to be open before the helpers are used. Tests that need thresholds of
 * their own parse a separate catalogue, hand it to the tracker and refill the holders before the
 * next frame.
 */
using Vintoska.Content;
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Achievements;

/// <summary>The achievements in a real city run: the list, the unlocks, the rewards, the pop-up and the store.</summary>
public class AchievementRunTests
{
    private const string Grid = AchievementUi.WindowContent + "/List/Grid";

    /// <summary>
    /// Looked up on each use instead of being kept, so it follows whatever instance the current
    /// scene has set.
    /// </summary>
    private static AchievementManager Tracker => AchievementManager.instance!;

    private static SceneObject Popup(CityRun city) => city.Host.Find(AchievementUi.CanvasName + "/AchievementNotification/Panel");

    private static string PopupName(CityRun city) => city.Host.Find(AchievementUi.CanvasName + "/AchievementNotification/Panel/Name").Text().Text;

    /// <summary>
    /// Counts over the whole sound log, so a test that cares about one step takes the count before
    /// it and subtracts.
    /// </summary>
    private static int Plays(CityRun city, string sound) => city.Run.Audio.Played.Count(p => p.Clip == sound);

    /// <summary>
    /// Keeps the order of the grid's children, so comparing by index also checks the order on
    /// screen. A child without a holder would show up as null and fail the test.
    /// </summary>
    private static AchievementHolder[] Entries(CityRun city) =>
        city.Host.Find(Grid).Children.Select(c => c.GetComponent<AchievementHolder>()!).ToArray();

    [Fact]
    public void A_first_run_lists_every_achievement_locked_in_catalogue_order_with_its_reward()
    {
        // The welcome gift is collected: it does not reach the first gold threshold.
        using var city = new CityRun();
        city.Host.Frame();
        var entries = Entries(city);
        var db = AchievementCatalogue.Load();
        // Building, income, population: the sequence the list has to follow, compared below index
        // by index.
        var records = db.buildingAchievements.Concat(db.incomeAchievements).Concat(db.populationAchievements).ToArray();
        Assert.Equal(records.Length, entries.Length);
        for (int i = 0; i < records.Length; i++)
        {
            // Identity, not equality: it holds because Load hands out the very records the tracker
            // was filled from. Changing a loaded record would therefore reach the tracker too.
            Assert.Same(records[i], entries[i].achievement);
            Assert.False(entries[i].unlocked);
            Assert.Equal("Reward: " + Format.StandardFormatting(records[i].reward) + " + " + records[i].crystalReward + " Crystals",
                entries[i].achievementRewardText!.Text);
            Assert.Equal(entries[i].lockedColour, entries[i].achievementNameText!.Color);
        }
        // The tracker's arrays hold the same objects as the list, from the first building holder
        // to the fifth population holder at the end.
        Assert.Same(Tracker.buildingAchievementHolder[0], entries[0]);
        Assert.Same(Tracker.populationAchievementHolder[4], entries[^1]);
        Assert.False(Popup(city).ActiveSelf);
        // Taller than the window: the list scrolls.
        Assert.True(city.Host.Find(AchievementUi.WindowContent + "/List").GetComponent<ScrollArea>()!.MaxOffset > 0);
    }

    [Fact]
    public void A_balance_above_every_threshold_unlocks_all_six_in_one_pass_pays_once_and_is_remembered()
    {
        using var city = new CityRun(collectGift: false);
        var income = AchievementCatalogue.Load().incomeAchievements;
        int sounds = Plays(city, "Achievement2");
        // Ten times the last threshold, so a single frame finds all six reached.
        double above = income[^1].requiredAmount * 10;
        city.Gm.totalGold = above;
        city.Host.Frame();

        // Added one reward at a time in catalogue order, because the check below is exact and
        // doubles summed in another order may round differently.
        double expected = above;
        foreach (var r in income) expected += r.reward;
        Assert.Equal(expected, city.Gm.totalGold);
        // The stored balance already includes the rewards in the frame that unlocks, so the flags
        // and the gold they paid are saved together.
        Assert.Equal(city.Gm.totalGold, PlayerPrefsManager.GetDouble("Gold", 0));
        Assert.All(income, r => Assert.Equal(1, PlayerPrefsManager.GetInt(r.id, 0)));
        Assert.Equal(6, Plays(city, "Achievement2") - sounds);
        Assert.True(Popup(city).ActiveSelf);
        // Six unlocks share one pop-up and each replaces the text before it, so the sixth name is
        // the one left.
        Assert.Equal(income[5].achievementName, PopupName(city));
        var entry = Tracker.incomeAchievementHolder[5];
        Assert.True(entry.unlocked);
        Assert.Equal("Reward: Collected!", entry.achievementRewardText!.Text);
        Assert.Equal(entry.rewardColor, entry.achievementNameText!.Color);

        // More frames pay nothing more.
        city.Host.Frame(3);
        Assert.Equal(expected, city.Gm.totalGold);

        city.Restart();
        city.Host.Frame();
        Assert.All(Tracker.incomeAchievementHolder, h => Assert.True(h.unlocked));
        // An absolute count, not a difference: the six plays from before the restart are no longer
        // in the log, so zero means the unlocks were read back without being celebrated again.
        Assert.Equal(0, Plays(city, "Achievement2"));
        Assert.Equal(expected, city.Gm.totalGold, 0);
    }

    [Fact]
    public void Crystals_arrive_with_each_unlock_are_stored_and_are_paid_once()
    {
        using var city = new CityRun(collectGift: false);
        var colonia = Tracker.populationAchievementHolder[0].achievement!;
        var polis = Tracker.populationAchievementHolder[1].achievement!;
        // Without this guard, rewards of zero would let the sums below hold even if no crystals
        // were paid.
        Assert.True(colonia.crystalReward > 0 && polis.crystalReward > 0);
        // Their gold rewards would reach the gold achievements, whose crystals are not what this counts.
        foreach (var h in Tracker.incomeAchievementHolder)
        {
            // Both marks are needed: the flag on the holder stops the unlock in this scene, and
            // the stored 1 stops it after the restart further down.
            h.unlocked = true;
            PlayerPrefsManager.SetInt(h.achievement!.id, 1);
        }
        double crystals = city.Gm.crystals;

        // The second threshold lies above the first, so this one value unlocks both in one frame,
        // and the pop-up ends on the second.
        city.Gm.totalPopulation = polis.requiredAmount;
        city.Host.Frame();
        Assert.Equal(crystals + colonia.crystalReward + polis.crystalReward, city.Gm.crystals);
        // The default of -1 makes a missing key fail here instead of passing for a balance of
        // zero.
        Assert.Equal(city.Gm.crystals, PlayerPrefsManager.GetDouble("Diamonds", -1));
        Assert.EndsWith("Gold + " + polis.crystalReward + " Crystals",
            city.Host.Find(AchievementUi.CanvasName + "/AchievementNotification/Panel/Reward").Text().Text);

        city.Host.Frame(3);
        city.Restart();
        city.Host.Frame();
        Assert.Equal(crystals + colonia.crystalReward + polis.crystalReward, city.Gm.crystals);
    }

    [Fact]
    public void A_save_from_before_crystals_is_paid_the_crystals_of_its_unlocks_once()
    {
        var db = AchievementCatalogue.Load();
        // A new folder name for each run, so no save left by another run is read.
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            // Two achievements stored as unlocked and a balance of 5, with nothing to say that
            // their crystals were paid. The balance is written as text, and GetDouble reads it
            // back as a number.
            s.SetInt("FisheryAch", 1);
            s.SetInt("Colonia", 1);
            s.SetString("Diamonds", "5");
        });
        // The two ids seeded above are the first building record and the first population record.
        // The debt is added to the stored 5 while the city starts, before the test steps a frame.
        double owed = db.buildingAchievements[0].crystalReward + db.populationAchievements[0].crystalReward;
        using var city = new CityRun(folder: folder);
        Assert.Equal(5 + owed, city.Gm.crystals);
        Assert.Equal(5 + owed, PlayerPrefsManager.GetDouble("Diamonds", -1));

        // Neither the next scene nor the next start pays them again.
        city.Host.Engine.LoadScene(city.Host.ActiveScene.BuildIndex);
        city.Host.Frame(2);
        city.Restart();
        city.Host.Frame();
        Assert.Equal(5 + owed, city.Gm.crystals);
    }

    [Fact]
    public void A_reward_that_lifts_the_balance_over_the_next_threshold_unlocks_that_one_in_the_same_pass()
    {
        using var city = new CityRun(collectGift: false);
        // A parsed copy, since the records are edited below and the loaded ones are shared.
        var db = AchievementCatalogue.Parse(Shipped(), "achievements.json");
        // The numbers make a chain: a balance of 1000 reaches the first threshold, its reward of
        // 600 makes 1600, that passes 1500 and pays 7, which gives 1607. The third threshold at
        // 1e15 ends the chain.
        db.incomeAchievements[0].requiredAmount = 1000;
        db.incomeAchievements[0].reward = 600;
        db.incomeAchievements[1].requiredAmount = 1500;
        db.incomeAchievements[1].reward = 7;
        db.incomeAchievements[2].requiredAmount = 1e15;
        Tracker.database = db;
        // Each holder keeps its own reference to a record, so the holders are filled again after
        // the database is exchanged.
        Tracker.FillIncomeAchievements();

        city.Gm.totalGold = 999.99;
        city.Host.Frame();
        Assert.False(Tracker.incomeAchievementHolder[0].unlocked);

        city.Gm.totalGold = 1000;
        city.Host.Frame();
        Assert.True(Tracker.incomeAchievementHolder[0].unlocked);
        Assert.True(Tracker.incomeAchievementHolder[1].unlocked);
        Assert.False(Tracker.incomeAchievementHolder[2].unlocked);
        Assert.Equal(1607, city.Gm.totalGold);
        // Index 1 is the second achievement, the later of the two unlocked in this pass.
        Assert.Equal(1, Tracker.incomeAchievementToShow);
    }

    [Theory]
    [InlineData(-0.5, false)]
    [InlineData(0, true)]
    public void A_population_equal_to_the_threshold_unlocks_it(double offset, bool unlocked)
    {
        using var city = new CityRun();
        var polis = Tracker.populationAchievementHolder[1];
        int sounds = Plays(city, "Achievement3");
        city.Gm.totalPopulation = polis.achievement!.requiredAmount + offset;
        city.Host.Frame();
        Assert.Equal(unlocked, polis.unlocked);
        Assert.Equal(unlocked ? 1 : 0, PlayerPrefsManager.GetInt(polis.achievement.id, 0));
        // The first population achievement is passed in both cases and accounts for one play. Half
        // a person short leaves it at that one; the exact threshold adds the second.
        Assert.Equal(unlocked ? 2 : 1, Plays(city, "Achievement3") - sounds);
    }

    [Fact]
    public void A_stored_value_other_than_1_counts_as_locked_and_the_unlock_then_stores_1()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s => s.SetInt("Colonia", 2));
        using var city = new CityRun(folder: folder);
        var colonia = Tracker.populationAchievementHolder[0];
        Assert.False(colonia.unlocked);
        Assert.StartsWith("Reward: ", colonia.achievementRewardText!.Text);
        city.Gm.totalPopulation = colonia.achievement!.requiredAmount;
        city.Host.Frame();
        Assert.True(colonia.unlocked);
        Assert.Equal(1, PlayerPrefsManager.GetInt("Colonia", 0));
    }

    [Fact]
    public void An_upgrade_that_reaches_the_level_exactly_unlocks_the_building_achievement_once()
    {
        using var city = new CityRun();
        // The same index serves the achievement list and the purchase menu, as the Fishery stands
        // first in both.
        const int fishery = 0;
        var db = AchievementCatalogue.Parse(Shipped(), "achievements.json");
        db.buildingAchievements[fishery].requiredAmount = 3;
        db.buildingAchievements[fishery].reward = 1234;
        Tracker.database = db;
        Tracker.FillBuildingAchievements();
        // The argument asks for a pad by the water, which the Fishery needs.
        int pad = city.PadWhere(true);
        city.Gm.totalGold = 5000;
        city.Buy(pad, fishery);
        // Opens the building's panel, whose Upgrade button is pressed below.
        city.TapBuilding(pad);
        var record = city.Record(fishery);
        int sounds = Plays(city, "Achievement1");

        city.Host.PressButton(city.PanelPath(fishery) + "/Upgrade");
        Assert.Equal(2, record.buildingLevel);
        Assert.False(Tracker.buildingAchievementHolder[fishery].unlocked);

        // Worked out before the press, which changes both balance and level. The cost is looked up
        // by the level being left, so the step from 2 to 3 costs CalculateCost(2).
        double before = city.Gm.totalGold - record.CalculateCost(2);
        city.Host.PressButton(city.PanelPath(fishery) + "/Upgrade");
        Assert.Equal(3, record.buildingLevel);
        var entry = Tracker.buildingAchievementHolder[fishery];
        Assert.True(entry.unlocked);
        Assert.Equal(before + entry.achievement!.reward, city.Gm.totalGold, 2);
        Assert.Equal(1, PlayerPrefsManager.GetInt("FisheryAch", 0));
        Assert.Equal(1, Plays(city, "Achievement1") - sounds);
        Assert.Equal(entry.achievement.achievementName, PopupName(city));

        double gold = city.Gm.totalGold;
        // Called directly, past the level check, to show that the unlock itself does nothing for
        // an achievement already collected.
        Tracker.UnlockBuildingAchievement(fishery);
        Assert.Equal(gold, city.Gm.totalGold);
        Assert.Equal(1, Plays(city, "Achievement1") - sounds);
    }

    [Fact]
    public void The_popup_hides_when_the_earliest_pending_showing_expires()
    {
        using var city = new CityRun();
        var popup = Popup(city);
        var db = AchievementCatalogue.Load();
        // Showing a notification straight from its manager unlocks and pays nothing, so only the
        // timing of the pop-up is at work here.
        var n = Tracker.achievementNotificationManager!;

        // Three at once: the third stays on screen and all go 1.4 s later.
        n.ShowNotification(db.buildingAchievements[0]);
        n.ShowNotification(db.buildingAchievements[1]);
        n.ShowNotification(db.buildingAchievements[2]);
        Assert.Equal(db.buildingAchievements[2].achievementName, PopupName(city));
        // The two steps stand on either side of the limit: 1.3 s is just short of 1.4 s, and 1.5 s
        // is just past it.
        city.Host.Advance(1.3f);
        Assert.True(popup.ActiveSelf);
        city.Host.Advance(0.2f);
        Assert.False(popup.ActiveSelf);

        // A second one 1 s after the first is hidden 0.4 s after it appeared.
        n.ShowNotification(db.incomeAchievements[0]);
        city.Host.Advance(1f);
        n.ShowNotification(db.incomeAchievements[1]);
        Assert.Equal(db.incomeAchievements[1].achievementName, PopupName(city));
        Assert.Equal("Reward: " + Format.StandardFormatting(db.incomeAchievements[1].reward) + " Gold + "
            + db.incomeAchievements[1].crystalReward + " Crystals",
            city.Host.Find(AchievementUi.CanvasName + "/AchievementNotification/Panel/Reward").Text().Text);
        // Now 1.3 s after the first showing and 0.3 s after the second. The next 0.2 s takes the
        // first past its limit, and its expiry hides the second as well.
        city.Host.Advance(0.3f);
        Assert.True(popup.ActiveSelf);
        city.Host.Advance(0.2f);
        Assert.False(popup.ActiveSelf);
    }

    internal static string Shipped()
    {
        // Reads the catalogue text embedded in the game's assembly, so each Parse of it yields
        // records a test may change without touching the loaded ones. A missing resource gives
        // null and fails in the StreamReader.
        using var stream = typeof(AchievementCatalogue).Assembly.GetManifestResourceStream(AchievementCatalogue.ResourceName)!;
        return new StreamReader(stream).ReadToEnd();
    }
}
