using Vintoska.Core;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>The gold showcase button of the main screen: a showcase watched to the end pays <see cref="rewardShards"/> gold.</summary>
public sealed class RewardedAdvert : AdvertButton
{
    public double rewardShards = 500000;

    protected override void OnClicked() => ShowAdVideo();

    public void ShowAdVideo() => ShowPlacement();

    protected override void Reward()
    {
        var game = Game;
        audioManager?.PlaySound(SoundNames.Click2);
        if (game == null) return;
        game.Collect(GoldSource.Showcase, rewardShards);
    }
}
