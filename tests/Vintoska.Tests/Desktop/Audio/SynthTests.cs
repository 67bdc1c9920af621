using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>
/// The synthesized sounds, checked the way one checks a recording without listening to it:
/// format, length, level, clipping, DC, clean ends, and where the energy sits in the spectrum.
/// </summary>
// The synthesis shares nothing with the scenes, so these run beside the rest (the one that reads the log is below).
[Collection(nameof(SynthTests))]
public sealed class SynthTests
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> Effects = new(SoundSynth.AllEffects);

    private static readonly Lazy<IReadOnlyList<AudioClip>> Music = new(MusicSynth.AllPieces);

    private static AudioClip Effect(string name) => Effects.Value.Single(c => c.Name == name);

    public static TheoryData<string> EffectNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundNames.All) data.Add(n);
        return data;
    }

    public static TheoryData<string> PieceNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in MusicSynth.Names) data.Add(n);
        return data;
    }

    [Fact]
    public void Every_effect_the_game_plays_is_made_in_table_order()
    {
        Assert.Equal(SoundNames.All, Effects.Value.Select(c => c.Name));
        Assert.All(Effects.Value, c => Assert.Equal(SoundSynth.SampleRate, c.SampleRate));
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_is_unclipped_centred_and_starts_and_ends_in_silence(string name)
    {
        var c = Effect(name);
        var level = Level.Of(c.Samples);
        Assert.InRange(c.Samples.Length, 1, 4 * c.SampleRate);
        // Headless stand-ins use the typical length, so timings agree with and without sound.
        Assert.InRange(c.Length, SoundNames.TypicalLength(name) - 0.05f, SoundNames.TypicalLength(name) + 0.05f);
        // Headroom for stacking: no effect peaks above -2 dBFS.
        Assert.InRange(level.PeakDb, -14, -2);
        Assert.InRange(level.RmsDb, -32, -14);
        Assert.InRange(Math.Abs(level.Mean), 0, 0.002);
        Assert.InRange(Math.Abs((int)c.Samples[0]), 0, 330);
        Assert.InRange(Level.Of(c.Samples[^Math.Max(1, c.SampleRate / 500)..]).Peak, 0, 330);
        // The tail has rung out before the clip ends: its last twentieth is far below the peak.
        Assert.True(Level.Of(c.Samples[(c.Samples.Length * 19 / 20)..]).RmsDb < level.PeakDb - 40, name + " is cut off");
    }

    [Theory]
    [InlineData("Coin2", 1000, 22050, 0.8)]
    [InlineData("Coin3", 2000, 22050, 0.8)]
    [InlineData("WizardMoving", 2000, 22050, 0.5)]
    [InlineData("PlaceBuilding", 150, 2000, 0.5)]
    [InlineData("Demolish", 150, 3000, 0.5)]
    [InlineData("Click3", 0, 1000, 0.8)]
    [InlineData("Achievement1", 300, 2000, 0.8)]
    public void An_effect_has_its_energy_where_its_kind_of_sound_has_it(string name, double low, double high, double share)
    {
        Assert.InRange(Spectrum.Of(Effect(name)).Share(low, high), share, 1);
    }

    private static double Loudness(string name)
    {
        var c = Effect(name);
        return AudioMeter.MaxMomentary(AudioMeter.ToFloat(c.Samples), c.SampleRate);
    }

    [Fact]
    public void The_three_clicks_are_within_3_dB_and_carry_over_the_music()
    {
        var clicks = new[] { "Click1", "Click2", "Click3" }.Select(Loudness).ToArray();
        Assert.True(clicks.Max() - clicks.Min() <= 3, "clicks at " + string.Join(" / ", clicks.Select(l => l.ToString("F1"))) + " LUFS");
        // Each click's loudest 400 ms comes near the music's loudest 3 s (the click itself lasts a fraction of that).
        var loudestMusic = Music.Value.Max(p => AudioMeter.MaxShortTerm(AudioMeter.ToFloat(p.Samples), p.SampleRate));
        Assert.All(clicks, l => Assert.True(l > loudestMusic - 4, $"a click at {l:F1} LUFS under music at {loudestMusic:F1}"));
    }

    [Fact]
    public void The_mix_of_the_effects_keeps_the_frequent_and_the_ambient_below_the_rare_and_the_rewarding()
    {
        // The coin of every production cycle sits under the clicks.
        Assert.True(Loudness("Coin2") < Loudness("Click2") - 1);
        // Building and demolishing stand out over the confirm click of the same frame, and keep
        // most of their energy above the bass a laptop cannot play.
        foreach (var n in new[] { "PlaceBuilding", "Demolish" })
        {
            Assert.True(Loudness(n) > Loudness("Click2") + 1.5, n + " is not above Click2");
            Assert.InRange(Spectrum.Of(Effect(n)).Share(0, 150), 0, 0.5);
            Assert.InRange(Spectrum.Of(Effect(n)).Share(200, 2000), 0.35, 1);
        }
        // The wizard passing is an ambient cue under every fanfare, and the fanfares rise.
        var fanfares = new[] { "Achievement1", "Achievement2", "Achievement3" }.Select(Loudness).ToArray();
        Assert.True(Loudness("WizardMoving") < fanfares.Min());
        Assert.True(fanfares[0] < fanfares[1] && fanfares[1] < fanfares[2]);
    }

    [Fact]
    public void The_confirm_click_is_brightest_and_the_cancel_click_lowest()
    {
        double tap = Spectrum.Of(Effect("Click1")).Centroid;
        double confirm = Spectrum.Of(Effect("Click2")).Centroid;
        double cancel = Spectrum.Of(Effect("Click3")).Centroid;
        Assert.True(confirm > tap * 1.2 && tap > cancel * 1.2, $"centroids {tap:F0} / {confirm:F0} / {cancel:F0} Hz");
        Assert.All(new[] { "Click1", "Click2", "Click3" }, n => Assert.True(Effect(n).Length <= 0.3f));
    }

    [Fact]
    public void Achievements_grow_longer_and_fuller_from_one_to_three()
    {
        var a = new[] { "Achievement1", "Achievement2", "Achievement3" }.Select(Effect).ToArray();
        Assert.True(a[0].Length < a[1].Length && a[1].Length < a[2].Length);
        var energy = a.Select(c => c.Samples.Sum(s => (double)s * s)).ToArray();
        Assert.True(energy[0] < energy[1] && energy[1] < energy[2]);
        // Only the fanfare has a low drum and brass under the chord.
        Assert.True(Spectrum.Of(a[2]).Share(0, 300) > 0.1 && Spectrum.Of(a[0]).Share(0, 300) < 0.05);
    }

    [Fact]
    public void The_wizard_whoosh_swells_and_falls_back_to_a_low_breath()
    {
        var c = Effect("WizardMoving");
        // The whoosh itself lasts 1.6 s; its echoes ring on after it.
        int n = (int)(1.6 * c.SampleRate);
        double start = Level.Of(c.Samples.AsSpan(0, n / 10)).Rms;
        double middle = Level.Of(c.Samples.AsSpan(n * 4 / 10, n / 5)).Rms;
        double end = Level.Of(c.Samples.AsSpan(n * 9 / 10, n / 10)).Rms;
        Assert.True(middle > 2 * start && middle > 2 * end, $"levels {start:F3} / {middle:F3} / {end:F3}");
        double high = Spectrum.Of(c, n * 3 / 8, n * 5 / 8).Centroid, low = Spectrum.Of(c, n * 6 / 8, n).Centroid;
        Assert.True(high > low * 1.2, $"centroids {high:F0} / {low:F0} Hz");
        Assert.InRange(Spectrum.Of(c).Share(300, 2000), 0.1, 1);
    }

    [Fact]
    public void Effects_are_the_same_on_every_run_and_whatever_the_threads()
    {
        foreach (var name in SoundNames.All)
            Assert.Equal(Effect(name).Samples, SoundSynth.Make(name).Samples);
    }

    [Fact]
    public void The_pieces_are_known_at_once_and_made_only_when_played()
    {
        var pieces = MusicSynth.Pieces();
        Assert.Equal(MusicSynth.Names, pieces.Select(p => p.Name));
        Assert.All(pieces, p => Assert.False(p.IsMade));
        Assert.True(pieces.Sum(p => p.Length) >= 600, "about ten minutes of music or more");
        // The length promised before rendering is the rendered one.
        foreach (var p in pieces)
            Assert.InRange((int)Math.Round(p.Length * p.SampleRate) - Music.Value.Single(m => m.Name == p.Name).Samples.Length, -1, 1);
        Assert.Equal("Orc", pieces.Single(p => p.Name == MusicSynth.IronDrums).People);
        Assert.Null(pieces.Single(p => p.Name == MusicSynth.LanternWaltz).People);
        var made = pieces[1].Samples;
        Assert.True(pieces[1].IsMade && made.Length > 0);
        pieces[1].Release();
        Assert.False(pieces[1].IsMade);
    }

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void A_pieces_sections_differ_in_loudness_by_more_than_a_few_dB(string name)
    {
        var c = Music.Value.Single(p => p.Name == name);
        var x = AudioMeter.ToFloat(c.Samples);
        var sections = MusicSynth.Sections(name);
        Assert.True(sections.Count >= 4, name + " has " + sections.Count + " sections");
        // The closing section fades out by design; the others are compared as played.
        var loudness = sections.Take(sections.Count - 1).Select(sec =>
        {
            int a = (int)(sec.Start * c.SampleRate), b = Math.Min(x.Length, (int)(sec.End * c.SampleRate));
            return AudioMeter.Loudness(x.AsSpan(a, b - a), c.SampleRate);
        }).ToArray();
        double spread = loudness.Max() - loudness.Min();
        Assert.True(spread > 4, $"{name}: sections at {string.Join(" / ", loudness.Select(l => l.ToString("F1")))} LUFS");
    }

    [Theory]
    [InlineData(MusicSynth.MarketMorning, 2, new[] { 2, 4, 5, 7, 9, 11, 0 }, 0.9)]   // D dorian
    [InlineData(MusicSynth.ShepherdsMeadow, 7, new[] { 7, 9, 11, 0, 2, 4, 6 }, 0.9)] // G major
    [InlineData(MusicSynth.LanternWaltz, 5, new[] { 5, 7, 9, 10, 0, 2, 4 }, 0.9)]    // F major
    [InlineData(MusicSynth.IronDrums, 9, new[] { 9, 11, 0, 2, 4, 5, 7, 8 }, 0.85)]  // A minor with the raised seventh; drums have no pitch
    [InlineData(MusicSynth.AshenVigil, 2, new[] { 2, 4, 5, 7, 9, 10, 0, 1 }, 0.9)]  // D minor with the raised seventh
    [InlineData(MusicSynth.Silverleaf, 9, new[] { 9, 11, 1, 2, 4, 6, 8 }, 0.87)]    // A major; a bright harp's overtones
    public void A_piece_keeps_to_its_key_and_comes_home_at_the_end(string name, int tonic, int[] scale, double share)
    {
        var c = Music.Value.Single(p => p.Name == name);
        // Overtones spread energy over the scale, but notes outside it stay faint
        // (C sharp in D dorian sounds only in one passing chord).
        var chroma = Spectrum.Chroma(c);
        double inKey = scale.Sum(pc => chroma[pc]) / chroma.Sum();
        Assert.True(inKey > share, $"{inKey:P0} of the energy is in the key");

        // The closing chord and last note, before the fade: the tonic is the strongest pitch class.
        int sr = c.SampleRate, endOfMusic = c.Samples.Length - 5 * sr;
        var close = Spectrum.Chroma(c, endOfMusic - 3 * sr, endOfMusic);
        int strongest = Enumerable.Range(0, 12).OrderByDescending(pc => close[pc]).First();
        Assert.Equal(tonic, strongest);
    }

    [Fact]
    public void A_piece_is_the_same_on_every_run()
    {
        var again = MusicSynth.Make(MusicSynth.LanternWaltz);
        Assert.Equal(Music.Value.Single(p => p.Name == MusicSynth.LanternWaltz).Samples, again.Samples);
    }

    [Theory]
    [InlineData(MusicSynth.MarketMorning)]
    [InlineData(MusicSynth.IronDrums)]
    [InlineData(MusicSynth.Silverleaf)]
    public void Each_playing_of_a_piece_is_its_own_and_keeps_the_piece_s_length_and_level(string name)
    {
        var written = Music.Value.Single(p => p.Name == name);
        var piece = MusicSynth.Pieces().Single(p => p.Name == name);
        var playings = new[] { 1, 2, 5 }.Select(seed => piece.Variation(seed)).ToList();
        Assert.All(playings, p => Assert.False(p.IsMade));
        Assert.Equal(3, playings.Select(p => p.Identity).Distinct().Count());
        var samples = playings.Select(p => p.Samples).ToList();
        for (int i = 0; i < samples.Count; i++)
        {
            // The length promised before rendering is the rendered one, within a few per cent of the written piece.
            Assert.InRange(samples[i].Length - (int)Math.Round(playings[i].Length * playings[i].SampleRate), -1, 1);
            Assert.InRange(playings[i].Length / written.Length, 0.9, 1.1);
            var x = AudioMeter.ToFloat(samples[i]);
            Assert.InRange(AudioMeter.Db(AudioMeter.Rms(x)), AudioMeter.Db(MusicSynth.TargetRms) - 1, AudioMeter.Db(MusicSynth.TargetRms) + 1);
            Assert.True(AudioMeter.Peak(x) <= MusicSynth.PeakCeiling + 1e-3);
            Assert.NotEqual(written.Samples, samples[i]);
            for (int j = 0; j < i; j++) Assert.NotEqual(samples[j], samples[i]);
        }
        // A playing is the same whenever it is made again.
        Assert.Equal(samples[1], MusicSynth.Make(name, 2).Samples);
    }

    [Theory]
    [InlineData("Human")]
    [InlineData("Orc")]
    [InlineData("Undead")]
    [InlineData("Elven")]
    [InlineData(AmbientSynth.MapPlace)]
    public void A_bed_lasts_20_to_90_seconds_sits_under_the_music_and_fades_in_and_out(string place)
    {
        var bed = AmbientSynth.Beds()[place];
        var lengths = new List<double>();
        short[]? previous = null;
        foreach (int seed in new[] { 3, 4 })
        {
            var c = bed.Variation(seed);
            Assert.InRange(c.Length, AmbientSynth.MinSeconds, AmbientSynth.MaxSeconds);
            var x = AudioMeter.ToFloat(c.Samples);
            Assert.Equal(x.Length, (int)Math.Round(c.Length * c.SampleRate));
            // About 10 dB under the music, and something sounds all through it.
            double rms = AudioMeter.Db(AudioMeter.Rms(x));
            Assert.InRange(rms, AudioMeter.Db(MusicSynth.TargetRms) - 14, AudioMeter.Db(MusicSynth.TargetRms) - 6);
            int sr = c.SampleRate;
            for (int at = 4 * sr; at + sr < x.Length - 4 * sr; at += 5 * sr)
                Assert.True(AudioMeter.Rms(x.AsSpan(at, sr)) > 0.002, $"{place} is silent at {at / sr} s");
            Assert.True(AudioMeter.Peak(x.AsSpan(0, sr / 10)) < 0.01 && AudioMeter.Peak(x.AsSpan(x.Length - sr / 10)) < 0.01);
            if (previous != null) Assert.NotEqual(previous, c.Samples);
            previous = c.Samples;
            lengths.Add(c.Length);
        }
        // Lengths spread over the whole range from seed to seed.
        var spread = Enumerable.Range(1, 200).Select(AmbientSynth.Seconds).ToList();
        Assert.True(spread.Min() < 30 && spread.Max() > 80);
    }

    [Fact]
    public void The_render_buffer_is_given_out_again_for_every_piece_it_fits_and_one_is_kept()
    {
        var pool = new RenderBuffers();
        var first = pool.Rent(2_900_000);
        pool.Return(first);
        // A shorter piece, then one a little longer than the first, get the same buffer back.
        Assert.Same(first, pool.Rent(1_000_000));
        pool.Return(first);
        Assert.Same(first, pool.Rent(2_950_000));
        Assert.Equal(1, pool.Made);
        // Two at once need two; given back, only the longer is kept.
        var second = pool.Rent(100);
        Assert.Equal(2, pool.Made);
        pool.Return(second);
        pool.Return(first);
        Assert.Same(first, pool.Rent(50));
        Assert.Equal(2, pool.Made);
        Assert.NotSame(second, pool.Rent(50));
        Assert.Equal(3, pool.Made);
    }

    [Fact]
    public void The_coin_has_four_takes_and_a_shower_all_at_the_coin_s_level()
    {
        var clips = new ClipLibrary();
        SoundSynth.AddTo(clips);
        var takes = clips.Variants[SoundNames.Coin2];
        Assert.Equal(SoundSynth.CoinTakeCount, takes.Count);
        Assert.Same(clips.Effects[SoundNames.Coin2], takes[0]);
        double Loud(AudioClip c) => AudioMeter.MaxMomentary(AudioMeter.ToFloat(c.Samples), c.SampleRate);
        double Partial(AudioClip c)
        {
            var p = AudioMeter.PowerSpectrum(AudioMeter.ToFloat(c.Samples), 8192);
            return Array.IndexOf(p, p.Max()) * (double)c.SampleRate / 8192;
        }
        Assert.All(takes, t => Assert.InRange(Loud(t), Loud(takes[0]) - 0.5, Loud(takes[0]) + 0.5));
        // Each take rings at a pitch of its own.
        var partials = takes.Select(Partial).OrderBy(f => f).ToList();
        for (int i = 1; i < partials.Count; i++) Assert.True(partials[i] - partials[i - 1] > 60, string.Join(", ", partials));
        var shower = clips.Bursts[SoundNames.Coin2];
        Assert.InRange(Loud(shower) - Loud(takes[0]), 1, 4);
        Assert.True(shower.Length > takes[0].Length);
    }

    private readonly record struct Level(int Peak, double Rms, double Mean)
    {
        public double PeakDb => 20 * Math.Log10(Math.Max(1, Peak) / 32768.0);
        public double RmsDb => 20 * Math.Log10(Math.Max(1e-9, Rms));

        public static Level Of(ReadOnlySpan<short> s)
        {
            int peak = 0;
            double sum = 0, mean = 0;
            foreach (var v in s)
            {
                peak = Math.Max(peak, Math.Abs((int)v));
                sum += (double)v * v;
                mean += v;
            }
            int n = Math.Max(1, s.Length);
            return new Level(peak, Math.Sqrt(sum / n) / 32768, mean / n / 32768);
        }
    }

    /// <summary>Power spectrum averaged over Hann-windowed frames.</summary>
    private sealed class Spectrum
    {
        private const int Size = 2048;
        private readonly double[] _power = new double[Size / 2];
        private readonly int _sampleRate;

        private Spectrum(int sampleRate) => _sampleRate = sampleRate;

        public static Spectrum Of(AudioClip c, int from = 0, int to = -1)
        {
            var sp = new Spectrum(c.SampleRate);
            if (to < 0) to = c.Samples.Length;
            var re = new double[Size];
            var im = new double[Size];
            for (int off = from; off < to; off += Size / 2)
            {
                for (int i = 0; i < Size; i++)
                {
                    double v = off + i < to ? c.Samples[off + i] : 0;
                    re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size));
                    im[i] = 0;
                }
                AudioMeter.Fft(re, im);
                for (int k = 0; k < Size / 2; k++) sp._power[k] += re[k] * re[k] + im[k] * im[k];
            }
            return sp;
        }

        private double Hz(int bin) => (double)bin * _sampleRate / Size;

        public double Share(double low, double high)
        {
            double inBand = 0, all = 0;
            for (int k = 1; k < _power.Length; k++)
            {
                all += _power[k];
                if (Hz(k) >= low && Hz(k) < high) inBand += _power[k];
            }
            return inBand / all;
        }

        public double Centroid
        {
            get
            {
                double w = 0, all = 0;
                for (int k = 1; k < _power.Length; k++) { w += Hz(k) * _power[k]; all += _power[k]; }
                return w / all;
            }
        }

        /// <summary>Energy per pitch class (0 = C) between 80 Hz and 2 kHz.</summary>
        public static double[] Chroma(AudioClip c, int from = 0, int to = -1)
        {
            var sp = Of(c, from, to);
            var chroma = new double[12];
            for (int k = 1; k < sp._power.Length; k++)
            {
                double f = sp.Hz(k);
                if (f < 80 || f > 2000) continue;
                int pc = ((int)Math.Round(12 * Math.Log2(f / 440) + 69) % 12 + 12) % 12;
                chroma[pc] += sp._power[k];
            }
            return chroma;
        }
    }
}

/// <summary>What the synthesis writes to the log, which is the whole process's: with the serial tests.</summary>
public sealed class SynthLogTests
{
    [Fact]
    public void An_unknown_effect_name_gives_a_short_silence_and_a_log_line()
    {
        Log.ClearCaptured();
        var c = SoundSynth.Make("Trumpet");
        Assert.Equal("Trumpet", c.Name);
        Assert.All(c.Samples, s => Assert.Equal(0, s));
        Assert.Single(Log.Lines, l => l.Contains("Trumpet"));
    }
}
