using System.Diagnostics;
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Simulate;

/// <summary>
/// The balance simulator's run: the real game on the headless host in virtual time, from a fresh
/// store, played by <see cref="GreedyPlayer"/> through its scenes, in one long session or in daily
/// sessions with the game closed in between (offline earnings collected at each return).
/// </summary>
public static class Simulation
{
    public sealed record Profile(double Hours, int Sessions, double Minutes, string OutDir, float Step)
    {
        public string Describe() => Sessions == 0
            ? Hours.ToString("0.#") + " hours of play without a break"
            : Hours.ToString("0.#") + " hours, " + Sessions + " sessions a day of " + Minutes.ToString("0.#") + " minutes";

        /// <summary>The sessions as (offset from the start, length); one unbroken session without --sessions.</summary>
        public IEnumerable<(TimeSpan Start, TimeSpan Length)> Schedule()
        {
            var total = TimeSpan.FromHours(Hours);
            if (Sessions == 0)
            {
                yield return (TimeSpan.Zero, total);
                yield break;
            }
            var length = TimeSpan.FromMinutes(Minutes);
            for (int day = 0; ; day++)
                for (int i = 0; i < Sessions; i++)
                {
                    var start = TimeSpan.FromDays(day) + TimeSpan.FromHours(16.0 * i / Sessions);
                    if (start >= total) yield break;
                    yield return (start, start + length > total ? total - start : length);
                }
        }
    }

    public sealed record Result(Timeline Timeline, DateTime Start, double PlaySeconds, int Misses)
    {
        /// <summary>The save the run left.</summary>
        public LedgerFigures? Ledger { get; init; }
    }

    /// <summary>What the save holds at the end of a run: its history, and the save itself as an export file's text.</summary>
    public sealed record LedgerFigures(IReadOnlyList<HistorySample> History, string SaveJson);

    /// <summary>Reads a closed save.</summary>
    private static LedgerFigures ReadLedger(string dataFolder, DateTime nowUtc)
    {
        using var store = new SqliteSettingsStore(Path.Combine(dataFolder, DataPaths.StoreFileName));
        return new LedgerFigures(store.History.ToList(), SaveTransfer.Serialize(store.Snapshot(), nowUtc, store.History));
    }

    /// <summary>Runs a profile from a fresh store in a temporary folder, removed afterwards.</summary>
    public static Result Run(Profile profile, Action<double, double>? progress = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "vintoska-simulate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        bool toStandardError = Log.ToStandardError;
        Log.ToStandardError = false;
        var start = new DateTime(2027, 1, 4, 8, 0, 0, DateTimeKind.Local);
        var clock = new ScriptedClock(start);
        var timeline = new Timeline(() => clock.Now);
        var seen = new HashSet<string>();
        GreedyPlayer.Home = GameBoot.CityIds[0];
        GreedyPlayer.Entered.Clear();
        GreedyPlayer.NextPrice = double.PositiveInfinity;
        // The game opens in the first city.
        GreedyPlayer.Entered.Add(GameBoot.CityIds[0]);
        double play = 0;
        int misses = 0;
        LedgerFigures? ledger = null;
        var clips = GameBoot.SilentClips();
        var buildList = GameBoot.BuildList(clips);
        var end = start + TimeSpan.FromHours(profile.Hours);
        var nextSample = start;
        double totalPlay = profile.Schedule().Sum(s => s.Length.TotalSeconds);

        var last = new Timeline.Sample(0, start, 0, 0, 0, 0, 0);
        void SampleUntil(DateTime now, double playNow)
        {
            // While the game is closed the balances stay where it left them.
            var gm = GameManager.instance;
            if (gm != null)
                last = new Timeline.Sample(playNow, now, gm.totalGold, GreedyPlayer.CityIncomePerSecond(), gm.gold, gm.totalPopulation, gm.crystals, GreedyPlayer.NextPrice);
            while (nextSample <= now && nextSample <= end)
            {
                timeline.Samples.Add(last with { PlaySeconds = playNow, At = nextSample });
                nextSample = nextSample.AddHours(1);
            }
        }

        try
        {
            foreach (var (offset, length) in profile.Schedule())
            {
                var sessionStart = start + offset;
                // The game is closed while away: the hours in between show the balances it was left with.
                SampleUntil(sessionStart - TimeSpan.FromTicks(1), play);
                clock.Now = sessionStart;
                var services = GameBoot.CreateServices(data, "en", new SimulatedAudioDevice(), clips, clock, new SystemRandom(7));
                var host = new HeadlessHost(buildList, services) { FrameSeconds = profile.Step };
                host.Start(0);
                var player = new GreedyPlayer(host, timeline, () => play + host.Engine.Time.Elapsed) { SessionSeconds = length.TotalSeconds };
                if (timeline.Events.Count == 0) timeline.CityOpened(0, GameBoot.CityIds[0], 0);
                double sessionEnd = length.TotalSeconds, nextTurn = 0;
                while (host.Engine.Time.Elapsed < sessionEnd)
                {
                    host.Frame();
                    clock.Now = sessionStart + TimeSpan.FromSeconds(host.Engine.Time.Elapsed);
                    double now = play + host.Engine.Time.Elapsed;
                    if (host.Engine.Time.Elapsed >= nextTurn && host.ActiveScene.BuildIndex > 0)
                    {
                        player.Turn();
                        player.NoteAchievements(seen);
                        clock.Now = sessionStart + TimeSpan.FromSeconds(host.Engine.Time.Elapsed);
                        nextTurn = host.Engine.Time.Elapsed + 2;
                    }
                    SampleUntil(clock.Now, now);
                    progress?.Invoke(now, totalPlay);
                }
                play += host.Engine.Time.Elapsed;
                misses += player.Misses;
                host.Dispose();
            }
            SampleUntil(end, play);
            // The last moment too, when the run does not end on the hour.
            if (timeline.Samples.Count == 0 || timeline.Samples[^1].At < end) timeline.Samples.Add(last with { At = end, PlaySeconds = play });
            ledger = ReadLedger(data, clock.Now.ToUniversalTime());
        }
        finally
        {
            Log.ToStandardError = toStandardError;
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return new Result(timeline, start, play, misses) { Ledger = ledger };
    }
}
