/*
 * Finds what the walkers add to the first city's mean step time. Run makes three rounds, each with
 * a new host that keeps its walkers and then one that loses them, so slow changes in the machine's
 * speed fall on both sides. The hosts use one seeded data folder in turn, each disposed before the
 * next is made, and the folder is deleted after the last.
 */
using System.Diagnostics;
using System.Globalization;
using Vintoska.Benchmarks;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.World;

namespace Vintoska.Bench;

/// <summary>
/// What the townsfolk, animals and the visitor cost the game step: the first city headless with
/// its 30 walkers and a visitor, then the same city with them taken away, in turns within one run.
/// </summary>
public static class LifeStepBench
{
    public static int Run(int frames)
    {
        Log.ToStandardError = false;
        TextMeasure.Current = Vintoska.Desktop.Rendering.Renderer.MeasureWithoutWindow();
        string data = CityBench.SeedStore();
        var clips = GameBoot.SilentClips();
        var inv = CultureInfo.InvariantCulture;
        var with = new List<double>();
        var without = new List<double>();
        for (int round = 0; round < 3; round++)
            foreach (bool walkers in new[] { true, false })
            {
                var host = new HeadlessHost(GameBoot.BuildList(clips), GameBoot.CreateServices(data, null, new SimulatedAudioDevice(), clips));
                host.Start(0);
                CityBench.ReachFirstCity(host.Engine, () => host.Frame());
                host.Frame(600);
                var manager = RandomEventsManager.instance!;
                if (walkers) CityBench.CallVisitor(() => host.Frame());
                else
                {
                    // ToList fixes the set first, so destroying owners cannot disturb the search
                    // while it is being enumerated.
                    foreach (var w in host.Engine.FindAll<NPCMovement>().ToList()) w.Owner.Destroy();
                    // The manager's routines are stopped before its visitor is removed, so none of
                    // them goes on during the measurement.
                    manager.StopAllRoutines();
                    manager.Visitor?.Destroy();
                }
                // Both variants run these 120 frames, which keeps the work right after spawning or
                // destroying out of the figures.
                host.Frame(120);
                int count = host.Engine.FindAll<NPCMovement>().Count();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.Frame(frames);
                // The frames are timed as one batch, so only a mean comes out: 6000 frames in 300
                // ms are 0.05 ms a step.
                double ms = sw.Elapsed.TotalMilliseconds / frames;
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
                (walkers ? with : without).Add(ms);
                Console.WriteLine("round " + (round + 1) + ", " + (walkers ? count + " walkers and the visitor" : "no walkers") + ": step mean "
                    + ms.ToString("0.0000", inv) + " ms, " + bytes.ToString("0.0", inv) + " bytes/frame");
                host.Dispose();
            }
        // The cost is the difference between two averages of three runs, so noise larger than the
        // effect can make it negative.
        Console.WriteLine("step with walkers " + with.Min().ToString("0.0000", inv) + "-" + with.Max().ToString("0.0000", inv) + " ms, without "
            + without.Min().ToString("0.0000", inv) + "-" + without.Max().ToString("0.0000", inv) + " ms; the walkers cost "
            + (with.Average() - without.Average()).ToString("0.0000", inv) + " ms a step");
        CityBench.DeleteData(data);
        return 0;
    }
}
