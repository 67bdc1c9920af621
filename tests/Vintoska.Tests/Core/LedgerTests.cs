/*
 * Follows the history of balance samples through its life: taken during play, thinned by age in
 * the SQLite store, restored from a backup, refused when a figure is bad, and carried by export
 * and import. Two tests play through a GameRun, where frames and wall clock have to move together;
 * three write samples straight into a SqliteSettingsStore in a temporary folder, and one reads the
 * ledger of a simulated player. In the store tests each store is disposed before its file is
 * measured, overwritten or deleted.
 */
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Ledger;

/// <summary>The realm's history in the store, its thinning, and the history through export and import.</summary>
public sealed class LedgerTests
{
    /// <summary>Plays frames of <paramref name="seconds"/> with the wall clock moving along, as the real clock does.</summary>
    private static void Play(GameRun run, double seconds, float step = 0.5f)
    {
        // The frame length stays set on the host after the call. With the default half second the
        // loop adds up exactly, so 3600 seconds are 7200 frames.
        run.Host.FrameSeconds = step;
        for (double t = 0; t < seconds; t += step)
        {
            run.Host.Frame();
            run.Clock.Advance(TimeSpan.FromSeconds(step));
        }
    }

    [Fact]
    public void A_played_hour_leaves_sixty_samples_a_minute_apart_which_a_restart_reads_back()
    {
        using var run = new GameRun();
        run.Host.PressButton("Main Canvas/Welcome/Gift");
        // Samples already there from the start are counted first and skipped later, so only the
        // played hour is judged.
        int before = run.Store.History.Count;
        Play(run, 3600);
        var samples = run.Store.History.Skip(before).ToList();
        Assert.Equal(60, samples.Count);
        // Zipping the list with itself shifted by one pairs each sample with its successor: 60
        // samples give 59 gaps.
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 59, 61));
        Assert.All(samples, s => Assert.Equal(101000, s.Gold, 1e-6 * 101000));

        run.Restart(TimeSpan.FromMinutes(1));
        var read = run.Store.History;
        Assert.Equal(before + 60, read.Count);
        // Times must come back exactly, while gold is compared only to within 0.1.
        Assert.Equal(samples.Select(s => s.Time), read.Skip(before).Select(s => s.Time));
        Assert.All(read.Skip(before), s => Assert.Equal(101000, s.Gold, 0.1));
    }

    [Fact]
    public void A_year_of_minute_samples_thinned_keeps_each_age_at_its_resolution_and_stays_under_half_a_megabyte()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings.db");
        long start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), end = start + 365L * 86400;
        try
        {
            using (var store = new SqliteSettingsStore(file))
            {
                store.SetString("Gold", "1");
                double gold = 1;
                for (long t = start; t < end; t += 60)
                {
                    gold *= 1.00002;
                    // Once a day an offline collection after eight hours away.
                    int away = (t - start) % 86400 == 0 && t > start ? 8 * 3600 : 0;
                    // The time-away condition is true at the start of days 1 to 364 and false on
                    // day 0, which makes the 364 marks counted below. A mark takes the place of
                    // that minute's ordinary sample.
                    store.AddSample(new HistorySample(t, gold, gold / 1000, gold / 50, 12, away));
                    // One commit per simulated day groups the 525,600 samples into daily batches;
                    // the commit after the loop writes the rest of the last day.
                    if ((t - start) % 86400 == 0) store.Commit();
                }
                store.Commit();
                var h = store.History;
                // Ages are measured from the newest sample, not from the real clock, so the counts
                // do not depend on when the test runs.
                long now = h[^1].Time;
                int young = h.Count(s => s.Time >= now - 2 * 86400);
                int quarter = h.Count(s => s.Time < now - 2 * 86400 && s.Time >= now - 30 * 86400 && s.AwaySeconds == 0);
                int hourly = h.Count(s => s.Time < now - 30 * 86400 && s.AwaySeconds == 0);
                // Two days of minutes are 2880 samples, and one more because both ends of the
                // window count.
                Assert.InRange(young, 2 * 1440 - 2, 2 * 1440 + 1);
                // Thinning runs once an hour of samples: up to an hour past a boundary is not thinned yet.
                Assert.InRange(quarter, 28 * 96 - 2, 28 * 96 + 62);
                // After 2 days at a minute and 28 days at a quarter of an hour (2688 samples), the
                // remaining 335 days keep one sample an hour, 8040 in all.
                Assert.InRange(hourly, 335 * 24 - 2, 335 * 24 + 6);
                // Every collection's mark of time away stays for the chart's shading.
                Assert.Equal(364, h.Count(s => s.AwaySeconds > 0));
            }
            // The length of the main file says little until the write-ahead log is folded into it
            // and VACUUM has given back the pages of thinned samples. Pooling is off so that
            // disposing the connection really closes the file before it is measured.
            using (var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
            {
                conn.Open();
                using var vacuum = conn.CreateCommand();
                vacuum.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); VACUUM;";
                vacuum.ExecuteNonQuery();
            }
            long bytes = new FileInfo(file).Length;
            Assert.True(bytes < 512 * 1024, bytes + " bytes");
            using var again = new SqliteSettingsStore(file);
            // 2880, 2688 and 8040 samples and 364 marks make 13,972.
            Assert.InRange(again.History.Count, 13_000, 14_500);
            // Gold started at 1 and grew by the same factor for each of the 365 * 1440 minutes, so
            // the newest sample is that power.
            Assert.Equal(again.History[^1].Gold, Math.Pow(1.00002, 365 * 1440), Math.Pow(1.00002, 365 * 1440) * 1e-5);
        }
        finally
        {
            // An exception thrown here would replace the test's own failure, so a folder still in
            // use is left behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_store_restored_from_a_backup_has_the_history_the_backup_was_made_with()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "settings.db"), backupFolder = Path.Combine(folder, DataPaths.BackupFolderName);
        try
        {
            using (var store = new SqliteSettingsStore(file, backupFolder))
            {
                var backups = new StoreBackups(store, backupFolder);
                store.SetString("Gold", "5");
                // Gold of 5, 6 and 7 a minute apart; the 7 is what the restored history must end
                // with.
                for (int i = 0; i < 3; i++) store.AddSample(new HistorySample(1_800_000_000 + 60 * i, 5 + i, 1, 2, 3));
                backups.Make();
                // Later samples, not in the backup.
                store.AddSample(new HistorySample(1_800_000_600, 99, 1, 2, 3));
            }
            // Zeros are no SQLite database, so opening the store has to fall back on the backup.
            // This must wait until the first store is disposed, or its closing could write over
            // the damage.
            File.WriteAllBytes(file, new byte[4096]);
            using var restored = new SqliteSettingsStore(file, backupFolder);
            Assert.NotNull(restored.RestoredFrom);
            Assert.Equal(new long[] { 1_800_000_000, 1_800_000_060, 1_800_000_120 }, restored.History.Select(h => h.Time));
            Assert.Equal(7, restored.History[^1].Gold, 1e-5);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_sample_with_a_figure_that_is_not_a_finite_amount_is_not_kept()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqliteSettingsStore(Path.Combine(folder, "settings.db"));
            // The first three samples carry one bad figure each: not a number, infinite, and
            // finite but negative. Only the fourth may stay.
            store.AddSample(new HistorySample(1_800_000_000, double.NaN, 1, 1, 1));
            store.AddSample(new HistorySample(1_800_000_060, 5, double.PositiveInfinity, 1, 1));
            store.AddSample(new HistorySample(1_800_000_120, 5, -1, 1, 1));
            store.AddSample(new HistorySample(1_800_000_180, 5, 1, 1, 1));
            Assert.Single(store.History);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Sessions_of_play_leave_a_sample_each_minute_and_one_marking_the_time_away()
    {
        var result = Vintoska.Simulate.Simulation.Run(new Vintoska.Simulate.Simulation.Profile(9, 2, 5, "unused", 0.25f));
        var h = result.Ledger!.History;
        Assert.Equal(0, result.Misses);
        // Two sessions of five minutes: a sample for each full minute of each, and one that marks the time away.
        Assert.InRange(h.Count(s => s.AwaySeconds == 0), 8, 10);
        // The sessions start 28,800 seconds apart and the first lasts 300, so about 28,500 is
        // expected.
        var away = Assert.Single(h, s => s.AwaySeconds > 0);
        // The second session starts eight hours after the first: the mark covers the time the game was closed.
        Assert.InRange(away.AwaySeconds, 8 * 3600 - 400, 8 * 3600);
        Assert.True(away.Gold > h.First().Gold);
        Assert.Contains("\"history\"", result.Ledger.SaveJson);
    }

    [Fact]
    public void Export_and_import_carry_the_history_and_a_version_one_file_still_imports()
    {
        using var run = new GameRun();
        run.Host.PressButton("Main Canvas/Welcome/Gift");
        Play(run, 300);
        var history = run.Store.History.ToList();
        Assert.Equal(5, history.Count);

        var exported = SaveTransfer.Export(run.Store, run.Folder, run.Clock.Now.ToUniversalTime());
        Assert.True(exported.Ok, exported.Message);
        var read = SaveTransfer.ReadFile(exported.FilePath!);
        Assert.True(read.Ok, read.Message);
        Assert.Equal(history, read.History);

        // A changed sample breaks the checksum: the file is refused whole.
        string text = File.ReadAllText(exported.FilePath!);
        // The search text relies on the file's layout, a line break and six spaces before each
        // sample's time. The check that the text changed guards against a replacement that matched
        // nothing.
        string tampered = text.Replace("[\n      " + history[2].Time, "[\n      " + (history[2].Time + 1));
        Assert.NotEqual(text, tampered);
        Assert.False(SaveTransfer.Parse(tampered).Ok);

        // Into a fresh game: the history arrives with the values.
        using var other = new GameRun();
        // Import takes no file path: it looks in this folder, so the folder and the file must be
        // there before the call.
        Directory.CreateDirectory(SaveTransfer.ImportFolder(other.Folder));
        File.Copy(exported.FilePath!, Path.Combine(SaveTransfer.ImportFolder(other.Folder), "save.json"));
        var imported = SaveTransfer.Import(other.Store, other.Folder);
        Assert.True(imported.Ok, imported.Message);
        // Checking after a restart shows that the imported history survives the end of the running
        // session and is read back.
        other.Restart();
        Assert.Equal(history.Select(h => h.Time), other.Store.History.Select(h => h.Time));
        Assert.Equal(101000, other.Store.History[^1].Gold, 0.1);

        // A version-1 file (values only) imports, with no history.
        string v1 = SaveTransfer.Serialize(run.Store.Snapshot(), run.Clock.Now.ToUniversalTime(), format: 1);
        Assert.Contains("\"format\": 1", v1);
        Assert.DoesNotContain("history", v1);
        var old = SaveTransfer.Parse(v1);
        Assert.True(old.Ok, old.Message);
        // Without a history section the result is an empty list, not null.
        Assert.Empty(old.History!);
        Assert.Equal(run.Store.Snapshot(), old.Values);
    }
}
