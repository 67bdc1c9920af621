using System.Globalization;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>
/// The income totals after upgrades, prestiges and demolitions through the building panel:
/// once every panel is closed they are the sums of the standing buildings' figures, in memory and in the store.
/// </summary>
public sealed class IncomeTotalsTests
{
    private const int Farm = 1, Bakery = 2;
    private static (CityRun City, Dictionary<int, int> PadOf) TwoBuildings(string cityId = "HumanCity1")
    {
        var city = new CityRun(cityId);
        city.Gm.totalGold = 1e12;
        var padOf = new Dictionary<int, int>();
        foreach (int kind in new[] { Farm, Bakery })
        {
            int pad = city.PadWhere(city.Record(kind).needsWater);
            city.Buy(pad, kind);
            Assert.True(city.Record(kind).unlocked);
            padOf[kind] = pad;
        }
        return (city, padOf);
    }

    private static void AssertTotalsMatchBuildings(CityRun city)
    {
        var standing = city.City.InformationList(city.City.CityNumber).Select(h => h.buildingData!).Where(b => b.unlocked).ToList();
        double income = standing.Sum(b => b.income);
        double growth = standing.Sum(b => (double)b.populationGrowth);
        Assert.Equal(income, city.Gm.gold, 6);
        Assert.Equal(growth, city.Gm.population, 4);
        Assert.Equal(city.Gm.gold, PlayerPrefsManager.GetDouble("GoldIncome", -1));
        Assert.Equal(city.Gm.population, PlayerPrefsManager.GetDouble("Pop", -1));
        Assert.Equal(standing.Sum(b => b.productionTime), city.Gm.productionTime, 3);
    }

    /// <summary>
    /// Each visit opens a building's panel, runs its steps and closes it (a demolition closes it itself).
    /// u: upgrade; f: upgrade to level 50; g: gold prestige; d: diamond prestige with a gold balance of 0.5; x: demolish.
    /// </summary>
    [Theory]
    [InlineData("1:fg")]               // a gold prestige alone: the old growth must leave the population total
    [InlineData("1:d")]                // a diamond prestige with no gold to speak of
    [InlineData("1:uuu 2:u 1:d 2:fgu")]
    [InlineData("1:uudu 1:x")]          // a demolition after a prestige in another visit
    [InlineData("2:fgdx")]              // upgrades, both prestiges and a demolition in one visit
    [InlineData("1:d 1:d 2:d 2:uux 1:fguu")]
    public void After_any_visits_the_totals_are_the_sums_of_the_standing_buildings(string script)
    {
        var (city, padOf) = TwoBuildings();
        using var run = city;
        foreach (var visit in script.Split(' '))
        {
            int kind = visit[0] - '0';
            var path = city.PanelPath(kind);
            var b = city.Record(kind);
            city.TapBuilding(padOf[kind]);
            Assert.True(city.Host.Find(path).ActiveInHierarchy);
            bool closed = false;
            foreach (char step in visit[2..])
            {
                switch (step)
                {
                    case 'u':
                        city.Gm.totalGold = 1e12;
                        city.Host.PressButton(path + "/Upgrade");
                        break;
                    case 'f':
                        city.Gm.totalGold = 1e15;
                        while (b.buildingLevel < 50) city.Host.PressButton(path + "/Upgrade");
                        break;
                    case 'g':
                        city.Gm.totalGold = 1e15;
                        city.Host.PressButton(path + "/Prestige");
                        city.Host.PressButton(path + "/PrestigePanel/PayGold");
                        city.Host.PressButton(path + "/PrestigeCheck/Yes");
                        break;
                    case 'd':
                        city.Gm.totalGold = 0.5;
                        city.Gm.crystals = 70;
                        int prestige = b.buildingsPrestigeLevel;
                        city.Host.PressButton(path + "/Prestige");
                        city.Host.PressButton(path + "/PrestigePanel/PayDiamonds");
                        city.Host.PressButton(path + "/DiamondCheck/Yes");
                        Assert.Equal(prestige + 1, b.buildingsPrestigeLevel);
                        break;
                    case 'x':
                        city.Host.PressButton(path + "/Demolish");
                        city.Host.PressButton(path + "/DemolishCheck/Yes");
                        Assert.False(b.unlocked);
                        closed = true;
                        break;
                }
            }
            if (!closed) city.Host.PressButton(path + "/Close");
            Assert.False(city.Gm.uiOpen);
            AssertTotalsMatchBuildings(city);
        }

        // The next run reads the same totals back, and its offline earnings pay from them.
        city.Restart(TimeSpan.FromSeconds(5));
        AssertTotalsMatchBuildings(city);
    }

    [Fact]
    public void A_run_that_ends_with_a_panel_open_keeps_totals_that_match_the_buildings()
    {
        var (city, padOf) = TwoBuildings();
        using var run = city;
        var path = city.PanelPath(Farm);
        city.TapBuilding(padOf[Farm]);
        city.Gm.totalGold = 1e15;
        while (city.Record(Farm).buildingLevel < 120) city.Host.PressButton(path + "/Upgrade");
        Assert.True(city.Gm.uiOpen);

        city.Restart(TimeSpan.FromSeconds(5));
        AssertTotalsMatchBuildings(city);
        Assert.Equal(120, city.Record(Farm).buildingLevel);
    }

    [Fact]
    public void Prestige_in_an_orc_city_takes_the_old_growth_out_of_the_population_total()
    {
        var (city, padOf) = TwoBuildings("OrcCity2");
        using var run = city;
        var path = city.PanelPath(Farm);
        var b = city.Record(Farm);
        city.TapBuilding(padOf[Farm]);
        city.Gm.totalGold = 1e20;
        while (b.buildingLevel < 60) city.Host.PressButton(path + "/Upgrade");
        city.Host.PressButton(path + "/Close");
        double before = city.Gm.population;
        float oldGrowth = b.populationGrowth;

        city.TapBuilding(padOf[Farm]);
        city.Host.PressButton(path + "/Prestige");
        city.Host.PressButton(path + "/PrestigePanel/PayGold");
        city.Host.PressButton(path + "/PrestigeCheck/Yes");
        city.Host.PressButton(path + "/Close");

        Assert.Equal(before - oldGrowth + b.populationGrowth, city.Gm.population, 4);
        AssertTotalsMatchBuildings(city);
    }
}
