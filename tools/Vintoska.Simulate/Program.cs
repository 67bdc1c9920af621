/*
 * Runs one simulation from the command line and reports it twice, as files in the output folder
 * and as text on standard output. The progress bar goes to standard error, so a script reading the
 * BALANCE lines from standard output does not meet it. Simulation.Run calls Progress back during
 * the run, and _shown carries the last drawn percentage from one call to the next.
 */
using System.Diagnostics;
using System.Globalization;
using Vintoska.Tools;

namespace Vintoska.Simulate;

/// <summary>
/// The balance simulator's command: runs a <see cref="Simulation"/>, prints its timeline and its
/// BALANCE lines, and writes the timeline, the chart and the save it left.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Set before anything is parsed or printed, because the number formats further down name
        // no culture and would otherwise follow the machine's decimal sign.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        // When parsing returns false, its exit code ends the program before any run or file.
        if (!SimulationOptions.TryParse(args, out var profile, out int exitCode)) return exitCode;

        var wall = Stopwatch.StartNew();
        var result = Simulation.Run(profile, Progress);
        // Ends the bar's line, which was redrawn in place without a line break.
        Console.Error.WriteLine();
        Directory.CreateDirectory(profile.OutDir);
        string table = result.Timeline.Render(result.Start);
        File.WriteAllText(Path.Combine(profile.OutDir, "timeline.txt"), table);
        File.WriteAllText(Path.Combine(profile.OutDir, "levels.tsv"), result.Timeline.LevelTable(result.Start));
        File.WriteAllText(Path.Combine(profile.OutDir, "chart.svg"), Chart.Svg(result.Timeline, result.Start, profile.Describe()));
        if (result.Ledger != null) File.WriteAllText(Path.Combine(profile.OutDir, "save.json"), result.Ledger.SaveJson);
        Console.WriteLine(profile.Describe());
        Console.WriteLine(table);
        foreach (var line in Balance.Lines(result.Timeline, result.Start, profile)) Console.WriteLine(line);
        // Real seconds spent per hour played: 36000 seconds of play in 25 real seconds gives 2.5.
        // The tiny floor avoids dividing by zero when nothing was played.
        double perHour = wall.Elapsed.TotalSeconds / Math.Max(1e-9, result.PlaySeconds / 3600);
        Console.WriteLine("Played " + Timeline.Clock(result.PlaySeconds) + " in " + wall.Elapsed.TotalSeconds.ToString("0.0") + " s ("
            + perHour.ToString("0.00") + " s an hour of play), taps that missed: " + result.Misses);
        Console.WriteLine("Written: " + Path.GetFullPath(Path.Combine(profile.OutDir, "timeline.txt")) + ", chart.svg" + (result.Ledger != null ? ", save.json" : ""));
        return 0;
    }

    /// <summary>
    /// Starts at -1 so that even 0 percent counts as a change and draws the empty bar.
    /// </summary>
    private static int _shown = -1;

    private static void Progress(double done, double total)
    {
        int percent = total <= 0 ? 100 : (int)Math.Min(100, done * 100 / total);
        if (percent == _shown) return;
        _shown = percent;
        // Each of the 25 cells stands for 4 percent, so 50 percent fills 12 and leaves 13 dots.
        // The cap at 100 above keeps the dot count from going negative.
        int filled = percent / 4;
        Console.Error.Write("\r[" + new string('#', filled) + new string('.', 25 - filled) + "] " + percent.ToString(CultureInfo.InvariantCulture).PadLeft(3)
            + "%  " + Timeline.Clock(done) + " of " + Timeline.Clock(total) + " played");
    }
}
