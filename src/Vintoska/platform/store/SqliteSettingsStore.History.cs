using Microsoft.Data.Sqlite;

namespace Vintoska.Platform;

/// <summary>
/// One moment of the realm's history: when (Unix seconds, UTC), the balances and the realm's rate,
/// and for a sample taken at an offline collection, how long the game was away before it.
/// </summary>
public readonly record struct HistorySample(long Time, double Gold, double Rate, double Population, double Crystals, int AwaySeconds = 0);

/// <summary>
/// The realm's history, in a table of its own beside the settings: held in memory like the
/// values, written in the same transaction as them, thinned as it ages so a year of play stays a
/// few hundred kilobytes. Each row keeps its four figures as single-precision logarithms (a chart
/// reads them on a log scale, and gold runs far past the range of a plain single).
/// </summary>
public sealed partial class SqliteSettingsStore
{
    private const string HistoryTable = "history";

    /// <summary>Every sample younger than this is kept.</summary>
    public static readonly TimeSpan HistoryFull = TimeSpan.FromDays(2);

    /// <summary>Up to this age one sample a quarter of an hour is kept; beyond it one an hour.</summary>
    public static readonly TimeSpan HistoryQuarterHours = TimeSpan.FromDays(30);

    private readonly List<HistorySample> _history = new();
    // Rows to write and rows to remove at the next commit; a wipe empties the table first.
    private readonly Dictionary<long, HistorySample> _historyAdded = new();
    private readonly HashSet<long> _historyRemoved = new();
    private bool _historyWipe;
    private long _lastThinned = long.MinValue;

    private bool HistoryPending => _historyWipe || _historyAdded.Count > 0 || _historyRemoved.Count > 0;

    /// <summary>The samples held, oldest first.</summary>
    public IReadOnlyList<HistorySample> History => _history;

    /// <summary>
    /// Adds a sample (a sample at the same second replaces the one there) and thins what has aged.
    /// A sample with a figure that is not a finite number, or below zero, is not kept.
    /// </summary>
    public void AddSample(HistorySample s)
    {
        if (IsSealed) return;
        if (!Sound(s))
        {
            Log.Write("A history sample at " + s.Time + " holds a figure that is not a finite amount; it is not kept");
            return;
        }
        int at = _history.Count;
        while (at > 0 && _history[at - 1].Time > s.Time) at--;
        if (at > 0 && _history[at - 1].Time == s.Time)
        {
            var before = _history[at - 1];
            // An offline collection's mark of time away is kept when a minute's sample lands on the same second.
            _history[at - 1] = s with { AwaySeconds = Math.Max(s.AwaySeconds, before.AwaySeconds) };
            s = _history[at - 1];
        }
        else _history.Insert(at, s);
        _historyAdded[s.Time] = s;
        _historyRemoved.Remove(s.Time);
        // Thinning looks at every aged sample: once an hour of sample time is plenty.
        if (_lastThinned == long.MinValue || s.Time - _lastThinned >= 3600 || s.Time < _lastThinned)
        {
            _lastThinned = s.Time;
            foreach (long gone in Thin(_history, s.Time))
            {
                _historyRemoved.Add(gone);
                _historyAdded.Remove(gone);
            }
        }
    }

    private static bool Sound(HistorySample s) =>
        Ok(s.Gold) && Ok(s.Rate) && Ok(s.Population) && Ok(s.Crystals) && s.AwaySeconds >= 0;

    private static bool Ok(double v) => double.IsFinite(v) && v >= 0;

    /// <summary>
    /// Removes from <paramref name="samples"/> (oldest first) what has aged past its resolution as
    /// of <paramref name="now"/>: older than two days, the last sample of each quarter hour stays;
    /// older than a month, the last of each hour. A sample that marks time away always stays, so
    /// the chart can shade it. Returns the times removed.
    /// </summary>
    public static List<long> Thin(List<HistorySample> samples, long now)
    {
        var removed = new List<long>();
        long full = now - (long)HistoryFull.TotalSeconds, quarter = now - (long)HistoryQuarterHours.TotalSeconds;
        var kept = new List<HistorySample>();
        int i = 0;
        for (; i < samples.Count && samples[i].Time < full; i++)
        {
            var s = samples[i];
            long bucket = Bucket(s.Time, full, quarter);
            bool lastOfBucket = bucket < 0 || i + 1 >= samples.Count || Bucket(samples[i + 1].Time, full, quarter) != bucket;
            if (lastOfBucket || s.AwaySeconds > 0) kept.Add(s);
            else removed.Add(s.Time);
        }
        if (removed.Count > 0)
        {
            // The young samples are all kept as they are.
            kept.AddRange(samples.Skip(i));
            samples.Clear();
            samples.AddRange(kept);
        }
        return removed;
    }

    // -1: young enough to keep every sample; otherwise the start of the sample's quarter or hour.
    private static long Bucket(long t, long full, long quarter)
    {
        if (t >= full) return -1;
        long size = t >= quarter ? 900 : 3600;
        return t - ((t % size) + size) % size;
    }

    /// <summary>Replaces the whole history (an import); written at the next commit.</summary>
    public void ReplaceHistory(IEnumerable<HistorySample> samples)
    {
        if (IsSealed) return;
        ClearHistory();
        foreach (var s in samples.OrderBy(s => s.Time))
        {
            if (!Sound(s)) continue;
            if (_history.Count > 0 && _history[^1].Time == s.Time) _history[^1] = s;
            else _history.Add(s);
            _historyAdded[s.Time] = s;
        }
    }

    // Nothing of the old history survives: the table is emptied at the next commit.
    private void ClearHistory()
    {
        _history.Clear();
        _historyAdded.Clear();
        _historyRemoved.Clear();
        _historyWipe = true;
        _lastThinned = long.MinValue;
    }

    private void ForgetHistoryPending()
    {
        _historyAdded.Clear();
        _historyRemoved.Clear();
        _historyWipe = false;
    }

    /// <summary>The whole history is written again at the next commit (a file reopened after a failure).</summary>
    private void RewriteHistoryWhole()
    {
        _historyWipe = true;
        _historyRemoved.Clear();
        foreach (var s in _history) _historyAdded[s.Time] = s;
    }

    private static void CreateHistoryTable(SqliteConnection conn)
    {
        using var create = conn.CreateCommand();
        create.CommandText = "CREATE TABLE IF NOT EXISTS " + HistoryTable + " (t INTEGER PRIMARY KEY NOT NULL, away INTEGER NOT NULL, v BLOB NOT NULL)";
        create.ExecuteNonQuery();
    }

    /// <summary>The history the file holds; unreadable rows are passed over with one log line.</summary>
    private void ReadHistory()
    {
        _history.Clear();
        ForgetHistoryPending();
        if (_connection == null) return;
        int bad = 0;
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT t, away, v FROM " + HistoryTable + " ORDER BY t";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2) || r.GetValue(2) is not byte[] blob || blob.Length != 16) { bad++; continue; }
                var s = new HistorySample(r.GetInt64(0), Unpack(blob, 0), Unpack(blob, 1), Unpack(blob, 2), Unpack(blob, 3),
                    (int)Math.Clamp(r.GetInt64(1), 0, int.MaxValue));
                if (Sound(s)) _history.Add(s); else bad++;
            }
        }
        catch (SqliteException e)
        {
            Log.Write("The realm's history in " + FilePath + " cannot be read (" + e.Message + "); it starts again");
            _history.Clear();
            return;
        }
        if (bad > 0) Log.Write("The realm's history in " + FilePath + " holds " + bad + " unreadable samples; they are passed over");
    }

    /// <summary>The history's changes, inside the commit's transaction.</summary>
    private void WriteHistory(SqliteTransaction tx)
    {
        if (!HistoryPending || _connection == null) return;
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        if (_historyWipe || _pendingDeleteAll)
        {
            cmd.CommandText = "DELETE FROM " + HistoryTable;
            cmd.ExecuteNonQuery();
        }
        else if (_historyRemoved.Count > 0)
        {
            cmd.CommandText = "DELETE FROM " + HistoryTable + " WHERE t = $t";
            var t = cmd.Parameters.Add("$t", SqliteType.Integer);
            foreach (long gone in _historyRemoved)
            {
                t.Value = gone;
                cmd.ExecuteNonQuery();
            }
        }
        if (_historyAdded.Count == 0) return;
        using var put = _connection.CreateCommand();
        put.Transaction = tx;
        put.CommandText = "INSERT OR REPLACE INTO " + HistoryTable + " (t, away, v) VALUES ($t, $away, $v)";
        var pt = put.Parameters.Add("$t", SqliteType.Integer);
        var pa = put.Parameters.Add("$away", SqliteType.Integer);
        var pv = put.Parameters.Add("$v", SqliteType.Blob);
        foreach (var s in _historyAdded.Values)
        {
            pt.Value = s.Time;
            pa.Value = (long)s.AwaySeconds;
            pv.Value = Pack(s);
            put.ExecuteNonQuery();
        }
    }

    private static byte[] Pack(HistorySample s)
    {
        var blob = new byte[16];
        Span<float> v = stackalloc float[] { LogOf(s.Gold), LogOf(s.Rate), LogOf(s.Population), LogOf(s.Crystals) };
        for (int i = 0; i < 4; i++) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(i * 4), v[i]);
        return blob;
    }

    private static float LogOf(double v) => (float)Math.Log10(1 + Math.Max(0, v));

    private static double Unpack(byte[] blob, int i)
    {
        float l = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(blob.AsSpan(i * 4));
        if (!float.IsFinite(l) || l < 0 || l > 400) return double.NaN;
        return Math.Pow(10, l) - 1;
    }
}
