using System.Diagnostics;
using System.Globalization;
using Vintoska.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Plays the real executable in a window on a virtual X screen of its own, driven by xdotool as a
/// player would: instant clicks page through the tutorial, Escape closes the open panel and the
/// game runs on, F11 goes fullscreen, SIGTERM ends it with exit code 0 and the leave time and the
/// window's place stored. It runs beside other tests, so the points it clicks come from
/// <see cref="WindowPointsTests"/> rather than a scene of its own. Skipped, with the reason,
/// where Xvfb, xdotool or ImageMagick's import are missing.
/// </summary>
[Collection(nameof(WindowPlayTest))]
public sealed class WindowPlayTest
{
    /// <summary>
    /// One size serves the layout run, the --window option and the final placement check; the click
    /// position is right only while the first two agree.
    /// </summary>
    private const int Width = 1600, Height = 720;
    private readonly ITestOutputHelper _output;

    public WindowPlayTest(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Instant_clicks_page_the_tutorial_Escape_closes_a_panel_and_SIGTERM_saves_and_exits_with_0()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        string? xdotool = WindowTest.FindOnPath("xdotool");
        string? import = WindowTest.FindOnPath("import");
        Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
        Skip.If(xdotool == null, "no xdotool to drive the window");
        Skip.If(import == null, "no ImageMagick import to see the page turn");
        Assert.True(File.Exists(GameProcess.GameDll), "the game is not built beside the tests: " + GameProcess.GameDll);
        int pages = Vintoska.Presentation.TutorialPages.Pages.Count;

        string dir = Path.Combine(Path.GetTempPath(), "vintoska-play-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        string storeFile = Path.Combine(data, "settings.db");
        Directory.CreateDirectory(dir);
        Process? screen = null, game = null;
        var stderr = new System.Text.StringBuilder();
        try
        {
            screen = Start(xvfb!, "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp");
            string? number = ReadDisplay(screen);
            Assert.False(string.IsNullOrEmpty(number), "Xvfb did not say which display it took");
            string display = ":" + number;

            game = StartGame(display, dir, stderr, "--data-dir", data, "--mute", "--window", Width + "x" + Height);

            Assert.True(GameProcess.WaitFor(() => { lock (stderr) return stderr.ToString().Contains("First frame drawn"); }, 90),
                "the game drew no frame:\n" + Text(stderr));
            string window = "";
            Assert.True(GameProcess.WaitFor(() => (window = Tool(display, xdotool!, "search", "--name", "^Vintoska$").Trim()) != "", 30), "no window named Vintoska");
            window = window.Split('\n')[0];

            // The loading screen comes first, and it has words of its own where the page number will be.
            Assert.True(GameProcess.WaitFor(() => { lock (stderr) return stderr.ToString().Contains("Scene HumanCity1 opened"); }, 90),
                "the city did not open:\n" + Text(stderr));

            // Every Next is an instant click: press and release sent back to back. The next one is
            // sent once the page number shows the page turned, so no two share a frame.
            var (px, py, pw, ph) = WindowPointsTests.TutorialPageNumber;
            byte[] PageNumber() => Pixels(display, import!, window, px, py, pw, ph);
            byte[] shown = Array.Empty<byte>();
            Assert.True(GameProcess.WaitFor(() => HasText(shown = Steady(PageNumber)), 90), "the tutorial's page number never showed");
            string x = ((int)WindowPointsTests.TutorialNext.X).ToString(CultureInfo.InvariantCulture);
            string y = ((int)WindowPointsTests.TutorialNext.Y).ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < pages; i++)
            {
                var before = shown;
                Tool(display, xdotool!, "mousemove", "--window", window, x, y, "click", "1");
                if (i == pages - 1) break;
                Assert.True(GameProcess.WaitFor(() => HasText(shown = Steady(PageNumber)) && !shown.SequenceEqual(before), 30),
                    "page " + (i + 1) + " did not turn on its instant click");
            }
            Assert.True(GameProcess.WaitFor(() => GameProcess.StoredInt(storeFile, "FirstTimePlayed") == 1, 30),
                "the last page's click did not end the tutorial");

            // The welcome gift's panel is open now: Escape closes it as its button does, and the game runs on.
            Tool(display, xdotool!, "windowfocus", "--sync", window);
            Tool(display, xdotool!, "keydown", "Escape");
            Thread.Sleep(150);
            Tool(display, xdotool!, "keyup", "Escape");
            Assert.True(GameProcess.WaitFor(() => GameProcess.StoredInt(storeFile, "WelcomeGold") == 1 || game.HasExited, 30),
                "Escape did not close the welcome gift's panel");
            Assert.False(game.HasExited, "Escape ended the game:\n" + Text(stderr));
            Assert.NotEqual("", Tool(display, xdotool!, "search", "--name", "^Vintoska$").Trim());

            // F11 goes fullscreen, and the window's place is remembered with it.
            Tool(display, xdotool!, "keydown", "F11");
            Thread.Sleep(150);
            Tool(display, xdotool!, "keyup", "F11");
            Assert.True(GameProcess.WaitFor(() => Tool(display, xdotool!, "getwindowgeometry", window).Contains("1920x1080"), 30),
                "F11 did not make the window cover the screen");

            var stopAt = DateTime.Now;
            Signals.Send(game, "TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
            game.WaitForExit();
            _output.WriteLine(Text(stderr));
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + " after SIGTERM:\n" + Text(stderr));

            using var store = new SqliteSettingsStore(storeFile);
            Assert.Equal(1, store.GetInt("FirstTimePlayed", 0));
            Assert.Equal(1, store.GetInt("WelcomeGold", 0));
            Assert.True(store.HasKey("IdleDayTime"), "no leave time stored");
            var left = Vintoska.Core.PlayerPrefsManager.StringToDate(store.GetString("IdleDayTime", ""));
            Assert.InRange(left, stopAt.AddMinutes(-1), stopAt.AddMinutes(1));

            var place = Vintoska.Desktop.WindowPlacement.Load(data);
            Assert.NotNull(place);
            Assert.True(place!.Fullscreen, "fullscreen was not remembered");
            Assert.Equal((Width, Height), (place.Width, place.Height));
        }
        finally
        {
            if (game is { HasExited: false }) { try { game.Kill(); } catch (InvalidOperationException) { } }
            if (screen is { HasExited: false }) { try { screen.Kill(); screen.WaitForExit(5000); } catch (InvalidOperationException) { } }
            game?.Dispose();
            screen?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A window place stored on a larger screen (3840 x 2160), or off to the side of this one, is
    /// fitted into this 1920 x 1080 screen when the game opens: the whole window, with its HUD
    /// buttons at the right edge, can be seen.
    /// </summary>
    [SkippableTheory]
    [InlineData("3840 2160 0 0 0")]
    [InlineData("1600 720 3000 900 0")]
    public void A_stored_window_place_from_another_screen_is_fitted_into_this_one(string stored)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        string? xdotool = WindowTest.FindOnPath("xdotool");
        Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
        Skip.If(xdotool == null, "no xdotool to ask for the window's place");
        Assert.True(File.Exists(GameProcess.GameDll), "the game is not built beside the tests: " + GameProcess.GameDll);
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-fit-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Vintoska.Desktop.WindowPlacement.FileName), stored + "\n");
        Process? screen = null, game = null;
        var stderr = new System.Text.StringBuilder();
        try
        {
            screen = Start(xvfb!, "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp");
            string? number = ReadDisplay(screen);
            Assert.False(string.IsNullOrEmpty(number), "Xvfb did not say which display it took");
            string display = ":" + number;
            game = StartGame(display, dir, stderr, "--data-dir", data, "--mute");
            Assert.True(GameProcess.WaitFor(() => { lock (stderr) return stderr.ToString().Contains("First frame drawn"); }, 90),
                "the game drew no frame:\n" + Text(stderr));
            string window = "";
            Assert.True(GameProcess.WaitFor(() => (window = Tool(display, xdotool!, "search", "--name", "^Vintoska$").Trim()) != "", 30), "no window named Vintoska");
            window = window.Split('\n')[0];
            string geometry = Tool(display, xdotool!, "getwindowgeometry", "--shell", window);
            int Value(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
                CultureInfo.InvariantCulture);
            int x = Value("X"), y = Value("Y"), w = Value("WIDTH"), h = Value("HEIGHT");
            Assert.True(x >= 0 && y >= 0 && x + w <= 1920 && y + h <= 1080, "the window stands at " + x + "," + y + " " + w + "x" + h + ":\n" + geometry);
            Assert.True(w >= 320 && h >= 200);
            Signals.Send(game, "TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
            // What is kept is the fitted place.
            var place = Vintoska.Desktop.WindowPlacement.Load(data)!;
            Assert.True(place.Width <= 1920 && place.Height <= 1080, place.Format());
        }
        finally
        {
            if (game is { HasExited: false }) { try { game.Kill(); } catch (InvalidOperationException) { } }
            if (screen is { HasExited: false }) { try { screen.Kill(); screen.WaitForExit(5000); } catch (InvalidOperationException) { } }
            game?.Dispose();
            screen?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Ctrl+C and a logout end the game as closing its window does. The game is started with both
    /// signals at their defaults (the suite may run under nohup or in the background, which would
    /// hand them to it ignored), and the test sends them itself.
    /// </summary>
    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void Ctrl_C_and_logout_end_the_game_as_closing_the_window_does(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-stop-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Process? screen = null, game = null;
        var stderr = new System.Text.StringBuilder();
        try
        {
            screen = Start(xvfb!, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
            string? display = ReadDisplay(screen);
            Assert.False(string.IsNullOrEmpty(display), "Xvfb did not say which display it took");
            game = StartGame(":" + display, dir, stderr, "--data-dir", data, "--mute", "--window", "1024x600");
            // The city holds the game state that saves the leave time; the loading screen comes first.
            Assert.True(GameProcess.WaitFor(() => { lock (stderr) return stderr.ToString().Contains("Scene HumanCity1 opened"); }, 90),
                "the city did not open:\n" + Text(stderr));

            var stopAt = DateTime.Now;
            Signals.Send(game, signal);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIG" + signal + ":\n" + Text(stderr));
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + " after SIG" + signal + ":\n" + Text(stderr));
            Assert.Contains("Stopped by signal SIG" + signal, Text(stderr));
            using var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"));
            var left = Vintoska.Core.PlayerPrefsManager.StringToDate(store.GetString("IdleDayTime", ""));
            Assert.InRange(left, stopAt.AddMinutes(-1), stopAt.AddMinutes(1));
            Assert.True(File.Exists(Path.Combine(data, Vintoska.Desktop.WindowPlacement.FileName)), "the window's place was not saved");
        }
        finally
        {
            if (game is { HasExited: false }) { try { game.Kill(); } catch (InvalidOperationException) { } }
            if (screen is { HasExited: false }) { try { screen.Kill(); screen.WaitForExit(5000); } catch (InvalidOperationException) { } }
            game?.Dispose();
            screen?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the game has said so far: the reader thread appends to it while the test reads.</summary>
    private static string Text(System.Text.StringBuilder stderr)
    {
        lock (stderr) return stderr.ToString();
    }

    /// <summary>The game on a display, its standard error gathered into <paramref name="stderr"/>.</summary>
    private static Process StartGame(string display, string home, System.Text.StringBuilder stderr, params string[] args)
    {
        var psi = GameProcess.Info(home, args);
        psi.Environment["DISPLAY"] = display;
        var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    /// <summary>The window's pixels in a rectangle, three bytes each (empty when the capture failed).</summary>
    private static byte[] Pixels(string display, string import, string window, int x, int y, int w, int h)
    {
        var psi = Info(import, "-window", window, "-crop", w + "x" + h + "+" + x + "+" + y, "+repage", "-depth", "8", "rgb:-");
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000)) { try { p.Kill(); } catch (InvalidOperationException) { } return Array.Empty<byte>(); }
        copy.Wait(5000);
        return bytes.Length == w * h * 3 ? bytes.ToArray() : Array.Empty<byte>();
    }

    /// <summary>
    /// A capture that four looks in a row agree on (empty when none settles): a frame half drawn,
    /// or a label drawn once glyph by glyph before its picture is made, is not taken for a page turn.
    /// </summary>
    private static byte[] Steady(Func<byte[]> look)
    {
        var last = look();
        int same = 1;
        for (int i = 0; i < 40 && same < 4; i++)
        {
            var again = look();
            if (again.Length > 0 && again.SequenceEqual(last)) same++;
            else same = 1;
            last = again;
        }
        return same >= 4 ? last : Array.Empty<byte>();
    }

    /// <summary>Text is there: some pixels stand well apart in brightness from the rest.</summary>
    private static bool HasText(byte[] rgb)
    {
        if (rgb.Length == 0) return false;
        int lo = 255, hi = 0;
        for (int i = 0; i + 2 < rgb.Length; i += 3)
        {
            int l = (rgb[i] + rgb[i + 1] + rgb[i + 2]) / 3;
            lo = Math.Min(lo, l);
            hi = Math.Max(hi, l);
        }
        return hi - lo > 40;
    }

    /// <summary>
    /// Gives null when no line comes within 20 seconds or the output closes first; a plain ReadLine
    /// could block without limit.
    /// </summary>
    private static string? ReadDisplay(Process screen)
    {
        var line = screen.StandardOutput.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(20)) ? line.Result?.Trim() : null;
    }

    /// <summary>
    /// ArgumentList passes each argument whole, so paths with spaces need no quoting. Redirection
    /// and a changed environment both need UseShellExecute to be off.
    /// </summary>
    private static ProcessStartInfo Info(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static Process Start(string file, params string[] args) => Process.Start(Info(file, args)) ?? throw new InvalidOperationException("could not start " + file);

    /// <summary>Runs xdotool on the display and returns what it printed.</summary>
    private static string Tool(string display, string file, params string[] args)
    {
        var psi = Info(file, args);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading comes before waiting, since a tool blocked on a full pipe would not exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }
}
