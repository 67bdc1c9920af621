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
        PlayerPrefsManager.SetString(StoreKeys.IdleDayTime, PlayerPrefsManager.DateToString(t));
        PlayerPrefsManager.SetString(StoreKeys.IdleWeekTime, PlayerPrefsManager.DateToString(t.AddDays(5)));
    }

    /// <summary>The time away is paid: its marks go, so it cannot be paid twice.</summary>
    public void ForgetIdleTimes()
    {
        PlayerPrefsManager.DeleteKey(StoreKeys.IdleDayTime);
        PlayerPrefsManager.DeleteKey(StoreKeys.IdleWeekTime);
    }

    /// <summary>A returning player gets the offline-earnings panel; a new one the start-up gold and the welcome.</summary>
    public void IdleCollectionCheck()
    {
        if (PlayerPrefsManager.HasKey(StoreKeys.Gold))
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
        lastPlayTime = PlayerPrefsManager.StringToDate(PlayerPrefsManager.GetString(StoreKeys.IdleDayTime, ""));
        lastWeekPlayTime = PlayerPrefsManager.StringToDate(PlayerPrefsManager.GetString(StoreKeys.IdleWeekTime, ""));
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
        double g = BalanceCents(gold * s * 0.5);
        double c = BalanceCents(population * s * 0.5);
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
        idleTimePast = 0;
        ForgetIdleTimes();
        Collect(gold * s * 0.5, population * s * 0.5, toTheCent: true);
        CloseIdleCollection();
        SingleInstance.Live(Shop.ShopManager.instance)?.ShowShopProductNotification();
        AudioManager.instance?.PlaySound("Click1");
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
