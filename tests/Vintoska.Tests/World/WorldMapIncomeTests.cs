using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.World;

/// <summary>The map's income across runs: its cadence from the stored buildings, and its payments in the store.</summary>
public sealed class WorldMapIncomeTests
{
    private const string MapButton = "Main Canvas/HudButtons/WorldMapButton";
    /// <summary>A Human city with a Farm Land and a Bakery bought by taps (6 s + 10 s cycles).</summary>
    private static CityRun TwoBuildings()
    {
        var city = new CityRun();
        city.Gm.totalGold = 1e6;
        foreach (int kind in new[] { 1, 2 }) city.Buy(city.PadWhere(false), kind);
        Assert.Equal(16f, city.Gm.productionTime);
        return city;
    }

    private static void OpenMap(CityRun city)
    {
        city.Host.PressButton(MapButton);
        city.Host.Frame();
        Assert.Equal("WorldMap", city.Host.ActiveScene.Name);
        var help = city.Host.Find(MapRun.Canvas + "/WorldMapHelp");
        if (help.ActiveSelf) city.Host.PressButton(MapRun.Canvas + "/WorldMapHelp/Window/Close");
    }

    [Fact]
    public void After_a_restart_the_map_pays_at_the_cadence_of_the_stored_buildings()
    {
        using var city = TwoBuildings();
        double income = city.Gm.gold;
        city.Restart(TimeSpan.FromSeconds(2));
        Assert.Equal(16f, city.Gm.productionTime);
        Assert.Equal(income, city.Gm.gold);

        OpenMap(city);
        city.Host.Advance(9f);
        double gold = city.Gm.totalGold;
        city.Host.Advance(8.1f);
        // An interval of 8 s is a slow cycle: half the summed income per step.
        Assert.Equal(gold + income * 0.5, city.Gm.totalGold, 6);
    }

    [Fact]
    public void What_the_map_pays_reaches_the_store_within_a_second_and_survives_quitting_from_the_map()
    {
        using var city = TwoBuildings();
        OpenMap(city);
        double stored = PlayerPrefsManager.GetDouble("Gold", -1);
        city.Host.Advance(20f);
        Assert.True(city.Gm.totalGold > stored);
        Assert.Equal(city.Gm.totalGold, PlayerPrefsManager.GetDouble("Gold", -1));
        Assert.Equal(city.Gm.totalPopulation, PlayerPrefsManager.GetDouble("Population", -1));

        // On disk a second later, while the game runs: another reader of the file sees it.
        city.Host.Advance(1.1f);
        double onScreen = city.Gm.totalGold;
        using (var reader = new SqliteSettingsStore(city.Run.StorePath))
        {
            double onDisk = double.Parse(reader.GetString("Gold", "0"), CultureInfo.InvariantCulture);
            Assert.True(onDisk > stored);
            Assert.True(onDisk >= onScreen - city.Gm.gold * 0.5 - 1e-6, "at most the last step is not on disk yet");
        }

        double paid = city.Gm.totalGold, citizens = city.Gm.totalPopulation;
        city.Restart(TimeSpan.Zero);
        Assert.Equal(paid, city.Gm.totalGold);
        Assert.Equal(citizens, city.Gm.totalPopulation);
    }
}
