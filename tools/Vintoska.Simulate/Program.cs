using System.Diagnostics;
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Simulate;

/// <summary>
/// The balance simulator: the real game on the headless host in virtual time, from a fresh store,
/// played by <see cref="GreedyPlayer"/> through its scenes, in one long session or in daily
/// sessions with the game closed in between (offline earnings collected at each return). Prints a
/// timeline and writes a chart.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Vintoska.Simulate HOURS [--sessions N --minutes M] [--out DIR] [--step SECONDS]\n" +
        "  HOURS        calendar hours to simulate from a fresh store\n" +
        "  --sessions N play N sessions a day, spread over the waking hours from 08:00 (default: play without a break)\n" +
        "  --minutes M  length of each session in minutes (default 30)\n" +
        "  --out DIR    folder of timeline.txt and chart.svg (default ./simulation)\n" +
        "  --step S     seconds of game time a frame (default 0.25)";

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        if (!TryParse(args, out var profile, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var wall = Stopwatch.StartNew();
        var result = Run(profile, Progress);
        Console.Error.WriteLine();
        Directory.CreateDirectory(profile.OutDir);
        string table = result.Timeline.Render(result.Start);
        File.WriteAllText(Path.Combine(profile.OutDir, "timeline.txt"), table);
        File.WriteAllText(Path.Combine(profile.OutDir, "levels.tsv"), result.Timeline.LevelTable(result.Start));
        File.WriteAllText(Path.Combine(profile.OutDir, "chart.svg"), Chart.Svg(result.Timeline, result.Start, profile.Describe()));
        if (result.Ledger != null) File.WriteAllText(Path.Combine(profile.OutDir, "save.json"), result.Ledger.SaveJson);
        Console.WriteLine(profile.Describe());
        Console.WriteLine(table);
        foreach (var line in Balance.Lines(result.Timeline, result.Start, profile)) Console.WriteLine(line);
        double perHour = wall.Elapsed.TotalSeconds / Math.Max(1e-9, result.PlaySeconds / 3600);
        Console.WriteLine("Played " + Timeline.Clock(result.PlaySeconds) + " in " + wall.Elapsed.TotalSeconds.ToString("0.0") + " s ("
            + perHour.ToString("0.00") + " s an hour of play), taps that missed: " + result.Misses);
        Console.WriteLine("Written: " + Path.GetFullPath(Path.Combine(profile.OutDir, "timeline.txt")) + ", chart.svg" + (result.Ledger != null ? ", save.json" : ""));
        return 0;
    }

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

    public static bool TryParse(string[] args, out Profile profile, out string? error)
    {
        profile = new Profile(1, 0, 30, "simulation", 0.25f);
        error = null;
        double? hours = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool Number(out double v) => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0 && double.IsFinite(v);
            switch (a)
            {
                case "--sessions":
                    if (!Number(out double n) || n != Math.Floor(n) || n > 48) { error = "--sessions needs a whole number from 1 to 48"; return false; }
                    profile = profile with { Sessions = (int)n };
                    break;
                case "--minutes":
                    if (!Number(out double m) || m > 24 * 60) { error = "--minutes needs a number of minutes"; return false; }
                    profile = profile with { Minutes = m };
                    break;
                case "--out":
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--out needs a folder"; return false; }
                    profile = profile with { OutDir = dir };
                    break;
                case "--step":
                    if (!Number(out double s) || s > 5) { error = "--step needs seconds up to 5"; return false; }
                    profile = profile with { Step = (float)s };
                    break;
                case "--help" or "-h":
                    error = "";
                    return false;
                default:
                    if (hours == null && double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out double h) && h > 0 && h <= 24 * 90)
                    {
                        hours = h;
                        break;
                    }
                    error = "unknown argument " + a;
                    return false;
            }
        }
        if (hours == null) { error = "give the hours to simulate"; return false; }
        if (profile.Sessions > 0 && profile.Sessions * profile.Minutes > 16 * 60) { error = "the sessions do not fit in sixteen waking hours"; return false; }
        profile = profile with { Hours = hours.Value };
        return true;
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

    private static int _shown = -1;

    private static void Progress(double done, double total)
    {
        int percent = total <= 0 ? 100 : (int)Math.Min(100, done * 100 / total);
        if (percent == _shown) return;
        _shown = percent;
        int filled = percent / 4;
        Console.Error.Write("\r[" + new string('#', filled) + new string('.', 25 - filled) + "] " + percent.ToString(CultureInfo.InvariantCulture).PadLeft(3)
            + "%  " + Timeline.Clock(done) + " of " + Timeline.Clock(total) + " played");
    }
}
