using Vintoska.Platform;

namespace Vintoska.Achievements;

/// <summary>One achievement: its store key, texts (English, used as lookup keys), picture, threshold and one-time gold and crystal rewards.</summary>
public sealed class AchievementData
{
    /// <summary>Store key of the unlock: 1 once unlocked.</summary>
    public string id = "";
    public string achievementName = "";
    public Sprite? achievementImage;
    /// <summary>The building kind a building achievement belongs to (a <see cref="Core.Builds"/> index); -1 for the others.</summary>
    public int buildingKind = -1;
    public string lockedDescription = "";
    public string unlockedDescription = "";
    /// <summary>A building level, a gold balance or a population, by the list it is in.</summary>
    public double requiredAmount;
    public double reward;
    /// <summary>Crystals paid once, with the gold.</summary>
    public int crystalReward;
}
