/*
 * Turns the command line into one benchmark run. Each subcommand's action reads its own options,
 * calls the matching Run and puts the result in a local that the actions share. TryParse deals
 * with help and faulty lines first; only when it returns true is the parsed command invoked, after
 * which Main returns the shared code.
 */
using System.CommandLine;
using Vintoska.Tools;

namespace Vintoska.Bench;

/// <summary>Measurements run by hand: `dotnet run -c Release --project tools/Vintoska.Bench -- store`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int exit = ToolOptions.ExitOk;
        var root = new RootCommand("Engine and store measurements of Vintoska");

        var dir = ToolOptions.Text("--dir", "Folder for the store's temporary file (default: the system's temporary folder)", "", "DIR");
        var store = new Command("store", "A commit of 1000 changed keys, 1000 reads from memory") { dir };
        // A zero-length folder is passed on as null, for which StoreBench.Run takes the system's
        // temporary folder.
        store.SetAction(r => exit = StoreBench.Run(r.GetValue(dir) is { Length: > 0 } d ? d : null));

        var objects = ToolOptions.Whole("--objects", "Objects stepping", 1000, 1, 1_000_000);
        // The lower bound of 1 matters: the benches divide by the frame count and index into an
        // array of that size.
        var frames = ToolOptions.Whole("--frames", "Frames measured", 6000, 1, 10_000_000);
        var framesBench = new Command("frames", "Headless frame time and bytes allocated per frame") { objects, frames };
        framesBench.SetAction(r => exit = FramesBench.Run(r.GetValue(objects), r.GetValue(frames)));

        var lifeFrames = ToolOptions.Whole("--frames", "Frames measured", 6000, 1, 10_000_000);
        var life = new Command("life", "The first city's step with its 30 walkers and the visitor, and without them") { lifeFrames };
        life.SetAction(r => exit = LifeStepBench.Run(r.GetValue(lifeFrames)));

        // Each command has its own --frames object, which its action must read; this one defaults
        // to 20000 where the others have 6000.
        var cityFrames = ToolOptions.Whole("--frames", "Frames measured", 20000, 1, 10_000_000);
        var empty = ToolOptions.Flag("--empty", "The city as first found, no pad built");
        var types = ToolOptions.Flag("--types", "Name what is allocated, by type");
        var city = new Command("city", "The first city stepping headless with every pad built: frames a second and bytes a frame") { cityFrames, empty, types };
        city.SetAction(r => exit = CityStepBench.Run(r.GetValue(cityFrames), r.GetValue(empty), r.GetValue(types)));

        var runs = ToolOptions.Whole("--runs", "Times each is made", 3, 1, 1000);
        var music = new Command("music", "Time to synthesize the music pieces and the sound effects") { runs };
        music.SetAction(r => exit = MusicBench.Run(r.GetValue(runs)));

        foreach (var c in new[] { store, framesBench, life, city, music }) root.Subcommands.Add(c);
        // Without a benchmark named there is nothing to run: the help, and the usage fault's code.
        bool none = args.Length == 0;
        // With no arguments, --help is put in: TryParse prints the help and gives code 0, which is
        // replaced by 2 here. A line such as "frames --frames 0" fails the range check and returns
        // TryParse's own 2.
        if (!ToolOptions.TryParse("Vintoska.Bench", root, none ? new[] { "--help" } : args, out var parsed, out int code))
            return none ? ToolOptions.ExitUsage : code;
        // The action sets the exit local while this call runs, so it must be read afterwards.
        parsed.Invoke();
        return exit;
    }
}
