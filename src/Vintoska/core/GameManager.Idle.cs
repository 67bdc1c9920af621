using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Core;

public sealed partial class GameManager
{
    /// <summary>Longest time away that pays: five days.</summary>
    public const float IdleCapSeconds = 432000f;

    /// <summary>Time away pays this share of what the realm makes in the same time played.</summary>
    public const double IdleShare = 0.5;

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
        float s = IdleSeconds();
        var rate = Rate;
        double g = BalanceCents(rate.GoldPerSecond * s * IdleShare);
        double c = BalanceCents(rate.CitizensPerSecond * s * IdleShare);
        if (!(g > 0) && !(c > 0))
        {
            // Nothing earned (no income yet, no time away, a save just imported): no panel that pays
            // nothing, and no stamps left behind to offer it again.
            idleTimePast = 0;
            ForgetIdleTimes();
            CloseIdleCollection();
            return;
        }
        idleCollectionPanel?.SetActive(true);
        uiOpen = true;
        _idlePending = true;
        if (uiManager != null && !uiManager.IsDestroyed) uiManager.rewardedAdvertButton?.SetActive(false);
        if (idleCollectionText != null)
        {
            // Citizens come whole: under one, the sentence leaves them out rather than saying "0 Citizens".
            string said = Loc.Tr("Away") + " " + AwayText(s) + "\n" + Loc.Tr("We've Collected") + ": " + Format.StandardFormatting(g) + " ";
            idleCollectionText.Text = c >= 1
                ? said + Loc.Tr("for you whilst you were away and") + " " + Format.CountFormatting(c) + " " + Loc.Tr("Citizens joined your Realm!")
                : said + Loc.Tr("for you whilst you were away.");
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
        var rate = Rate;
        Collect(GoldSource.Offline, rate.GoldPerSecond * s * IdleShare, rate.CitizensPerSecond * s * IdleShare, toTheCent: true);
        TakeSample(AwayMark(s));
        CloseIdleCollection();
        SingleInstance.Live(Shop.ShopManager.instance)?.ShowShopProductNotification();
        AudioManager.instance?.PlaySound("Click1");
    }

    /// <summary>
    /// How long the player was away, to the minute: "3 h 12 min", "2 d 5 h" beyond a day, "45 s"
    /// under a minute; the units through the translation.
    /// </summary>
    public static string AwayText(double seconds)
    {
        long s = seconds > 0 && double.IsFinite(seconds) ? (long)Math.Round(seconds, MidpointRounding.ToEven) : 0;
        long minutes = s / 60, hours = minutes / 60, days = hours / 24;
        if (s < 60) return Unit(s, Loc.Tr("s"));
        if (hours == 0) return Unit(minutes, Loc.Tr("min"));
        if (days == 0) return Unit(hours, Loc.Tr("h")) + (minutes % 60 == 0 ? "" : " " + Unit(minutes % 60, Loc.Tr("min")));
        return Unit(days, Loc.Tr("d")) + (hours % 24 == 0 ? "" : " " + Unit(hours % 24, Loc.Tr("h")));
    }

    private static string Unit(long n, string unit) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + unit;

    /// <summary>Closes the offline-earnings panel once its earnings are paid (by the button or the showcase).</summary>
    public void CloseIdleCollection()
    {
        _idlePending = false;
        idleCollectionPanel?.SetActive(false);
        // The shop reminder may have come up over it (the showcase offers one): it still holds the city.
        uiOpen = SingleInstance.Live(Shop.ShopManager.instance)?.productNotificationManager?.notificationPanel
            is { IsDestroyed: false, ActiveInHierarchy: true };
        if (uiManager != null && !uiManager.IsDestroyed) uiManager.rewardedAdvertButton?.SetActive(true);
    }
}
