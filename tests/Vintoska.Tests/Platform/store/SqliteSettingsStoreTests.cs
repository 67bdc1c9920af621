/*
 * Exercises SqliteSettingsStore against real files: typed values, batched commits, and recovery
 * from files it cannot use. Most tests write through one store, dispose it and open a second on
 * the same path, so that the assertions see what reached the disk and not what the first held in
 * memory. Where the moment of writing matters, rows are counted on disk while the store is still
 * open. Damage is made by writing raw bytes or by a separate SQLite connection, and the outcome is
 * read from MovedAsideTo, IsPersistent and the captured log.
 */
using Microsoft.Data.Sqlite;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Store;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    /// <summary>
    /// Several tests count log lines exactly, so the static capture must start empty for each of
    /// them.
    /// </summary>
    public SqliteSettingsStoreTests() => Log.ClearCaptured();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MaxValue, int.MinValue, 800 };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Integers_survive_a_reopen(int value)
    {
        using (var s = _folder.Open())
        {
            s.SetInt("n", value);
            // The default of 7 is not among the tested values, so a lost value cannot pass for a
            // stored one.
            Assert.Equal(value, s.GetInt("n", 7));
        }
        using var again = _folder.Open();
        Assert.Equal(value, again.GetInt("n", 7));
    }

    /// <summary>
    /// Values that a detour through text or a plain number column could change: negative zero, the
    /// smallest subnormal, the infinities, and NaN, which SQLite stores as NULL when it is bound as
    /// a real. 16777217 is not representable and is already 16777216 as a float.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 0.8f, -0f, 1.3f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, 16777217f, 3.4028235e-38f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_reopen_bit_for_bit(float value)
    {
        using (var s = _folder.Open())
        {
            s.SetFloat("f", value);
            // Bits are compared because -0f equals 0f as a number, so ordinary equality would hide
            // a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(s.GetFloat("f", 5f)));
        }
        using var again = _folder.Open();
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 5f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.3")]
    [InlineData("Ратуша «Зима» 市役所 🏰")]
    [InlineData("it's \"quoted\"; DROP TABLE settings; --")]
    [InlineData("line one\nline two\0after a nul")]
    public void Text_survives_a_reopen(string value)
    {
        // There is no Commit here: disposing the store has to write what is still pending.
        using (var s = _folder.Open()) s.SetString("t", value);
        using var again = _folder.Open();
        // The fallback differs from every tested text, so an empty string that came back as
        // missing would show.
        Assert.Equal(value, again.GetString("t", "default"));
        Assert.True(again.HasKey("t"));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_are_absent()
    {
        using var s = _folder.Open();
        Assert.Equal(-1, s.GetInt("pad", -1));
        Assert.Equal(0.8f, s.GetFloat("MasterVolume", 0.8f));
        Assert.Equal("none", s.GetString("IdleDayTime", "none"));
        Assert.False(s.HasKey("pad"));
        // A missing key is an ordinary case and must not log, unlike a read of the wrong type.
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_write_replaces_value_and_type()
    {
        using (var s = _folder.Open())
        {
            s.SetInt("k", 3);
            s.SetString("k", "three");
            // The first two writes meet in memory; this commit puts a text row on disk, so the
            // float that follows has to replace an existing row together with its kind.
            s.Commit();
            s.SetFloat("k", 3.5f);
        }
        using var again = _folder.Open();
        Assert.Equal(3.5f, again.GetFloat("k", 0f));
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void A_single_delete_removes_only_that_key_also_on_disk()
    {
        using (var s = _folder.Open())
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.Commit();
            s.DeleteKey("a");
            // The delete is still pending here, yet reads must already treat the key as gone.
            Assert.False(s.HasKey("a"));
            Assert.Equal(9, s.GetInt("a", 9));
            // Deleting an absent key must neither throw nor disturb the pending delete of "a".
            s.DeleteKey("never-there");
        }
        using var again = _folder.Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b", 0));
    }

    [Fact]
    public void Delete_all_clears_the_table_but_keeps_later_writes()
    {
        using (var s = _folder.Open())
        {
            for (int i = 0; i < 50; i++) s.SetInt("old" + i, i);
            s.Commit();
            s.SetInt("old0", 100); // pending, then wiped
            s.DeleteAll();
            Assert.False(s.HasKey("old1"));
            s.SetString("new", "after");
            s.Commit();
            // Fifty rows were on disk and one is left: the wipe must reach the table before the
            // write that followed it, or "new" would be lost too.
            Assert.Equal(1, _folder.RowsOnDisk());
        }
        using var again = _folder.Open();
        Assert.Equal(1, again.Count);
        Assert.Equal("after", again.GetString("new", ""));
        Assert.False(again.HasKey("old0"));
    }

    [Fact]
    public void Writes_wait_in_memory_until_commit()
    {
        using var s = _folder.Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        // Nothing is on disk yet although two values are set; a crash at this point would lose
        // both.
        Assert.Equal(0, _folder.RowsOnDisk());
        Assert.True(s.HasPendingChanges);
        s.Commit();
        Assert.Equal(2, _folder.RowsOnDisk());
        Assert.False(s.HasPendingChanges);
    }

    [Fact]
    public void A_commit_of_many_sets_deletes_and_a_wipe_is_one_transaction()
    {
        using var s = _folder.Open();
        for (int i = 0; i < 20; i++) s.SetInt("gone" + i, i);
        s.Commit();

        int commits = 0;
        var handle = s.ConnectionForTests!.Handle!;
        // SQLite calls the hook each time this connection commits a transaction. Returning 0 lets
        // the commit go on, while any other value would turn it into a rollback. It is installed
        // after the setup commit, so the count starts at zero.
        SQLitePCL.raw.sqlite3_commit_hook(handle, _ => { commits++; return 0; }, null);
        try
        {
            s.DeleteKey("gone0");
            s.DeleteAll();
            for (int i = 0; i < 1000; i++) s.SetInt("k" + i, i);
            s.SetFloat("f", 1.5f);
            s.DeleteKey("k5");
            s.Commit();
            Assert.Equal(1, commits);

            s.Commit(); // nothing pending: no transaction at all
            Assert.Equal(1, commits);
        }
        finally
        {
            // Removed before the using disposes the store, so the callback is not left registered
            // while the connection closes.
            SQLitePCL.raw.sqlite3_commit_hook(handle, null, null);
        }
        // The 1000 numbered keys plus "f" less "k5" leave 1000; the 20 rows from the setup are
        // wiped.
        Assert.Equal(1000, _folder.RowsOnDisk());
    }

    [Fact]
    public void Commit_if_due_waits_a_second_after_the_last_commit()
    {
        // The clock moves only when told to, so the one-second limit can be tested to the
        // millisecond without sleeping.
        var time = new ManualTime();
        using var s = _folder.Open(time);
        s.SetInt("first", 1);
        s.Commit();
        s.SetInt("second", 2);
        time.Advance(TimeSpan.FromMilliseconds(999));
        s.CommitIfDue();
        Assert.Equal(1, _folder.RowsOnDisk());

        // This brings the total to exactly 1000 ms, which already counts as due.
        time.Advance(TimeSpan.FromMilliseconds(1));
        s.CommitIfDue();
        Assert.Equal(2, _folder.RowsOnDisk());

        // The second counts from that commit, not from the first.
        s.SetInt("third", 3);
        // 1500 ms have passed since the first commit but only 500 since the second, so "third" has
        // to wait.
        time.Advance(TimeSpan.FromMilliseconds(500));
        s.CommitIfDue();
        Assert.Equal(2, _folder.RowsOnDisk());
    }

    [Fact]
    public void A_failed_commit_keeps_its_changes_and_the_next_commit_writes_them()
    {
        using (var s = _folder.Open())
        {
            s.SetInt("kept", 1);
            s.Commit();
            // Another writer makes every write to the table fail, as a full or broken disk would.
            Exec("CREATE TRIGGER refuse BEFORE INSERT ON settings BEGIN SELECT RAISE(ABORT, 'disk says no'); END");
            // One insert and one delete are pending together; the trigger refuses the insert, and
            // the delete must not get through without it.
            s.SetInt("later", 2);
            s.DeleteKey("kept");
            s.Commit();
            // Commit reports the failure through the log and not by throwing, so the caller learns
            // from HasPendingChanges that the work is still to be written.
            Assert.True(s.HasPendingChanges);
            Assert.Contains(Log.Lines, l => l.Contains("Saving settings") && l.Contains("disk says no"));
            // The one row is "kept": its delete was rolled back along with the refused insert.
            Assert.Equal(1, _folder.RowsOnDisk());

            Exec("DROP TRIGGER refuse");
            s.Commit();
            Assert.False(s.HasPendingChanges);
        }
        using var again = _folder.Open();
        Assert.Equal(2, again.GetInt("later"));
        Assert.False(again.HasKey("kept"));
    }

    /// <summary>
    /// Runs SQL over a connection of its own, as another process would. Pooling is off so that
    /// disposing it really closes the file.
    /// </summary>
    private void Exec(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _folder.StoreFile, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void The_file_uses_a_write_ahead_log()
    {
        using (var s = _folder.Open()) s.SetInt("a", 1);
        // The journal mode is recorded in the database file itself, so a new connection still
        // reports it after the store has closed.
        using var c = _folder.Peek();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two levels are missing, so creating only the immediate parent would not be enough.
        string file = Path.Combine(_folder.Path, "deep", "er", DataPaths.StoreFileName);
        using (var s = new SqliteSettingsStore(file)) s.SetInt("a", 4);
        using var again = new SqliteSettingsStore(file);
        Assert.Equal(4, again.GetInt("a", 0));
        Assert.Equal(file, again.FilePath);
    }

    [Fact]
    public void A_read_of_the_wrong_type_gives_the_default_and_logs_once_per_key()
    {
        using var s = _folder.Open();
        s.SetString("Gold", "12.5");
        s.SetFloat("Level", 3f);
        // Three wrong reads a round make 300, yet only two lines may be logged. "Gold" is misread
        // both as an int and as a float and still counts once, because the limit is per key and
        // not per requested type.
        for (int frame = 0; frame < 100; frame++)
        {
            Assert.Equal(-1, s.GetInt("Gold", -1));
            Assert.Equal(7f, s.GetFloat("Gold", 7f));
            Assert.Equal("x", s.GetString("Level", "x"));
        }
        var lines = Log.Lines;
        Assert.Single(lines, l => l.Contains("\"Gold\"") && l.Contains("holds text"));
        Assert.Single(lines, l => l.Contains("\"Level\"") && l.Contains("holds a float"));
        Assert.Equal(2, lines.Count);
        // The value itself is untouched.
        Assert.Equal("12.5", s.GetString("Gold", ""));
    }

    [Fact]
    public void A_tampered_row_is_left_out_and_the_rest_loads()
    {
        using (var s = _folder.Open())
        {
            s.SetInt("good", 5);
            s.SetInt("bad-kind", 1);
            s.SetInt("bad-value", 1);
            s.SetInt("too-big", 1);
        }
        using (var c = new SqliteConnection("Data Source=" + _folder.StoreFile + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Each statement spoils one row in a different way: a kind the store does not know,
            // text in an integer row, and a number above int.MaxValue (2147483647).
            cmd.CommandText = "UPDATE settings SET kind = 99 WHERE key = 'bad-kind';"
                + "UPDATE settings SET value = 'twelve' WHERE key = 'bad-value';"
                + "UPDATE settings SET value = 9999999999 WHERE key = 'too-big';";
            cmd.ExecuteNonQuery();
        }
        using var again = _folder.Open();
        Assert.Equal(5, again.GetInt("good", 0));
        Assert.Equal(-1, again.GetInt("bad-value", -1));
        Assert.False(again.HasKey("bad-kind"));
        Assert.False(again.HasKey("too-big"));
        Assert.Equal(3, Log.Lines.Count(l => l.Contains("unreadable value")));
        // Bad values in a sound table cost only their own rows; the file stays where it is.
        Assert.Null(again.MovedAsideTo);
    }

    /// <summary>
    /// Garbage and HalfHeader are not usable databases, Truncated has a whole header but lacks
    /// later pages, and the other two are valid SQLite files whose tables do not fit the store.
    /// </summary>
    public enum Damage { Garbage, Truncated, ForeignTable, WrongColumns, HalfHeader }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.ForeignTable)]
    [InlineData(Damage.WrongColumns)]
    [InlineData(Damage.HalfHeader)]
    public void An_unreadable_file_is_moved_aside_whole_and_a_fresh_store_works(Damage damage)
    {
        MakeDamagedFile(damage);
        // Taken before the store opens the path, since by the time of the comparison a fresh
        // database stands there.
        byte[] original = File.ReadAllBytes(_folder.StoreFile);

        string? aside;
        using (var s = _folder.Open())
        {
            aside = s.MovedAsideTo;
            Assert.NotNull(aside);
            Assert.True(s.IsPersistent);
            Assert.Equal(0, s.Count);
            s.SetString("Gold", "1");
            s.SetInt("Level", 3);
        }
        Assert.StartsWith(_folder.StoreFile + ".unreadable-", aside);
        // The bytes must match exactly: the file is moved as it was, with nothing repaired or
        // rewritten in it.
        Assert.Equal(original, File.ReadAllBytes(aside!));
        Assert.Single(Log.Lines, l => l.Contains(aside!) && l.Contains("not readable"));

        using var again = _folder.Open();
        // The replacement must itself be accepted at the next open, or each start would set
        // another file aside and lose the progress.
        Assert.Null(again.MovedAsideTo);
        Assert.Equal(3, again.GetInt("Level", 0));
        Assert.Equal("1", again.GetString("Gold", ""));
    }

    private void MakeDamagedFile(Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
                var bytes = new byte[5000];
                // The fixed seed gives the same junk on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(_folder.StoreFile, bytes);
                break;
            case Damage.HalfHeader:
                using (var s = _folder.Open()) s.SetInt("a", 1);
                // An SQLite header is 100 bytes long, so 60 bytes end inside it. The store is
                // disposed first because closing folds the write-ahead log into the main file.
                File.WriteAllBytes(_folder.StoreFile, File.ReadAllBytes(_folder.StoreFile)[..60]);
                break;
            case Damage.Truncated:
                // Thousands of rows spread the table over many pages, so cutting the file in half
                // loses pages but leaves the header whole.
                using (var s = _folder.Open())
                    for (int i = 0; i < 3000; i++) s.SetString("building" + i + "NameHumanCity1", "A long enough name " + i);
                var whole = File.ReadAllBytes(_folder.StoreFile);
                File.WriteAllBytes(_folder.StoreFile, whole[..(whole.Length / 2)]);
                break;
            case Damage.ForeignTable:
            case Damage.WrongColumns:
                using (var c = new SqliteConnection("Data Source=" + _folder.StoreFile + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = damage == Damage.ForeignTable
                        ? "CREATE TABLE photos (id INTEGER, data BLOB); INSERT INTO photos VALUES (1, x'00ff');"
                        : "CREATE TABLE settings (name TEXT, data TEXT); INSERT INTO settings VALUES ('Gold', '5');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Fact]
    public void A_file_failing_its_integrity_check_is_moved_aside_and_its_readable_values_kept()
    {
        // A row that breaks a NOT NULL rule: every value reads, but the file is not sound.
        using (var c = new SqliteConnection("Data Source=" + _folder.StoreFile + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The row with a NULL kind can only go in while the column still allows it. The schema
            // text is edited afterwards through writable_schema, which checks no existing rows, so
            // the file now contradicts its own NOT NULL rule and fails an integrity check.
            cmd.CommandText =
                "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER, value) WITHOUT ROWID;"
                + "INSERT INTO settings VALUES ('Gold', 3, '1500'), ('Level', 1, 12), ('broken', NULL, 1);"
                + "PRAGMA writable_schema = ON;"
                + "UPDATE sqlite_master SET sql = replace(sql, 'kind INTEGER', 'kind INTEGER NOT NULL') WHERE name = 'settings';"
                + "PRAGMA writable_schema = OFF;";
            cmd.ExecuteNonQuery();
        }
        byte[] original = File.ReadAllBytes(_folder.StoreFile);

        using (var s = _folder.Open())
        {
            Assert.NotNull(s.MovedAsideTo);
            // Rescuing the values must not alter the file set aside; they are copied into a new
            // store.
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsideTo!));
            Assert.Equal("1500", s.GetString("Gold", ""));
            Assert.Equal(12, s.GetInt("Level", 0));
            // Its kind is NULL, so there is no telling how to read the value, and the row is not
            // carried over.
            Assert.False(s.HasKey("broken"));
        }
        using var again = _folder.Open();
        // The rescued values have to be on disk in a sound file by now, not only in the memory of
        // the first store.
        Assert.Null(again.MovedAsideTo);
        Assert.Equal("1500", again.GetString("Gold", ""));
        Assert.Equal(12, again.GetInt("Level", 0));
    }

    [Fact]
    public void A_stale_log_beside_an_unreadable_file_goes_aside_with_it()
    {
        File.WriteAllBytes(_folder.StoreFile, "definitely not a database, just some text written over it"u8.ToArray());
        // SQLite finds a log by the database name plus "-wal", so one left behind would sit beside
        // the fresh store as if it were its own.
        File.WriteAllBytes(_folder.StoreFile + "-wal", new byte[] { 1, 2, 3, 4 });
        using var s = _folder.Open();
        Assert.NotNull(s.MovedAsideTo);
        // The log keeps its suffix on the new name, so the pair still belongs together.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(s.MovedAsideTo + "-wal"));
        s.SetInt("a", 1);
        s.Commit();
        Assert.Equal(1, _folder.RowsOnDisk());
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(_folder.StoreFile, "first broken file, long enough to be more than a header of junk....................................................");
        string first;
        using (var s = _folder.Open()) first = s.MovedAsideTo!;
        File.Delete(_folder.StoreFile);
        File.WriteAllText(_folder.StoreFile, "second broken file, long enough to be more than a header of junk...................................................");
        string second;
        using (var s = _folder.Open()) second = s.MovedAsideTo!;
        // The two moves can fall within the same second, so the name has to differ by more than a
        // time given in seconds.
        Assert.NotEqual(first, second);
        Assert.StartsWith("first", File.ReadAllText(first));
        Assert.StartsWith("second", File.ReadAllText(second));
    }

    [Fact]
    public void A_path_that_cannot_be_opened_is_left_alone_and_the_run_goes_on_in_memory()
    {
        // A folder where the file should be: not a damaged store, so nothing is moved.
        Directory.CreateDirectory(_folder.StoreFile);
        using var s = _folder.Open();
        Assert.False(s.IsPersistent);
        Assert.Null(s.MovedAsideTo);
        s.SetInt("a", 2);
        s.Commit();
        // With no file behind it, Commit must not throw, and the value stays readable for the rest
        // of the run.
        Assert.Equal(2, s.GetInt("a", 0));
        Assert.True(Directory.Exists(_folder.StoreFile));
        // One line in all: the commit above must not repeat the warning given at opening.
        Assert.Single(Log.Lines, l => l.Contains("progress is not being saved"));
        // The wording is compared in full, so changing the reason in the store means changing it
        // here.
        Assert.Equal("the save file cannot be opened", s.NotSavingReason);
    }
}
