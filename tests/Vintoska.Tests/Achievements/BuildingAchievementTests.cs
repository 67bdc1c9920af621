/*
 * Buys and upgrades buildings through the city's own menu and panels, and checks that the
 * achievement of exactly that kind unlocks, pays once and is stored. Open starts a city with the
 * gold and population achievements marked as collected; Buy then places a kind on a fitting pad, a
 * tap opens its panel, and Upgrade presses the button there one level at a time. The last test
 * checks the catalogue alone, without a scene. Kinds are numbered across all peoples while a
 * city's menu has only its own slots, so the tests convert between the two.
 */
using Vintoska.Content;
using System.Globalization;
using Vintoska.Achievements;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Achievements;

/// <summary>
/// Building achievements through real upgrades: each belongs to one building kind and unlocks when
/// a building of that kind, in any city of its people, reaches or passes its level.
/// </summary>
public sealed class BuildingAchievementTests
{
    private static AchievementManager Tracker => AchievementManager.instance!;

    private static int Plays(CityRun city, string sound) => city.Run.Audio.Played.Count(p => p.Clip == sound);

    /// <summary>A city run where gold achievements count as collected, so balances move only by what a test does.</summary>
    private static CityRun Open(string cityId, string? folder = null)
    {
        var city = new CityRun(cityId, folder: folder);
        // Only the holders of this scene are marked and nothing is stored, so the marks are gone
        // after a restart and have to be set again.
        foreach (var h in Tracker.incomeAchievementHolder) h.unlocked = true;
        foreach (var h in Tracker.populationAchievementHolder) h.unlocked = true;
        return city;
    }

    /// <summary>
    /// Sets the balance instead of adding to it, picks the pad by whether the kind needs water, and
    /// returns the pad so that the caller can tap the building.
    /// </summary>
    private static int Buy(CityRun city, int purchaseID)
    {
        city.Gm.totalGold = Math.Max(1e20, city.Record(purchaseID).CalculateCost(1) * 10);
        int pad = city.PadWhere(city.Record(purchaseID).needsWater);
        city.Buy(pad, purchaseID);
        // The message gathers the state of the refusal panels and the menu, since a purchase that
        // fails raises no error of its own.
        Assert.True(city.Record(purchaseID).unlocked, "pad " + pad + " water " + city.City.buildingRequiresWaterPanel!.ActiveSelf + " gold " + city.City.buildingPurchaseFailedPanel!.ActiveSelf + " menu " + city.Host.Find(CityRun.Menu).ActiveInHierarchy);
        return pad;
    }

    /// <summary>Gold enough for the next level, however far the city's prices have come.</summary>
    private static double Plenty(BuildingData record) => Math.Max(1e20, record.CalculateCost(record.buildingLevel) * 10);

    /// <summary>
    /// The building's panel must be open, which takes a TapBuilding first. Gold is refilled at each
    /// call, so a long run of upgrades never stalls on the price.
    /// </summary>
    private static void Upgrade(CityRun city, int purchaseID)
    {
        city.Gm.totalGold = Plenty(city.Record(purchaseID));
        city.Host.PressButton(city.PanelPath(purchaseID) + "/Upgrade");
    }

    [Theory]
    [InlineData("OrcCity2", "FightingPitAch")]
    [InlineData("UndeadCity3", "GraveyardAch")]
    [InlineData("ElvenCity1", "GardensAch")]
    [InlineData("HumanCity3", "TownHallAch")]
    public void An_upgrade_to_the_level_in_any_city_of_the_people_unlocks_the_kinds_achievement(string cityId, string achievementId)
    {
        using var city = Open(cityId);
        // An id missing from the catalogue gives -1, and the lookup on the next line then throws.
        int index = Tracker.database!.buildingAchievements.FindIndex(a => a.id == achievementId);
        var achievement = Tracker.database.buildingAchievements[index];
        var kind = (Builds)achievement.buildingKind;
        // The kind number counts through all peoples, ten to each, so the remainder is the slot in
        // a single city's menu: kind 18 is slot 8 of the second people.
        int purchaseID = achievement.buildingKind % BuildingsDatabase.KindsPerPeople;
        // Guards the test data: the kind's name has to begin with the city's theme, so an
        // achievement paired with a city of another people fails here.
        Assert.Equal(city.City.cityTheme, kind.ToString()[..city.City.cityTheme.Length]);
        var entry = Tracker.buildingAchievementHolder[index];
        Assert.False(entry.unlocked);

        int pad = Buy(city, purchaseID);
        city.TapBuilding(pad);
        var record = city.Record(purchaseID);
        while (record.buildingLevel < achievement.requiredAmount - 1) Upgrade(city, purchaseID);
        // The loop stops one level short of the requirement, so the next press is the one that
        // reaches it.
        Assert.False(entry.unlocked);
        Assert.Equal(0, PlayerPrefsManager.GetInt(achievement.id, 0));

        int sounds = Plays(city, "Achievement1");
        double before = city.Gm.totalGold = Plenty(record);
        double price = record.CalculateCost(record.buildingLevel);
        city.Host.PressButton(city.PanelPath(purchaseID) + "/Upgrade");
        Assert.Equal((int)achievement.requiredAmount, record.buildingLevel);
        Assert.True(entry.unlocked);
        Assert.Equal(1, PlayerPrefsManager.GetInt(achievement.id, 0));
        // Charged once, paid the reward once; the building's own production may land in the same frame.
        double extra = city.Gm.totalGold - (Math.Round(before - price, 2, MidpointRounding.AwayFromZero) + achievement.reward);
        // The tolerance grows with the balance, because doubles near 1e20 lie 16384 apart and
        // cannot hold cents; at 1e20 it allows 1e8. The upper bound leaves room for one production
        // of the building, with one percent to spare.
        Assert.True(extra >= -before * 1e-12 && extra <= record.income * 1.01 + before * 1e-12, "off by " + extra);
        Assert.Equal(1, Plays(city, "Achievement1") - sounds);
        // Only this kind's achievement: no other building achievement came with it.
        Assert.Single(Tracker.buildingAchievementHolder, h => h.unlocked);

        // Once only.
        Upgrade(city, purchaseID);
        Assert.Equal(1, Plays(city, "Achievement1") - sounds);
    }

    [Fact]
    public void A_building_already_past_the_level_unlocks_at_its_next_upgrade()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        const int tower = 8; // the Orc Tower
        using (var first = Open("OrcCity3", folder))
        {
            // The enum value is used as a list index, so the order of the enum and that of the
            // catalogue have to agree.
            int required = (int)Tracker.database!.buildingAchievements[(int)buildAchievement.OrcTowerAch].requiredAmount;
            int pad = Buy(first, tower);
            first.TapBuilding(pad);
            while (first.Record(tower).buildingLevel < required + 7) Upgrade(first, tower);
            first.Host.PressButton(first.PanelPath(tower) + "/Close");
            // A save from before the rule: past the level, achievement not yet paid.
            PlayerPrefsManager.DeleteKey("OrcTowerAch");
            // The tracker that saw the upgrades has the achievement unlocked in memory. Only a new
            // start reads the stored flags and finds the deleted one missing.
            first.Restart(TimeSpan.FromSeconds(1));
            foreach (var h in Tracker.incomeAchievementHolder) h.unlocked = true;
            var entry = Tracker.buildingAchievementHolder[(int)buildAchievement.OrcTowerAch];
            // Loading a building past the level unlocks nothing by itself; the check comes with an
            // upgrade.
            Assert.False(entry.unlocked);

            first.TapBuilding(pad);
            Upgrade(first, tower);
            Assert.Equal(required + 8, first.Record(tower).buildingLevel);
            Assert.True(entry.unlocked);
            Assert.Equal(1, PlayerPrefsManager.GetInt("OrcTowerAch", 0));
        }
    }

    [Fact]
    public void An_upgrade_of_a_kind_without_an_achievement_pays_none_in_any_city()
    {
        using var city = Open("OrcCity1");
        const int skeletonFarm = 0; // the slot of the Fishery in the Human cities
        int pad = Buy(city, skeletonFarm);
        city.TapBuilding(pad);
        while (city.Record(skeletonFarm).buildingLevel < 101) Upgrade(city, skeletonFarm);
        // Slot 0 is the Fishery in a Human city, so this fails if achievements are matched by menu
        // slot instead of by the kind number across peoples.
        Assert.DoesNotContain(Tracker.buildingAchievementHolder, h => h.unlocked);
        Assert.Equal(0, PlayerPrefsManager.GetInt("FisheryAch", 0));
    }

    [Fact]
    public void Every_building_achievement_names_a_kind_of_its_people_and_says_any_city_of_it()
    {
        var db = AchievementCatalogue.Load();
        // The order matters: the kind number divided by ten is the index here, so kinds 10 to 19
        // are Orc. Four peoples of ten kinds give the range 0 to 39.
        string[] peoples = { "Human", "Orc", "Undead", "Elven" };
        foreach (var a in db.buildingAchievements)
        {
            Assert.InRange(a.buildingKind, 0, 39);
            string people = peoples[a.buildingKind / BuildingsDatabase.KindsPerPeople];
            string level = a.requiredAmount.ToString(CultureInfo.InvariantCulture);
            Assert.Contains(" in any " + people + " city to level " + level + " or higher.", a.lockedDescription);
            Assert.Contains(" city reached level " + level + ".", a.unlockedDescription);
        }
        // Achievements without a building carry -1, because 0 is a real kind.
        Assert.All(db.incomeAchievements.Concat(db.populationAchievements), a => Assert.Equal(-1, a.buildingKind));
    }
}
