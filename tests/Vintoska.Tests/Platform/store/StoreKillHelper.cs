using Vintoska.Platform;

namespace Vintoska.Tests.Store;

/// <summary>
/// The test assembly's entry point, so a test can run a real game process on a store and kill it
/// (and the window tests' launcher). The test host never calls it.
/// </summary>
public static class StoreKillHelper
{
    public const string Verb = "store-kill-helper";
    public const int CommittedKeys = 200;
    public const int ChurnKeys = 500;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Desktop.GameProcess.LauncherVerb) return Desktop.GameProcess.Launch(args[1..]);
        if (args.Length > 0 && args[0] == Desktop.SaveMaker.Verb) return Desktop.SaveMaker.Run(args[1..]);
        if (args.Length > 0 && args[0] == Desktop.SceneColourTests.Verb) return Desktop.SceneColourTests.Run(args[1..]);
        if (args.Length != 3 || args[0] != Verb)
        {
            Console.Error.WriteLine("usage: " + Verb + " pending|churn <store file>");
            return 2;
        }
        Log.ToStandardError = false;
        if (args[1] == "log")
        {
            // A running copy holding its log open until its input closes.
            Log.OpenFile(args[2]);
            Log.Write("first copy");
            Console.Out.WriteLine("logging " + Log.FilePath);
            Console.Out.Flush();
            Task.Run(() => Console.In.ReadToEnd()).Wait(TimeSpan.FromMinutes(2));
            Log.CloseFile();
            return 0;
        }
        if (args[1] == "open")
        {
            // A start on a damaged or lost store beside backups: the kill lands inside the restore.
            string backupFolder = Path.Combine(Path.GetDirectoryName(args[2])!, DataPaths.BackupFolderName);
            Console.Out.WriteLine("starting");
            Console.Out.Flush();
            using var opened = new SqliteSettingsStore(args[2], backupFolder);
            Console.Out.WriteLine("opened " + opened.Count);
            Console.Out.Flush();
            Task.Run(() => Console.In.ReadToEnd()).Wait(TimeSpan.FromMinutes(2));
            return 0;
        }
        var store = new SqliteSettingsStore(args[2]);
        switch (args[1])
        {
            case "pending":
                // Committed state, then changes that only live in memory when the process dies.
                for (int i = 0; i < CommittedKeys; i++) store.SetInt("committed" + i, i);
                store.SetString("Gold", "1500.25");
                store.Commit();
                store.SetString("Gold", "999999");
                store.DeleteKey("committed1");
                for (int i = 0; i < 100; i++) store.SetInt("uncommitted" + i, i);
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                // Wait to be killed; a closed input (the test is gone) or two minutes end it anyway.
                Task.Run(() => Console.In.ReadToEnd()).Wait(TimeSpan.FromMinutes(2));
                return 0;
            case "churn":
                // Every commit rewrites all keys with its own number, so a half-written commit would show.
                var limit = System.Diagnostics.Stopwatch.StartNew();
                for (int n = 1; limit.Elapsed < TimeSpan.FromMinutes(2); n++)
                {
                    for (int i = 0; i < ChurnKeys; i++) store.SetInt("k" + i, n);
                    store.SetInt("batch", n);
                    store.Commit();
                    Console.Out.WriteLine(n);
                    Console.Out.Flush();
                }
                return 0;
            case "backups":
                // Churn and a backup after every commit, so the kill lands inside a backup's copy or rename.
                store.Dispose();
                string folder = Path.Combine(Path.GetDirectoryName(args[2])!, DataPaths.BackupFolderName);
                var kept = new SqliteSettingsStore(args[2], folder);
                var backups = new StoreBackups(kept, folder);
                var until = System.Diagnostics.Stopwatch.StartNew();
                for (int n = 1; until.Elapsed < TimeSpan.FromMinutes(2); n++)
                {
                    for (int i = 0; i < ChurnKeys; i++) kept.SetInt("k" + i, n);
                    kept.SetInt("batch", n);
                    backups.Make();
                    Console.Out.WriteLine(n);
                    Console.Out.Flush();
                }
                return 0;
            default:
                Console.Error.WriteLine("unknown mode " + args[1]);
                return 2;
        }
    }
}
