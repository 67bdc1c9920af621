using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Starts the real executable in a window (on a virtual X screen when xvfb-run is there), lets it
/// run a few hundred frames and checks that it ends cleanly and that its last frame is a real
/// picture. Skipped, with the reason, where no display and no xvfb-run exist.
/// </summary>
public sealed class WindowTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly ITestOutputHelper _output;

    public WindowTest(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_game_runs_in_a_window_and_its_last_frame_is_a_real_picture()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(xvfbRun == null && !display, "no display (DISPLAY is unset) and no xvfb-run to make a virtual one");

        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        Assert.True(File.Exists(dll), "the game is not built beside the tests: " + dll);

        string dir = Path.Combine(Path.GetTempPath(), "vintoska-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "last-frame.png");
            string data = Path.Combine(dir, "data");
            var game = new[] { Dotnet(), dll, "--frames", "300", "--screenshot", shot, "--data-dir", data, "--mute" };
            var psi = xvfbRun != null
                ? Start(xvfbRun, new[] { "-a", "-s", "-screen 0 1920x1080x24" }.Concat(game))
                : Start(game[0], game.Skip(1));

            var (exit, stdout, stderr) = Run(psi);
            _output.WriteLine(stderr);
            Assert.True(exit == 0, "the game exited with " + exit + ":\n" + stdout + "\n" + stderr);
            Assert.DoesNotContain("Drawing failed", stderr);
            Assert.DoesNotContain("did not compile", stderr);
            // Quitting commits the store: the run left its saved game behind.
            Assert.True(File.Exists(Path.Combine(data, "settings.db")), "no saved game in " + data);

            Assert.True(File.Exists(shot), "no screenshot was written");
            var png = PngImage.Read(shot);
            Assert.Equal((1600, 720), (png.Width, png.Height));
            var counts = new Dictionary<uint, int>();
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    uint rgb = png.Pixel(x, y) >> 8;
                    counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
                }
            int commonest = counts.Values.Max();
            double share = (double)commonest / (png.Width * png.Height);
            _output.WriteLine(counts.Count + " colours, the commonest covers " + share.ToString("P1"));
            Assert.True(counts.Count >= 300, "only " + counts.Count + " colours: the frame is nearly blank");
            Assert.True(share <= 0.9, "one colour covers " + share.ToString("P1") + " of the frame");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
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
    private static string Dotnet()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
