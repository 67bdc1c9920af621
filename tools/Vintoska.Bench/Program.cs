namespace Vintoska.Bench;

/// <summary>Measurements run by hand: `dotnet run -c Release --project tools/Vintoska.Bench -- store`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        switch (args[0])
        {
            case "store":
                return StoreBench.Run(args[1..]);
            case "frames":
                return FramesBench.Run(args[1..]);
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Vintoska.Bench <benchmark> [options]");
        Console.Error.WriteLine("  store [--dir DIR]   commit of 1000 changed keys, 1000 reads from memory");
        Console.Error.WriteLine("  frames [--objects N] [--frames N]   headless frame time and bytes allocated per frame");
        return 2;
    }
}
