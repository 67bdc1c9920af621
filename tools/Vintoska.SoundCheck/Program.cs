using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tools;

namespace Vintoska.SoundCheck;

/// <summary>
/// Renders every sound effect and music piece and prints what one would judge them by without
/// listening: `dotnet run -c Release --project tools/Vintoska.SoundCheck [-- --png DIR]`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The game's own log lines (the music's turns) are not what is measured here.
        Log.ToStandardError = false;
        var png = ToolOptions.Text("--png", "Write a spectrogram of every clip to DIR", "", "DIR");
        var wav = ToolOptions.Text("--wav", "Write a WAV recording of every clip to DIR", "", "DIR");
        var command = new RootCommand("Renders every sound effect and music piece and prints what one would judge them by without listening")
        {
            png, wav,
        };
        if (!ToolOptions.TryParse("Vintoska.SoundCheck", command, args, out var parsed, out int exitCode)) return exitCode;
        string? pngDir = parsed.GetValue(png) is { Length: > 0 } p ? p : null;
        string? wavDir = parsed.GetValue(wav) is { Length: > 0 } w ? w : null;

        var sw = Stopwatch.StartNew();
        var effects = SoundSynth.AllEffects();
        double effectMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var music = MusicSynth.AllPieces();
        double musicMs = sw.Elapsed.TotalMilliseconds;

        Console.WriteLine("Effects (" + effects.Count + ", made in " + effectMs.ToString("F0") + " ms)");
        Table(effects);
        Console.WriteLine();
        Console.WriteLine("Music (" + music.Count + " pieces, " + Minutes(music.Sum(m => m.Length)) + " in all, made in " + musicMs.ToString("F0") + " ms)");
        Table(music);
        Console.WriteLine();
        Console.WriteLine("Music sections: short-term loudness (3 s) spread and the quietest and loudest stretch");
        Console.WriteLine($"{"piece",-22}{"p10 LUFS",10}{"p90 LUFS",10}{"spread",8}");
        foreach (var m in music)
        {
            var st = AudioMeter.WindowLoudness(AudioMeter.ToFloat(m.Samples), m.SampleRate, 3);
            // The fade-in and fade-out would count as quiet music: leave out 8 s at each end.
            var inner = st.Skip(80).Take(Math.Max(1, st.Length - 160)).OrderBy(v => v).ToArray();
            double p10 = inner[(int)(inner.Length * 0.1)], p90 = inner[(int)(inner.Length * 0.9)];
            Console.WriteLine($"{m.Name,-22}{p10,10:F1}{p90,10:F1}{p90 - p10,8:F1}");
        }
        Console.WriteLine();
        Stack(effects, music);
        Console.WriteLine();
        Memory(effects, music);
        Console.WriteLine();
        LongPlay.Print(effects, music);
        Console.WriteLine();
        StartCost();

        if (pngDir != null)
        {
            Directory.CreateDirectory(pngDir);
            foreach (var c in effects.Concat(music))
                Spectrogram.Write(Path.Combine(pngDir, FileName(c) + ".png"), c);
            Console.WriteLine();
            Console.WriteLine("Spectrograms written to " + Path.GetFullPath(pngDir));
        }
        if (wavDir != null)
        {
            Directory.CreateDirectory(wavDir);
            foreach (var c in effects.Concat(music)) WavFile.Write(Path.Combine(wavDir, FileName(c) + ".wav"), c);
            Console.WriteLine("Recordings written to " + Path.GetFullPath(wavDir));
        }
        return 0;
    }

    /// <summary>
    /// What the sound costs the start, three times over in this one process: the effects, the
    /// music as the game now lists it (lengths known, nothing rendered) and, for comparison,
    /// rendering every piece as the start used to.
    /// </summary>
    private static void StartCost()
    {
        Console.WriteLine("Start-up cost of the sound (ms, three runs)");
        var effects = new List<double>();
        var listed = new List<double>();
        var rendered = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            SoundSynth.AllEffects();
            effects.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            MusicSynth.Pieces();
            listed.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            MusicSynth.AllPieces();
            rendered.Add(sw.Elapsed.TotalMilliseconds);
        }
        var beds = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            // The longest bed of these seeds, made alone as the game makes it.
            int seed = Enumerable.Range(1, 64).OrderByDescending(AmbientSynth.Seconds).First();
            var sw = Stopwatch.StartNew();
            AmbientSynth.Make("Elven", seed);
            beds.Add(sw.Elapsed.TotalMilliseconds);
        }
        static string Range(List<double> v) => v.Min().ToString("F0") + "-" + v.Max().ToString("F0");
        Console.WriteLine($"  {"effects",-48}{Range(effects),12}");
        Console.WriteLine($"  {"music listed for the start (made when played)",-48}{Range(listed),12}");
        Console.WriteLine($"  {"every piece rendered at once (the old start)",-48}{Range(rendered),12}");
        Console.WriteLine($"  {"one ambient bed of about 90 s, made alone",-48}{Range(beds),12}");
    }

    private static string FileName(AudioClip c) => c.Name.Replace(' ', '_').Replace("'", "");

    private static string Minutes(double seconds) => ((int)seconds / 60) + " min " + ((int)seconds % 60).ToString("D2") + " s";

    private static void Table(IEnumerable<AudioClip> clips)
    {
        Console.WriteLine($"{"clip",-22}{"length",8}{"peak",8}{"RMS",8}{"M max",8}{"S max",8}{"centroid",10}{"<150 Hz",9}");
        Console.WriteLine($"{"",-22}{"s",8}{"dBFS",8}{"dBFS",8}{"LUFS",8}{"LUFS",8}{"Hz",10}{"%",9}");
        foreach (var c in clips)
        {
            var r = AudioMeter.Report.Of(c);
            Console.WriteLine($"{r.Name,-22}{r.Seconds,8:F2}{r.PeakDb,8:F1}{r.RmsDb,8:F1}{r.MomentaryLufs,8:F1}{r.ShortTermLufs,8:F1}{r.CentroidHz,10:F0}{100 * r.ShareBelow150,9:F1}");
        }
    }

    /// <summary>
    /// Effects that can sound in the same frame, over the music, at volume 1.0 with the largest
    /// random variation: the bound (peaks added, as if they met at one sample) and the real sum
    /// at the worst of many offsets.
    /// </summary>
    private static void Stack(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        const float volume = 1.05f; // volume 1.0 plus the largest random variation
        string[][] stacks =
        {
            new[] { SoundNames.Click2, SoundNames.PlaceBuilding, SoundNames.Coin2 },
            new[] { SoundNames.Click1, SoundNames.Click2, SoundNames.Demolish, SoundNames.Coin2 },
            new[] { SoundNames.Coin2, SoundNames.Coin3, SoundNames.Achievement3, SoundNames.WizardMoving },
            SoundNames.All.ToArray(),
        };
        var loudest = music.OrderByDescending(m => AudioMeter.Peak(AudioMeter.ToFloat(m.Samples))).First();
        Console.WriteLine("Stacked effects plus music (" + loudest.Name + ", the piece with the highest peak) at volume 1.0 (x1.05 variation)");
        Console.WriteLine($"{"stack",-58}{"bound",8}{"mixed",8}{"out",8}");
        Console.WriteLine($"{"",-58}{"dBFS",8}{"dBFS",8}{"dBFS",8}");
        foreach (var names in stacks)
        {
            var clips = names.Select(n => effects.Single(e => e.Name == n)).ToArray();
            double bound = clips.Sum(c => AudioMeter.Peak(AudioMeter.ToFloat(c.Samples))) * volume
                + AudioMeter.Peak(AudioMeter.ToFloat(loudest.Samples)) * volume;
            var (sum, output) = WorstMix(clips, loudest, volume);
            string label = names.Length == SoundNames.All.Count ? "all eleven effects" : string.Join(" + ", names);
            Console.WriteLine($"{label + " + music",-58}{AudioMeter.Db(bound),8:F1}{AudioMeter.Db(sum),8:F1}{AudioMeter.Db(output),8:F1}");
        }
        Console.WriteLine("bound: peaks added; mixed: the plain sum at the worst of the tried offsets; out: what reaches the device after the mix bus");
    }

    /// <summary>Starts the effects together at many points of the music and keeps the worst peak of the plain sum and of the device's mix.</summary>
    private static (double Sum, double Output) WorstMix(AudioClip[] clips, AudioClip music, float volume)
    {
        var m = AudioMeter.ToFloat(music.Samples);
        // Where the music peaks, and a spread of other moments.
        int peakAt = 0;
        for (int i = 0; i < m.Length; i++) if (Math.Abs(m[i]) > Math.Abs(m[peakAt])) peakAt = i;
        var starts = new List<int>();
        for (int d = -4000; d <= 0; d += 97) starts.Add(Math.Max(0, peakAt * SoundSynth.SampleRate / music.SampleRate + d));
        double worstSum = 0, worstOut = 0;
        foreach (var start in starts)
        {
            var (sum, output) = MixBus.Render(clips, music, start, volume);
            worstSum = Math.Max(worstSum, AudioMeter.Peak(sum));
            worstOut = Math.Max(worstOut, AudioMeter.Peak(output));
        }
        return (worstSum, worstOut);
    }

    /// <summary>Bytes the sound of a run holds: the samples the synthesizers make and the device's copies of them.</summary>
    private static void Memory(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        long effectBytes = effects.Sum(e => (long)e.Samples.Length * 2);
        long musicBytes = music.Sum(m => (long)m.Samples.Length * 2);
        Console.WriteLine("Audio memory");
        foreach (var (what, bytes) in MixBus.MemoryLines(effects, music))
            Console.WriteLine($"  {what,-64}{bytes / 1048576.0,8:F1} MiB");
        Console.WriteLine($"  {"(effect samples " + (effectBytes / 1048576.0).ToString("F1") + " MiB, music samples " + (musicBytes / 1048576.0).ToString("F1") + " MiB when all are made)",-64}");
    }
}
