using System.Diagnostics;
using System.Globalization;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Desktop;

/// <summary>
/// The game loop without a window, for measuring: the same services and scenes on the headless
/// host, frames of 1/60 s of game time run as fast as they go, then frame times and allocations.
/// </summary>
public static class HeadlessRun
{
    public static int Run(Options options, string dataFolder, TextWriter output)
    {
        TextMeasure.Current = Renderer.MeasureWithoutWindow();
        var device = new SimulatedAudioDevice();
        IAudioDevice audio = options.Mute ? new MutedAudioDevice(device) : device;
        HeadlessHost host;
        try
        {
            // Silent clips of the real lengths: the music still moves from piece to piece, nothing is synthesized.
            var clips = GameBoot.SilentClips();
            var services = GameBoot.CreateServices(dataFolder, options.Language, audio, clips);
            host = new HeadlessHost(GameBoot.BuildList(clips), services, options.Width, options.Height)
            {
                FrameSeconds = 1f / 60f,
            };
            host.Start(0);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("vintoska: the game could not start: " + e.Message);
            return 1;
        }

        int frames = options.Frames ?? Options.HeadlessDefaultFrames;
        var times = new double[frames];
        var bytes = new long[frames];
        int ran = 0;
        for (int i = 0; i < frames && !host.Engine.QuitRequested; i++, ran++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        string scene = host.ActiveScene.Name;
        host.Dispose();
        Log.Flush();
        Log.CloseFile();

        if (ran < frames)
        {
            Array.Resize(ref times, Math.Max(1, ran));
            Array.Resize(ref bytes, Math.Max(1, ran));
            frames = Math.Max(1, ran);
        }
        Report(output, frames, times, bytes, scene);
        return 0;
    }

    private static void Report(TextWriter o, int frames, double[] times, long[] bytes, string scene)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double mean = times.Average();
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        // The second half is the steady state: the first city is loaded by then.
        int half = frames / 2;
        double steadyMean = times.Skip(half).Average();
        double steadyBytes = bytes.Skip(half).Average();
        o.WriteLine("frames: " + frames.ToString(inv) + " (scene at the end: " + scene + ")");
        o.WriteLine("frame time: mean " + mean.ToString("0.000", inv) + " ms, p95 " + p95.ToString("0.000", inv)
            + " ms, max " + sorted[^1].ToString("0.000", inv) + " ms");
        o.WriteLine("steady state (last " + (frames - half).ToString(inv) + " frames): mean " + steadyMean.ToString("0.000", inv)
            + " ms, allocated " + steadyBytes.ToString("0", inv) + " bytes/frame");
        o.WriteLine("allocated: " + bytes.Average().ToString("0", inv) + " bytes/frame over all frames");
    }
}
