using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Store;

/// <summary>
/// Finite values no play can make, found in the store: a building's figures are rebuilt from its
/// level and prestige, balances and totals held under their ceilings, each with a log line.
/// </summary>
public sealed class ImpossibleValuesTests
{
    private const string Farm = "HumanFarmLand1";
    private const string City = "HumanCity1";
    private const int Level = 6;

    public ImpossibleValuesTests() => Log.ClearCaptured();

    /// <summary>A farm bought and raised to level 6 with figures as the game writes them, then one value tampered.</summary>
    private static string SavedFarm(Action<ISettingsStore> tamper)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            s.SetInt(City + "Pad3", 1);
            s.SetInt(Farm + "Unlocked" + City, 1);
            s.SetInt(Farm + "Data" + City, 1);
            s.SetInt(Farm + "Level" + City, Level);
            s.SetInt(Farm + "PrestigeLevel" + City, 0);
            s.SetString(Farm + "Income" + City, (1200 * Level).ToString(CultureInfo.InvariantCulture));
            s.SetString(Farm + "PrestigeIncome" + City, "1200");
            s.SetString(Farm + "PrestigeMultiplier" + City, "1.3");
            s.SetFloat(Farm + "ProductionTime" + City, 6f);
            s.SetFloat(Farm + "PopulationGrowth" + City, 2f * Level);
            s.SetFloat(Farm + "BuildingPopulationGrowth" + City, 2f);
            s.SetString("Gold", "5000");
            s.SetString("GoldIncome", (1200 * Level).ToString(CultureInfo.InvariantCulture));
            s.SetString("Pop", (2 * Level).ToString(CultureInfo.InvariantCulture));
            s.SetInt("WelcomeGold", 1);
            s.SetInt("FirstTimePlayed", 1);
            tamper(s);
        });
        return folder;
    }

    [Theory]
    [InlineData("Income", "1e300")]
    [InlineData("Income", "1e25")]
    [InlineData("PrestigeIncome", "1e300")]
    [InlineData("PrestigeMultiplier", "1e300")]
    [InlineData("ProductionTime", "1e-30")]
    [InlineData("PopulationGrowth", "3.4e38")]
    [InlineData("BuildingPopulationGrowth", "3.4e38")]
    [InlineData("Gold", "1.7e308")]
    [InlineData("GoldIncome", "1.7e308")]
    [InlineData("Diamonds", "1e300")]
    [InlineData("Population", "1e300")]
    public void An_impossible_stored_value_is_repaired_and_the_city_pays_what_it_should(string what, string value)
    {
        bool wallet = StoreKeys.Amounts.Contains(what);
        string key = wallet ? what : Farm + what + City;
        var folder = SavedFarm(s =>
        {
            if (what is "ProductionTime" or "PopulationGrowth" or "BuildingPopulationGrowth")
                s.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
            else s.SetString(key, value);
        });
        using var city = new CityRun(folder: folder, collectGift: false);
        var farm = city.Record(1);

        // Every figure is the one level 6 without prestige gives, whatever was tampered.
        Assert.Equal(6f, farm.productionTime);
        Assert.Equal(1.3, farm.prestigeMultiplier);
        Assert.Equal(1200, farm.prestigeIncome);
        Assert.Equal(1200.0 * Level, farm.income);
        Assert.Equal(2f * Level, farm.populationGrowth);
        Assert.Equal(2f, farm.buildingPopulationGrowth);
        Assert.True(city.Gm.totalGold <= StoreLimits.Gold);
        Assert.True(city.Gm.crystals <= StoreLimits.Crystals);
        Assert.True(city.Gm.totalPopulation <= StoreLimits.Population);
        Assert.True(city.Gm.gold <= StoreLimits.GoldIncome);
        Assert.Single(Log.Lines, l => l.Contains(wallet ? "\"" + what + "\"" : Farm, StringComparison.Ordinal)
            && (l.Contains("beyond anything play reaches", StringComparison.Ordinal) || l.Contains("is used", StringComparison.Ordinal)));

        // One cycle later the farm has paid its own income, not the tampered one. (A balance held at
        // its ceiling passes every achievement's threshold, whose rewards would blur the sum.)
        if (wallet && what != StoreKeys.GoldIncome) return;
        double gold = city.Gm.totalGold;
        city.Host.Advance(6.1f);
        Assert.InRange(city.Gm.totalGold - gold, 1200.0 * Level, 1200.0 * Level * 1.5);
    }
}
