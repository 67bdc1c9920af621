using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.World;

namespace Vintoska.SoundCheck;

/// <summary>
/// What shows only over hours of play: a burst of coins through the game's own sound table and
/// mix bus, the music order of a real city over an hour, the tap click against every piece, what
/// the bus's resampling adds above the music's top, and rumble no speaker plays.
/// </summary>
internal static class LongPlay
{
    public static void Print(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        CoinBurst(effects);
        Console.WriteLine();
        MusicHour();
        Console.WriteLine();
        ClickMasking(effects, music);
        Console.WriteLine();
        Images(music);
        Console.WriteLine();
        Rumble(effects);
        Console.WriteLine();
        BusCost(effects, music);
    }

    /// <summary>What the interpolating bus costs the sound thread: the music and eight effects at a pitch off 1, ten seconds of sound.</summary>
    private static void BusCost(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        var bus = new Mixer();
        bus.CreateChannel().Play(music[0], 0.8f, 1f, false);
        var loops = effects.Take(8).Select(e => (Clip: e, Channel: bus.CreateChannel())).ToList();
        var block = new float[Mixer.OutputRate / 100];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int b = 0; b < 1000; b++)
        {
            // Every effect starts again as it ends, so eight are always sounding.
            foreach (var (clip, ch) in loops) if (!ch.IsPlaying) ch.Play(clip, 0.8f, 1.03f, false);
            bus.Mix(block);
        }
        Console.WriteLine($"Mix bus: {sw.Elapsed.TotalMilliseconds / 10:F1} ms of one core per second of sound with the music and eight effects sounding");
    }

    private static ClipLibrary Library(IReadOnlyList<AudioClip> effects)
    {
        var lib = new ClipLibrary();
        SoundSynth.AddTo(lib);
        return lib;
    }

    /// <summary>A scene holding only the game's standard sound table, on a bus we pull ourselves.</summary>
    private static (HeadlessHost Host, MixerDevice Device, string Folder) SoundScene(ClipLibrary lib, int seed)
    {
        var device = new MixerDevice();
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-soundcheck-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var services = new EngineServices
        {
            Store = new SqliteSettingsStore(Path.Combine(folder, "settings.db")),
            Audio = device,
            Clips = lib,
            Random = new SystemRandom(seed),
            DataFolder = folder,
        };
        var scene = new SceneDefinition("Sounds", s => Build(s, lib));
        var host = new HeadlessHost(new[] { scene }, services);
        host.Start(0);
        return (host, device, folder);
    }

    private static IEnumerable<float> Build(Scene scene, ClipLibrary lib)
    {
        var audio = scene.Create("AudioManager").AddComponent<AudioManager>();
        audio.sound = SoundNames.StandardTable(lib);
        yield break;
    }

    private const int Block = Mixer.OutputRate / 60;

    /// <summary>
    /// Twenty coins at uneven moments within two seconds, as a busy city pays them, at the default
    /// volume. What the bus puts out is set against the same starts each played alone from silence
    /// and added up: the difference is all that cutting sounds off (or fading them) made. At each
    /// coin after the first, the largest jump of that difference's second difference in the
    /// millisecond around it (a tick), against the same jump of a coin's own clean start.
    /// </summary>
    private static void CoinBurst(IReadOnlyList<AudioClip> effects)
    {
        var lib = Library(effects);
        Console.WriteLine("A burst of 20 coins (" + SoundNames.Coin2 + ") in 2 s through the sound table and the mix bus, 10 bursts");
        var solo = Burst(lib, new[] { 0.0 }, 7);
        double clean = Jump(solo.Output, solo.Starts[0]);
        var jumps = new List<double>();
        int over3 = 0, restarts = 0, sounded = 0;
        var peaks = new List<double>();
        for (int burst = 0; burst < 10; burst++)
        {
            var rng = new Random(1000 + burst);
            var times = Enumerable.Range(0, 20).Select(i => i == 0 ? 0 : rng.NextDouble() * 2).OrderBy(t => t).ToArray();
            var r = Burst(lib, times, burst);
            var cut = r.Output.ToArray();
            var reference = Reference(r.Played, cut.Length);
            for (int i = 0; i < cut.Length; i++) cut[i] -= reference[i];
            sounded += r.Played.Count;
            for (int k = 1; k < r.Starts.Count; k++)
            {
                double over = AudioMeter.Db(Jump(cut, r.Starts[k])) - AudioMeter.Db(clean);
                jumps.Add(over);
                restarts++;
                if (over > -3) over3++;
            }
            peaks.Add(StrongestPartial(r.Output));
        }
        Console.WriteLine($"  a coin's own clean start: jump {AudioMeter.Db(clean):F1} dBFS; plays asked {restarts + 10}, sounded {sounded} (the rest merged into a shower)");
        Console.WriteLine($"  what cutting off made, at each later coin: within 3 dB of a clean start or over it: {over3} of {restarts}; largest {jumps.Max():F1} dB against a clean start ({AudioMeter.Db(clean) + jumps.Max():F1} dBFS)");
        var distinct = peaks.Select(p => Math.Round(p / 20) * 20).Distinct().Count();
        Console.WriteLine($"  strongest partial of each burst: {string.Join(", ", peaks.Select(p => p.ToString("F0")))} Hz ({distinct} distinct)");
    }

    // The largest second difference in the millisecond from just before a start.
    private static double Jump(float[] x, int s)
    {
        double worst = 0;
        for (int i = Math.Max(2, s - 2); i < Math.Min(x.Length, s + Mixer.OutputRate / 1000); i++)
            worst = Math.Max(worst, Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]));
        return worst;
    }

    // Each start alone on a bus of its own, from silence, added up.
    private static float[] Reference(List<(AudioClip Clip, float Volume, float Pitch, long At)> played, int length)
    {
        var sum = new float[length];
        foreach (var p in played)
        {
            var bus = new Mixer();
            bus.CreateChannel().Play(p.Clip, p.Volume, p.Pitch, false);
            int at = (int)p.At;
            if (at >= length) continue;
            var part = new float[length - at];
            bus.Mix(part);
            for (int i = 0; i < part.Length; i++) sum[at + i] += part[i];
        }
        return sum;
    }

    private static (List<int> Starts, float[] Output, List<(AudioClip Clip, float Volume, float Pitch, long At)> Played) Burst(ClipLibrary lib, double[] times, int seed)
    {
        var (host, device, folder) = SoundScene(lib, seed);
        try
        {
            int frames = (int)((times[^1] + 1.5) * 60);
            var output = new float[frames * Block];
            var starts = new List<int>();
            int next = 0;
            device.Played.Clear();
            long origin = device.Bus.FramesMixed;
            for (int f = 0; f < frames; f++)
            {
                while (next < times.Length && times[next] <= f / 60.0)
                {
                    AudioManager.instance!.PlaySound(SoundNames.Coin2);
                    starts.Add(f * Block);
                    next++;
                }
                host.Frame();
                device.Bus.Mix(output.AsSpan(f * Block, Block));
            }
            var played = device.Played.Select(p => (p.Clip, p.Volume, p.Pitch, p.At - origin)).ToList();
            return (starts, output, played);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double StrongestPartial(float[] x)
    {
        var p = AudioMeter.PowerSpectrum(x, 8192);
        int best = 1;
        for (int b = 1; b < p.Length; b++) if (p[b] > p[best]) best = b;
        return best * (double)Mixer.OutputRate / 8192;
    }

    /// <summary>
    /// An hour in each people's first city and on the map with the real pieces' lengths and the
    /// game's own music order (nothing is rendered: the device only keeps time).
    /// </summary>
    private static void MusicHour()
    {
        var pieces = MusicSynth.Pieces();
        Console.WriteLine("Playings per hour of each piece: one hour in a city of each people, the game's own music order");
        Console.WriteLine($"{"place",-14}" + string.Concat(pieces.Select(p => $"{Short(p.Name),10}")) + $"{"most",7}{"same",7}{"quiet s",9}");
        foreach (var place in new[] { "HumanCity1", "OrcCity1", "UndeadCity1", "ElvenCity1", "WorldMap" })
        {
            var (counts, same, quiet) = HourIn(place, pieces);
            Console.WriteLine($"{place,-14}" + string.Concat(pieces.Select(p => $"{counts.GetValueOrDefault(p.Name),10}")) + $"{counts.Values.DefaultIfEmpty(0).Max(),7}{same,7}{quiet,9:F0}");
        }
        Console.WriteLine("same: playings that repeat an earlier playing of the hour sample for sample; quiet s: seconds of the hour between pieces (where the ambient bed plays)");
    }

    private static string Short(string name) => name.Length <= 9 ? name : name[..9];

    private static (Dictionary<string, int> Counts, int Same, double Quiet) HourIn(string place, IReadOnlyList<AudioClip> pieces)
    {
        var clips = GameBoot.SilentClips();
        clips.Music.Clear();
        clips.Music.AddRange(pieces);
        foreach (var (where, bed) in AmbientSynth.Beds()) clips.Beds[where] = bed;
        var device = new RecordingDevice();
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-soundcheck-" + Guid.NewGuid().ToString("N"));
        var services = GameBoot.CreateServices(folder, "en", device, clips, random: new SystemRandom(42));
        var list = GameBoot.BuildList(clips);
        using (var host = new HeadlessHost(list, services) { FrameSeconds = 0.25f })
        {
            host.Start(place);
            host.Advance(3600);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
        var names = pieces.Select(p => p.Name).ToHashSet();
        var played = device.Started.Where(s => names.Contains(s.Clip.Name)).ToList();
        var counts = played.GroupBy(s => s.Clip.Name).ToDictionary(g => g.Key, g => g.Count());
        int same = played.Count - played.Select(s => s.Clip.Identity).Distinct().Count();
        double musicSeconds = played.Sum(s => Math.Min(s.Clip.Length, 3600 - s.At));
        return (counts, same, 3600 - musicSeconds);
    }

    /// <summary>Keeps time as the silent device does and notes every clip a voice starts, and when.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private readonly SimulatedAudioDevice _inner = new();
        public List<(AudioClip Clip, double At)> Started { get; } = new();
        public bool Available => true;
        public float MasterVolume { get => _inner.MasterVolume; set => _inner.MasterVolume = value; }
        public IVoice CreateVoice() => new Voice(this, _inner.CreateVoice());

        private sealed class Voice : IVoice
        {
            private readonly RecordingDevice _device;
            private readonly IVoice _inner;
            public Voice(RecordingDevice device, IVoice inner) { _device = device; _inner = inner; }
            public void Play(AudioClip clip, float volume, float pitch, bool loop)
            {
                _device.Started.Add((clip, GameTime.Elapsed));
                _inner.Play(clip, volume, pitch, loop);
            }
            public void Stop() => _inner.Stop();
            public void SetVolume(float volume) => _inner.SetVolume(volume);
            public void SetPitch(float pitch) => _inner.SetPitch(pitch);
            public bool IsPlaying => _inner.IsPlaying;
            public float Position => _inner.Position;
            public void Update(float deltaSeconds) => _inner.Update(deltaSeconds);
            public void Dispose() => _inner.Dispose();
        }
    }

    // Third-octave bands from 100 Hz to 10 kHz.
    private static readonly double[] BandCentres = Enumerable.Range(0, 21).Select(i => 100 * Math.Pow(2, i / 3.0)).ToArray();

    /// <summary>
    /// Mean power of a stretch in each third-octave band (Parseval over a zero-padded FFT), so a
    /// short click and a window of music at another rate compare as the ear would hear them side by side.
    /// </summary>
    private static double[] Bands(ReadOnlySpan<float> x, int rate, int windowLength)
    {
        const int n = 16384;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < Math.Min(n, x.Length); i++) re[i] = x[i];
        AudioMeter.Fft(re, im);
        var bands = new double[BandCentres.Length];
        for (int k = 1; k < n / 2; k++)
        {
            double f = (double)k * rate / n;
            int b = (int)Math.Round(3 * Math.Log2(f / 100));
            if (b < 0 || b >= bands.Length) continue;
            bands[b] += 2 * (re[k] * re[k] + im[k] * im[k]) / ((double)n * windowLength);
        }
        return bands;
    }

    private static double BandDb(double p) => 10 * Math.Log10(Math.Max(1e-20, p));

    /// <summary>
    /// The tap click over each piece, both at the same volume: in every third-octave band, the
    /// click's power over its 120 ms against the music's loud moments there (the 90th percentile of
    /// its 120 ms windows, leaving out 8 s at each end). The margin is the best band's difference:
    /// above 0 dB the click stands out of the music somewhere; below, it is covered.
    /// </summary>
    private static void ClickMasking(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        var click = effects.Single(e => e.Name == SoundNames.Click1);
        var cx = AudioMeter.ToFloat(click.Samples);
        int cLen = (int)(0.12 * click.SampleRate);
        var clickBands = Bands(cx.AsSpan(0, Math.Min(cx.Length, cLen)), click.SampleRate, cLen);
        Console.WriteLine(SoundNames.Click1 + " against each piece at the same volume: margin of the click's best third-octave band over the music's loud moments");
        Console.WriteLine($"{"piece",-22}{"margin dB",10}{"at Hz",8}");
        foreach (var m in music)
        {
            var x = AudioMeter.ToFloat(m.Samples);
            int len = (int)(0.12 * m.SampleRate), hop = len / 2, skip = 8 * m.SampleRate;
            var perBand = Enumerable.Range(0, BandCentres.Length).Select(_ => new List<double>()).ToArray();
            for (int off = skip; off + len < x.Length - skip; off += hop)
            {
                var b = Bands(x.AsSpan(off, len), m.SampleRate, len);
                for (int i = 0; i < b.Length; i++) perBand[i].Add(b[i]);
            }
            double best = double.NegativeInfinity, at = 0;
            for (int i = 0; i < BandCentres.Length; i++)
            {
                if (BandCentres[i] > m.SampleRate / 2.0 * 0.95) continue;
                var sorted = perBand[i].OrderBy(v => v).ToList();
                double loud = sorted.Count > 0 ? sorted[(int)(sorted.Count * 0.9)] : 0;
                double margin = BandDb(clickBands[i]) - BandDb(loud);
                if (margin > best) { best = margin; at = BandCentres[i]; }
            }
            Console.WriteLine($"{m.Name,-22}{best,10:F1}{at,8:F0}");
        }
    }

    /// <summary>
    /// Each piece through the mix bus as the device receives it: the level above 11.5 kHz (where
    /// a 22.05 kHz piece has nothing of its own, so all of it is what the resampling made) and of the
    /// piece's real top, 6 to 10 kHz, both against the whole.
    /// </summary>
    private static void Images(IReadOnlyList<AudioClip> music)
    {
        Console.WriteLine("Music through the mix bus: level of each band against the whole (dB)");
        Console.WriteLine($"{"piece",-22}{"rate",8}{"6-10 kHz",10}{">11.5 kHz",11}");
        foreach (var m in music)
        {
            var bus = new Mixer();
            bus.CreateChannel().Play(m, 1f, 1f, false);
            var output = new float[(int)(m.Length * Mixer.OutputRate)];
            bus.Mix(output);
            var p = AudioMeter.PowerSpectrum(output, 4096);
            double all = p.Sum(), top = 0, images = 0;
            for (int b = 1; b < p.Length; b++)
            {
                double f = b * (double)Mixer.OutputRate / 4096;
                if (f >= 6000 && f < 10000) top += p[b];
                if (f >= 11500) images += p[b];
            }
            Console.WriteLine($"{m.Name,-22}{m.SampleRate,8}{BandDb(top / all),10:F1}{BandDb(images / all),11:F1}");
        }
    }

    private static void Rumble(IReadOnlyList<AudioClip> effects)
    {
        Console.WriteLine("Share of each effect's energy below 40 Hz (no speaker plays it; it only takes headroom)");
        foreach (var e in effects)
        {
            var p = AudioMeter.PowerSpectrum(AudioMeter.ToFloat(e.Samples), 8192);
            Console.WriteLine($"  {e.Name,-20}{100 * AudioMeter.Share(p, e.SampleRate, 0, 40),6:F1} %");
        }
    }
}
