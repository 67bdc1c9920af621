using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>
/// The showcase button of the offline-earnings panel: a showcase watched to the end pays two
/// thirds of the income totals for every second away (a third more than collecting) in place of
/// the normal collection, and closes the panel.
/// </summary>
public sealed class IdleCollectionAdvert : AdvertButton
{
    public static IdleCollectionAdvert? instance;

    private bool _retired;

    protected internal override void Created()
    {
        if (SingleInstance.Register(ref instance, this)) return;
        _retired = true;
        Owner.Destroy();
    }

    protected internal override void BeforeFirstFrame()
    {
        if (!_retired) SetUp();
    }

    protected internal override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        base.Destroyed();
    }

    protected override void OnClicked() => ShowRewardedAdVideo();

    /// <summary>Starts the showcase and at once offers a shop product, whatever the showcase's end.</summary>
    public void ShowRewardedAdVideo()
    {
        Log.Write("Button Clicked");
        ShowPlacement();
        SingleInstance.Live(ShopManager.instance)?.ShowShopProductNotification();
    }

    protected override void Reward()
    {
        var game = Game;
        if (game == null) return;
        // The same choice of seconds as the panel made.
        double seconds = game.lastWeekPlayTime < game.currentTime ? game.idleWeekPast : game.idleTimePast;
        game.idleTimePast = 0;
        game.ForgetIdleTimes();
        var rate = game.Rate;
        game.Collect(GoldSource.Showcase, rate.GoldPerSecond * 2 * seconds / 3, rate.CitizensPerSecond * 2 * seconds / 3);
        game.TakeSample(GameManager.AwayMark(seconds));
        audioManager?.PlaySound(SoundNames.Click1);
        game.CloseIdleCollection();
    }
}
