/*
 * Turns the command-line arguments into the Simulation.Profile that a run is played from. TryParse
 * builds the command, hands it with the arguments to ToolOptions.TryParse, and reads the parsed
 * values back by name into the profile. Ranges belong to the single options, while the one rule
 * that spans two of them is a validator on the command.
 */
using System.CommandLine;
using Vintoska.Tools;

namespace Vintoska.Simulate;

/// <summary>The simulator's command line: the hours to play, the sessions a day and their length, where to write.</summary>
public static class SimulationOptions
{
    public static RootCommand Command()
    {
        var command = new RootCommand("The balance simulator: the real game played headless by a greedy player, from a fresh save")
        {
            ToolOptions.NumberArgument("HOURS", "Calendar hours to simulate from a fresh store (up to 90 days)", 0, 24 * 90),
            ToolOptions.Whole("--sessions", "Play N sessions a day, spread over the waking hours from 08:00 (default: play without a break)", 0, 1, 48),
            ToolOptions.Number("--minutes", "Length of each session in minutes", 30, 0, 24 * 60, helpName: "M"),
            ToolOptions.Text("--out", "Folder of timeline.txt, chart.svg, levels.tsv and save.json", "simulation", "DIR"),
            ToolOptions.Number("--step", "Seconds of game time a frame", 0.25, 0, 5, helpName: "S"),
        };
        // Schedule starts sessions 16 hours / N apart, so this bound keeps each from running into
        // the next. With 30 minutes, 32 sessions make exactly 960 and pass, 33 make 990 and are
        // refused. Zero sessions means unbroken play, so the length is not checked.
        command.Validators.Add(r =>
        {
            int sessions = r.GetValue<int>("--sessions");
            double minutes = r.GetValue<double>("--minutes");
            if (sessions > 0 && sessions * minutes > 16 * 60) r.AddError("the sessions do not fit in sixteen waking hours");
        });
        return command;
    }

    /// <summary>The profile the arguments ask for; false after --help (exit code 0) or a fault (exit code 2, said on <paramref name="error"/>).</summary>
    public static bool TryParse(string[] args, out Simulation.Profile profile, out int exitCode, TextWriter? output = null, TextWriter? error = null)
    {
        var command = Command();
        // The out parameter needs a value on the failing path too; this one only fills it and
        // reflects none of the arguments.
        profile = new Simulation.Profile(1, 0, 30, "simulation", 0.25f);
        if (!ToolOptions.TryParse("Vintoska.Simulate", command, args, out var result, out exitCode, output, error)) return false;
        profile = new Simulation.Profile(
            result.GetValue<double>("HOURS"),
            result.GetValue<int>("--sessions"),
            result.GetValue<double>("--minutes"),
            result.GetValue<string>("--out")!,
            (float)result.GetValue<double>("--step"));
        return true;
    }
}
