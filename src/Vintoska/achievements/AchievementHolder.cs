using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Achievements;

/// <summary>One entry of the achievements list: dim while locked, gold once unlocked.</summary>
public sealed class AchievementHolder : Component
{
    public Image? achievementImage;
    public Image? achievementImageBackground;
    public Image? achievementFrame;
    public Image? achievementNameFrame;
    public Image? achievementDescriptionFrame;
    public Image? achievementRewardFrame;
    public TextLabel? achievementNameText;
    public TextLabel? achievementDescriptionText;
    public TextLabel? achievementRewardText;
    public TextLabel? achievementProgressText;
    public Slider? achievementProgressBar;
    /// <summary>Where the player stands on a locked achievement's measure; null when it shows no progress.</summary>
    public Func<double>? progress;
    /// <summary>The measure's name before the figures ("Gold", "Bakery level").</summary>
    public string progressLabel = "";
    /// <summary>Building levels are whole numbers; gold and citizens use the standard format.</summary>
    public bool progressInLevels;
    public bool unlocked;
    public AchievementData? achievement;
    public Color lockedImage = Color.FromFloats(0.2078431f, 0.2078431f, 0.2078431f, 1f);
    public Color lockedColour = Color.FromFloats(0.5377358f, 0f, 0f, 1f);
    public Color rewardColor = Color.FromFloats(0.7450981f, 0.5333334f, 0.1098039f, 1f);

    private (AchievementData?, bool, double, string?) _shown;

    /// <summary>Redraws the entry from its record and its unlocked flag (nothing to do when neither nor the language changed).</summary>
    public void RefreshUI()
    {
        if (achievement == null) return;
        var shown = (achievement, unlocked, achievement.reward, Loc.Current.Language);
        // The progress line follows the game every frame; the rest only when what it shows changed.
        if (shown == _shown)
        {
            RefreshProgress();
            return;
        }
        _shown = shown;
        _shownAmount = double.NaN;
        if (achievementImage != null) achievementImage.Sprite = achievement.achievementImage;
        SetText(achievementNameText, Loc.Tr(achievement.achievementName));
        if (unlocked)
        {
            SetText(achievementDescriptionText, Loc.Tr(achievement.unlockedDescription));
            SetText(achievementRewardText, Loc.Tr("Reward: Collected!"));
            Tint(achievementImage, Color.White);
            Tint(achievementImageBackground, Color.White);
            TintAll(rewardColor);
        }
        else
        {
            SetText(achievementDescriptionText, Loc.Tr(achievement.lockedDescription));
            SetText(achievementRewardText, Loc.Tr("Reward") + ": " + Format.StandardFormatting(achievement.reward) + CrystalsText(achievement));
            TintTexts(lockedColour);
            Tint(achievementImageBackground, lockedImage);
            TintFrames(lockedImage);
        }
        RefreshProgress();
    }

    private double _shownAmount = double.NaN;

    /// <summary>"Bakery level 19 / 60" with a bar, on locked entries; redrawn only while the list is open and the figure moved.</summary>
    private void RefreshProgress()
    {
        bool show = !unlocked && progress != null && achievement != null;
        achievementProgressText?.Owner.SetActive(show);
        achievementProgressBar?.Owner.SetActive(show);
        if (!show || !Owner.ActiveInHierarchy) return;
        double amount = progress!();
        if (!double.IsFinite(amount) || amount < 0) amount = 0;
        if (amount == _shownAmount) return;
        _shownAmount = amount;
        double required = achievement!.requiredAmount;
        SetText(achievementProgressText, ProgressText(progressLabel, amount, required, progressInLevels));
        if (achievementProgressBar != null)
        {
            achievementProgressBar.MinValue = 0;
            achievementProgressBar.MaxValue = 1;
            achievementProgressBar.Value = required > 0 ? (float)Math.Clamp(amount / required, 0, 1) : 1;
        }
    }

    public static string ProgressText(string label, double amount, double required, bool levels) =>
        label + " " + (levels
            ? ((long)amount).ToString(System.Globalization.CultureInfo.CurrentCulture) + " / " + ((long)required).ToString(System.Globalization.CultureInfo.CurrentCulture)
            : Amount(amount) + " / " + Amount(required));

    // The list shows "0" rather than the formatter's empty text for nothing.
    private static string Amount(double value) => value > 0 ? Format.StandardFormatting(value) : "0";

    /// <summary>" + 20 Crystals" after the gold, or nothing for an achievement that pays none.</summary>
    public static string CrystalsText(AchievementData a) =>
        a.crystalReward > 0 ? " + " + Format.StandardFormatting(a.crystalReward) + " " + Loc.Tr("Crystals") : "";

    private void TintAll(Color c)
    {
        TintTexts(c);
        TintFrames(c);
    }

    private void TintTexts(Color c)
    {
        if (achievementNameText != null) achievementNameText.Color = c;
        if (achievementDescriptionText != null) achievementDescriptionText.Color = c;
        if (achievementRewardText != null) achievementRewardText.Color = c;
        if (achievementProgressText != null) achievementProgressText.Color = c;
    }

    private void TintFrames(Color c)
    {
        Tint(achievementFrame, c);
        Tint(achievementNameFrame, c);
        Tint(achievementDescriptionFrame, c);
        Tint(achievementRewardFrame, c);
    }

    private static void Tint(Image? image, Color c)
    {
        if (image != null) image.Color = c;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
