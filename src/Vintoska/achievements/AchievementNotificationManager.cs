/*
 * Fills the pop-up from an achievement record, shows its panel and starts a routine that hides it
 * again after ShowSeconds. AchievementManager calls ShowNotification once the entry is marked
 * unlocked; nothing here pays or stores a reward. Each panel, label and image may be null, and
 * that part is then skipped.
 */
using System.Collections;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Achievements;

/// <summary>The pop-up that announces an unlocked achievement for a moment.</summary>
public sealed class AchievementNotificationManager : Behaviour
{
    public const float ShowSeconds = 1.4f;

    public SceneObject? notificationPanel;
    public TextLabel? notificationHeaderText;
    public Image? achievementImage;
    public Image? achievementImageFrame;
    public TextLabel? achievementNameText;
    public TextLabel? achievementDescriptionText;
    public TextLabel? achievementRewardText;
    public Color rewardColor = Color.FromFloats(0.7450981f, 0.5333334f, 0.1098039f, 1f);

    public void ShowNotification(AchievementData achievement)
    {
        notificationPanel?.SetActive(true);
        if (notificationHeaderText != null) notificationHeaderText.Text = Loc.Tr("Achievement Unlocked!");
        if (achievementImageFrame != null) achievementImageFrame.Color = rewardColor;
        if (achievementImage != null) achievementImage.Sprite = achievement.achievementImage;
        Show(achievementNameText, Loc.Tr(achievement.achievementName));
        Show(achievementDescriptionText, Loc.Tr(achievement.unlockedDescription));
        Show(achievementRewardText, Loc.Tr("Reward") + ": " + Format.StandardFormatting(achievement.reward) + " " + Loc.Tr("Gold")
            + AchievementHolder.CrystalsText(achievement));
        // Each showing has its own timer and none is cancelled: the earliest one hides the panel.
        StartRoutine(ResetPanel());
    }

    /// <summary>
    /// With showings at 0 s and 1 s, the first timer hides the panel at about 1.4 s, so the second
    /// text is up for some 0.4 s; the second timer then finds it already hidden.
    /// </summary>
    public IEnumerator ResetPanel()
    {
        yield return new WaitSeconds(ShowSeconds);
        notificationPanel?.SetActive(false);
    }

    private void Show(TextLabel? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = rewardColor;
    }
}
