using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vintoska.Platform;

/// <summary>
/// The settings store on an SQLite file: every value is held in memory, reads never touch the
/// disk, and changes are written in one transaction per <see cref="Commit"/>. The journal is a
/// write-ahead log, so a process killed at any moment leaves the last committed state.
/// </summary>
public sealed partial class SqliteSettingsStore : ISettingsStore
{
    private const string Table = "settings";
    private static readonly TimeSpan CommitInterval = TimeSpan.FromSeconds(1);

    private enum Kind : long { Int = 1, Float = 2, Text = 3 }

    // Float values keep their exact single-precision value widened to a double.
    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // Changes since the last commit: a key mapped to null is a deletion.
    private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;

    private readonly HashSet<string> _wrongTypeReported = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private long _lastCommit;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _commitFailing;
    private bool _disposed;
    private long _lastReopenTry;

    /// <summary>How often a run that cannot save tries the file again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/> and loads every value. With a
    /// <paramref name="backupFolder"/>, a damaged or lost file is replaced by the newest sound backup.
    /// <paramref name="time"/> paces <see cref="CommitIfDue"/> (default: the system's monotonic clock).
    /// </summary>
    public SqliteSettingsStore(string filePath, string? backupFolder = null, TimeProvider? time = null)
    {
        FilePath = Path.GetFullPath(filePath);
        BackupFolder = backupFolder == null ? null : Path.GetFullPath(backupFolder);
        _time = time ?? TimeProvider.System;
        _lastCommit = _time.GetTimestamp();
        Open();
    }

    /// <summary>The folder of the rolling backups, or null when this store keeps none.</summary>
    public string? BackupFolder { get; }

    /// <summary>When the backup this run was restored from was made (UTC), or null.</summary>
    public DateTime? RestoredFrom { get; private set; }

    /// <summary>Set once the player has been told of the restore, so later scenes do not repeat it.</summary>
    public bool RestoreNoticeShown { get; set; }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start was moved, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>False when the file could not be opened at all and the store lives in memory only.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>
    /// Why progress is not reaching the disk (an English text for the translation lookup), or null
    /// while it is. The store keeps trying, and writes everything it holds once it can.
    /// </summary>
    public string? NotSavingReason => IsSealed ? null : _connection == null ? _openProblem : _commitFailing ? _commitProblem : null;

    private string? _openProblem;
    private string? _commitProblem;

    /// <summary>The folder the store's file is in.</summary>
    public string Folder => Path.GetDirectoryName(FilePath) ?? FilePath;

    /// <summary>True while changes wait for a commit.</summary>
    public bool HasPendingChanges => _pendingDeleteAll || _pending.Count > 0 || HistoryPending;

    /// <summary>The number of keys held.</summary>
    public int Count => _values.Count;

    internal SqliteConnection? ConnectionForTests => _connection;

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Int) return (int)e.Int;
        ReportWrongType(key, e.Kind, "an integer");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Float) return (float)e.Float;
        ReportWrongType(key, e.Kind, "a float");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Text) return e.Text ?? "";
        ReportWrongType(key, e.Kind, "text");
        return defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    private void ReportWrongType(string key, Kind held, string wanted)
    {
        if (!_wrongTypeReported.Add(key)) return;
        Log.Write("Setting \"" + key + "\" holds " + Describe(held) + " but was read as " + wanted + "; the default is used");
    }

    private static string Describe(Kind k) => k switch
    {
        Kind.Int => "an integer",
        Kind.Float => "a float",
        _ => "text",
    };

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Put(string key, Entry e)
    {
        if (IsSealed) return;
        _values[key] = e;
        _pending[key] = e;
        _wrongTypeReported.Remove(key);
    }

    public void DeleteKey(string key)
    {
        if (IsSealed || !_values.Remove(key)) return;
        _pending[key] = null;
        _wrongTypeReported.Remove(key);
    }

    public void DeleteAll()
    {
        if (IsSealed) return;
        _values.Clear();
        _pending.Clear();
        _wrongTypeReported.Clear();
        _pendingDeleteAll = true;
        ClearHistory();
    }

    // ---- the whole store at once (export and import) ----

    /// <summary>Every value held, sorted by key.</summary>
    public IReadOnlyList<StoredValue> Snapshot()
    {
        var list = new List<StoredValue>(_values.Count);
        foreach (var (key, e) in _values)
            list.Add(e.Kind switch
            {
                Kind.Int => StoredValue.OfInt(key, (int)e.Int),
                Kind.Float => StoredValue.OfFloat(key, (float)e.Float),
                _ => StoredValue.OfText(key, e.Text ?? ""),
            });
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Replaces every value by <paramref name="values"/> in one transaction. Afterwards the store
    /// takes no more writes this run, so the game's state in memory cannot be written over the new
    /// values. False when the file could not be written (the old values then stay on disk).
    /// </summary>
    public bool ReplaceAllAndSeal(IEnumerable<StoredValue> values, IEnumerable<HistorySample>? history = null)
    {
        DeleteAll();
        if (history != null) ReplaceHistory(history);
        foreach (var v in values)
        {
            switch (v.Type)
            {
                case StoredType.Int: SetInt(v.Key, v.Int); break;
                case StoredType.Float: SetFloat(v.Key, v.Float); break;
                default: SetString(v.Key, v.Text); break;
            }
        }
        Commit();
        bool written = !HasPendingChanges;
        IsSealed = true;
        return written;
    }

    /// <summary>True once the store has been replaced and takes no more writes this run.</summary>
    public bool IsSealed { get; private set; }

    // ---- commits ----

    public void CommitIfDue()
    {
        if (_connection == null && !_disposed && !IsSealed && _openProblem != null && _time.GetElapsedTime(_lastReopenTry) >= RetryInterval)
            RetryOpen();
        if (HasPendingChanges && _time.GetElapsedTime(_lastCommit) >= CommitInterval) Commit();
    }

    public void Commit()
    {
        if (!HasPendingChanges) return;
        _lastCommit = _time.GetTimestamp();
        if (_connection == null)
        {
            // Memory-only run: there is nowhere to write, and the change is already in memory.
            _pending.Clear();
            _pendingDeleteAll = false;
            ForgetHistoryPending();
            return;
        }

        SqliteTransaction? tx = null;
        try
        {
            tx = _connection.BeginTransaction();
            if (_pendingDeleteAll)
            {
                using var wipe = _connection.CreateCommand();
                wipe.Transaction = tx;
                // Marked as emptied on purpose: an empty file without the mark is a lost save.
                wipe.CommandText = "DELETE FROM " + Table + "; PRAGMA user_version = " + ClearedOnPurpose;
                wipe.ExecuteNonQuery();
            }
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            foreach (var (key, change) in _pending)
            {
                if (change is Entry e)
                {
                    _upsert.Parameters[0].Value = key;
                    _upsert.Parameters[1].Value = (long)e.Kind;
                    _upsert.Parameters[2].Value = e.Kind switch
                    {
                        Kind.Int => e.Int,
                        // SQLite turns NaN into NULL; the kind column keeps it a float.
                        Kind.Float => double.IsNaN(e.Float) ? DBNull.Value : e.Float,
                        _ => e.Text ?? "",
                    };
                    _upsert.ExecuteNonQuery();
                }
                else if (!_pendingDeleteAll)
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            WriteHistory(tx);
            tx.Commit();
            _pending.Clear();
            _pendingDeleteAll = false;
            ForgetHistoryPending();
            if (_commitFailing) Log.Write("Settings are being saved again");
            _commitFailing = false;
            _commitProblem = null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            // The changes stay pending and the next commit tries again; one line per run of failures.
            try { tx?.Rollback(); } catch (Exception) { }
            if (!_commitFailing) Log.Write("Saving settings to " + FilePath + " failed: " + ex.Message);
            _commitFailing = true;
            _commitProblem = ex is SqliteException { SqliteErrorCode: 13 /* FULL */ } ? "the disk is full" : "the save file cannot be written";
        }
        finally
        {
            tx?.Dispose();
            if (_upsert != null) _upsert.Transaction = null;
            if (_delete != null) _delete.Transaction = null;
        }
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Commit();
        Close();
        _disposed = true;
    }

    /// <summary>Closes the file without writing pending changes, as a killed process would.</summary>
    internal void AbandonForTests()
    {
        Close();
        _disposed = true;
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    // ---- opening ----

    private enum OpenResult { Opened, Unreadable, Unavailable }

    // PRAGMA user_version of a file whose values were all deleted on purpose (a reset, an import).
    private const int ClearedOnPurpose = 1;

    private const string RestoringSuffix = ".restoring";

    private void Open()
    {
        OpenValues();
        ReadHistory();
    }

    private void OpenValues()
    {
        if (!MakeFolder()) return;
        ClearLeftovers();

        if (IsLost())
        {
            // A missing or emptied file beside backups is a lost save, not a new player.
            MoveAside("lost");
            if (RestoreNewestBackup("missing") && OpenInto(_values)) return;
        }

        var (result, reason, loaded, cleared) = TryOpen();
        if (result == OpenResult.Opened)
        {
            if (loaded.Count == 0 && !cleared && HasBackups())
            {
                // Opens, holds nothing, was not emptied on purpose, and copies of a save lie beside it.
                Close();
                string? emptyAside = MoveAside("empty");
                if (emptyAside != null && RestoreNewestBackup("empty") && OpenInto(_values)) return;
                if (emptyAside == null || !OpenInto(_values)) NotSaving("the save file cannot be opened", "a fresh file cannot be made");
                return;
            }
            foreach (var (key, e) in loaded) _values[key] = e;
            return;
        }
        if (result == OpenResult.Unavailable)
        {
            // The file may be fine (locked, no permission): leave it alone and keep this run in memory.
            NotSaving("the save file cannot be opened", reason);
            return;
        }

        string? aside = MoveAside("unreadable");
        if (aside == null)
        {
            NotSaving("the save file cannot be opened", "it is not readable and cannot be moved aside");
            return;
        }
        MovedAsideTo = aside;
        var salvaged = loaded.Count > 0 ? loaded : null;
        bool restored = RestoreNewestBackup("not readable");
        string outcome = restored
            ? "; restored from the backup of " + Stamp(RestoredFrom!.Value)
                + (salvaged != null ? ", with its " + salvaged.Count + " readable values copied over" : "")
            : salvaged != null ? " and its " + salvaged.Count + " values copied to a fresh store" : "; starting with fresh settings";
        Log.Write("Settings file " + FilePath + " is not readable (" + reason + "); moved to " + aside + outcome);

        if (!OpenInto(_values, out string reason2))
        {
            NotSaving("the save file cannot be opened", "a fresh settings file cannot be made: " + reason2);
            return;
        }
        if (salvaged != null)
        {
            foreach (var (key, e) in salvaged) Put(key, e);
            Commit();
        }
    }

    private static string Stamp(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private bool MakeFolder()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSaving("the save folder cannot be made", e.Message);
            return false;
        }
    }

    /// <summary>This run keeps its values in memory for now; the store tries the file again every few seconds.</summary>
    private void NotSaving(string reason, string detail)
    {
        Close();
        _openProblem = reason;
        _lastReopenTry = _time.GetTimestamp();
        Log.Write("Settings file " + FilePath + " cannot be used (" + detail + "); progress is not being saved, trying again every "
            + RetryInterval.TotalSeconds + " s");
    }

    /// <summary>
    /// A run that could not open its file tries again. The values this run holds are what the
    /// player sees, so they are written whole; a save found in the file meanwhile is moved aside, not lost.
    /// </summary>
    private void RetryOpen()
    {
        _lastReopenTry = _time.GetTimestamp();
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }

        var (result, _, loaded, _) = TryOpen();
        if (result == OpenResult.Unavailable) return;
        if (result == OpenResult.Unreadable || loaded.Count > 0)
        {
            Close();
            string? aside = MoveAside("replaced");
            if (aside == null) return;
            Log.Write("Settings file " + FilePath + " can be used again but holds another state; it is kept as " + aside);
            var scratch = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (!OpenInto(scratch)) return;
        }
        _openProblem = null;
        _pending.Clear();
        foreach (var (key, e) in _values) _pending[key] = e;
        _pendingDeleteAll = true;
        RewriteHistoryWhole();
        Commit();
        if (HasPendingChanges) return; // the commit's failure is reported and retried as any other
        Log.Write("Settings file " + FilePath + " can be written again; the " + _values.Count + " values of this run are saved");
    }

    /// <summary>Opens the file and puts its values in <paramref name="into"/>; false when it does not open.</summary>
    private bool OpenInto(Dictionary<string, Entry> into) => OpenInto(into, out _);

    private bool OpenInto(Dictionary<string, Entry> into, out string reason)
    {
        var (result, why, loaded, _) = TryOpen();
        reason = why;
        if (result != OpenResult.Opened) return false;
        foreach (var (key, e) in loaded) into[key] = e;
        return true;
    }

    /// <summary>
    /// Opens the file, checks it is ours and intact, and loads every value (the readable ones of an
    /// unreadable file too, for salvage). Leaves <see cref="_values"/> alone.
    /// </summary>
    private (OpenResult, string, Dictionary<string, Entry>, bool ClearedOnPurpose) TryOpen()
    {
        var none = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Junk is recognised before SQLite sees it: SQLite would drop a log file beside it.
        string? headerFault = CheckHeader(FilePath);
        if (headerFault != null) return (OpenResult.Unreadable, headerFault, none, false);
        if (Directory.Exists(FilePath)) return (OpenResult.Unavailable, "it is a folder", none, false);
        // A FIFO or a device would hang or flood the open; it is left alone like a locked file.
        if (SafeFile.IsSpecial(FilePath)) return (OpenResult.Unavailable, "it is not a regular file", none, false);

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: closing must really release the file.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();

        var conn = new SqliteConnection(cs);
        Dictionary<string, Entry> loaded;
        bool cleared;
        try
        {
            conn.Open();
            // Only reads until the file is known to be ours, so a file moved aside keeps its bytes.
            var (empty, schemaFault) = InspectSchema(conn);
            if (schemaFault != null) { conn.Dispose(); return (OpenResult.Unreadable, schemaFault, none, false); }

            loaded = empty ? new Dictionary<string, Entry>(StringComparer.Ordinal) : Load(conn);
            string check = Scalar(conn, "PRAGMA quick_check") as string ?? "";
            if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
            {
                conn.Dispose();
                return (OpenResult.Unreadable, "integrity check: " + check, loaded, false);
            }
            cleared = Convert.ToInt64(Scalar(conn, "PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture) == ClearedOnPurpose;

            string mode = Scalar(conn, "PRAGMA journal_mode=WAL") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Write("Settings file " + FilePath + " runs in journal mode " + mode + " instead of a write-ahead log");
            if (empty)
            {
                using var create = conn.CreateCommand();
                // No declared type on value: integers, floats and text keep their own storage class.
                create.CommandText = "CREATE TABLE " + Table + " (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";
                create.ExecuteNonQuery();
            }
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            bool unreadable = e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */;
            return (unreadable ? OpenResult.Unreadable : OpenResult.Unavailable, e.Message, none, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            conn.Dispose();
            return (OpenResult.Unavailable, e.Message, none, false);
        }

        try { CreateHistoryTable(conn); }
        catch (SqliteException e)
        {
            conn.Dispose();
            return (OpenResult.Unavailable, e.Message, none, false);
        }
        _connection = conn;
        _upsert = conn.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO " + Table + " (key, kind, value) VALUES ($key, $kind, $value)";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No fixed type: each value binds as its own storage class.
        _upsert.Parameters.AddWithValue("$value", DBNull.Value);
        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM " + Table + " WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _lastCommit = _time.GetTimestamp();
        return (OpenResult.Opened, "", loaded, cleared);
    }

    /// <summary>Removes what a restore or a backup cut short by a kill left behind; finished files are never touched.</summary>
    private void ClearLeftovers()
    {
        foreach (var side in new[] { "", "-journal", "-wal", "-shm" })
        {
            string path = FilePath + RestoringSuffix + side;
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write("A restore cut short left " + path + ", which cannot be removed: " + e.Message);
            }
        }
        if (BackupFolder != null) StoreBackups.ClearLeftovers(BackupFolder);
    }

    private bool HasBackups() => BackupFolder != null && StoreBackups.List(BackupFolder).Count > 0;

    private bool IsLost()
    {
        if (BackupFolder == null) return false;
        try
        {
            if (Directory.Exists(FilePath)) return false;
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0) return false;
            // A dangling link is not a lost file: it may point at a disk that is not there yet.
            if (info.LinkTarget != null) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return HasBackups();
    }

    /// <summary>
    /// Puts the newest sound backup in the file's place (which must be free); false when there is none.
    /// The copy is made beside the file under another name, checked, and renamed into place, so a
    /// kill at any moment leaves either no file (and the next start restores again) or the whole copy.
    /// </summary>
    private bool RestoreNewestBackup(string why)
    {
        if (BackupFolder == null) return false;
        var newest = StoreBackups.NewestSound(BackupFolder);
        if (newest is not StoreBackups.Backup backup) return false;
        string temp = FilePath + RestoringSuffix;
        try
        {
            ClearLeftovers();
            using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = backup.Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                source.Open();
                target.Open();
                source.BackupDatabase(target);
                using var cmd = target.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=DELETE";
                cmd.ExecuteScalar();
            }
            if (!StoreBackups.IsSound(temp) || StoreBackups.ValueCount(temp) == 0)
                throw new IOException("the copy made from it does not pass the integrity check");
            File.Move(temp, FilePath);
            RestoredFrom = backup.MadeUtc;
            if (why != "not readable")
                Log.Write("Settings file " + FilePath + " is " + why + "; restored from the backup of " + Stamp(backup.MadeUtc));
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Write("Backup " + backup.Path + " could not be restored: " + e.Message);
            RestoredFrom = null;
            ClearLeftovers();
            return false;
        }
    }

    /// <summary>Writes a complete copy of the committed store to <paramref name="destination"/> (a new file).</summary>
    internal void BackupTo(string destination)
    {
        if (_connection == null) throw new InvalidOperationException("the store is not open");
        var cs = new SqliteConnectionStringBuilder { DataSource = destination, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var target = new SqliteConnection(cs);
        target.Open();
        _connection.BackupDatabase(target);
        // A copy is one self-contained file: no write-ahead log beside it.
        using var cmd = target.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=DELETE";
        cmd.ExecuteScalar();
    }

    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>Why an existing file cannot be an SQLite database, or null (missing and empty files are fine).</summary>
    private static string? CheckHeader(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var head = SafeFile.ReadHead(path, SqliteMagic.Length);
            if (head.Length == 0) return null;
            return head.AsSpan().SequenceEqual(SqliteMagic) ? null : "not an SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // let the real open report it
        }
    }

    /// <summary>Whether the file holds no tables yet, and why it is not ours (null when it is).</summary>
    private static (bool Empty, string? Fault) InspectSchema(SqliteConnection conn)
    {
        var tables = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return (true, null);
        if (!tables.Contains(Table)) return (false, "no " + Table + " table, it holds " + string.Join(", ", tables));

        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(" + Table + ")";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        foreach (var needed in new[] { "key", "kind", "value" })
            if (!columns.Contains(needed)) return (false, "the " + Table + " table has no " + needed + " column");
        return (false, null);
    }

    private Dictionary<string, Entry> Load(SqliteConnection conn)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM " + Table;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            long kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            Entry? e = ReadValue((Kind)kind, r);
            if (e is Entry ok) loaded[key] = ok;
            else Log.Write("Setting \"" + key + "\" in " + FilePath + " has an unreadable value; it is left out");
        }
        return loaded;
    }

    private static Entry? ReadValue(Kind kind, SqliteDataReader r)
    {
        string storage = r.GetDataTypeName(2);
        bool isNull = r.IsDBNull(2);
        switch (kind)
        {
            case Kind.Int:
                if (storage != "INTEGER") return null;
                long v = r.GetInt64(2);
                return v is >= int.MinValue and <= int.MaxValue ? new Entry(Kind.Int, v, 0, null) : null;
            case Kind.Float:
                if (isNull) return new Entry(Kind.Float, 0, double.NaN, null);
                if (storage is not ("REAL" or "INTEGER")) return null;
                return new Entry(Kind.Float, 0, (float)r.GetDouble(2), null);
            case Kind.Text:
                if (isNull || storage == "BLOB") return null;
                return new Entry(Kind.Text, 0, 0, Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture) ?? "");
            default:
                return null;
        }
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file (and its journal files) out of the way; never deletes.</summary>
    private string? MoveAside(string why)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + "." + why + "-" + stamp;
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = FilePath + "." + why + "-" + stamp + "-" + n;
        try
        {
            if (File.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null) File.Move(FilePath, aside);
            // A stale log beside a fresh file would be replayed into it, so it goes too.
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, aside + side);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Settings file " + FilePath + " cannot be moved aside (" + e.Message + "); it is left as it is");
            return null;
        }
    }
}

/// <summary>The type a stored value has.</summary>
public enum StoredType { Int, Float, Text }

/// <summary>One key of the store with its typed value.</summary>
public readonly record struct StoredValue(string Key, StoredType Type, int Int, float Float, string Text)
{
    public static StoredValue OfInt(string key, int value) => new(key, StoredType.Int, value, 0, "");
    public static StoredValue OfFloat(string key, float value) => new(key, StoredType.Float, 0, value, "");
    public static StoredValue OfText(string key, string value) => new(key, StoredType.Text, 0, 0, value);
}
