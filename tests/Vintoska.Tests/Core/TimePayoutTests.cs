using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>
/// Time away, the offline showcase and warps pay from what the realm makes a second (each
/// building's income over its cycle, in every city), not from the per-cycle totals.
/// </summary>
public class TimePayoutTests
{
    private static readonly DateTime Now = new(2026, 12, 17, 18, 4, 0);

    /// <summary>A save left <paramref name="away"/> ago by an earlier version, with these buildings bought; the game opens in the first city.</summary>
    private static GameRun Returning(string buildings, TimeSpan away, double perCycleIncome)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        var left = Now - away;
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
            s.SetString("Gold", "1000");
            // The totals an earlier version kept; they stay as they are and pay nothing by themselves.
            s.SetString("GoldIncome", perCycleIncome.ToString(System.Globalization.CultureInfo.InvariantCulture));
            s.SetString("Pop", "1");
            s.SetString("IdleDayTime", PlayerPrefsManager.DateToString(left));
            s.SetString("IdleWeekTime", PlayerPrefsManager.DateToString(left.AddDays(5)));
            foreach (var b in StoredBuildings.Parse(buildings)) StoredBuildings.Bought(s, b.Id, b.City, b.Income, b.Growth, b.Time);
        });
        int scene = Array.IndexOf(GameBoot.CityIds, "HumanCity1") + GameBoot.FirstCityIndex;
        return new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), scene, now: Now, folder: folder);
    }

    [Theory]
    // Two cities, cycles of 6 and 36 seconds: 10 + 10 gold and 0.05 + 0.025 citizens a second.
    [InlineData("HumanFarmLand1 HumanCity1 60 0.3 6; OrcCamp1 OrcCity1 360 0.9 36", 20, 0.075)]
    // A quick and a slow building, neither in the city on screen: 1 + 20 gold a second.
    [InlineData("HumanFishery2 HumanCity2 3 0.06 3; ElvenEnchantedTree3 ElvenCity3 2500 2.5 125", 21, 0.04)]
    // A stored cycle no game could write (none at all) counts as the authored 50 seconds.
    [InlineData("HumanTavern1 HumanCity1 500 0.5 0; UndeadGraveyard2 UndeadCity2 8 0.2 4", 12, 0.06)]
    public void An_hour_away_pays_half_the_realms_rate_for_3600_seconds(string buildings, double goldPerSecond, double citizensPerSecond)
    {
        var rows = StoredBuildings.Parse(buildings);
        double perCycle = rows.Sum(r => r.Income);
        using var run = Returning(buildings, TimeSpan.FromHours(1), perCycle);
        var gm = run.Gm;
        Assert.Equal(goldPerSecond, gm.Rate.GoldPerSecond, 9);
        Assert.Equal(citizensPerSecond, gm.Rate.CitizensPerSecond, 6);

        double gold = GameManager.BalanceCents(goldPerSecond * 3600 * 0.5);
        double citizens = GameManager.BalanceCents(citizensPerSecond * 3600 * 0.5);
        Assert.True(gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.StartsWith("Away 1 h\nWe've Collected: " + Format.StandardFormatting(gold) + " for you", gm.idleCollectionText!.Text);
        double before = gm.totalGold;
        run.Host.PressButton(gm.idleCollectionButton!.Owner.Path);
        Assert.Equal(before + gold, gm.totalGold, 6);
        Assert.Equal(citizens, gm.totalPopulation, 6);
        // Paid well under what the old per-cycle rule gave (half the per-cycle sum a second).
        Assert.True(gold * 5 < perCycle * 3600 * 0.5);
        // No migration: the stored per-cycle total is left as it was.
        Assert.Equal(perCycle, PlayerPrefsManager.GetDouble("GoldIncome", -1));
        // The cities' own rates add up to the realm's.
        double byCity = GameBoot.CityIds.Sum(id => RealmRate.OfCity(gm.buildingsDatabase, id).GoldPerSecond);
        Assert.Equal(goldPerSecond, byCity, 9);
        Assert.Equal(RealmRate.None, RealmRate.OfCity(gm.buildingsDatabase, "AtlantisCity9"));
    }

    [Fact]
    public void A_restart_after_68_seconds_pays_34_seconds_of_production_not_68_cycles()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 1);
        var farm = city.Record(1);
        double wallet = city.Gm.totalGold;

        city.Run.Restart(TimeSpan.FromSeconds(68));
        Assert.StartsWith("Away 1 min\n", city.Gm.idleCollectionText!.Text);
        city.CollectOffline();
        Assert.Equal(wallet + farm.baseIncome / farm.productionTime * 34, city.Gm.totalGold, 6);
    }

    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(45.4, "45 s")]
    [InlineData(68, "1 min")]
    [InlineData(3600, "1 h")]
    [InlineData(3 * 3600 + 12 * 60 + 59, "3 h 12 min")]
    [InlineData(86400 + 5 * 3600 + 120, "1 d 5 h")]
    [InlineData(432000, "5 d")]
    [InlineData(double.NaN, "0 s")]
    public void The_time_away_reads_to_the_minute(double seconds, string text) => Assert.Equal(text, GameManager.AwayText(seconds));
}
