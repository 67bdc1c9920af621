using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Starts the real executable in a window (on a virtual X screen of its own when Xvfb is there), lets it
/// run a few hundred frames and checks that it ends cleanly and that its last frame is a real
/// picture. Skipped, with the reason, where no display and no Xvfb exist.
/// </summary>
[Collection(nameof(WindowTest))]
public sealed class WindowTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly ITestOutputHelper _output;

    public WindowTest(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_game_runs_in_a_window_and_its_last_frame_is_a_real_picture()
    {
        string? xvfbRun = VirtualScreen.Program;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(xvfbRun == null && !display, "no display (DISPLAY is unset) and no Xvfb to make a virtual one");

        string dir = TempFolder();
        try
        {
            string shot = Path.Combine(dir, "last-frame.png");
            string data = Path.Combine(dir, "data");
            var (exit, stdout, stderr) = RunGame(xvfbRun, new() { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") },
                "--frames", "300", "--screenshot", shot, "--data-dir", data, "--mute");
            Assert.True(exit == 0, "the game exited with " + exit + ":\n" + stdout + "\n" + stderr);
            Assert.DoesNotContain("Drawing failed", stderr);
            Assert.DoesNotContain("did not compile", stderr);
            // Quitting commits the store: the run left its saved game behind, and with --data-dir its log beside it.
            Assert.True(File.Exists(Path.Combine(data, "settings.db")), "no saved game in " + data);
            Assert.True(File.Exists(Path.Combine(data, "vintoska.log")), "no log in " + data);
            Assert.False(Directory.Exists(Path.Combine(dir, "state")), "--data-dir must hold the log too");

            Assert.True(File.Exists(shot), "no screenshot was written");
            var png = Raylib.LoadImage(shot);
            var counts = new Dictionary<uint, int>();
            try
            {
                Assert.Equal((1600, 720), (png.Width, png.Height));
                for (int y = 0; y < png.Height; y++)
                    for (int x = 0; x < png.Width; x++)
                    {
                        var c = Raylib.GetImageColor(png, x, y);
                        uint rgb = (uint)(c.R << 16 | c.G << 8 | c.B);
                        counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
                    }
            }
            finally { Raylib.UnloadImage(png); }
            int commonest = counts.Values.Max();
            double share = (double)commonest / (1600 * 720);
            _output.WriteLine(counts.Count + " colours, the commonest covers " + share.ToString("P1"));
            Assert.True(counts.Count >= 300, "only " + counts.Count + " colours: the frame is nearly blank");
            Assert.True(share <= 0.9, "one colour covers " + share.ToString("P1") + " of the frame");
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    /// <summary>
    /// On the virtual screen's software rasteriser a still view draws only what moved or changed and
    /// keeps the rest of the last frame. With --check-frames the game draws every 20th such frame
    /// whole as well and logs how many pixels differ: a walker, the water, a ticking count or a panel
    /// left out of what is drawn again would leave a trail or a stale picture, and show up there.
    /// </summary>
    [SkippableTheory]
    [InlineData("new")]
    [InlineData("returning")]
    public void A_frame_that_draws_only_what_changed_looks_exactly_like_one_drawn_whole(string player)
    {
        string? xvfbRun = VirtualScreen.Program;
        Skip.If(xvfbRun == null, "no Xvfb: the check needs the virtual screen's software rasteriser");
        string dir = TempFolder();
        try
        {
            string data = Path.Combine(dir, "data");
            if (player == "returning") SaveMaker.FarmSave(data);
            var (exit, stdout, stderr) = RunGame(xvfbRun, new() { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") },
                "--frames", "400", "--data-dir", data, "--mute", "--window", "1600x720", "--check-frames");
            Assert.True(exit == 0, "the game exited with " + exit + ":\n" + stdout + "\n" + stderr);
            string log = File.ReadAllText(Path.Combine(data, "vintoska.log"));
            var checks = Regex.Matches(log, @"Frame check: (\d+) of (\d+) pixels differ from the frame drawn whole; it drew (\d+) % of the screen again");
            Assert.True(checks.Count >= 5, "only " + checks.Count + " frames were checked:\n" + log);
            foreach (Match m in checks)
                Assert.True(m.Groups[1].Value == "0", "a kept frame differs from the same frame drawn whole: " + m.Value);
            // The frames really kept most of the screen: a check of frames drawn whole proves nothing.
            int least = checks.Min(m => int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            Assert.True(least <= 60, "every checked frame drew at least " + least + " % of the screen again");
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    public static readonly TheoryData<string, string, int, string> Refusals = new()
    {
        // case, DISPLAY ("-" unset, "xvfb..." a virtual screen), expected exit code, expected words
        { "no display", "-", 1, "vintoska: no display: set DISPLAY or run under a desktop session" },
        { "a display that is not there", ":987", 1, "vintoska: no display" },
        { "a display without OpenGL 3.3", "xvfb", 1, "no OpenGL 3.3" },
        { "a display without OpenGL at all", "xvfb without GLX", 1, "no OpenGL 3.3" },
        { "--frames 0", "-", 2, "--frames" },
    };

    /// <summary>Where the game cannot run it ends with a message and an exit code, never a crash (139).</summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void Where_the_game_cannot_start_it_says_why_and_ends_with_its_exit_code(string @case, string display, int code, string words)
    {
        string? xvfbRun = VirtualScreen.Program;
        bool virtualScreen = display.StartsWith("xvfb");
        Skip.If(virtualScreen && xvfbRun == null, "no Xvfb to make a virtual screen");
        string dir = TempFolder();
        try
        {
            var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") };
            if (!virtualScreen) env["DISPLAY"] = display == "-" ? null : display;
            // Mesa then refuses a 3.3 core context, as an old driver would.
            if (display == "xvfb") env["MESA_GL_VERSION_OVERRIDE"] = "3.0";
            var args = @case.StartsWith("--") ? @case.Split(' ') : new[] { "--frames", "5", "--mute" };
            string screen = Screen + (display == "xvfb without GLX" ? " -extension GLX" : "");
            var (exit, stdout, stderr) = RunGame(virtualScreen ? xvfbRun : null, screen, env,
                args.Concat(new[] { "--data-dir", Path.Combine(dir, "data") }).ToArray());
            Assert.True(exit == code, @case + ": exit " + exit + " instead of " + code + ":\n" + stdout + stderr);
            Assert.Contains(words, stderr);
            Assert.DoesNotContain("GLFW", stderr);
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    [Fact]
    public void Version_prints_the_build_version_and_ends_with_0()
    {
        var (exit, stdout, stderr) = RunGame(null, new() { ["DISPLAY"] = null }, "--version");
        Assert.Equal(0, exit);
        Assert.Equal("vintoska " + Vintoska.Desktop.Options.Version, stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", Vintoska.Desktop.Options.Version);
        Assert.Equal("", stderr);
    }

    /// <summary>No sound device: one line of the game's own, none of the sound libraries' chatter.</summary>
    [SkippableFact]
    public void Without_a_sound_device_the_run_says_so_in_one_line()
    {
        string? xvfbRun = VirtualScreen.Program;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(xvfbRun == null && !display, "no display (DISPLAY is unset) and no Xvfb to make a virtual one");
        // The sound library finds a real card by itself, whatever ALSA's configuration says.
        Skip.If(Directory.Exists("/proc/asound") && Directory.EnumerateDirectories("/proc/asound", "card*").Any(),
            "this machine has a sound card; the case needs one without");
        string dir = TempFolder();
        try
        {
            // An ALSA set-up whose only device is a card that does not exist, and no sound server.
            string conf = Path.Combine(dir, "asound.conf");
            File.WriteAllText(conf, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
            var env = new Dictionary<string, string?>
            {
                ["ALSA_CONFIG_PATH"] = conf,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse"),
                ["XDG_STATE_HOME"] = Path.Combine(dir, "state"),
            };
            var (exit, stdout, stderr) = RunGame(xvfbRun, env, "--frames", "20", "--data-dir", Path.Combine(dir, "data"));
            Assert.True(exit == 0, "exit " + exit + ":\n" + stdout + stderr);
            Assert.Single(stderr.Split('\n'), l => l.Contains("] Sound is off: no sound device could be opened"));
            Assert.DoesNotContain("ALSA lib", stderr);
            Assert.DoesNotContain("AUDIO:", stderr);
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    /// <summary>
    /// A log file, and a data folder, that cannot be written: the game says so once each on
    /// standard error, plays its frames and ends with 0 (a data folder under /sys cannot be made even by root).
    /// </summary>
    [SkippableTheory]
    [InlineData("window", true)]
    [InlineData("headless", true)]
    [InlineData("headless", false)]
    public void With_an_unwritable_log_and_data_folder_the_game_plays_and_quits_with_0(string mode, bool dataUnwritable)
    {
        string? xvfbRun = VirtualScreen.Program;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(mode == "window" && xvfbRun == null && !display, "no display (DISPLAY is unset) and no Xvfb to make a virtual one");
        Skip.If(dataUnwritable && !Directory.Exists("/sys"), "no /sys to hold a folder that cannot be made");
        string dir = TempFolder();
        try
        {
            string data = dataUnwritable ? "/sys/vintoska-test-" + Guid.NewGuid().ToString("N") + "/data" : Path.Combine(dir, "data");
            // A folder where the log file should be: writing it is refused.
            if (!dataUnwritable) Directory.CreateDirectory(Path.Combine(data, "vintoska.log"));
            var args = new List<string> { "--frames", "300", "--data-dir", data, "--mute" };
            if (mode == "headless") args.Add("--headless");
            var (exit, stdout, stderr) = RunGame(mode == "window" ? xvfbRun : null,
                new() { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") }, args.ToArray());
            Assert.True(exit == 0, "the game exited with " + exit + ":\n" + stdout + "\n" + stderr);
            var lines = stderr.Split('\n');
            Assert.Single(lines, l => l.Contains("] The log file " + Path.Combine(data, "vintoska.log") + " cannot be written"));
            Assert.Equal(dataUnwritable ? 1 : 0, lines.Count(l => l.Contains("progress is not being saved")));
            Assert.DoesNotContain("Unhandled exception", stderr);
            Assert.DoesNotContain("Start failed", stderr);
            if (mode == "headless") Assert.Contains("frames: 300", stdout);
            Assert.Equal(!dataUnwritable, File.Exists(Path.Combine(data, "settings.db")));
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    private static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs the built game (on a virtual screen of its own when <paramref name="xvfbRun"/>, the Xvfb program, is given); a null value unsets a variable.</summary>
    private (int Exit, string Stdout, string Stderr) RunGame(string? xvfbRun, Dictionary<string, string?> env, params string[] args) =>
        RunGame(xvfbRun, Screen, env, args);

    private const string Screen = "-screen 0 1920x1080x24";

    private (int Exit, string Stdout, string Stderr) RunGame(string? xvfbRun, string screen, Dictionary<string, string?> env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);
        // A test never leaves a reminder with the system's scheduler.
        if (args.Length > 0 && args[0] != "--version") args = args.Append("--no-reminder").ToArray();
        var game = new[] { Dotnet(), dll }.Concat(args).ToArray();
        using var virtualScreen = xvfbRun != null ? VirtualScreen.Start(screen) : null;
        var psi = Start(game[0], game.Skip(1));
        if (virtualScreen != null) psi.Environment["DISPLAY"] = virtualScreen.Display;
        // Other tests of this process may move the XDG folders; the game gets its own beside the state folder.
        if (env.TryGetValue("XDG_STATE_HOME", out var state) && state != null && !env.ContainsKey("XDG_DATA_HOME"))
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetDirectoryName(state)!, "xdg-data");
        foreach (var (name, value) in env)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var result = Run(psi);
        _output.WriteLine(result.Stderr);
        return result;
    }

    private static ProcessStartInfo Start(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private (int Exit, string Stdout, string Stderr) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            Assert.Fail("the game did not end within " + Timeout.TotalSeconds + " s:\n" + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host running these tests (the SDK names it for child processes).</summary>
    internal static string Dotnet()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
