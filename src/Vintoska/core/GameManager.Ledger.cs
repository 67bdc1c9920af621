using Vintoska.Platform;

namespace Vintoska.Core;

/// <summary>The realm's history: a sample every minute of play and one at each offline collection.</summary>
public sealed partial class GameManager
{
    /// <summary>Seconds of play between two history samples.</summary>
    public const double SampleSeconds = 60;

    private double _playedSinceSample;

    /// <summary>The realm's history in the store (oldest first); empty without a store.</summary>
    public static IReadOnlyList<HistorySample> History =>
        Engine.Current?.Services.Store is SqliteSettingsStore s ? s.History : Array.Empty<HistorySample>();

    /// <summary>A sample of the realm now; <paramref name="awaySeconds"/> marks the time away an offline collection paid.</summary>
    public void TakeSample(int awaySeconds = 0)
    {
        if (Engine.Current?.Services.Store is not SqliteSettingsStore store) return;
        long now = new DateTimeOffset(Clock.Now).ToUnixTimeSeconds();
        store.AddSample(new HistorySample(now, Math.Max(0, totalGold), Rate.GoldPerSecond, Math.Max(0, totalPopulation), Math.Max(0, crystals), awaySeconds));
    }

    /// <summary>A sample every minute of play.</summary>
    private void LedgerFrame(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        // A frame far longer than a second is a stall (a debugger, a suspended machine), not play.
        _playedSinceSample += Math.Min(dt, 1.0);
        if (_playedSinceSample < SampleSeconds) return;
        _playedSinceSample -= SampleSeconds;
        TakeSample();
    }

    /// <summary>Seconds away as a sample's mark: at least one, so an offline collection always shows.</summary>
    public static int AwayMark(double seconds) => (int)Math.Clamp(Math.Round(double.IsFinite(seconds) ? seconds : 0), 1, int.MaxValue);
}
