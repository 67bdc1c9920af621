/*
 * Drives the achievement list inside a running city and compares what its entries display with the
 * game's own numbers. The constructor fixes the culture so that formatted figures do not depend on
 * the machine, and Dispose puts the old one back. The test stores a building level, opens the
 * list, then moves the population towards its goal, running frames before it reads the entries
 * again.
 */
using System.Globalization;
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Achievements;

/// <summary>Locked achievements show where the player stands, with a bar; unlocked ones do not.</summary>
public sealed class AchievementProgressTests : IDisposable
{
    /// <summary>
    /// Serves both as an index into buildings2 and as the buildingKind to look for, so the two
    /// numberings must agree.
    /// </summary>
    private const int Bakery = 2;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public AchievementProgressTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private static AchievementManager Tracker => AchievementManager.instance!;

    private static string Progress(AchievementHolder h) => h.achievementProgressText!.Text;

    private static AchievementHolder Entry(List<AchievementHolder> list, Func<AchievementData, bool> which) =>
        list.First(h => which(h.achievement!));

    [Fact]
    public void The_list_shows_levels_gold_and_citizens_against_their_goals_and_hides_them_once_unlocked()
    {
        using var city = new CityRun();
        // The Bakery of the second Human city stands at 40: any city of the people counts.
        PlayerPrefsManager.SetInt(Vintoska.World.GameContent.Current!.Database.buildings2[Bakery].buildingLevelKey, 40);
        var baker = Entry(Tracker.buildingAchievementHolder, a => a.buildingKind == Bakery);
        var firstGold = Tracker.incomeAchievementHolder[0];
        var firstCitizens = Tracker.populationAchievementHolder[0];

        city.Host.PressButton("Main Canvas/HudButtons/AchievementsButton");
        city.Host.Frame();
        // The cast to int loses nothing, because the catalogue accepts whole numbers alone as
        // building levels.
        Assert.Equal("Bakery level 40 / " + (int)baker.achievement!.requiredAmount, Progress(baker));
        Assert.Equal(40f / (float)baker.achievement.requiredAmount, baker.achievementProgressBar!.Value, 4);
        Assert.Equal("Gold " + Format.StandardFormatting(city.Gm.totalGold) + " / " + Format.StandardFormatting(firstGold.achievement!.requiredAmount),
            Progress(firstGold));
        Assert.Equal("Population 0 / " + Format.StandardFormatting(firstCitizens.achievement!.requiredAmount), Progress(firstCitizens));
        Assert.Equal(0f, firstCitizens.achievementProgressBar!.Value);

        // The figure follows the game while the list is open.
        city.Gm.totalPopulation = firstCitizens.achievement.requiredAmount / 2;
        city.Host.Frame();
        Assert.Equal(0.5f, firstCitizens.achievementProgressBar.Value, 4);

        // Exactly the required amount, not one more: reaching the goal is enough to unlock.
        city.Gm.totalPopulation = firstCitizens.achievement.requiredAmount;
        city.Host.Frame(2);
        Assert.True(firstCitizens.unlocked);
        Assert.False(firstCitizens.achievementProgressText!.Owner.ActiveSelf);
        Assert.False(firstCitizens.achievementProgressBar.Owner.ActiveSelf);
        // The bakery entry is still locked, which shows that hiding is decided per entry and not
        // for the whole list.
        Assert.True(baker.achievementProgressText!.Owner.ActiveSelf);
    }
}
