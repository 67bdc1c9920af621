using System.Diagnostics;
using Raylib_cs;
using Vintoska.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The gold showcase in the real game on a virtual screen: the button is clicked with xdotool,
/// the overlay and its countdown appear, Skip comes from the fifth second, and a showcase watched
/// to the end (made 7 s long with --showcase-seconds) leaves 500000 gold in the saved game.
/// </summary>
[Collection(nameof(ShowcaseWindowTest))]
public sealed class ShowcaseWindowTest
{
    // Screen points of the 1600 x 720 window (the canvas is drawn at two thirds of its size).
    private const int GoldButtonX = 146, GoldButtonY = 145;
    private static readonly (int X, int Y, int W, int H) SkipArea = (1340, 580, 210, 64);
    private static readonly (int X, int Y, int W, int H) CountdownArea = (1440, 24, 110, 110);
    private const int ShowcaseSeconds = 7;

    private readonly ITestOutputHelper _output;

    public ShowcaseWindowTest(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_gold_showcase_opens_counts_down_offers_skip_and_pays_when_watched_to_the_end()
    {
        Skip.If(WindowTest.FindOnPath("xvfb-run") == null, "no xvfb-run, so no virtual screen to click on");
        string? xvfb = WindowTest.FindOnPath("Xvfb");
        string? xdotool = WindowTest.FindOnPath("xdotool");
        string? import = WindowTest.FindOnPath("import");
        Skip.If(xvfb == null || xdotool == null || import == null, "Xvfb, xdotool and ImageMagick's import are needed to click and look");
        Assert.True(File.Exists(GameProcess.GameDll), "the game is not built beside the tests: " + GameProcess.GameDll);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-showcase-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A player past the tutorial and the gift: nothing covers the city, and the gold starts at 0.
        using (var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName)))
        {
            store.SetInt("FirstTimePlayed", 1);
            store.SetInt("WelcomeGold", 1);
            store.Commit();
        }

        using var screen = StartScreen(xvfb!, out string display);
        Process? game = null;
        try
        {
            // A showcase of 7 s: Skip still waits for its fifth second, and the end comes soon after.
            var psi = GameProcess.Info(dir, "--data-dir", data, "--mute", "--no-reminder", "--window", "1600x720",
                "--showcase-seconds", ShowcaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.Environment["DISPLAY"] = display;
            game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();

            string window = Poll(() => Tool(xdotool!, display, "search", "--name", "^Vintoska$").Trim().Split('\n')[0], w => w.Length > 0, 90,
                "the game window did not appear");
            string shot = Path.Combine(dir, "shot.png");

            // Click the gold button until the showcase covers the window (it is ready a few seconds after the city opens).
            // Times are taken from the click that opened it: a slow screenshot only makes them longer.
            var clock = Stopwatch.StartNew();
            // A slow machine may draw the overlay only after the next click has gone (a click on the
            // veil does nothing), so the times are taken from the click before the one it was seen
            // after: the lower bounds below then hold however late the frame came.
            double clickedAt = 0, lastClick = 0;
            static bool Covered(Sample s) => s.Mean < 45 && s.CountdownGold > 150;
            var opened = Poll(() =>
            {
                clickedAt = lastClick;
                lastClick = clock.Elapsed.TotalSeconds;
                Tool(xdotool!, display, "mousemove", "--window", window, GoldButtonX.ToString(), GoldButtonY.ToString(), "click", "1");
                var seen = Look(import!, display, window, shot);
                // Give the click two seconds to show before the next one.
                GameProcess.WaitFor(() => Covered(seen = Look(import!, display, window, shot)), 2, 200);
                return seen;
            }, Covered, 120, "no showcase covered the window after clicking the gold button");
            _output.WriteLine("overlay: mean " + opened.Mean + ", countdown gold pixels " + opened.CountdownGold + ", skip wood " + opened.SkipWood);
            Assert.True(opened.SkipWood < 300, "Skip is offered at once");

            var skip = Poll(() => Look(import!, display, window, shot), s => s.SkipWood > 1500, 45, "Skip never appeared");
            double skipAt = clock.Elapsed.TotalSeconds - clickedAt;
            _output.WriteLine("skip seen " + skipAt.ToString("F1") + " s after the click: wood " + skip.SkipWood);
            Assert.True(skipAt >= 4.5, "Skip came after only " + skipAt + " s");

            var after = Poll(() => Look(import!, display, window, shot), s => s.Mean > 60, 90, "the showcase did not end");
            double endAt = clock.Elapsed.TotalSeconds - clickedAt;
            _output.WriteLine("end seen " + endAt.ToString("F1") + " s after the click: mean " + after.Mean);
            Assert.True(endAt >= ShowcaseSeconds - 0.5, "the showcase ended after only " + endAt + " s");

            // Closing the game (SIGTERM, as closing the window) commits the store.
            Signals.Send(game, "TERM");
            Assert.True(game.WaitForExit(30000), "the game did not end after SIGTERM");
            _output.WriteLine(stderr.Result);
            Assert.DoesNotContain("The Ad Failed!", stderr.Result);

            using var saved = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName));
            double gold = double.Parse(saved.GetString("Gold", "0"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(gold >= 500000, "the saved gold is " + gold + " after a finished showcase");
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Mean is brightness from 0 to 255; the other two are numbers of matching pixels in the fixed
    /// areas.
    /// </summary>
    private readonly record struct Sample(double Mean, int CountdownGold, int SkipWood);

    private Sample Look(string import, string display, string window, string shot)
    {
        Tool(import, display, "-window", window, shot);
        // A missing picture is given as fully bright without gold or wood, which the waits for the
        // overlay and for Skip take as not there yet.
        if (!File.Exists(shot)) return new Sample(255, 0, 0);
        var png = Raylib.LoadImage(shot);
        try
        {
            if (png.Width < 1600 || png.Height < 720) return new Sample(255, 0, 0);
            long sum = 0;
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(png, x, y);
                    sum += (c.R + c.G + c.B) / 3;
                }
            // Every fourth pixel in both directions is enough for a mean: 1600 x 720 gives 400 x
            // 180 = 72000 samples.
            double mean = sum / (double)((png.Height / 4) * (png.Width / 4));
            int Count((int X, int Y, int W, int H) r, Func<Raylib_cs.Color, bool> test)
            {
                int n = 0;
                for (int y = r.Y; y < r.Y + r.H; y++)
                    for (int x = r.X; x < r.X + r.W; x++)
                        if (test(Raylib.GetImageColor(png, x, y))) n++;
                return n;
            }
            int gold = Count(CountdownArea, c => c.R > 200 && c.G > 150 && c.B < 140);
            // Brown means middling values with red more than 40 above blue, which shuts out greys:
            // (150, 100, 60) counts, (120, 110, 100) does not.
            int wood = Count(SkipArea, c => c.R is > 90 and < 210 && c.G is > 55 and < 150 && c.B is > 25 and < 110 && c.R > c.B + 40);
            return new Sample(mean, gold, wood);
        }
        finally
        {
            Raylib.UnloadImage(png);
            // Without the deletion, a later screenshot that fails would leave this picture to be
            // read as new.
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Samples at least once and checks the time only after a sample that did not satisfy the
    /// condition, so a slow sample can run past the limit and still succeed. On failure the last
    /// sample goes into the message.
    /// </summary>
    private static T Poll<T>(Func<T> sample, Func<T, bool> done, double seconds, string failure)
    {
        var sw = Stopwatch.StartNew();
        T last = sample();
        while (!done(last))
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail(failure + " (last: " + last + ")");
            Thread.Sleep(300);
            last = sample();
        }
        return last;
    }

    private static string Tool(string program, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A tool that hangs is killed after 15 seconds and answers with empty text, the same as
        // one that printed nothing, so a caller's Poll can try again.
        if (!p.WaitForExit(15000)) { p.Kill(); return ""; }
        return output.Result;
    }

    /// <summary>A virtual screen of our own; Xvfb picks a free display and tells its number.</summary>
    private static ScreenProcess StartScreen(string xvfb, out string display)
    {
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "-displayfd 1" makes Xvfb write the display number to its standard output, which is read
        // below: "99" becomes ":99". Waiting for that line also means the screen is ready before
        // the game starts.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(20000) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill();
            Assert.Fail("Xvfb did not start");
        }
        display = ":" + line.Result!.Trim();
        return new ScreenProcess(p);
    }

    private sealed class ScreenProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
