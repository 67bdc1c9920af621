using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vintoska.Platform;

/// <summary>
/// Rolling copies of the settings store in a folder of their own: one at start, one every ten
/// minutes of play and one at quit, the newest five kept. Copies are made with SQLite's online
/// backup into a temporary file that is renamed when complete, so a killed process never leaves a
/// half-written copy under a backup's name.
/// </summary>
/// <remarks>
/// Copies are ordered by a number in their names that only grows, never by the wall clock: a clock
/// that was wrong for a while must not make its copies outlive the ones made after it. A copy of
/// an empty store is not made, and pruning never drops the fullest copy for copies of an emptier
/// store, so a save that went missing cannot be pushed out by copies of the emptiness.
/// </remarks>
public sealed class StoreBackups
{
    public const int Keep = 5;
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    private const string Prefix = "settings-";
    private const string Suffix = ".db";
    private const string StampFormat = "yyyyMMdd-HHmmss-fff";
    private const string PartialSuffix = ".partial";

    private readonly SqliteSettingsStore _store;
    private readonly TimeProvider _time;
    private double _sinceBackup;
    private bool _failing;

    public StoreBackups(SqliteSettingsStore store, string folder, TimeProvider? time = null)
    {
        _store = store;
        _time = time ?? TimeProvider.System;
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder of the copies.</summary>
    public string Folder { get; }

    /// <summary>Counts seconds of play and makes a copy every <see cref="Interval"/>.</summary>
    public void Step(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        _sinceBackup += seconds;
        if (_sinceBackup < Interval.TotalSeconds) return;
        _sinceBackup = 0;
        Make();
    }

    /// <summary>Commits the store and copies it; returns the copy's path, or null when none was made.</summary>
    public string? Make()
    {
        if (!_store.IsPersistent) return null;
        _store.Commit();
        // Nothing worth keeping, and a copy of it would count against the ones that hold a save.
        if (_store.Count == 0) return null;
        string? made = null;
        string temp = "";
        try
        {
            Directory.CreateDirectory(Folder);
            var now = _time.GetUtcNow().UtcDateTime;
            long sequence = NextSequence(Folder);
            string final = Path.Combine(Folder, NameOf(sequence, now));
            for (int n = 1; File.Exists(final); n++) final = Path.Combine(Folder, NameOf(sequence + n, now));
            temp = final + PartialSuffix;
            _store.BackupTo(temp);
            File.Move(temp, final);
            made = final;
            Prune();
            if (_failing) Log.Write("Backups of the settings are being made again");
            _failing = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (!_failing) Log.Write("A backup of the settings could not be made in " + Folder + ": " + e.Message);
            _failing = true;
            TryDelete(temp);
        }
        return made;
    }

    private static string NameOf(long sequence, DateTime madeUtc) =>
        Prefix + "n" + sequence.ToString("D6", CultureInfo.InvariantCulture) + "-" + madeUtc.ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix;

    private static long NextSequence(string folder)
    {
        var all = List(folder);
        return all.Count == 0 ? 1 : Math.Max(1, all[^1].Sequence + 1);
    }

    /// <summary>
    /// Drops all but the newest <see cref="Keep"/> copies, keeping as well the fullest of the dropped
    /// ones when it holds more values than every kept one; and leftovers of copies cut short.
    /// </summary>
    private void Prune()
    {
        var all = List(Folder);
        int drop = all.Count - Keep;
        if (drop > 0)
        {
            long keptMost = 0;
            for (int i = drop; i < all.Count; i++) keptMost = Math.Max(keptMost, ValueCount(all[i].Path));
            int fullest = -1;
            long fullestCount = keptMost;
            for (int i = 0; i < drop; i++)
            {
                long c = ValueCount(all[i].Path);
                if (c > fullestCount) { fullest = i; fullestCount = c; }
            }
            for (int i = 0; i < drop; i++)
                if (i != fullest) TryDelete(all[i].Path);
        }
        ClearLeftovers(Folder);
    }

    /// <summary>Removes what copies cut short by a kill left behind (never a finished copy).</summary>
    public static void ClearLeftovers(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var pattern in new[] { Prefix + "*" + Suffix + PartialSuffix, Prefix + "*" + Suffix + PartialSuffix + "-journal",
                         Prefix + "*" + Suffix + PartialSuffix + "-wal", Prefix + "*" + Suffix + PartialSuffix + "-shm" })
                foreach (var partial in Directory.EnumerateFiles(folder, pattern))
                    TryDelete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Backups in " + folder + " cannot be tidied: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One copy: its file, when it was made by the clock of that moment (UTC), and its place in the
    /// order of copies (0 for copies named by time alone, which come before every numbered one).
    /// </summary>
    public readonly record struct Backup(string Path, DateTime MadeUtc, long Sequence);

    /// <summary>The copies in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<Backup> List(string folder)
    {
        var found = new List<Backup>();
        if (!Directory.Exists(folder)) return found;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
            {
                if (!IsRegularFile(path)) continue;
                string name = System.IO.Path.GetFileName(path);
                string stem = name.Substring(Prefix.Length, name.Length - Prefix.Length - Suffix.Length);
                long sequence = 0;
                if (stem.StartsWith('n'))
                {
                    int dash = stem.IndexOf('-');
                    if (dash < 2 || !long.TryParse(stem.AsSpan(1, dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out sequence)) continue;
                    stem = stem[(dash + 1)..];
                }
                if (DateTime.TryParseExact(stem, StampFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var made))
                    found.Add(new Backup(path, made, sequence));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Backups in " + folder + " cannot be listed: " + e.Message);
        }
        found.Sort((a, b) => a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence) : a.MadeUtc.CompareTo(b.MadeUtc));
        return found;
    }

    private static bool IsRegularFile(string path)
    {
        try { return SafeFile.IsRegular(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The number of values a copy holds, or 0 when it cannot be read.</summary>
    public static long ValueCount(string path)
    {
        try
        {
            using var conn = OpenReadOnly(path);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM settings";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return 0;
        }
    }

    private static SqliteConnection OpenReadOnly(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var conn = new SqliteConnection(cs);
        conn.Open();
        return conn;
    }

    /// <summary>Whether a copy is a regular file that opens, holds the settings table and passes SQLite's integrity check.</summary>
    public static bool IsSound(string path)
    {
        try
        {
            if (!SafeFile.IsRegular(path)) return false;
            using var conn = OpenReadOnly(path);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != 1) return false;
            cmd.CommandText = "PRAGMA integrity_check";
            return string.Equals(cmd.ExecuteScalar() as string, "ok", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The newest copy in <paramref name="folder"/> that passes the integrity check and holds values, or null.</summary>
    public static Backup? NewestSound(string folder)
    {
        var all = List(folder);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (IsSound(all[i].Path) && ValueCount(all[i].Path) > 0) return all[i];
            Log.Write("Backup " + all[i].Path + " does not pass the integrity check or holds nothing; an older one is tried");
        }
        return null;
    }
}
