using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Vintoska.Benchmarks;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Bench;

/// <summary>
/// The real game's first city stepping headless: every pad built at the top level and a building
/// panel open (or, with --empty, as a returning player first finds it). Frames per second of game
/// step and the bytes a frame allocates once the city has settled; --types names what is allocated.
/// </summary>
public static class CityStepBench
{
    public static int Run(int frames, bool empty, bool byType)
    {
        bool full = !empty;
        Log.ToStandardError = false;
        TextMeasure.Current = Vintoska.Desktop.Rendering.Renderer.MeasureWithoutWindow();
        string data = CityBench.SeedStore();
        var clips = GameBoot.SilentClips();
        var host = new HeadlessHost(GameBoot.BuildList(clips), GameBoot.CreateServices(data, null, new SimulatedAudioDevice(), clips));
        host.Start(0);
        void Frame() => host.Frame();
        CityBench.ReachFirstCity(host.Engine, Frame);
        int built = 0, walkers = 0;
        bool panel = false;
        if (full)
        {
            built = CityBench.BuildEveryPad(host.Engine, Frame);
            walkers = CityBench.CallVisitor(Frame);
            panel = CityBench.OpenBuildingPanel(host.Engine, Frame);
        }
        // Settle: every production cycle has come round, the first commits of the store are done.
        host.Frame(3600);

        using var types = byType ? new AllocationTypes() : null;
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var all = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double seconds = all.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        gcs = GC.CollectionCount(0) - gcs;
        Array.Sort(times);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine((full ? "full city (" + built + " pads at level 800, " + walkers + " walkers with the visitor" + (panel ? ", a panel open" : ", no panel") + ")" : "first city")
            + ": " + host.ActiveScene.Name + ", " + frames + " frames of 1/60 s after a settling minute");
        Console.WriteLine("  " + (frames / seconds).ToString("0", inv) + " frames/s; frame mean " + (seconds * 1000 / frames).ToString("0.0000", inv)
            + " ms, median " + times[frames / 2].ToString("0.0000", inv) + " ms, p95 " + times[(int)(frames * 0.95)].ToString("0.0000", inv) + " ms");
        Console.WriteLine("  allocated " + ((double)bytes / frames).ToString("0.0", inv) + " bytes/frame; " + gcs + " gen-0 collections");
        types?.Report(Console.Out);


        host.Dispose();
        CityBench.DeleteData(data);
        return 0;
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB), counted by type.</summary>
    private sealed class AllocationTypes : EventListener
    {
        /// <summary>
        /// Field initializers run before the base constructor, and EventListener's constructor
        /// already reports existing sources, so the dictionary is there in time.
        /// </summary>
        private readonly Dictionary<string, int> _counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches by prefix because the runtime appends a version suffix to the event's name.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
        }

        public void Report(TextWriter o)
        {
            lock (_counts)
            {
                o.WriteLine("  allocation samples by type:");
                foreach (var (name, n) in _counts.OrderByDescending(kv => kv.Value).Take(25)) o.WriteLine("    " + n.ToString().PadLeft(6) + "  " + name);
            }
        }
    }
}
