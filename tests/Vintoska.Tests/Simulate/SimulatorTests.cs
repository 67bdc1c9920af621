using Vintoska.Simulate;
using Xunit;

namespace Vintoska.Tests.Simulate;

/// <summary>The balance simulator plays the real game: its greedy player must get through the real scenes.</summary>
public sealed class SimulatorTests
{
    [Fact]
    public void A_quarter_hour_of_play_collects_the_gift_buys_in_order_and_misses_no_tap()
    {
        var result = Simulation.Run(new Simulation.Profile(0.25, 0, 0, "unused", 0.25f));

        Assert.Equal(0, result.Misses);
        Assert.InRange(result.PlaySeconds, 900, 905);
        var bought = result.Timeline.Events.Where(e => e.What.StartsWith("bought ", StringComparison.Ordinal)).Select(e => e.What).ToList();
        Assert.Equal(new[] { "bought Fishery in HumanCity1", "bought Farm Land in HumanCity1", "bought Bakery in HumanCity1" }, bought.Take(3));
        // The gift pays for the first three kinds, then the city's own income buys on.
        Assert.True(bought.Count >= 4, string.Join("; ", bought));
        Assert.True(result.Timeline.Samples[^1].Gold > 0 || result.Timeline.Samples[^1].IncomeTotal > 0);
    }

    [Fact]
    public void Sessions_close_the_game_between_them_and_the_return_collects_the_time_away()
    {
        var result = Simulation.Run(new Simulation.Profile(9, 2, 5, "unused", 0.25f));

        Assert.Equal(0, result.Misses);
        Assert.InRange(result.PlaySeconds, 600, 610);
        Assert.Equal(1, result.Timeline.OfflineCollections);
        Assert.True(result.Timeline.OfflineGold > 0);
        // The hours while away keep the balances the game was left with.
        var away = result.Timeline.Samples.Where(s => s.At.Hour is > 8 and < 16).Select(s => s.Gold).Distinct().ToList();
        Assert.Single(away);
    }

    [Theory]
    [InlineData(new[] { "48", "--sessions", "4", "--minutes", "30" }, true)]
    [InlineData(new[] { "2" }, true)]
    [InlineData(new[] { "--sessions", "4" }, false)]
    [InlineData(new[] { "24", "--sessions", "20", "--minutes", "60" }, false)]
    [InlineData(new[] { "24", "--step", "-1" }, false)]
    [InlineData(new[] { "24", "--bogus" }, false)]
    public void The_options_are_checked(string[] args, bool ok)
    {
        Assert.Equal(ok, SimulationOptions.TryParse(args, out _, out _, TextWriter.Null, TextWriter.Null));
    }
}
