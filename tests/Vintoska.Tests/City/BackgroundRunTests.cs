using Xunit;

namespace Vintoska.Tests.City;

/// <summary>The game runs on while its window is unfocused: time is earned live, and paid once.</summary>
public class BackgroundRunTests
{
    private const int Farm = 1;

    [Fact]
    public void Time_without_focus_is_earned_live_and_never_again_as_offline_earnings()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(false);
        city.Buy(pad, Farm);
        var farm = city.Record(Farm);
        city.Host.Advance(farm.productionTime + 0.1f);

        // Focused a minute, then a minute in the background: the same pay for both.
        double g0 = city.Gm.totalGold;
        city.Host.Advance(60);
        double focused = city.Gm.totalGold - g0;
        city.Host.Engine.NotifyFocus(false);
        city.Host.Advance(60);
        double unfocused = city.Gm.totalGold - g0 - focused;
        Assert.True(focused > 0);
        Assert.Equal(focused, unfocused, 6);

        // The return of focus has no time away to offer.
        city.Run.Clock.Advance(TimeSpan.FromMinutes(2));
        city.Host.Engine.NotifyFocus(true);
        city.Host.Frame();
        Assert.False(city.Gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.False(city.Gm.uiOpen);

        // An hour after quitting pays the hour, not the minutes the game ran unfocused.
        double income = city.Gm.Rate.GoldPerSecond;
        city.Run.Restart(TimeSpan.FromHours(1));
        Assert.True(city.Gm.idleCollectionPanel!.ActiveInHierarchy);
        Assert.Equal(3600f, city.Gm.IdleSeconds());
        Assert.StartsWith("Away 1 h\nWe've Collected: " + Vintoska.Core.Format.StandardFormatting(income * 3600 * 0.5) + " ", city.Gm.idleCollectionText!.Text);
    }
}
