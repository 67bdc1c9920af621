using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Core;

public sealed partial class GameManager
{
    /// <summary>Longest time away that pays: five days.</summary>
    public const float IdleCapSeconds = 432000f;

    private bool _idlePending;

    /// <summary>Remembers when the player left, and the five-day cap mark.</summary>
    public void SaveIdleTimes()
    {
        var t = Clock.Now;
        PlayerPrefsManager.SetString("IdleDayTime", PlayerPrefsManager.DateToString(t));
        PlayerPrefsManager.SetString("IdleWeekTime", PlayerPrefsManager.DateToString(t.AddDays(5)));
    }

    /// <summary>A returning player gets the offline-earnings panel; a new one the start-up gold and the welcome.</summary>
    public void IdleCollectionCheck()
    {
        if (PlayerPrefsManager.HasKey("Gold"))
        {
            IdleCollectionTimes();
            IdleCollectionDisplay();
            return;
        }
        if (uiManager != null && !uiManager.IsDestroyed) uiManager.rewardedAdvertButton?.SetActive(true);
        if (!welcomeGoldCollected)
        {
            totalGold = 1000;
            welcomePanel?.SetActive(true);
        }
    }

    public void IdleCollectionTimes()
    {
        lastPlayTime = PlayerPrefsManager.StringToDate(PlayerPrefsManager.GetString("IdleDayTime", ""));
        lastWeekPlayTime = PlayerPrefsManager.StringToDate(PlayerPrefsManager.GetString("IdleWeekTime", ""));
    }

    /// <summary>
    /// Whole seconds away, into <see cref="idleWeekPast"/> once the cap mark has passed, else into
    /// <see cref="idleTimePast"/>. A clock set back gives 0; tampered stamps never pay more than the cap.
    /// </summary>
    public float IdleSeconds()
    {
        bool capped = lastWeekPlayTime < currentTime;
        var span = capped ? lastWeekPlayTime - lastPlayTime : currentTime - lastPlayTime;
        float s = MathF.Round((float)span.TotalSeconds, MidpointRounding.ToEven);
        if (!(s > 0)) s = 0;
        if (s > IdleCapSeconds) s = IdleCapSeconds;
        if (capped) idleWeekPast = s; else idleTimePast = s;
        return s;
    }

    public void IdleCollectionDisplay()
    {
        idleCollectionPanel?.SetActive(true);
        uiOpen = true;
        _idlePending = true;
        if (uiManager != null && !uiManager.IsDestroyed) uiManager.rewardedAdvertButton?.SetActive(false);
        float s = IdleSeconds();
        double g = Math.Round(gold * s * 0.5, 2, MidpointRounding.AwayFromZero);
        double c = Math.Round(population * s * 0.5, 2, MidpointRounding.AwayFromZero);
        if (idleCollectionText != null)
        {
            idleCollectionText.Text = Loc.Tr("We've Collected") + ": " + Format.StandardFormatting(g) + " "
                + Loc.Tr("for you whilst you were away and") + " " + Format.StandardFormatting(c) + " "
                + Loc.Tr("Citizens joined your Realm!");
        }
    }

    /// <summary>Credits the offline earnings (once per showing of the panel) and closes the panel.</summary>
    public void IdleCollectionButton()
    {
        if (!_idlePending) return;
        _idlePending = false;
        float s = IdleSeconds();
        totalGold = Math.Round(totalGold + gold * s * 0.5, 2, MidpointRounding.AwayFromZero);
        totalPopulation = Math.Round(totalPopulation + population * s * 0.5, 2, MidpointRounding.AwayFromZero);
        idleTimePast = 0;
        PlayerPrefsManager.DeleteKey("IdleDayTime");
        PlayerPrefsManager.DeleteKey("IdleWeekTime");
        IncomeAchievementCheck();
        CloseIdleCollection();
        SingleInstance.Live(Shop.ShopManager.instance)?.ShowShopProductNotification();
        AudioManager.instance?.PlaySound("Click1");
        PlayerPrefsManager.SetDouble("Gold", totalGold);
        PlayerPrefsManager.SetDouble("Population", totalPopulation);
    }

    /// <summary>Closes the offline-earnings panel once its earnings are paid (by the button or the showcase).</summary>
    public void CloseIdleCollection()
    {
        _idlePending = false;
        idleCollectionPanel?.SetActive(false);
        uiOpen = false;
        if (uiManager != null && !uiManager.IsDestroyed) uiManager.rewardedAdvertButton?.SetActive(true);
    }
}
