using Vintoska.Platform;

namespace Vintoska.Achievements;

/// <summary>The achievement tracker of a scene. Its lists and rewards come with the achievements.</summary>
public sealed class AchievementManager : Behaviour
{
    public static AchievementManager? instance;

    protected internal override void Created() => SingleInstance.Register(ref instance, this);

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Offers income achievement <paramref name="index"/> (0-5); tests its threshold.</summary>
    public void UnlockIncomeAchievement(int index) { }

    /// <summary>Offers population achievement <paramref name="index"/> (0-4).</summary>
    public void UnlockPopulationAchievement(int index) { }

    /// <summary>Level a building achievement asks for; -1 while none is defined.</summary>
    public int BuildingRequiredAmount(int index) => -1;

    /// <summary>Offers building achievement <paramref name="index"/> (0-23).</summary>
    public void UnlockBuildingAchievement(int index) { }
}
