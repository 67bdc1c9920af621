/*
 * Measures the settings store on a temporary file: commits after rewriting every key, reads
 * through the store, double reads through PlayerPrefsManager, and opening the file again. Run
 * picks a unique folder, silences the log and deletes the folder at the end, while Measure does
 * the timed work and prints it. Name, Fill and the read loops share the rule that i % 3 decides a
 * key's name and type, so they must change together.
 */
using System.Diagnostics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Bench;

/// <summary>What a commit costs the frame it lands in, and what reads cost.</summary>
public static class StoreBench
{
    /// <summary>
    /// Split by i % 3, 1000 keys make 334 integers, 333 floats and 333 doubles; the literal 333 in
    /// the double reads depends on this count.
    /// </summary>
    private const int Keys = 1000;
    private const int CommitRuns = 20;
    private const int ReadRuns = 200;

    public static int Run(string? baseDir)
    {
        string dir = Path.Combine(baseDir ?? Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToStandardError = false;
        try
        {
            Measure(Path.Combine(dir, DataPaths.StoreFileName));
            return 0;
        }
        finally
        {
            // Runs after a failure too; an IOException here is dropped so that a folder that
            // cannot be deleted does not hide the result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(string file)
    {
        // A store shaped like a late game: a third each of integers, floats and double text.
        var store = new SqliteSettingsStore(file);
        // PlayerPrefsManager is called without a store, so the engine that holds this one as its
        // service is made before Fill first uses it.
        var engine = new Engine(Array.Empty<SceneDefinition>(), new EngineServices { Store = store });
        Fill(store, 0);
        store.Commit();

        var commits = new List<double>();
        for (int run = 1; run <= CommitRuns + 1; run++)
        {
            // A new run number changes every value, so each commit has all the keys to write: key
            // 3 goes from 4 in run 1 to 5 in run 2. Filling stays outside the timing.
            Fill(store, run);
            var sw = Stopwatch.StartNew();
            store.Commit();
            sw.Stop();
            if (run > 1) commits.Add(sw.Elapsed.TotalMilliseconds); // the first one warms up
        }

        // Key strings made up front: the game keeps its composed keys in fields.
        var names = Enumerable.Range(0, Keys).Select(Name).ToArray();
        var reads = new List<double>();
        long sink = 0;
        // One pass more than ReadRuns is made, and pass 0 is left out as a warm-up.
        for (int run = 0; run <= ReadRuns; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Keys; i++)
            {
                string key = names[i];
                sink += (i % 3) switch
                {
                    0 => store.GetInt(key, 0),
                    1 => (long)store.GetFloat(key, 0f),
                    _ => store.GetString(key, "").Length,
                };
            }
            sw.Stop();
            if (run > 0) reads.Add(sw.Elapsed.TotalMilliseconds);
        }

        var doubleReads = new List<double>();
        double dsink = 0;
        for (int run = 0; run <= ReadRuns; run++)
        {
            var sw = Stopwatch.StartNew();
            // The index walks 2, 5, 8 up to 998, the keys that hold doubles, and starts again at i
            // = 333, so 1000 reads go round the 333 keys about three times.
            for (int i = 0; i < Keys; i++) dsink += PlayerPrefsManager.GetDouble(names[2 + 3 * (i % 333)], 0);
            sw.Stop();
            if (run > 0) doubleReads.Add(sw.Elapsed.TotalMilliseconds);
        }

        engine.Dispose();
        var open = Stopwatch.StartNew();
        using (var reopened = new SqliteSettingsStore(file))
        {
            // Stopped first thing in the block, so the time covers the constructor but not the
            // count check or the disposal.
            open.Stop();
            if (reopened.Count != Keys) Console.WriteLine("warning: reopened store holds " + reopened.Count + " keys");
        }

        Console.WriteLine("store file: " + file);
        Console.WriteLine("commit of " + Keys + " changed keys: median " + Ms(Median(commits)) + " ms, min " + Ms(commits.Min()) + " ms, max " + Ms(commits.Max()) + " ms (" + CommitRuns + " runs)");
        Console.WriteLine(Keys + " reads from memory (int/float/text): median " + Ms(Median(reads)) + " ms, min " + Ms(reads.Min()) + " ms (" + ReadRuns + " runs)");
        Console.WriteLine(Keys + " double reads through PlayerPrefsManager: median " + Ms(Median(doubleReads)) + " ms, min " + Ms(doubleReads.Min()) + " ms (" + ReadRuns + " runs)");
        Console.WriteLine("open and load of " + Keys + " keys: " + Ms(open.Elapsed.TotalMilliseconds) + " ms");
        // Gives both sums a use, so the reads cannot be optimized away as dead code; at most it
        // prints an empty line.
        if (sink == 42 && dsink == 42) Console.WriteLine();
    }

    private static string Name(int i) => (i % 3) switch
    {
        0 => "b" + i + "LevelHumanCity1",
        1 => "b" + i + "PopulationGrowthHumanCity1",
        _ => "b" + i + "IncomeHumanCity1",
    };

    private static void Fill(SqliteSettingsStore store, int run)
    {
        for (int i = 0; i < Keys; i++)
        {
            switch (i % 3)
            {
                case 0: store.SetInt(Name(i), run + i); break;
                case 1: store.SetFloat(Name(i), run * 0.5f + i); break;
                default: PlayerPrefsManager.SetDouble(Name(i), run * 1234.5678 + i); break;
            }
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in order. For the 20 commits the median is the
        // mean of items 9 and 10, counted from 0; an empty list would throw.
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Ms(double ms) => ms.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}
