using System.Globalization;
using Vintoska.Platform;
using K = Vintoska.Core.StoreKeys;

namespace Vintoska.Core;

/// <summary>Where a gain of gold came from, as the ledger sorts it.</summary>
public enum GoldSource { Production, Offline, WorldMap, Visitor, Showcase, Achievement, Shop, Gift }

/// <summary>
/// The realm's ledger: gold earned by source (every gain passes the wallet, so the tally is kept
/// there), gold spent, time played, the day each achievement was unlocked, when each city first
/// opened, and a history sample every minute of play and at each offline collection.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds of play between two history samples.</summary>
    public const double SampleSeconds = 60;

    public static readonly GoldSource[] Sources = Enum.GetValues<GoldSource>();

    private readonly double[] _earnedThisSession = new double[Sources.Length];
    private double _playedSinceSample;
    private double _playSecondsStored = double.NaN;
    private double _sessionSeconds;

    /// <summary>Gold earned from a source since the save began (stored).</summary>
    public static double EarnedFrom(GoldSource source) => Math.Max(0, PlayerPrefsManager.GetDouble(K.EarnedPrefix + source, 0));

    /// <summary>Gold earned from a source in this run.</summary>
    public double EarnedThisSession(GoldSource source) => _earnedThisSession[(int)source];

    /// <summary>Gold earned from every source since the save began.</summary>
    public static double EarnedInAll() => Sources.Sum(EarnedFrom);

    /// <summary>Gold earned in this run, from every source.</summary>
    public double EarnedThisSessionInAll() => _earnedThisSession.Sum();

    /// <summary>Gold spent since the save began (stored).</summary>
    public static double GoldSpent() => Math.Max(0, PlayerPrefsManager.GetDouble(K.GoldSpent, 0));

    /// <summary>Seconds played since the save began, this run's included.</summary>
    public double PlaySeconds
    {
        get
        {
            if (double.IsNaN(_playSecondsStored)) _playSecondsStored = Math.Max(0, PlayerPrefsManager.GetDouble(K.PlaySeconds, 0));
            return _playSecondsStored;
        }
        private set => _playSecondsStored = value;
    }

    /// <summary>Seconds played in this run.</summary>
    public double SessionSeconds => _sessionSeconds;

    private void Tally(GoldSource source, double coins)
    {
        if (!(coins > 0) || !double.IsFinite(coins)) return;
        _earnedThisSession[(int)source] += coins;
        string key = K.EarnedPrefix + source;
        PlayerPrefsManager.SetDouble(key, Math.Max(0, PlayerPrefsManager.GetDouble(key, 0)) + coins);
    }

    private static void TallySpent(double price)
    {
        if (!(price > 0) || !double.IsFinite(price)) return;
        PlayerPrefsManager.SetDouble(K.GoldSpent, GoldSpent() + price);
    }

    /// <summary>The realm's history in the store (oldest first); empty without a store.</summary>
    public static IReadOnlyList<HistorySample> History =>
        Engine.Current?.Services.Store is SqliteSettingsStore s ? s.History : Array.Empty<HistorySample>();

    /// <summary>A sample of the realm now; <paramref name="awaySeconds"/> marks the time away an offline collection paid.</summary>
    public void TakeSample(int awaySeconds = 0)
    {
        if (Engine.Current?.Services.Store is not SqliteSettingsStore store) return;
        long now = new DateTimeOffset(Clock.Now).ToUnixTimeSeconds();
        store.AddSample(new HistorySample(now, Math.Max(0, totalGold), Rate.GoldPerSecond, Math.Max(0, totalPopulation), Math.Max(0, crystals), awaySeconds));
        PlayerPrefsManager.SetDouble(K.PlaySeconds, PlaySeconds);
    }

    /// <summary>Play time goes on; a sample every minute of it.</summary>
    private void LedgerFrame(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        // A frame far longer than a second is a stall (a debugger, a suspended machine), not play.
        double step = Math.Min(dt, 1.0);
        _sessionSeconds += step;
        PlaySeconds += step;
        _playedSinceSample += step;
        if (_playedSinceSample < SampleSeconds) return;
        _playedSinceSample -= SampleSeconds;
        TakeSample();
    }

    /// <summary>Remembers the day an achievement was unlocked (the first time only).</summary>
    public static void NoteAchievementDay(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        string key = K.AchievementDayPrefix + id;
        if (PlayerPrefsManager.HasKey(key)) return;
        PlayerPrefsManager.SetString(key, Clock.Now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
    }

    /// <summary>When an achievement was unlocked (local time), or null when not known.</summary>
    public static DateTime? AchievementDay(string id) => StoredMoment(K.AchievementDayPrefix + id);

    /// <summary>Remembers when a city first opened (the first time only).</summary>
    public static void NoteCityOpened(string cityId)
    {
        if (string.IsNullOrEmpty(cityId)) return;
        string key = K.CityOpenedPrefix + cityId;
        if (PlayerPrefsManager.HasKey(key)) return;
        PlayerPrefsManager.SetString(key, Clock.Now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
    }

    /// <summary>When a city first opened (local time), or null when not known.</summary>
    public static DateTime? CityOpened(string cityId) => StoredMoment(K.CityOpenedPrefix + cityId);

    private static DateTime? StoredMoment(string key)
    {
        if (!PlayerPrefsManager.HasKey(key)) return null;
        string text = PlayerPrefsManager.GetString(key, "");
        return DateTime.TryParseExact(text, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t.ToLocalTime() : null;
    }

    /// <summary>Seconds away as a sample's mark: at least one, so an offline collection always shows.</summary>
    public static int AwayMark(double seconds) => (int)Math.Clamp(Math.Round(double.IsFinite(seconds) ? seconds : 0), 1, int.MaxValue);
}
