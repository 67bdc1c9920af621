/*
 * Picks a benchmark by the first argument and hands the remaining ones to its Run method, whose
 * return value becomes the process's exit code. Each benchmark reads its own options, so a new one
 * needs a case here and a line in Usage.
 */
namespace Vintoska.Bench;

/// <summary>Measurements run by hand: `dotnet run -c Release --project tools/Vintoska.Bench -- store`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        // Names match exactly, case included. With the name alone, args[1..] is an empty array and
        // the benchmark runs on its defaults.
        switch (args[0])
        {
            case "store":
                return StoreBench.Run(args[1..]);
            case "frames":
                return FramesBench.Run(args[1..]);
            case "life":
                return LifeStepBench.Run(args[1..]);
            case "city":
                return CityStepBench.Run(args[1..]);
            case "music":
                return MusicBench.Run(args[1..]);
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        // Help goes to the error stream, so redirected output holds no usage text, and the 2
        // returned below tells a script that no benchmark ran.
        Console.Error.WriteLine("usage: Vintoska.Bench <benchmark> [options]");
        Console.Error.WriteLine("  store [--dir DIR]   commit of 1000 changed keys, 1000 reads from memory");
        Console.Error.WriteLine("  frames [--objects N] [--frames N]   headless frame time and bytes allocated per frame");
        Console.Error.WriteLine("  life [--frames N]   the first city's step with its 30 walkers and the visitor, and without them");
        Console.Error.WriteLine("  city [--empty] [--frames N] [--types]   the first city stepping headless, every pad built (or none):");
        Console.Error.WriteLine("                                          frames/s and bytes a frame allocates (--types: by type)");
        Console.Error.WriteLine("  music [--runs N]    time to synthesize the music pieces and the sound effects");
        return 2;
    }
}
