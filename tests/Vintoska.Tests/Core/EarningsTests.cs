/*
 * Checks the wallet's earnings by source and its time played in three situations: through play and
 * a restart, on opening a store that holds one bad figure, and on parsing a save file that holds
 * one. The first test drives a whole city and weighs the movement of the balance against earnings
 * less spending. The other two plant a single bad value and expect either a reading near zero with
 * a log line, or a refusal that names the key. Captured log lines are static state, so they are
 * cleared before each test case.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>The gold earned by source and the time played, as the wallet keeps them for the ledger.</summary>
public sealed class EarningsTests
{
    public EarningsTests()
    {
        Log.ClearCaptured();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>
    /// Moves the host and the wall clock in equal one-second steps, so frame time and clock time
    /// stay level; 600 seconds make 600 steps.
    /// </summary>
    private static void Play(CityRun city, double seconds)
    {
        for (double t = 0; t < seconds; t += 1)
        {
            city.Host.Advance(1);
            city.Run.Clock.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public void The_sources_add_up_to_what_the_balance_gained_and_are_kept_across_a_restart()
    {
        using var city = new CityRun();
        // The gift came first.
        Assert.Equal(100000, city.Gm.EarnedFrom(GoldSource.Gift));
        // Taken after the gift, so its 100000 is on neither side of the balance check below.
        double gold0 = city.Gm.totalGold, earned0 = city.Gm.EarnedInAll, spent0 = city.Gm.sessionSpent;
        city.Buy(city.PadWhere(nearWater: false), 1);
        Play(city, 600);
        city.Host.PressButton("Main Canvas/HudButtons/WorldMapButton");
        city.Host.Advance(120);

        var gm = city.Gm;
        Assert.True(gm.EarnedFrom(GoldSource.Production) > 0);
        Assert.True(gm.EarnedFrom(GoldSource.WorldMap) > 0);
        Assert.True(gm.sessionSpent > spent0);
        Assert.Equal(gm.EarnedInSession, Enum.GetValues<GoldSource>().Sum(gm.EarnedThisSession), 6);
        // Every coin gained or spent is counted: the balance moved by exactly the earnings less the spending.
        Assert.Equal(gm.totalGold - gold0, gm.EarnedInAll - earned0 - (gm.sessionSpent - spent0), 2);
        var before = Enum.GetValues<GoldSource>().ToDictionary(s => s, gm.EarnedFrom);
        double played = gm.playSeconds;
        // 600 seconds of Play and 120 of the host alone give 720; the range leaves ten more.
        Assert.InRange(played, 720, 730);

        city.Restart(TimeSpan.FromHours(3));
        var again = city.Gm;
        Assert.True(again.EarnedFrom(GoldSource.Offline) > 0);
        Assert.Equal(again.EarnedFrom(GoldSource.Offline) - before[GoldSource.Offline], again.EarnedThisSession(GoldSource.Offline), 6);
        // Offline has just grown through the restart, and Achievement is allowed to; the other
        // sources must return with the amount they had.
        foreach (var (source, amount) in before)
            if (source is not (GoldSource.Offline or GoldSource.Achievement)) Assert.Equal(amount, again.EarnedFrom(source), 6);
        Assert.Equal(again.EarnedInAll, Enum.GetValues<GoldSource>().Sum(again.EarnedFrom), 6);
        // Quitting stored the time played to the tenth of a second.
        Assert.InRange(again.playSeconds, played - 0.2, played + 0.5);
        Assert.InRange(again.sessionSeconds, 0, 5);
    }

    [Theory]
    [InlineData("EarnedProduction", "-5")]
    [InlineData("EarnedOffline", "1e300")]
    [InlineData("TimePlayed", "NaN")]
    public void A_tampered_figure_reads_as_zero_with_a_log_line(string key, string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Game.GameRun.Seed(folder, s =>
        {
            s.SetString(key, text);
            // A sound neighbour, to show that one bad figure does not spoil the others.
            s.SetString("EarnedVisitor", "250");
        });
        using var city = new CityRun(folder: folder);
        // Cutting the prefix turns "EarnedProduction" into "Production", the name of the
        // GoldSource member.
        double read = key == "TimePlayed" ? city.Gm.playSeconds : city.Gm.EarnedFrom(Enum.Parse<GoldSource>(key["Earned".Length..]));
        Assert.InRange(read, 0, 5);
        Assert.Equal(250, city.Gm.EarnedFrom(GoldSource.Visitor));
        Assert.Contains(Log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("EarnedShop", "-1")]
    [InlineData("EarnedGift", "1e60")]
    [InlineData("TimePlayed", "-3")]
    public void A_save_file_with_an_impossible_figure_is_refused(string key, string text)
    {
        var values = new[] { StoredValue.OfText("Gold", "100"), StoredValue.OfText(key, text) };
        // Serialize builds a well-formed file around the bad figure, so the refusal must come from
        // the figure itself, as Detail confirms.
        var result = SaveTransfer.Parse(SaveTransfer.Serialize(values, DateTime.UtcNow));
        Assert.False(result.Ok);
        Assert.Equal(key, result.Detail);
    }
}
