using System.Diagnostics;
using System.Globalization;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Saves made by playing a headless city, for tests that run beside the scene tests and so may
/// not open a scene in the test process: the city is played in a child process of this assembly.
/// </summary>
internal static class SaveMaker
{
    public const string Verb = "make-farm-save";
    private const int Farm = 1;

    /// <summary>
    /// A returning player's save with one farm standing, written as <paramref name="data"/>/settings.db;
    /// returns the farm's pay per second.
    /// </summary>
    public static double FarmSave(string data)
    {
        var psi = new ProcessStartInfo(WindowTest.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(SaveMaker).Assembly.Location, Verb, data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the save was not made within two minutes");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "making the save failed (" + p.ExitCode + "):\n" + errors.Result);
        return double.Parse(output.Result.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The child's side: plays the city, copies its store and prints the pay per second.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: " + Verb + " DATA_FOLDER");
            return 2;
        }
        Log.ToStandardError = false;
        double perSecond;
        string store;
        using (var city = new CityRun())
        {
            city.Buy(city.PadWhere(false), Farm);
            perSecond = city.Record(Farm).income / city.Record(Farm).productionTime;
            city.Host.Dispose();
            store = city.Run.StorePath;
            Directory.CreateDirectory(args[0]);
            File.Copy(store, Path.Combine(args[0], DataPaths.StoreFileName));
        }
        Console.Out.WriteLine(perSecond.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }
}
