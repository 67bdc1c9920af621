using System.Diagnostics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Store;

/// <summary>A process that dies keeps what it committed and nothing half-written.</summary>
public sealed class StoreKillTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public StoreKillTests() => Log.ClearCaptured();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_abandoned_store_keeps_only_what_was_committed()
    {
        var s = _folder.Open();
        for (int i = 0; i < 100; i++) s.SetInt("committed" + i, i);
        s.SetString("Gold", "1500.25");
        s.Commit();
        s.SetString("Gold", "999999");
        s.DeleteKey("committed1");
        s.SetInt("uncommitted", 1);
        s.DeleteAll();
        s.SetInt("after-wipe", 1);
        s.AbandonForTests();

        using var again = _folder.Open();
        Assert.Null(again.MovedAsideTo);
        Assert.Equal(101, again.Count);
        Assert.Equal("1500.25", again.GetString("Gold", ""));
        Assert.Equal(1, again.GetInt("committed1", -1));
        Assert.Equal(99, again.GetInt("committed99", -1));
        Assert.False(again.HasKey("uncommitted"));
        Assert.False(again.HasKey("after-wipe"));
    }

    [Fact]
    public void A_killed_process_keeps_its_committed_keys_and_loses_the_rest()
    {
        using (var child = new Helper(_folder.StoreFile, "pending"))
        {
            string? line = child.ReadLine(TimeSpan.FromSeconds(60));
            if (line != "ready") Assert.Fail("helper did not get ready: " + line + " " + child.Errors);
            child.Kill();
        }
        // Nobody closed the file: its committed pages are still only in the write-ahead log.
        Assert.True(new FileInfo(_folder.StoreFile + "-wal").Length > 0);

        using var again = _folder.Open();
        Assert.Null(again.MovedAsideTo);
        Assert.Equal(StoreKillHelper.CommittedKeys + 1, again.Count);
        Assert.Equal("1500.25", again.GetString("Gold", ""));
        Assert.Equal(1, again.GetInt("committed1", -1));
        Assert.Equal(StoreKillHelper.CommittedKeys - 1, again.GetInt("committed" + (StoreKillHelper.CommittedKeys - 1), -1));
        Assert.False(again.HasKey("uncommitted0"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_process_killed_while_committing_leaves_one_whole_commit()
    {
        int lastReported = 0;
        using (var child = new Helper(_folder.StoreFile, "churn"))
        {
            while (lastReported < 30)
            {
                string? line = child.ReadLine(TimeSpan.FromSeconds(60));
                if (line == null) Assert.Fail("helper stopped at " + lastReported + ": " + child.Errors);
                lastReported = int.Parse(line);
            }
            // The child is in the middle of its next commits by now.
            child.Kill();
        }
        // Nobody closed the file: its committed pages are still only in the write-ahead log.
        Assert.True(new FileInfo(_folder.StoreFile + "-wal").Length > 0);

        using var again = _folder.Open();
        Assert.Null(again.MovedAsideTo);
        int batch = again.GetInt("batch", -1);
        Assert.True(batch >= lastReported, "batch " + batch + " older than reported " + lastReported);
        for (int i = 0; i < StoreKillHelper.ChurnKeys; i++)
            Assert.Equal(batch, again.GetInt("k" + i, -1));
    }

    [Fact]
    public void A_process_killed_while_making_backups_leaves_every_backup_whole()
    {
        string folder = Path.Combine(_folder.Path, DataPaths.BackupFolderName);
        using (var child = new Helper(_folder.StoreFile, "backups"))
        {
            for (int seen = 0; seen < 25;)
            {
                string? line = child.ReadLine(TimeSpan.FromSeconds(60));
                if (line == null) Assert.Fail("helper stopped at " + seen + ": " + child.Errors);
                seen = int.Parse(line);
            }
            child.Kill();
        }

        var copies = StoreBackups.List(folder);
        // A kill between a copy's rename and the pruning of the oldest leaves one extra, the next copy prunes it.
        Assert.InRange(copies.Count, StoreBackups.Keep, StoreBackups.Keep + 1);
        foreach (var copy in copies)
        {
            Assert.True(StoreBackups.IsSound(copy.Path), copy.Path + " is not sound");
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + copy.Path + ";Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // Every key of a copy comes from one commit.
            cmd.CommandText = "SELECT count(DISTINCT value) FROM settings";
            Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
        }

        // The next start makes its copy and clears what the kill cut short.
        using var again = new SqliteSettingsStore(_folder.StoreFile, folder);
        new StoreBackups(again, folder).Make();
        Assert.Empty(Directory.GetFiles(folder, "*.partial"));
        Assert.Equal(StoreBackups.Keep, StoreBackups.List(folder).Count);
    }

    [Fact]
    public void Kills_during_restores_never_leave_a_new_player_store()
    {
        const int keys = 40_000;
        string folder = Path.Combine(_folder.Path, DataPaths.BackupFolderName);
        // A save of about 12 MB, so a restore takes long enough to be cut short.
        using (var s = new SqliteSettingsStore(_folder.StoreFile, folder))
        {
            string filler = new('x', 280);
            for (int i = 0; i < keys; i++) s.SetString("k" + i, filler + i);
            s.SetString("Gold", "123456.78");
            s.Commit();
            Assert.NotNull(new StoreBackups(s, folder).Make());
        }
        var junk = new byte[64 * 1024];
        new Random(11).NextBytes(junk);
        var random = new Random(25);
        int killedBeforeOpened = 0;
        for (int round = 0; round < 30; round++)
        {
            // Every few kills the store is damaged again; in between each start finds what the last kill left.
            if (round % 3 == 0)
            {
                if (round > 0) AssertTheSave();
                File.WriteAllBytes(_folder.StoreFile, junk);
            }
            using var child = new Helper(_folder.StoreFile, "open");
            string? line = child.ReadLine(TimeSpan.FromSeconds(60));
            if (line != "starting") Assert.Fail("helper did not start: " + line + " " + child.Errors);
            Thread.Sleep(random.Next(0, 400));
            child.Kill();
            if (!child.SaidOpened()) killedBeforeOpened++;
        }
        AssertTheSave();
        // The kills really fell inside the restores, not only after them.
        Assert.True(killedBeforeOpened >= 5, "only " + killedBeforeOpened + " kills before the store was open");

        void AssertTheSave()
        {
            using var again = new SqliteSettingsStore(_folder.StoreFile, folder);
            Assert.Equal(keys + 1, again.Count);
            Assert.Equal("123456.78", again.GetString("Gold"));
            Assert.True(again.IsPersistent);
        }
    }

    /// <summary>The test assembly run as a separate process on the store file.</summary>
    private sealed class Helper : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _errors = new();

        public Helper(string storeFile, string mode)
        {
            string dll = typeof(StoreKillHelper).Assembly.Location;
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
                ? host
                : "dotnet";
            var info = new ProcessStartInfo(dotnet)
            {
                RedirectStandardInput = true, // closed when the test ends, which ends a stray helper
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "exec", dll, StoreKillHelper.Verb, mode, storeFile }) info.ArgumentList.Add(a);
            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
            _process.BeginErrorReadLine();
        }

        public string Errors
        {
            get { lock (_errors) return _errors.ToString(); }
        }

        /// <summary>Whether the child got as far as an open store, waiting briefly for a line already written.</summary>
        public bool SaidOpened()
        {
            string? line = ReadLine(TimeSpan.FromSeconds(2));
            return line != null && line.StartsWith("opened", StringComparison.Ordinal);
        }

        public string? ReadLine(TimeSpan timeout)
        {
            var read = _process.StandardOutput.ReadLineAsync();
            return read.Wait(timeout) ? read.Result : null;
        }

        /// <summary>SIGKILL: no handlers, no flush, no close of the database.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            Assert.True(_process.WaitForExit(30_000), "helper did not die");
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(30_000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
