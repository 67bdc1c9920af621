/*
 * Compares the processor time a separately started game uses in four window states. Run starts
 * Xvfb, then openbox and the game on the display Xvfb reports, and waits for the game's log line
 * and window. In every round, each state begins with the game uncovered and active, is arranged
 * through xdotool or XWindows, and is measured as the difference between two /proc readings. An
 * InvalidOperationException ends the run with code 1, and the finally block stops whatever was
 * started.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Vintoska.RenderBench;

/// <summary>
/// What the game costs behind other windows: starts the real game on a virtual screen of its own
/// under a window manager (openbox), and measures its processor time (all threads) focused,
/// visible behind a small window that has the focus, fully covered by another window, and
/// minimised. Needs Xvfb, openbox and xdotool; no display of the caller's is touched.
/// </summary>
internal static class Background
{
    private static readonly string[] States = { "focused", "unfocused", "covered", "minimised" };

    public static int Run(int rounds, int seconds, string? gameDll)
    {
        string? xvfb = Which("Xvfb"), openbox = Which("openbox"), xdotool = Which("xdotool");
        if (xvfb == null || openbox == null || xdotool == null)
        {
            Console.Error.WriteLine("background needs Xvfb, openbox and xdotool (apt-get install xvfb openbox xdotool)");
            return 1;
        }
        gameDll ??= Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        if (!File.Exists(gameDll))
        {
            Console.Error.WriteLine("no game at " + gameDll);
            return 1;
        }
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-bg-bench-" + Guid.NewGuid().ToString("N"));
        Process? screen = null, wm = null, game = null;
        var log = new StringBuilder();
        try
        {
            // Descriptor 1 is standard output, where Xvfb writes the free display number it chose,
            // so no display already in use is taken; a line of 99 becomes ":99".
            screen = Start(xvfb, null, "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp");
            var line = screen.StandardOutput.ReadLineAsync();
            // The asynchronous read allows a limit of 20 s; if Xvfb ends early the line is null
            // and is refused here as well.
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("Xvfb did not start");
            string display = ":" + line.Result!.Trim();
            wm = Start(openbox, display);
            // Nothing here reports that openbox is ready, so it gets a fixed second before the
            // game opens its window.
            Thread.Sleep(1000);

            game = Start(Dotnet(), display, gameDll, "--data-dir", Path.Combine(dir, "data"), "--mute", "--no-reminder", "--window", "1600x720");
            // Output events arrive on other threads, hence the lock shared with the wait below.
            game.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            // Standard output is redirected, so it must be drained even though its text is
            // dropped; a full pipe would block the game.
            game.OutputDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            // Depends on the exact wording of the game's message on standard error; without it the
            // run gives up after 120 s.
            if (!WaitFor(() => { lock (log) return log.ToString().Contains("Scene HumanCity1 opened"); }, 120))
                throw new InvalidOperationException("the city did not open:\n" + log);
            string window = "";
            // A search without a match prints nothing, so it is repeated for up to 30 s. The
            // anchors demand the whole title.
            if (!WaitFor(() => (window = Tool(xdotool, display, "search", "--name", "^Vintoska$").Trim()) != "", 30))
                throw new InvalidOperationException("no window named Vintoska");
            // The search prints one id per line when several windows match; the first is used.
            window = window.Split('\n')[0];
            Console.WriteLine("Processor time of the game (all threads, % of one core), " + seconds + " s a state, " + rounds + " rounds, under openbox on Xvfb:");
            Thread.Sleep(5000);

            using var x = new XWindows(display);
            var figures = States.ToDictionary(s => s, _ => new List<double>());
            for (int round = 0; round < rounds; round++)
            {
                foreach (var state in States)
                {
                    // Undoes the state before: covers are cleared, and activating the game also
                    // brings it back from being minimised. This alone makes the "focused" state,
                    // which therefore has no case below.
                    x.Clear();
                    Tool(xdotool, display, "windowactivate", "--sync", window);
                    switch (state)
                    {
                        case "unfocused":
                            // This window ends at 1900 by 1050, inside the 1920x1080 screen, so it
                            // takes the focus while hiding at most a 200x150 patch of the game.
                            x.Open(1700, 900, 200, 150, xdotool);
                            break;
                        case "covered":
                            // Must match the screen size given to Xvfb, or part of the game could
                            // stay visible.
                            x.Open(0, 0, 1920, 1080, xdotool);
                            break;
                        case "minimised":
                            Tool(xdotool, display, "windowminimize", "--sync", window);
                            break;
                    }
                    // Leaves the change of state itself out of the measured time.
                    Thread.Sleep(1500);
                    double before = CpuSeconds(game.Id);
                    var sw = Stopwatch.StartNew();
                    Thread.Sleep(seconds * 1000);
                    double used = CpuSeconds(game.Id) - before;
                    // Divides by the time really elapsed, not the time asked for. Using 3 s of
                    // processor time in 10 s gives 30; several busy threads can pass 100.
                    figures[state].Add(100 * used / sw.Elapsed.TotalSeconds);
                }
            }
            x.Clear();
            Tool(xdotool, display, "windowactivate", "--sync", window);
            Thread.Sleep(500);
            double focused = figures["focused"].Average();
            Console.WriteLine("| state | processor time (% of one core) | rounds | vs focused |");
            Console.WriteLine("|---|---:|---|---:|");
            foreach (var state in States)
            {
                var f = figures[state];
                // The last column is relative to the focused mean, 15 against 30 giving 50 %; a
                // focused mean of zero prints a dash instead of dividing.
                Console.WriteLine("| " + state + " | " + f.Average().ToString("0.0", CultureInfo.InvariantCulture) + " | "
                    + string.Join(" / ", f.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))) + " | "
                    + (focused > 0 ? (f.Average() / focused).ToString("P0", CultureInfo.InvariantCulture) : "-") + " |");
            }
            if (game.HasExited) Console.WriteLine("the game ended during the measurement with " + game.ExitCode);
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Stops in reverse order of starting, so the display goes last; entries are null when
            // an earlier step failed.
            foreach (var p in new[] { game, wm, screen })
            {
                // The process may end between the check and Kill, which is why that exception is
                // dropped.
                if (p is { HasExited: false }) { try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { } }
                p?.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>User and system time of every thread of a process, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText("/proc/" + pid + "/stat");
        // The name in parentheses may itself contain spaces, so the split starts after the last
        // one closes. Index 0 is then field 3, which puts field 14 at index 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields; the two before the name's end are cut off.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 ticks to the second, the usual Linux rate: 250 ticks are 2.5 s.
        return ticks / 100.0;
    }

    private static Process Start(string file, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null display, as for Xvfb itself, leaves the inherited environment as it is.
        if (display != null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
    }

    private static string Tool(string file, string display, params string[] args)
    {
        using var p = Start(file, display, args);
        // Read before waiting, so long output cannot fill the pipe and stall the tool. The exit
        // code is not looked at; callers see only the text.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var end = DateTime.Now.AddSeconds(seconds);
        while (DateTime.Now < end)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        // A last check, so a condition that came true during the final sleep still counts.
        return condition();
    }

    private static string Dotnet()
    {
        string? self = Environment.ProcessPath;
        // When this process runs under dotnet itself, the game gets the same host; otherwise PATH
        // is searched, and the bare name is left for the system to resolve.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Which("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// Takes the first match in PATH order, or null when no folder has the file; the colon
    /// separator is the Unix one.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The bench's own windows, placed where wanted (the window manager places a new one where it likes) and given the focus.</summary>
    private sealed class XWindows(string display) : IDisposable
    {
        private readonly Vintoska.Desktop.CoverWindows _windows = new(display);

        public void Open(int x, int y, int w, int h, string xdotool)
        {
            string id = _windows.Open(x, y, w, h).ToString(CultureInfo.InvariantCulture);
            Tool(xdotool, display, "windowsize", "--sync", id, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            Tool(xdotool, display, "windowmove", "--sync", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            // Activated last, so the focus goes to the window once its size and place are set.
            Tool(xdotool, display, "windowactivate", "--sync", id);
        }

        public void Clear() => _windows.Clear();

        public void Dispose() => _windows.Dispose();
    }
}
