/*
 * Runs built copies of the game as separate processes on a private X screen and judges them from
 * outside, by their standard error, exit code, processor time, window state and data folder. A
 * case opens a Desk, which starts Xvfb and openbox, then seeds a save, starts the game through the
 * Desk and moves windows with xdotool. Log lines are the synchronising points: Game.WaitForLog
 * must see a scene or window state before the case measures or sends a signal. Disposing the Desk
 * ends the processes it tracks, games first, and then deletes the folder, so a case declares it
 * before anything that uses the display.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Vintoska.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The real game behind other windows, under a real window manager (openbox) on a virtual screen
/// of its own, where minimising really iconifies the window: it earns on while minimised, a stop
/// signal ends it at once, a second start on the same save brings the first forward and touches
/// nothing, and a copy killed outright leaves no lock behind. Skipped, with the reason, where
/// Xvfb, openbox or xdotool are missing.
/// </summary>
/// <remarks>Each case is a class of its own with a collection of its own: they wait in real time, so they run beside one another and beside the rest.</remarks>
public static class BackgroundWindowTest
{
    [Collection(nameof(BackgroundWindowTest) + "." + nameof(Minimised))]
    public sealed class Minimised(ITestOutputHelper output)
    {
        private readonly ITestOutputHelper _output = output;

        /// <summary>
        /// SkippableFact is needed because Desk.Open raises its skips as exceptions, which a plain
        /// Fact would report as failures.
        /// </summary>
        [SkippableFact]
        public void Minimised_for_20_s_the_gold_rises_by_20_s_of_production_and_SIGTERM_ends_the_game_within_a_second()
        {
            using var desk = Desk.Open();
            string data = Path.Combine(desk.Folder, "data");
            // A returning player with one farm standing: its pay per second is the rate to look for.
            // The city is played in a process of its own, as this test runs beside the scene tests.
            double perSecond = SaveMaker.FarmSave(data);
            // With a rate of zero the accepted range below would shrink to exactly zero, and a
            // game that earned nothing would pass.
            Assert.True(perSecond > 0);

            var game = desk.StartGame(data);
            game.WaitForLog("Scene HumanCity1 opened", 120);
            string window = desk.GameWindow();
            Thread.Sleep(3000);

            desk.Tool("windowminimize", "--sync", window);
            game.WaitForLog("Window hidden", 30);
            // Longer than the second by which the store may lag, so the first reading already
            // includes what was earned before the window was hidden.
            Thread.Sleep(1500);
            double before = StoredGold(data);
            // The clock starts after the first reading and is read after the second, so the
            // expected gain follows the time that really passed, not the nominal 20 s.
            var minimised = Stopwatch.StartNew();
            Thread.Sleep(20000);
            double after = StoredGold(data);
            double seconds = minimised.Elapsed.TotalSeconds;
            // The search lists mapped windows alone, so empty output shows that the window was
            // still iconified at the end of the measured time.
            Assert.Equal("", desk.Tool("search", "--onlyvisible", "--name", "^Vintoska$").Trim());

            // The farm pays whole cycles, and the store keeps up to a second's lag: a cycle's pay either way.
            double expected = perSecond * seconds, cycle = perSecond * 6;
            // With a rate of 10 a second over 20 s, the expected gain is 200 and a cycle is 60, so
            // the check below accepts 130 to 270.
            _output.WriteLine("gold " + before + " -> " + after + " in " + seconds.ToString("F1") + " s minimised; expected about " + expected);
            Assert.InRange(after - before, expected - cycle - perSecond, expected + cycle + perSecond);

            var stopAt = DateTime.Now;
            var stopping = Stopwatch.StartNew();
            Signal(game.Process, Sigterm);
            // The wait is longer than the one second allowed, so a slow stop is reported with its
            // real duration instead of as a plain timeout.
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not end on SIGTERM while minimised");
            double took = stopping.Elapsed.TotalSeconds;
            // The overload without a limit also waits for the redirected output to reach its end,
            // so the log is complete before it is printed.
            game.Process.WaitForExit();
            _output.WriteLine("ended " + took.ToString("F2") + " s after SIGTERM\n" + game.Log);
            Assert.True(game.Process.ExitCode == 0, "exit code " + game.Process.ExitCode + ":\n" + game.Log);
            Assert.True(took <= 1.0, "SIGTERM while minimised took " + took.ToString("F2") + " s to end the game");
            // Opened after the game has ended, so it shows what the stop itself left on disk: the
            // leaving time must lie within 5 s of the signal.
            using var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName));
            var left = Vintoska.Core.PlayerPrefsManager.StringToDate(store.GetString("IdleDayTime", ""));
            Assert.InRange(left, stopAt.AddSeconds(-5), stopAt.AddSeconds(5));
        }
    }

    [Collection(nameof(BackgroundWindowTest) + "." + nameof(SecondStart))]
    public sealed class SecondStart(ITestOutputHelper output)
    {
        private readonly ITestOutputHelper _output = output;

        [SkippableFact]
        public void A_second_start_on_the_same_save_brings_the_minimised_first_to_the_front_and_changes_nothing()
        {
            using var desk = Desk.Open();
            string data = Desk.QuietSave(desk.Folder);
            var first = desk.StartGame(data);
            first.WaitForLog("Scene HumanCity1 opened", 120);
            string window = desk.GameWindow();
            Thread.Sleep(3000);
            desk.Tool("windowminimize", "--sync", window);
            first.WaitForLog("Window hidden", 30);
            Thread.Sleep(2000);
            // The baseline is taken after the window is hidden and a pause, so what the first copy
            // writes while getting there counts as part of it and not as a change.
            var rows = StoreRows(data);
            var files = FilesIn(data);

            var second = desk.RunToEnd(data, TimeSpan.FromSeconds(30));
            _output.WriteLine(second.Stdout + second.Stderr);
            Assert.True(second.Exit == 0, "the second start ended with " + second.Exit + ":\n" + second.Stdout + second.Stderr);
            var lines = second.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("already running", lines[0]);
            Assert.Equal("", second.Stderr.Trim());

            first.WaitForLog("A second start on this save brought the window to the front", 5);
            // Both xdotool commands print the window id as a decimal number, so the two can be
            // compared as text. The focus may arrive after the log line, hence the polling.
            Assert.True(WaitFor(() => desk.Tool("getactivewindow").Trim() == window, 5), "the first copy's window did not get the focus");
            Assert.Contains(window, desk.Tool("search", "--onlyvisible", "--name", "^Vintoska$"));
            Assert.False(first.Process.HasExited, "the first copy ended");
            // Gives a late write by the raised copy time to reach the disk, where the two
            // comparisons would catch it.
            Thread.Sleep(1500);
            Assert.Equal(rows, StoreRows(data));
            Assert.Equal(files, FilesIn(data));

            Signal(first.Process, Sigterm);
            Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(30)));
            first.Process.WaitForExit();
            Assert.Equal(0, first.Process.ExitCode);
        }
    }

    [Collection(nameof(BackgroundWindowTest) + "." + nameof(UnansweringCopy))]
    public sealed class UnansweringCopy(ITestOutputHelper output)
    {
        private readonly ITestOutputHelper _output = output;

        [SkippableFact]
        public void A_copy_that_does_not_answer_makes_a_second_start_say_the_save_is_in_use_and_after_SIGKILL_the_next_start_runs_at_once()
        {
            using var desk = Desk.Open();
            string data = Desk.QuietSave(desk.Folder);
            var first = desk.StartGame(data);
            first.WaitForLog("Scene HumanCity1 opened", 120);

            // Stopped, it holds the lock but cannot answer.
            Signal(first.Process, Sigstop);
            var asked = Stopwatch.StartNew();
            var refused = desk.RunToEnd(data, TimeSpan.FromSeconds(30));
            Assert.True(refused.Exit == 1, "exit " + refused.Exit + ":\n" + refused.Stdout + refused.Stderr);
            Assert.Contains("is in use", refused.Stderr);
            Assert.Equal("", refused.Stdout.Trim());
            // The time covers the whole second process, its start-up included. A refusal in under
            // 1.5 s fails just as one slower than 15 s does.
            Assert.InRange(asked.Elapsed.TotalSeconds, 1.5, 15);

            // SIGKILL works on a stopped process without a SIGCONT and cannot be handled, so the
            // first copy gets no chance to release anything itself.
            Signal(first.Process, Sigkill);
            // The next start must not begin until the killed process is gone, or it could still
            // meet the lock that process held.
            Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(10)), "SIGKILL did not end the first copy");

            var next = desk.StartGame(data);
            next.WaitForLog("Scene HumanCity1 opened", 120);
            Assert.False(next.Process.HasExited, "the start after the kill ended:\n" + next.Log);
            Assert.DoesNotContain("in use", next.Log);
            // It listens in its turn: one more start finds it.
            var third = desk.RunToEnd(data, TimeSpan.FromSeconds(30));
            Assert.True(third.Exit == 0, "exit " + third.Exit + ":\n" + third.Stdout + third.Stderr);

            Signal(next.Process, Sigterm);
            Assert.True(next.Process.WaitForExit(TimeSpan.FromSeconds(30)));
            next.Process.WaitForExit();
            Assert.Equal(0, next.Process.ExitCode);
            // Checked after an orderly SIGTERM exit: the copy that took over from the killed one
            // must remove its own socket.
            Assert.False(File.Exists(SaveFolderLock.ChannelPathFor(data)), "the socket was left behind");
        }
    }

    [Collection(nameof(BackgroundWindowTest) + "." + nameof(Covered))]
    public sealed class Covered(ITestOutputHelper output)
    {
        private readonly ITestOutputHelper _output = output;

        [SkippableFact]
        public void Behind_a_small_window_it_draws_at_a_low_rate_and_fully_covered_it_draws_nothing()
        {
            using var desk = Desk.Open();
            string data = Desk.QuietSave(desk.Folder);
            var game = desk.StartGame(data);
            game.WaitForLog("Scene HumanCity1 opened", 120);
            string window = desk.GameWindow();
            desk.Tool("windowactivate", "--sync", window);
            Thread.Sleep(3000);
            // The focused figure is the yardstick for the unfocused one, so it is taken first, on
            // the same machine and over the same 4 s.
            double focused = CoresOver(game.Process, 4);

            // Declared after the desk and therefore disposed before it, while the X screen these
            // windows live on still exists.
            using var other = new Vintoska.Desktop.CoverWindows(desk.Display);
            // A 100 by 100 window near the bottom right corner, ending at 1900, 1060. Activating
            // it takes the focus from the game without covering the screen.
            string id = other.Open(1800, 960, 100, 100).ToString(CultureInfo.InvariantCulture);
            desk.Tool("windowactivate", "--sync", id);
            game.WaitForLog("Window unfocused", 30);
            Thread.Sleep(1000);
            double unfocused = CoresOver(game.Process, 4);

            other.Clear();
            id = other.Open(0, 0, 1920, 1080).ToString(CultureInfo.InvariantCulture);
            // A window manager may place or size a new window in its own way, so both are set
            // again to make it span the 1920 by 1080 screen exactly.
            desk.Tool("windowsize", "--sync", id, "1920", "1080");
            desk.Tool("windowmove", "--sync", id, "0", "0");
            desk.Tool("windowactivate", "--sync", id);
            // The game logs the same words for a fully covered window as for a minimised one.
            game.WaitForLog("Window hidden", 30);
            Thread.Sleep(1000);
            double covered = CoresOver(game.Process, 4);

            // Either of two limits lets the unfocused figure pass. With 1.2 cores focused, the
            // share allows up to 0.72; with 0.5 focused it allows just 0.30, and the fixed 0.4
            // decides.
            _output.WriteLine("cores: focused " + focused.ToString("F3") + ", unfocused " + unfocused.ToString("F3") + ", covered " + covered.ToString("F3"));
            // Loose bounds: the machine may be busy with other work, which slows the focused figure most.
            Assert.True(covered < 0.05, "covered, the game still used " + covered.ToString("P1") + " of a core");
            // Ten software-drawn frames a second cost about a third of a core; the full rate costs several times that
            // unless the machine starves the focused run too, which the share catches.
            Assert.True(unfocused < 0.6 * focused || unfocused < 0.4, "unfocused " + unfocused.ToString("F3") + " against focused " + focused.ToString("F3"));

            other.Clear();
            desk.Tool("windowactivate", "--sync", window);
            // The log already holds focus lines from before the window was covered, so a plain
            // search would succeed at once. Comparing last positions accepts a focus line that
            // comes after the last hidden one.
            Assert.True(WaitFor(() => game.Log.LastIndexOf("Window focused", StringComparison.Ordinal) > game.Log.LastIndexOf("Window hidden", StringComparison.Ordinal), 10),
                "the window did not come back to the focused pace:\n" + game.Log);
            Signal(game.Process, Sigterm);
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(30)));
            game.Process.WaitForExit();
            Assert.Equal(0, game.Process.ExitCode);
        }
    }

    // ---- helpers ----

    private const int Sigkill = 9, Sigterm = 15, Sigcont = 18, Sigstop = 19;

    /// <summary>
    /// The C library's own call, which returns 0 on success. It is declared here because
    /// Process.Kill cannot send SIGTERM, SIGSTOP or SIGCONT.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Signal(Process p, int signal) => Assert.True(kill(p.Id, signal) == 0, "signal " + signal + " could not be sent");

    /// <summary>Cores of processor time (all threads) the process used over the next <paramref name="seconds"/>.</summary>
    private static double CoresOver(Process p, int seconds)
    {
        // Refresh drops the values the Process object has cached, so both readings are current.
        // Using 1.2 s of processor time over 4 s gives 0.3, and several busy threads can push the
        // result above 1.
        p.Refresh();
        var before = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        p.Refresh();
        return (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    private static double StoredGold(string data)
    {
        // Read-only, so the check cannot alter the store the game is using, and without pooling,
        // so disposing the connection really closes the file.
        using var db = new SqliteConnection("Data Source=" + Path.Combine(data, DataPaths.StoreFileName) + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = 'Gold'";
        var value = cmd.ExecuteScalar();
        // A missing row counts as 0. The value goes through invariant text first, so it parses the
        // same whether the column holds a number or text, and whatever the machine's culture.
        return value == null ? 0 : double.Parse(Convert.ToString(value, CultureInfo.InvariantCulture)!, CultureInfo.InvariantCulture);
    }

    private static string StoreRows(string data)
    {
        using var db = new SqliteConnection("Data Source=" + Path.Combine(data, DataPaths.StoreFileName) + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The fixed order makes equal contents give equal text, so two snapshots can be compared
        // as strings. The kind is included, so a value rewritten under another kind shows up too.
        cmd.CommandText = "SELECT key, kind, value FROM settings ORDER BY key";
        using var r = cmd.ExecuteReader();
        var sb = new StringBuilder();
        while (r.Read()) sb.Append(r.GetString(0)).Append('=').Append(r.GetInt32(1)).Append(':').Append(Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The data folder's files apart from the log and the store's journal, which the running copy owns.</summary>
    private static string FilesIn(string data) =>
        string.Join("\n", Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(data, f))
            .Where(f => f != DataPaths.LogFileName && !f.StartsWith(DataPaths.StoreFileName + "-"))
            .Order(StringComparer.Ordinal));

    /// <summary>
    /// Polls about five times a second and returns as soon as the condition holds. The limit is
    /// soft, since a condition that runs xdotool takes time of its own.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var end = DateTime.Now.AddSeconds(seconds);
        while (DateTime.Now < end)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        // One last try after the deadline, so the condition is tested at least once even with a
        // limit of zero, and a change during the final pause still counts.
        return condition();
    }

    [Collection(nameof(BackgroundWindowTest) + "." + nameof(Fullscreen))]
    public sealed class Fullscreen
    {
        /// <summary>
        /// F11 asks the window manager for its fullscreen state (not a borderless window kept above the
        /// others): the window covers the screen, F11 again gives back the window as it was, and a
        /// game closed in fullscreen opens in it again.
        /// </summary>
        [SkippableFact]
        public void F11_is_the_window_managers_fullscreen_state_and_a_game_closed_in_it_opens_in_it_again()
        {
            // Looked up before the desk opens, so a skip here leaves no process or folder behind.
            string? xprop = WindowTest.FindOnPath("xprop");
            Skip.If(xprop == null, "no xprop to read the window manager's state");
            using var desk = Desk.Open();
            string data = Desk.QuietSave(desk.Folder);
            // Returns xprop's text for the window's state. That text repeats the property name
            // _NET_WM_STATE whatever the state is, so callers must look for the full name of a
            // state.
            string State(string window)
            {
                var psi = new ProcessStartInfo(xprop!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "-display", desk.Display, "-id", window, "_NET_WM_STATE" }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                p.WaitForExit(10000);
                return output.Result;
            }

            var game = desk.StartGame(data);
            game.WaitForLog("Scene HumanCity1 opened", 120);
            string window = desk.GameWindow();
            Thread.Sleep(1500);
            // The key presses below name no window and go to whichever has the focus, so the game
            // must have it first.
            desk.Tool("windowfocus", "--sync", window);
            desk.Press("F11");
            Assert.True(WaitFor(() => State(window).Contains("_NET_WM_STATE_FULLSCREEN"), 20), "no fullscreen state after F11: " + State(window));
            Assert.True(WaitFor(() => desk.Tool("getwindowgeometry", window).Contains("1920x1080"), 20), "the fullscreen window does not cover the screen");
            Assert.DoesNotContain("_NET_WM_STATE_ABOVE", State(window));

            desk.Press("F11");
            Assert.True(WaitFor(() => !State(window).Contains("_NET_WM_STATE_FULLSCREEN"), 20), "F11 again kept the fullscreen state");
            // 1280x640 is the size GameInfo asks for on each start.
            Assert.True(WaitFor(() => desk.Tool("getwindowgeometry", window).Contains("1280x640"), 20),
                "the window did not come back at its size: " + desk.Tool("getwindowgeometry", window));

            // Goes back into fullscreen, so the stop that follows happens in that state.
            desk.Press("F11");
            Assert.True(WaitFor(() => State(window).Contains("_NET_WM_STATE_FULLSCREEN"), 20));
            Signals.Send(game.Process, "TERM");
            Assert.True(game.Process.WaitForExit(30000), "the game did not end on SIGTERM");
            var place = Vintoska.Desktop.WindowPlacement.Load(data);
            Assert.NotNull(place);
            Assert.True(place!.Fullscreen, "fullscreen was not remembered");
            // The remembered size is the windowed one, kept beside the fullscreen flag, and not
            // the 1920 by 1080 the window covered when the game ended.
            Assert.Equal((1280, 640), (place.Width, place.Height));

            // This start again passes --window 1280x640, so the remembered fullscreen state has to
            // win over that option for the test to pass.
            var again = desk.StartGame(data);
            again.WaitForLog("Scene HumanCity1 opened", 120);
            string second = desk.GameWindow();
            Assert.True(WaitFor(() => State(second).Contains("_NET_WM_STATE_FULLSCREEN"), 20), "the next start did not open fullscreen");
            again.WaitForLog("Fullscreen (the window manager's state)", 10);
        }
    }

    /// <summary>A running copy of the game and what it wrote to standard error.</summary>
    private sealed class Game
    {
        /// <summary>
        /// Written by the output reader's threads while the test reads it, so each access takes the
        /// lock.
        /// </summary>
        private readonly StringBuilder _log = new();

        /// <summary>
        /// Expects a process already started with both streams redirected. Standard output is read
        /// and dropped, because a full pipe would block the game, and reading begins after the
        /// handlers are attached so that no early line is lost.
        /// </summary>
        public Game(Process process)
        {
            Process = process;
            process.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public Process Process { get; }

        public string Log
        {
            get { lock (_log) return _log.ToString(); }
        }

        /// <summary>
        /// Stops waiting early when the process ends, and then the second search decides. It looks
        /// through the whole log since the start, so words logged earlier satisfy it at once: it
        /// cannot tell a repeated event from the first.
        /// </summary>
        public void WaitForLog(string words, int seconds) =>
            Assert.True(WaitFor(() => Log.Contains(words) || Process.HasExited, seconds) && Log.Contains(words),
                "the game did not log \"" + words + "\":\n" + Log);
    }

    /// <summary>A virtual screen with a window manager, and the games started on it.</summary>
    private sealed class Desk : IDisposable
    {
        /// <summary>
        /// Ended from front to back in Dispose. Games are inserted at the front, so they go before
        /// the screen they draw on.
        /// </summary>
        private readonly List<Process> _processes = new();
        private readonly string _xdotool;
        private readonly string _display;

        private Desk(string xdotool, string display, string folder)
        {
            _xdotool = xdotool;
            _display = display;
            Folder = folder;
        }

        public string Folder { get; }

        public string Display => _display;

        public static Desk Open()
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
            string? xvfb = WindowTest.FindOnPath("Xvfb"), openbox = WindowTest.FindOnPath("openbox"), xdotool = WindowTest.FindOnPath("xdotool");
            Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
            Skip.If(openbox == null, "no openbox: without a window manager a window cannot be minimised");
            Skip.If(xdotool == null, "no xdotool to drive the window");
            string folder = Path.Combine(Path.GetTempPath(), "vintoska-bg-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // With -displayfd 1, Xvfb picks a free display itself and writes its number to
            // standard output, so cases running side by side do not collide. A line reading 99
            // becomes the display :99.
            var screen = Process.Start(Info(xvfb!, "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"))!;
            var line = screen.StandardOutput.ReadLineAsync();
            // Null when no line came within 20 s, or when Xvfb closed its output without writing
            // one.
            string? number = line.Wait(TimeSpan.FromSeconds(20)) ? line.Result?.Trim() : null;
            // The desk is built before the number is checked, so that the failure path can use
            // Dispose to end Xvfb and remove the folder.
            var desk = new Desk(xdotool!, ":" + number, folder);
            desk._processes.Add(screen);
            if (string.IsNullOrEmpty(number))
            {
                desk.Dispose();
                Assert.Fail("Xvfb did not say which display it took");
            }
            var wm = Info(openbox!, "--sm-disable");
            wm.Environment["DISPLAY"] = desk._display;
            // The wait that follows is no condition: if the check window is not found within 10 s,
            // it pauses one more second and carries on.
            desk._processes.Add(Process.Start(wm)!);
            // openbox names its check window after itself once it manages the screen.
            if (!WaitFor(() => desk.Tool("search", "--name", "^Openbox$").Trim() != "", 10)) Thread.Sleep(1000);
            return desk;
        }

        /// <summary>A player past the tutorial and the gift, with nothing built: the store stays as it is while the game runs.</summary>
        public static string QuietSave(string folder)
        {
            string data = Path.Combine(folder, "data");
            Vintoska.Tests.Game.GameRun.Seed(data, store =>
            {
                store.SetInt("FirstTimePlayed", 1);
                store.SetInt("WelcomeGold", 1);
            });
            return data;
        }

        /// <summary>
        /// StartGame and RunToEnd share these options, so a second start differs from the first
        /// just in coming later. DISPLAY is set for the child alone, which keeps the game off the
        /// tester's own screen.
        /// </summary>
        private ProcessStartInfo GameInfo(string data)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
            Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);
            var psi = Info(WindowTest.Dotnet(), dll, "--data-dir", data, "--mute", "--no-reminder", "--window", "1280x640");
            psi.Environment["DISPLAY"] = _display;
            return psi;
        }

        public Game StartGame(string data)
        {
            var p = Process.Start(GameInfo(data))!;
            // The desk owns the process from here: Dispose ends it even when an assertion fails
            // halfway through a case.
            _processes.Insert(0, p);
            return new Game(p);
        }

        /// <summary>Starts the game on the save and waits for it to end by itself.</summary>
        public (int Exit, string Stdout, string Stderr) RunToEnd(string data, TimeSpan limit)
        {
            using var p = Process.Start(GameInfo(data))!;
            // Both streams are read while the process runs; waiting first could hang, with the
            // child blocked on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                // The kill has to come before the error text is read, as that read completes only
                // when the pipe closes.
                p.Kill();
                p.WaitForExit();
                Assert.Fail("the start did not end within " + limit.TotalSeconds + " s:\n" + stderr.Result);
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }

        /// <summary>
        /// Polls until a window with exactly this title exists, hidden or not, and returns its id
        /// as text. xdotool prints one id per line, and the first is taken when there are several.
        /// </summary>
        public string GameWindow()
        {
            string found = "";
            Assert.True(WaitFor(() => (found = Tool("search", "--name", "^Vintoska$").Trim()) != "", 30), "no window named Vintoska");
            return found.Split('\n')[0];
        }

        /// <summary>
        /// A key held for a moment, as a hand presses it: a press and release in one burst can fall
        /// between two of a loaded game's frames, and a key that is up again by then was never down.
        /// </summary>
        public void Press(string key)
        {
            Tool("keydown", key);
            Thread.Sleep(150);
            Tool("keyup", key);
        }

        /// <summary>
        /// Returns what xdotool printed and does not look at its exit code. A search without a
        /// match yields empty text, which is what the callers test for.
        /// </summary>
        public string Tool(params string[] args)
        {
            var psi = Info(_xdotool, args);
            psi.Environment["DISPLAY"] = _display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit(10000);
            return output.Result;
        }

        /// <summary>
        /// Redirecting needs UseShellExecute off, and ArgumentList passes each argument whole, so
        /// paths and patterns need no quoting.
        /// </summary>
        private static ProcessStartInfo Info(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            return psi;
        }

        public void Dispose()
        {
            foreach (var p in _processes)
            {
                try
                {
                    // A process that has already ended is just disposed.
                    if (!p.HasExited)
                    {
                        // A stopped copy cannot act on anything but a kill.
                        kill(p.Id, Sigcont);
                        p.Kill();
                        p.WaitForExit(5000);
                    }
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            // Comes last, because running processes would still be using the folder. A folder that
            // cannot be deleted is left in place and does not fail the test.
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
