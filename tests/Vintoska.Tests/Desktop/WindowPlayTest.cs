using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Tests.Presentation;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Plays the real executable in a window on a virtual X screen of its own, driven by xdotool as a
/// player would: instant clicks page through the tutorial, Escape closes the open panel and the
/// game runs on, F11 goes fullscreen, SIGTERM ends it with exit code 0 and the leave time and the
/// window's place stored. Skipped, with the
/// reason, where Xvfb or xdotool are missing.
/// </summary>
public sealed class WindowPlayTest
{
    private const int Width = 1600, Height = 720;
    private readonly ITestOutputHelper _output;

    public WindowPlayTest(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Instant_clicks_page_the_tutorial_Escape_closes_a_panel_and_SIGTERM_saves_and_exits_with_0()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        string? xdotool = WindowTest.FindOnPath("xdotool");
        Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
        Skip.If(xdotool == null, "no xdotool to drive the window");
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);

        // Where the tutorial's Next button stands in a window of this size, from the game's own layout.
        Vector2 next;
        int pages;
        using (var run = HudScenes.Fresh())
        {
            run.Host.Engine.ScreenWidth = Width;
            run.Host.Engine.ScreenHeight = Height;
            run.Host.Frame();
            next = run.Host.ScreenCenterOf(run.Host.Find("Main Canvas/Tutorial/Page0/Window/Next"));
            pages = Vintoska.Presentation.TutorialPages.Pages.Count;
        }

        string dir = Path.Combine(Path.GetTempPath(), "vintoska-play-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        Process? screen = null, game = null;
        var stderr = new System.Text.StringBuilder();
        try
        {
            screen = Start(xvfb!, "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp");
            string? number = ReadDisplay(screen);
            Assert.False(string.IsNullOrEmpty(number), "Xvfb did not say which display it took");
            string display = ":" + number;

            game = StartGame(display, stderr, dll, "--data-dir", data, "--mute", "--window", Width + "x" + Height);

            Assert.True(WaitFor(() => { lock (stderr) return stderr.ToString().Contains("First frame drawn"); }, 90),
                "the game drew no frame:\n" + stderr);
            string window = "";
            Assert.True(WaitFor(() => (window = Tool(display, xdotool!, "search", "--name", "^Vintoska$").Trim()) != "", 30), "no window named Vintoska");
            window = window.Split('\n')[0];
            Thread.Sleep(1500);

            // Every Next is an instant click: press and release sent back to back.
            string x = ((int)next.X).ToString(CultureInfo.InvariantCulture), y = ((int)next.Y).ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < pages; i++)
            {
                Tool(display, xdotool!, "mousemove", "--window", window, x, y, "click", "1");
                Thread.Sleep(400);
            }

            // The welcome gift's panel is open now: Escape closes it as its button does, and the game runs on.
            Tool(display, xdotool!, "windowfocus", "--sync", window);
            Tool(display, xdotool!, "key", "Escape");
            Thread.Sleep(2000);
            Assert.False(game.HasExited, "Escape ended the game:\n" + stderr);
            Assert.NotEqual("", Tool(display, xdotool!, "search", "--name", "^Vintoska$").Trim());

            // F11 goes fullscreen, and the window's place is remembered with it.
            Tool(display, xdotool!, "key", "F11");
            Thread.Sleep(1000);

            var stopAt = DateTime.Now;
            Signals.Send(game, "TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIGTERM");
            game.WaitForExit();
            _output.WriteLine(stderr.ToString());
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + " after SIGTERM:\n" + stderr);

            using var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"));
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

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void Ctrl_C_and_logout_end_the_game_as_closing_the_window_does(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs an X screen (Linux)");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        Skip.If(xvfb == null, "no Xvfb to make a virtual screen on");
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-stop-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Process? screen = null, game = null;
        var stderr = new System.Text.StringBuilder();
        try
        {
            screen = Start(xvfb!, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
            string? number = ReadDisplay(screen);
            Assert.False(string.IsNullOrEmpty(number), "Xvfb did not say which display it took");
            game = StartGame(":" + number, stderr, dll, "--data-dir", data, "--mute", "--window", "1024x600");
            // The city holds the game state that saves the leave time; the loading screen comes first.
            Assert.True(WaitFor(() => { lock (stderr) return stderr.ToString().Contains("Scene HumanCity1 opened"); }, 90),
                "the city did not open:\n" + stderr);
            Thread.Sleep(500);

            var stopAt = DateTime.Now;
            Signals.Send(game, signal);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end on SIG" + signal);
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + " after SIG" + signal + ":\n" + stderr);
            Assert.Contains("Stopped by signal SIG" + signal, stderr.ToString());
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

    /// <summary>The game on a display, its standard error gathered into <paramref name="stderr"/>.</summary>
    private static Process StartGame(string display, System.Text.StringBuilder stderr, params string[] args)
    {
        var psi = Info(WindowTest.Dotnet(), args);
        psi.Environment["DISPLAY"] = display;
        var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    private static string? ReadDisplay(Process screen)
    {
        var line = screen.StandardOutput.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(20)) ? line.Result?.Trim() : null;
    }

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
        return condition();
    }
}
