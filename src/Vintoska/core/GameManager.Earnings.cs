using System.Globalization;
using Vintoska.Platform;

namespace Vintoska.Core;

/// <summary>
/// The ledger's own figures: the gold earned by source, in all and in this run, and the time
/// played. Every gain passes the wallet, so the tally is kept there and the sources add up to
/// what the balance gained.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds of play between two writes of the time played.</summary>
    private const double PlayTimeStoreSeconds = 60;

    private readonly double[] _earned = new double[Enum.GetValues<GoldSource>().Length];
    private readonly double[] _earnedSession = new double[Enum.GetValues<GoldSource>().Length];
    private double _sincePlayTimeStored;

    /// <summary>Seconds played in all, this run included.</summary>
    public double playSeconds;

    /// <summary>Seconds played in this run.</summary>
    public double sessionSeconds;

    /// <summary>Gold spent in this run.</summary>
    public double sessionSpent;

    /// <summary>Gold earned from one source in all.</summary>
    public double EarnedFrom(GoldSource source) => _earned[(int)source];

    /// <summary>Gold earned from one source in this run.</summary>
    public double EarnedThisSession(GoldSource source) => _earnedSession[(int)source];

    /// <summary>Gold earned in all, every source together.</summary>
    public double EarnedInAll => _earned.Sum();

    /// <summary>Gold earned in this run.</summary>
    public double EarnedInSession => _earnedSession.Sum();

    private void LoadEarnings()
    {
        foreach (var source in Enum.GetValues<GoldSource>())
            _earned[(int)source] = ReadAmount(StoreKeys.Earned(source), StoreLimits.Gold);
        playSeconds = ReadAmount(StoreKeys.TimePlayed, StoreLimits.TimePlayed);
    }

    /// <summary>A stored ledger figure; one below zero or beyond its ceiling reads as 0, with a log line.</summary>
    private static double ReadAmount(string key, double ceiling)
    {
        double value = PlayerPrefsManager.GetDouble(key, 0);
        if (value >= 0 && value <= ceiling) return value;
        Log.Write("Setting \"" + key + "\" holds " + value.ToString(CultureInfo.InvariantCulture) + ", which play cannot reach; it reads as 0");
        return 0;
    }

    private void Tally(GoldSource source, double coins)
    {
        if (!(coins > 0) || !double.IsFinite(coins)) return;
        _earned[(int)source] = Math.Min(StoreLimits.Gold, _earned[(int)source] + coins);
        _earnedSession[(int)source] += coins;
        PlayerPrefsManager.SetDouble(StoreKeys.Earned(source), _earned[(int)source]);
    }

    /// <summary>Counts the frame's play; the time played is stored once a minute and when the game pauses or quits.</summary>
    private void CountPlayTime(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        // A frame far longer than a second is a stall (a suspended machine), not play.
        double step = Math.Min(dt, 1.0);
        playSeconds = Math.Min(StoreLimits.TimePlayed, playSeconds + step);
        sessionSeconds += step;
        _sincePlayTimeStored += step;
        if (_sincePlayTimeStored < PlayTimeStoreSeconds) return;
        _sincePlayTimeStored = 0;
        StorePlayTime();
    }

    private void StorePlayTime() => PlayerPrefsManager.SetDouble(StoreKeys.TimePlayed, Math.Round(playSeconds, 1));
}
