using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Starting the built game for the window tests.
/// The game is started through this assembly as a launcher that puts SIGINT and SIGHUP back to
/// their default dispositions: a suite run under nohup, or as a background job of a script,
/// hands its children those signals ignored, and an ignored signal stays ignored across exec,
/// so the game would never see Ctrl+C or a logout and the test would check how it was launched.
/// </summary>
internal static class GameProcess
{
    public const string LauncherVerb = "exec-with-default-signals";

    private const int SigHup = 1, SigInt = 2;

    /// <summary>The built game beside the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");

    /// <summary>
    /// The game with <paramref name="args"/>, through the launcher (the process keeps its id across
    /// the exec, so <see cref="Signals.Send"/> reaches the game). Output is redirected; the environment
    /// is the test host's with the XDG data and state folders under <paramref name="home"/>, so
    /// what another test sets in this process cannot lead the game to other folders.
    /// </summary>
    public static ProcessStartInfo Info(string home, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowTest.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(GameProcess).Assembly.Location, LauncherVerb, WindowTest.Dotnet(), GameDll })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME" })
            psi.Environment[v] = Path.Combine(home, v.ToLowerInvariant());
        return psi;
    }

    /// <summary>Polls <paramref name="condition"/> until it holds or <paramref name="seconds"/> have passed.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds, int pollMilliseconds = 100)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(pollMilliseconds);
        }
        return condition();
    }

    /// <summary>
    /// An integer the running game has committed to its store, read without writing anything
    /// (null while the file, the key or a readable state is not there yet).
    /// </summary>
    public static long? StoredInt(string storeFile, string key)
    {
        if (!File.Exists(storeFile)) return null;
        try
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + storeFile + ";Mode=ReadOnly;Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            return cmd.ExecuteScalar() is long v ? v : null;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return null;
        }
    }

    /// <summary>
    /// The launcher, run as this assembly's entry point: SIGINT and SIGHUP to their defaults,
    /// unblocked, then exec of the program and its arguments. Returns only when the exec failed.
    /// </summary>
    public static int Launch(string[] program)
    {
        if (program.Length == 0)
        {
            Console.Error.WriteLine("usage: " + LauncherVerb + " PROGRAM [ARGS...]");
            return 2;
        }
        var set = new byte[128];
        sigemptyset(set);
        foreach (int s in new[] { SigHup, SigInt })
        {
            signal(s, IntPtr.Zero); // SIG_DFL
            sigaddset(set, s);
        }
        sigprocmask(1 /* SIG_UNBLOCK */, set, IntPtr.Zero);
        var argv = new string?[program.Length + 1];
        program.CopyTo(argv, 0);
        execvp(program[0], argv);
        Console.Error.WriteLine(LauncherVerb + ": cannot run " + program[0] + ": error " + Marshal.GetLastPInvokeError());
        return 127;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int sig, IntPtr handler);

    [DllImport("libc")]
    private static extern int sigemptyset(byte[] set);

    [DllImport("libc")]
    private static extern int sigaddset(byte[] set, int signum);

    [DllImport("libc")]
    private static extern int sigprocmask(int how, byte[] set, IntPtr oldset);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int execvp(string file, string?[] argv);
}
