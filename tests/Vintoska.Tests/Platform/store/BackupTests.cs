using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Store;

/// <summary>Rolling backups of the store, and a damaged or lost store put back from the newest sound one.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private string BackupFolder => Path.Combine(_folder.Path, DataPaths.BackupFolderName);

    public BackupTests() => Log.ClearCaptured();

    public void Dispose() => _folder.Dispose();

    private SqliteSettingsStore OpenWithBackups() => new(_folder.StoreFile, BackupFolder);

    /// <summary>Makes one backup per gold value, in order; returns their paths.</summary>
    private List<string> BackupsHolding(params string[] golds)
    {
        var made = new List<string>();
        using var store = OpenWithBackups();
        var backups = new StoreBackups(store, BackupFolder);
        foreach (var g in golds)
        {
            store.SetString("Gold", g);
            made.Add(backups.Make()!);
        }
        return made;
    }

    [Fact]
    public void Five_backups_are_kept_the_oldest_dropped_and_each_holds_its_moment()
    {
        var made = BackupsHolding("1", "2", "3", "4", "5", "6", "7");

        var kept = StoreBackups.List(BackupFolder);
        Assert.Equal(made.Skip(2), kept.Select(b => b.Path));
        Assert.False(File.Exists(made[0]));
        Assert.False(File.Exists(made[1]));
        for (int i = 0; i < kept.Count; i++)
        {
            Assert.True(StoreBackups.IsSound(kept[i].Path));
            // A copy is one file: nothing to lose beside it.
            Assert.False(File.Exists(kept[i].Path + "-wal"));
            Assert.Equal((i + 3).ToString(CultureInfo.InvariantCulture), GoldIn(kept[i].Path));
        }
    }

    [Fact]
    public void A_backup_is_made_every_ten_minutes_of_play()
    {
        using var store = OpenWithBackups();
        var backups = new StoreBackups(store, BackupFolder);
        backups.Step(599);
        Assert.Empty(StoreBackups.List(BackupFolder));
        store.SetString("Gold", "42");
        backups.Step(1.5);
        var one = Assert.Single(StoreBackups.List(BackupFolder));
        Assert.Equal("42", GoldIn(one.Path));
        backups.Step(300);
        Assert.Single(StoreBackups.List(BackupFolder));
    }

    /// <summary>The gold a copy holds, read without touching the file.</summary>
    internal static string? GoldIn(string path)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = 'Gold'";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public enum Damage { Garbage, Truncated, Deleted, Emptied }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Deleted)]
    [InlineData(Damage.Emptied)]
    public void A_damaged_or_lost_store_comes_back_from_the_newest_sound_backup(Damage damage)
    {
        var made = BackupsHolding("100", "200", "300");
        // The newest copy is itself damaged: the one before it is used.
        File.WriteAllBytes(made[2], new byte[4096]);
        using (var store = OpenWithBackups())
        {
            store.SetString("Gold", "999");
            store.SetInt("Level", 7);
        }

        switch (damage)
        {
            case Damage.Garbage:
                var junk = new byte[20000];
                new Random(5).NextBytes(junk);
                File.WriteAllBytes(_folder.StoreFile, junk);
                break;
            case Damage.Truncated:
                var bytes = File.ReadAllBytes(_folder.StoreFile);
                File.WriteAllBytes(_folder.StoreFile, bytes.Take(bytes.Length / 3).Concat(new byte[500]).ToArray());
                break;
            case Damage.Deleted:
                File.Delete(_folder.StoreFile);
                break;
            case Damage.Emptied:
                File.WriteAllBytes(_folder.StoreFile, Array.Empty<byte>());
                break;
        }

        using var restored = OpenWithBackups();
        Assert.Equal("200", restored.GetString("Gold"));
        Assert.Equal(StoreBackups.List(BackupFolder)[1].MadeUtc, restored.RestoredFrom);
        Assert.True(restored.IsPersistent);
        Assert.Contains(Log.Lines, l => l.Contains("restored from the backup of", StringComparison.Ordinal));
        if (damage is Damage.Garbage or Damage.Truncated)
            Assert.True(File.Exists(restored.MovedAsideTo), "the damaged file is kept aside");

        // It plays on: the restored file takes writes and keeps them.
        restored.SetString("Gold", "250");
        restored.Commit();
        using var again = new SqliteSettingsStore(_folder.StoreFile, BackupFolder);
        Assert.Equal("250", again.GetString("Gold"));
        Assert.Null(again.RestoredFrom);
    }

    /// <summary>
    /// The newest copy opens, its table and its values read, but one of its pages is overwritten:
    /// only the integrity check tells it from a sound copy, and the restore takes the one before.
    /// </summary>
    [Fact]
    public void A_backup_with_a_damaged_page_behind_a_schema_that_reads_is_passed_over()
    {
        List<string> made;
        using (var store = OpenWithBackups())
        {
            // A long value spans pages of its own, so the last page holds none of the table's structure.
            store.SetString("Notes", new string('n', 20000));
            var backups = new StoreBackups(store, BackupFolder);
            made = new List<string>();
            foreach (var g in new[] { "100", "200", "300" })
            {
                store.SetString("Gold", g);
                made.Add(backups.Make()!);
            }
        }
        var bytes = File.ReadAllBytes(made[2]);
        int pageSize = bytes[16] << 8 | bytes[17];
        Array.Fill(bytes, (byte)0x5A, bytes.Length - pageSize, pageSize);
        File.WriteAllBytes(made[2], bytes);
        // What a look at the schema and the values finds is a copy as good as any.
        Assert.Equal("300", GoldIn(made[2]));
        Assert.True(StoreBackups.ValueCount(made[2]) > 0);
        Assert.False(StoreBackups.IsSound(made[2]));

        File.WriteAllBytes(_folder.StoreFile, new byte[4096]);
        using var restored = OpenWithBackups();
        Assert.Equal("200", restored.GetString("Gold"));
        Assert.Equal(StoreBackups.List(BackupFolder)[1].MadeUtc, restored.RestoredFrom);
        Assert.Contains(Log.Lines, l => l.Contains(made[2]) && l.Contains("does not pass the integrity check"));
    }

    /// <summary>Quitting makes the last copy: it holds what the store holds once the run has ended, leave time and all.</summary>
    [Fact]
    public void Quitting_leaves_a_backup_holding_the_state_the_run_ended_with()
    {
        using var city = new CityRun(folder: Path.Combine(_folder.Path, "game"), backups: true);
        city.Buy(city.PadWhere(nearWater: false), 0);
        city.Host.Advance(30f);
        var atStart = StoreBackups.List(city.Run.BackupFolder);

        city.Host.Dispose(); // as closing the window does
        var newest = StoreBackups.List(city.Run.BackupFolder)[^1];
        Assert.DoesNotContain(newest.Path, atStart.Select(b => b.Path));
        Assert.True(StoreBackups.IsSound(newest.Path));
        var final = Rows(city.Run.StorePath);
        Assert.Contains(final, r => r.Key == "IdleDayTime");
        Assert.Equal(final, Rows(newest.Path));
    }

    /// <summary>Every row of a store file, in key order, read without touching it.</summary>
    private static List<(string Key, long Kind, string Value)> Rows(string path)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture) ?? ""));
        return rows;
    }

    [Fact]
    public void A_new_player_without_backups_starts_fresh_and_a_damaged_store_without_backups_too()
    {
        using (var fresh = OpenWithBackups())
        {
            Assert.Null(fresh.RestoredFrom);
            Assert.Equal(0, fresh.Count);
        }
        File.WriteAllText(_folder.StoreFile, "this is not a database at all");
        using var again = OpenWithBackups();
        Assert.Null(again.RestoredFrom);
        Assert.Equal(0, again.Count);
        Assert.True(again.IsPersistent);
    }

    [Fact]
    public void The_game_tells_the_player_and_plays_on_after_its_save_is_restored()
    {
        string folder = Path.Combine(_folder.Path, "game");
        string goldAtBackup;
        using (var city = new CityRun(folder: folder, backups: true))
        {
            city.Buy(city.PadWhere(nearWater: false), 1);
            // Ten minutes of play make a backup (the start made none: a new player's store is empty);
            // what comes after it is lost with the file.
            city.Host.Advance(601);
            var copies = StoreBackups.List(city.Run.BackupFolder);
            Assert.Single(copies);
            goldAtBackup = GoldIn(copies[0].Path)!;
            city.Host.Advance(30);
            // The store file is destroyed while the game runs; its quit copy must not be the one restored.
            city.Run.Store.AbandonForTests();
            foreach (var b in StoreBackups.List(city.Run.BackupFolder).Skip(1)) File.Delete(b.Path);
            File.WriteAllBytes(city.Run.StorePath, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 });
            city.Run.Restart();
            city.CollectOffline();

            Assert.Equal(double.Parse(goldAtBackup, CultureInfo.InvariantCulture), city.Gm.totalGold, 2);
            Assert.NotNull(city.Pads.Select(p => p.PlacedBuilding).FirstOrDefault(b => b != null));
            var notice = city.Host.Find("Main Canvas/RestoreNotice");
            Assert.True(notice.ActiveInHierarchy);
            string made = StoreBackups.List(city.Run.BackupFolder)[0].MadeUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);
            string shown = notice.Find("Text")!.GetComponent<Vintoska.Platform.TextLabel>()!.Text;
            Assert.StartsWith("Your save was damaged and has been restored from ", shown);
            Assert.Contains(made, shown);

            // The notice goes by itself and the city goes on paying.
            city.Host.Advance(RestoreNotice.ShowSeconds + 0.5f);
            Assert.False(notice.ActiveInHierarchy);
            double before = city.Gm.totalGold;
            city.Host.Advance(30);
            Assert.True(city.Gm.totalGold > before);
        }
    }

    [Fact]
    public void A_clock_that_was_a_year_ahead_does_not_outlive_the_copies_made_after_it()
    {
        var time = new ManualTime();
        var rightNow = time.UtcNow;
        time.UtcNow = rightNow.AddDays(365);
        // Three runs with the clock a year ahead, then three with the right one; each makes a copy at start and at quit.
        for (int run = 1; run <= 6; run++)
        {
            if (run == 4) time.UtcNow = rightNow;
            using var store = OpenWithBackups();
            var backups = new StoreBackups(store, BackupFolder, time);
            store.SetString("Gold", run + "00");
            backups.Make();
            time.Advance(TimeSpan.FromMinutes(7));
            store.SetString("Gold", run + "50");
            backups.Make();
        }

        var kept = StoreBackups.List(BackupFolder);
        Assert.Equal(StoreBackups.Keep, kept.Count);
        Assert.All(kept, b => Assert.True(b.MadeUtc < rightNow.AddDays(1).UtcDateTime, b.Path + " is from the wrong clock"));
        Assert.Equal("650", GoldIn(kept[^1].Path));

        File.Delete(_folder.StoreFile);
        using var restored = OpenWithBackups();
        // Nothing after the last quit is lost, and the notice names the copy's own time.
        Assert.Equal("650", restored.GetString("Gold"));
        Assert.Equal(kept[^1].MadeUtc, restored.RestoredFrom);
        Assert.True(restored.RestoredFrom < rightNow.AddDays(1).UtcDateTime);
    }

    [Fact]
    public void An_empty_store_beside_backups_is_a_lost_save_but_one_reset_on_purpose_stays_empty()
    {
        BackupsHolding("100", "200");
        // A file that opens and holds nothing, as a restore cut short used to leave.
        File.Delete(_folder.StoreFile);
        using (var empty = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _folder.StoreFile + ";Pooling=False"))
        {
            empty.Open();
            using var cmd = empty.CreateCommand();
            cmd.CommandText = "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";
            cmd.ExecuteNonQuery();
        }
        using (var restored = OpenWithBackups())
        {
            Assert.Equal("200", restored.GetString("Gold"));
            Assert.NotNull(restored.RestoredFrom);
            Assert.True(File.Exists(restored.FilePath));
            // The player resets the game on purpose.
            restored.DeleteAll();
        }
        using (var reset = OpenWithBackups())
        {
            Assert.Equal(0, reset.Count);
            Assert.Null(reset.RestoredFrom);
            // A new game's copy holds nothing worth keeping: none is made, and the old ones stay.
            Assert.Null(new StoreBackups(reset, BackupFolder).Make());
        }
        Assert.Equal(2, StoreBackups.List(BackupFolder).Count);
    }

    [Fact]
    public void The_fullest_copy_is_not_pruned_for_copies_of_an_emptier_store()
    {
        using var store = OpenWithBackups();
        var backups = new StoreBackups(store, BackupFolder);
        for (int i = 0; i < 100; i++) store.SetInt("k" + i, i);
        string full = backups.Make()!;
        for (int i = 0; i < 99; i++) store.DeleteKey("k" + i);
        for (int n = 0; n < 8; n++)
        {
            store.SetInt("n", n);
            backups.Make();
        }
        var kept = StoreBackups.List(BackupFolder);
        Assert.Equal(StoreBackups.Keep + 1, kept.Count);
        Assert.Equal(full, kept[0].Path);
        Assert.Equal(100, StoreBackups.ValueCount(full));
    }

    [Fact]
    public void Leftovers_of_cut_short_backups_restores_and_exports_are_cleared_at_start()
    {
        BackupsHolding("100");
        string exports = SaveTransfer.ExportFolder(_folder.Path);
        Directory.CreateDirectory(exports);
        var leftovers = new[]
        {
            Path.Combine(BackupFolder, "settings-n000009-20261217-180400-000.db.partial"),
            Path.Combine(BackupFolder, "settings-n000009-20261217-180400-000.db.partial-journal"),
            _folder.StoreFile + ".restoring",
            _folder.StoreFile + ".restoring-journal",
            Path.Combine(exports, "vintoska-save-20261217-180400.json.partial"),
        };
        foreach (var f in leftovers) File.WriteAllBytes(f, Array.Empty<byte>());
        string finished = Path.Combine(exports, "vintoska-save-20261217-170000.json");
        File.WriteAllText(finished, "{}");

        var services = Vintoska.World.GameBoot.CreateServices(_folder.Path, "en", new SimulatedAudioDevice(),
            Vintoska.World.GameBoot.SilentClips());
        services.Store!.Dispose();

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f + " is still there"));
        Assert.True(File.Exists(finished));
        Assert.Equal("100", GoldIn(StoreBackups.List(BackupFolder)[^1].Path));
    }
}
