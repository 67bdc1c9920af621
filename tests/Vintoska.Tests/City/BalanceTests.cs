/*
 * Simulates an hour of play in a headless city to check the game's economy. The loop runs on game
 * time: it buys the next kind as soon as the gold reaches its level 1 price, otherwise upgrades
 * one owned building, then lets two seconds of income arrive. Kinds are numbered from 0 in buying
 * order, so the count of bought kinds is also the number of the next one. After the loop the
 * city's income and population totals are compared with sums over the building records.
 */
using Vintoska.City;
using Vintoska.Core;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.City;

/// <summary>
/// A greedy player in the first Human city, through real taps: every two seconds it buys the
/// cheapest kind it can afford, else it upgrades its cheapest affordable building as far as the gold goes.
/// </summary>
public class BalanceTests
{
    private readonly ITestOutputHelper _out;

    public BalanceTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_greedy_hour_in_the_first_city_buys_at_least_six_kinds_in_order()
    {
        using var city = new CityRun();
        city.Host.FrameSeconds = 0.1f;
        var bought = new List<(int Kind, double At)>();
        var padOf = new Dictionary<int, int>();
        double start = city.Host.Engine.Time.Elapsed;

        while (city.Host.Engine.Time.Elapsed - start < 3600)
        {
            var gm = city.Gm;
            int next = bought.Count;
            // No kind is ever affordable while the one before it is still unbought.
            for (int k = next + 1; k < 10; k++)
                Assert.True(gm.totalGold < city.Record(k).CalculateCost(1) || gm.totalGold >= city.Record(next).CalculateCost(1),
                    $"kind {k} affordable before kind {next}");

            // Kinds run from 0 to 9, so with ten bought the index would pass the last one and only
            // upgrades remain.
            if (next < 10 && gm.totalGold >= city.Record(next).CalculateCost(1))
            {
                var r = city.Record(next);
                int pad = city.PadWhere(nearWater: r.needsWater);
                // A kind that finds no free pad of its preferred sort takes one of the other, so a
                // shortage of water or dry pads doesn't end the run.
                if (pad < 0) pad = city.PadWhere(nearWater: !r.needsWater);
                Assert.True(pad >= 0, "a free pad");
                city.Buy(pad, next);
                Assert.True(r.unlocked, $"kind {next} bought");
                padOf[next] = pad;
                bought.Add((next, city.Host.Engine.Time.Elapsed - start));
                continue;
            }

            int cheapest = -1;
            foreach (var (kind, _) in bought)
            {
                var r = city.Record(kind);
                if (r.buildingLevel >= 800 || gm.totalGold < r.CalculateCost(r.buildingLevel)) continue;
                if (cheapest < 0 || r.CalculateCost(r.buildingLevel) < city.Record(cheapest).CalculateCost(city.Record(cheapest).buildingLevel)) cheapest = kind;
            }
            if (cheapest >= 0)
            {
                var r = city.Record(cheapest);
                city.TapBuilding(padOf[cheapest]);
                int level = r.buildingLevel;
                // The first pass is certain to buy: the gold was below the next kind's price, so
                // an affordable upgrade is cheaper than that kind too. Later passes stop once an
                // upgrade costs as much as the next kind.
                while (r.buildingLevel < 800 && gm.totalGold >= r.CalculateCost(r.buildingLevel)
                    && (next >= 10 || r.CalculateCost(r.buildingLevel) < city.Record(next).CalculateCost(1)))
                    city.Host.PressButton(city.PanelPath(cheapest) + "/Upgrade");
                Assert.True(r.buildingLevel > level);
                city.Host.PressButton(city.PanelPath(cheapest) + "/Close");
                Assert.False(gm.uiOpen);
            }
            city.Host.Advance(2f);
        }

        foreach (var (kind, at) in bought) _out.WriteLine($"kind {kind} ({city.Record(kind).buildingName}) at {at:F0} s, level {city.Record(kind).buildingLevel}");
        _out.WriteLine($"gold {city.Gm.totalGold:F0}, income total {city.Gm.gold:F0} per cycle");
        Assert.True(bought.Count >= 6, $"bought {bought.Count} kinds in an hour");
        Assert.Equal(Enumerable.Range(0, bought.Count), bought.Select(b => b.Kind));
        // The income totals follow the buildings' current figures once every panel is closed.
        Assert.Equal(bought.Sum(b => city.Record(b.Kind).income), city.Gm.gold, 3);
        Assert.Equal(bought.Sum(b => (double)city.Record(b.Kind).populationGrowth), city.Gm.population, 3);
    }
}
