/*
 * Prints a table of frame costs beside their targets. Run first lets a child process measure the
 * four-thread row, then opens its own window and takes the first city and, in the same session,
 * the full city. Measure lets the setups of one city take turns through CityModes.Alternate and
 * returns wall and processor times by setup name. The small formatters at the end turn these
 * lists, one value a round, into medians with their range. The child answers with a single text
 * line, which FourThreads reads back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vintoska.Benchmarks;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.World;
using Setup = Vintoska.RenderBench.CityModes.Setup;

namespace Vintoska.RenderBench;

/// <summary>
/// The frame's cost in six figures from one run: the first city and then the full city (every pad
/// at level 800, the walkers, the visitor and a building's panel), each with its setups taking
/// turns round by round, and the first city again in a child process held to four rasteriser
/// threads, as on a modest laptop. Processor time (all threads) is the main measure: on a machine
/// with many cores the frame rate hides what a laptop pays.
/// </summary>
internal static class TableMode
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(int rounds)
    {
        // The machine's load is noted at four moments, so that a reader can tell whether other
        // work disturbed one part of the run.
        var load = new List<string> { "start " + LoadAverage() };
        // Finished before this process opens its window, so the two never draw at the same time
        // and share the processor.
        string? threads = FourThreads(rounds);
        load.Add("after the four-thread child " + LoadAverage());

        bool multisample = Program.OpenWindow();
        var renderer = Renderer.Create();
        string data = CityBench.SeedStore();
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var engine = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), GameBoot.SilentClips()).Engine;
        // Holds the latest count for each kind of frame, as later frames overwrite earlier ones
        // under the same key. The sorted keys keep the printed order the same from run to run.
        var switches = new SortedDictionary<string, int>();
        // Ours captures this variable: it keeps loading frames out of the switch counts and then
        // becomes the first half of the key, as in "first, layer drawn again".
        string phase = "loading";
        void Ours()
        {
            Program.OurFrame(engine, renderer, out _, out _);
            engine.Input.ClearTransient();
            if (phase != "loading") switches[phase + ", " + (renderer.StillLayerUse switch
            {
                LayerUse.Reuse => "still view (layer copied)",
                LayerUse.Redraw => "layer drawn again",
                _ => renderer.PostProcessed ? "drawn whole (view moving)" : "drawn whole",
            })] = renderer.TargetSwitches;
        }

        CityBench.ReachFirstCity(engine, Ours);
        phase = "first";
        for (int i = 0; i < 120; i++) Ours();
        var first = Measure(engine, renderer, Ours, rounds, full: false);
        load.Add("after the first city " + LoadAverage());

        // From here on the session is changed for good: pads are built and the visitor is called.
        // The first city therefore has to be measured before this point.
        phase = "full";
        int built = CityBench.BuildEveryPad(engine, Ours);
        int walkers = CityBench.CallVisitor(Ours);
        // A panel that does not open does not stop the run; the heading then says so, and the
        // full-city figures are without it.
        bool panel = CityBench.OpenBuildingPanel(engine, Ours);
        for (int i = 0; i < 120; i++) Ours();
        var full = Measure(engine, renderer, Ours, rounds, full: true);
        load.Add("end " + LoadAverage());

        Console.WriteLine("frame cost at 1600x720, " + (multisample ? "4x MSAA" : "no MSAA") + ", " + rounds + " rounds of " + CityModes.Block
            + " frames a setup, taking turns; medians of the rounds (their range); full city: " + built + " pads at level 800, "
            + walkers + " walkers with the visitor" + (panel ? ", a building panel open" : ", NO panel could be opened"));
        Console.WriteLine("machine load (/proc/loadavg): " + string.Join("; ", load) + "; " + Environment.ProcessorCount + " processors");
        Console.WriteLine();
        Console.WriteLine("| figure (1600 × 720) | measured | target |");
        Console.WriteLine("|---|---|---|");
        // The targets in the last column are fixed text. Nothing compares them with the measured
        // values, so a missed target changes neither the output nor the exit code.
        Console.WriteLine("| first city, processor time a frame | " + Ms(first.Cpu, "ours") + " (bare twin " + Ms(first.Cpu, "bare") + ") | ≤ 20 ms |");
        Console.WriteLine("| full city with a panel open, processor time a frame | " + Ms(full.Cpu, "ours") + " (bare twin " + Ms(full.Cpu, "bare") + ") | ≤ 25 ms |");
        Console.WriteLine("| while the view pans, ours ÷ bare, processor time | " + Ratio(first.Cpu, "pans", "bare") + " first, "
            + Ratio(full.Cpu, "pans", "bare") + " full | ≤ 1.0 both |");
        Console.WriteLine("| first city with `LP_NUM_THREADS=4`, frames a second | " + (threads ?? "not measured") + " | ≥ 90 |");
        Console.WriteLine("| processor at the 60 fps cap, first city, silent | " + Cores(first) + " cores | ≤ 0.6 cores |");
        // The same city with and without its interface pass: 1.10 means that the interface adds a
        // tenth to the processor time of the rest.
        Console.WriteLine("| interface cost, full city with a panel, processor time | " + Ratio(full.Cpu, "ours", "without interface") + " | ≤ 1.10 |");
        Console.WriteLine();
        Console.WriteLine("by frame time: first city " + Ms(first.Wall, "ours") + " (" + Fps(first.Wall, "ours") + "; bare " + Fps(first.Wall, "bare")
            + "; panning " + Fps(first.Wall, "pans") + "), full city " + Ms(full.Wall, "ours") + " (" + Fps(full.Wall, "ours") + "; bare "
            + Fps(full.Wall, "bare") + "; panning " + Fps(full.Wall, "pans") + "); at the cap " + Fps(first.Wall, "capped"));
        Console.WriteLine("panning, processor time a frame: first " + Ms(first.Cpu, "pans") + ", full " + Ms(full.Cpu, "pans")
            + "; full city without its interface " + Ms(full.Cpu, "without interface"));
        Console.WriteLine("render-target switches a frame: " + string.Join("; ", switches.Select(kv => kv.Key + " " + kv.Value)));

        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        CityBench.DeleteData(data);
    }

    /// <summary>
    /// Milliseconds a frame, keyed by setup name, with one entry a round. Entries at the same index
    /// come from the same round, and Ratio and Cores rely on that.
    /// </summary>
    private sealed record Figures(Dictionary<string, List<double>> Wall, Dictionary<string, List<double>> Cpu);

    /// <summary>
    /// Three setups are common to both cities and the fourth depends on full: "without interface"
    /// for the full city, "capped" for the first. Asking the returned figures for the other one
    /// throws, so the table rows must match this choice.
    /// </summary>
    private static Figures Measure(Engine engine, Renderer renderer, Action ours, int rounds, bool full)
    {
        var bare = new BareLoop(engine);
        for (int i = 0; i < 30; i++) bare.DrawFrame();
        // Shared by the two lambdas of the panning setup: each frame counts it up for the next
        // camera offset, and the last lambda sets it to 0 and puts the view back before another
        // setup has its turn.
        int panned = 0;
        CityModes.ForgetPan();
        var setups = new List<Setup>
        {
            new("ours", ours),
            new("bare", bare.DrawFrame),
            // A player dragging the view: the camera moves a little every frame, so nothing can be kept.
            new("pans", () => { CityModes.Pan(engine, ++panned); ours(); }, null, () => CityModes.Pan(engine, panned = 0)),
        };
        // The renderer is shared by the setups, so the full set of passes must be restored
        // afterwards; otherwise "ours" would be measured without its interface too.
        if (full)
            setups.Add(new("without interface", ours, () => renderer.Passes = RenderPasses.All & ~RenderPasses.Interface, () => renderer.Passes = RenderPasses.All));
        else
        {
            // The game's own pacing: it sleeps out the rest of each sixtieth of a second.
            var pacer = new Vintoska.Desktop.FramePacer();
            // Waiting is part of the timed frame here: it lengthens the wall time but costs hardly
            // any processor time, which is what Cores needs. The pacer is reset on entry because
            // the other setups ran since its last use, and a rate of 0 ends the cap.
            setups.Add(new("capped", () => { ours(); pacer.Wait(); }, () => { pacer.Rate = 60; pacer.Reset(); }, () => pacer.Rate = 0));
        }
        // After the panning setup the meshes take a while to settle into the still layer again: that passes before measuring.
        var (wall, cpu) = CityModes.Alternate(setups, rounds, warmUp: Renderer.StillSettleFrames + 5);
        bare.Dispose();
        return new Figures(wall, cpu);
    }

    /// <summary>The first city's frame rate in a child process whose software rasteriser has four threads.</summary>
    private static string? FourThreads(int rounds)
    {
        // Only standard output is redirected, as the figures come back that way; the child's
        // errors go straight to the console. With a single pipe to read, a plain ReadToEnd before
        // WaitForExit cannot deadlock.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("table-child");
        psi.ArgumentList.Add("--rounds");
        psi.ArgumentList.Add(rounds.ToString(Inv));
        // Set for the child alone, before it starts. Mesa's software rasteriser takes its thread
        // count from this variable, so it has no effect on a hardware driver.
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Reads the line that Child prints, so the two must change together. For example, "fps
        // 95.2 90.1 99.8 cpu 14.3" becomes "95.2 (rounds 90.1–99.8; processor 14.3 ms a frame)".
        // Multiline lets other output stand before it.
        var m = Regex.Match(output, @"^fps (\S+) (\S+) (\S+) cpu (\S+)", RegexOptions.Multiline);
        if (!m.Success)
        {
            Console.Error.WriteLine("the four-thread child gave no figure (exit " + p.ExitCode + "): " + output);
            // Null makes the table say "not measured" in this row, while the other rows are still
            // filled.
            return null;
        }
        return m.Groups[1].Value + " (rounds " + m.Groups[2].Value + "–" + m.Groups[3].Value + "; processor " + m.Groups[4].Value + " ms a frame)";
    }

    /// <summary>The child: our first city alone, round after round, as frames a second.</summary>
    public static void Child(int rounds)
    {
        Program.OpenWindow();
        var renderer = Renderer.Create();
        string data = CityBench.SeedStore();
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var engine = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), GameBoot.SilentClips()).Engine;
        void Ours()
        {
            Program.OurFrame(engine, renderer, out _, out _);
            engine.Input.ClearTransient();
        }
        CityBench.ReachFirstCity(engine, Ours);
        for (int i = 0; i < 120; i++) Ours();
        var (wall, cpu) = CityModes.Alternate(new List<Setup> { new("ours", Ours) }, rounds, warmUp: Renderer.StillSettleFrames + 5);
        // Each round is converted on its own, so the lowest rate belongs to the slowest round:
        // 12.5 ms a frame become 80 fps.
        var fps = wall["ours"].Select(ms => 1000 / ms).ToList();
        Console.WriteLine("fps " + CityModes.Median(fps).ToString("0.0", Inv) + " " + fps.Min().ToString("0.0", Inv) + " " + fps.Max().ToString("0.0", Inv)
            + " cpu " + CityModes.Median(cpu["ours"]).ToString("0.0", Inv));
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        CityBench.DeleteData(data);
    }

    /// <summary>
    /// Keeps the first three fields, the averages over 1, 5 and 15 minutes. Where /proc does not
    /// exist, the missing file raises an IOException and the answer is a question mark, so the
    /// table still works there.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    private static string Ms(Dictionary<string, List<double>> d, string name)
    {
        var v = d[name];
        return CityModes.Median(v).ToString("0.0", Inv) + " ms (" + v.Min().ToString("0.0", Inv) + "–" + v.Max().ToString("0.0", Inv) + ")";
    }

    /// <summary>
    /// Taken from the median frame time, so 12.5 ms gives 80 fps. It is no average over the whole
    /// run.
    /// </summary>
    private static string Fps(Dictionary<string, List<double>> d, string name) =>
        (1000 / CityModes.Median(d[name])).ToString("0", Inv) + " fps";

    /// <summary>
    /// Divides round by round and only then takes the median, so that a slow spell which hits both
    /// setups of a round largely cancels out. Rounds of 12, 10 and 11 ms against 10 ms each give
    /// 1.10 (1.00–1.20).
    /// </summary>
    private static string Ratio(Dictionary<string, List<double>> d, string a, string b)
    {
        var r = d[a].Zip(d[b], (x, y) => x / y).ToList();
        return CityModes.Median(r).ToString("0.00", Inv) + " (" + r.Min().ToString("0.00", Inv) + "–" + r.Max().ToString("0.00", Inv) + ")";
    }

    /// <summary>Processor time over wall time while held to 60 frames a second: how many cores the game keeps busy.</summary>
    private static string Cores(Figures f)
    {
        // Both times cover the same frames, so 8 ms of processor time in a frame of 16.67 ms is
        // 0.48 cores. Work on several threads at once can bring the figure above 1.
        var r = f.Cpu["capped"].Zip(f.Wall["capped"], (c, w) => c / w).ToList();
        return CityModes.Median(r).ToString("0.00", Inv) + " (" + r.Min().ToString("0.00", Inv) + "–" + r.Max().ToString("0.00", Inv) + ")";
    }
}
