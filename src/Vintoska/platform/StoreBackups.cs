using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vintoska.Platform;

/// <summary>
/// Rolling copies of the settings store in a folder of their own: one at start, one every ten
/// minutes of play and one at quit, the newest five kept. Copies are made with SQLite's online
/// backup into a temporary file that is renamed when complete, so a killed process never leaves a
/// half-written copy under a backup's name.
/// </summary>
public sealed class StoreBackups
{
    public const int Keep = 5;
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    private const string Prefix = "settings-";
    private const string Suffix = ".db";
    private const string StampFormat = "yyyyMMdd-HHmmss-fff";

    private readonly SqliteSettingsStore _store;
    private double _sinceBackup;
    private bool _failing;

    public StoreBackups(SqliteSettingsStore store, string folder)
    {
        _store = store;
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
        string? made = null;
        string temp = "";
        try
        {
            Directory.CreateDirectory(Folder);
            var now = DateTime.UtcNow;
            string final = Path.Combine(Folder, Prefix + now.ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix);
            for (int n = 1; File.Exists(final); n++)
                final = Path.Combine(Folder, Prefix + now.AddMilliseconds(n).ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix);
            temp = final + ".partial";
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

    /// <summary>Drops all but the newest <see cref="Keep"/> copies, and leftovers of copies cut short.</summary>
    private void Prune()
    {
        var all = List(Folder);
        for (int i = 0; i < all.Count - Keep; i++) TryDelete(all[i].Path);
        foreach (var partial in Directory.EnumerateFiles(Folder, Prefix + "*" + Suffix + ".partial"))
            TryDelete(partial);
    }

    private static void TryDelete(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One copy: its file and when it was made (UTC).</summary>
    public readonly record struct Backup(string Path, DateTime MadeUtc);

    /// <summary>The copies in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<Backup> List(string folder)
    {
        var found = new List<Backup>();
        if (!Directory.Exists(folder)) return found;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
            {
                string name = System.IO.Path.GetFileName(path);
                string stamp = name.Substring(Prefix.Length, name.Length - Prefix.Length - Suffix.Length);
                if (DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var made))
                    found.Add(new Backup(path, made));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Backups in " + folder + " cannot be listed: " + e.Message);
        }
        found.Sort((a, b) => a.MadeUtc.CompareTo(b.MadeUtc));
        return found;
    }

    /// <summary>Whether a copy opens, holds the settings table and passes SQLite's integrity check.</summary>
    public static bool IsSound(string path)
    {
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            using var conn = new SqliteConnection(cs);
            conn.Open();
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

    /// <summary>The newest copy in <paramref name="folder"/> that passes the integrity check, or null.</summary>
    public static Backup? NewestSound(string folder)
    {
        var all = List(folder);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (IsSound(all[i].Path)) return all[i];
            Log.Write("Backup " + all[i].Path + " does not pass the integrity check; an older one is tried");
        }
        return null;
    }
}
