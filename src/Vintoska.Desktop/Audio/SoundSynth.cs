using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// The game's sound effects, made in code at start: mono, 16-bit, 44.1 kHz, the same samples on
/// every run (all noise is seeded).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The effect with this name; an unknown name gives a short silent clip and a log line.</summary>
    public static AudioClip Make(string name)
    {
        switch (name)
        {
            case SoundNames.Click1: return Click1();
            case SoundNames.Click2: return Click2();
            case SoundNames.Click3: return Click3();
            case SoundNames.Coin2: return Coin2();
            case SoundNames.Coin3: return Coin3();
            case SoundNames.PlaceBuilding: return PlaceBuilding();
            case SoundNames.Demolish: return Demolish();
            case SoundNames.Achievement1: return Achievement(1);
            case SoundNames.Achievement2: return Achievement(2);
            case SoundNames.Achievement3: return Achievement(3);
            case SoundNames.WizardMoving: return WizardMoving();
            default:
                Log.Write("No sound effect is made for \"" + name + "\"; it plays silent");
                return new AudioClip(name, new short[SampleRate / 10], SampleRate);
        }
    }

    /// <summary>Every effect the game plays, in the standard table's order.</summary>
    public static IReadOnlyList<AudioClip> AllEffects()
    {
        var clips = new AudioClip[SoundNames.All.Count];
        Parallel.For(0, clips.Length, i => clips[i] = Make(SoundNames.All[i]));
        return clips;
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    // The balance of the effects: the loudness of each one's loudest 400 ms (LUFS), set against
    // the music's short-term loudness of about -20 to -22. The clicks sit together and carry over
    // the music; a coin at every production cycle stays below them; building and demolishing
    // stand out over the click that comes in the same frame; the wizard is a passing cue under
    // the achievements, which rise one to three.
    private const double ClickLoudness = -21, CoinLoudness = -22.5, CoinsLoudness = -17.5, BuildLoudness = -17,
        WizardLoudness = -19.5;
    private static readonly double[] AchievementLoudness = { -17, -15.5, -14 };

    // Peaks of every effect stay under -5 dBFS so a few can sound at once over the music with little
    // work for the mix bus's limiter; the clicks are so short that they need a little more.
    private const float Ceiling = 0.56f, ClickCeiling = 0.7f;

    // A tap on a small wooden button: a crisp noise tick and the button's body ringing briefly.
    // The body sits above the music's busy low mids, where nothing else covers it.
    private static AudioClip Click1()
    {
        const int sr = SampleRate;
        var b = Buffer(0.12);
        Dsp.AddNoiseBurst(b, sr, 0, 0.004, 4200, 1.1, 0.2, 0.0008, 101);
        Dsp.AddMode(b, sr, 0, 1560, 0.5, 0.026, 0.0008);
        Dsp.AddMode(b, sr, 0, 2380, 0.3, 0.016, 0.0008, 0.9);
        Dsp.AddMode(b, sr, 0, 3350, 0.1, 0.006, 0.0005, 1.7);
        // A little of the old woody knock underneath keeps it a tap rather than a tick.
        Dsp.AddMode(b, sr, 0, 660, 0.2, 0.02, 0.0008, 0.6);
        return Dsp.FinishAt(SoundNames.Click1, b, sr, ClickLoudness, ClickCeiling, 0.0003, 0.012);
    }

    // Confirm: a bright two-step blip going up a fifth, left to ring out.
    private static AudioClip Click2()
    {
        const int sr = SampleRate;
        var b = Buffer(0.26);
        Dsp.AddNoiseBurst(b, sr, 0, 0.003, 4000, 1.5, 0.25, 0.0006, 202);
        Dsp.AddMode(b, sr, 0.000, 1318.5, 0.5, 0.028, 0.002);
        Dsp.AddMode(b, sr, 0.000, 2637.0, 0.2, 0.014, 0.002);
        Dsp.AddMode(b, sr, 0.045, 1975.5, 0.55, 0.03, 0.002);
        Dsp.AddMode(b, sr, 0.045, 3951.0, 0.2, 0.014, 0.002);
        return Dsp.FinishAt(SoundNames.Click2, b, sr, ClickLoudness, ClickCeiling, 0.0005, 0.02);
    }

    // Cancel or close: a lower tick whose pitch drops, with a woody knock under it.
    private static AudioClip Click3()
    {
        const int sr = SampleRate;
        var b = Buffer(0.2);
        Dsp.AddNoiseBurst(b, sr, 0, 0.006, 1400, 1.0, 0.3, 0.0012, 303);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            double f = 360 + 220 * Math.Exp(-t / 0.025);
            phase += f / sr;
            double env = Math.Exp(-t / 0.032) * Math.Min(1, t / 0.0015);
            b[i] += (float)(0.6 * env * (Math.Sin(2 * Math.PI * phase) + 0.15 * Math.Sin(2 * Math.PI * 2.4 * phase)));
        }
        return Dsp.FinishAt(SoundNames.Click3, b, sr, ClickLoudness, ClickCeiling, 0.0003, 0.02);
    }

    // One coin on another: two mellow, slightly detuned metallic partials and a little bounce.
    // It sounds at every production cycle, so it is kept soft and its top rounded off, and it
    // comes in four takes (different coins, a different bounce) so a busy city is not one
    // sound over and over.
    private static AudioClip Coin2() => CoinTake(0);

    private static readonly (double F, double Bounce, double Ratio, double Second, double Third)[] CoinTakes =
    {
        (2450, 0.072, 1.086, 0.42, 0),
        (2190, 0.058, 1.112, 0.5, 0.18),
        (2710, 0.086, 1.068, 0.36, 0),
        (2320, 0.064, 1.124, 0.46, 0.22),
    };

    /// <summary>The number of takes of the coin.</summary>
    public static int CoinTakeCount => CoinTakes.Length;

    private static AudioClip CoinTake(int k)
    {
        const int sr = SampleRate;
        var (f, bounce, ratio, second, third) = CoinTakes[k];
        var b = Buffer(0.8);
        AddClink(b, 0.000, f, 1.0, 0.12, (uint)(11 + 7 * k), soft: true);
        AddClink(b, bounce, f * ratio, second, 0.08, (uint)(12 + 7 * k), soft: true);
        if (third > 0) AddClink(b, bounce * 1.75, f * ratio * 0.985, third, 0.06, (uint)(13 + 7 * k), soft: true);
        string name = k == 0 ? SoundNames.Coin2 : SoundNames.Coin2 + "." + (k + 1);
        return Dsp.FinishAt(name, b, sr, CoinLoudness, Ceiling, 0.0002, 0.04);
    }

    // Many coins at once, in the coin's own soft voice: what a burst of production cycles
    // merges into. Fuller than one coin, hardly louder, so a busy moment does not clatter.
    private static AudioClip CoinShower()
    {
        const int sr = SampleRate;
        var b = Buffer(1.3);
        var rng = new Noise(0x5A0E7);
        double t = 0;
        for (int i = 0; i < 9; i++)
        {
            var take = CoinTakes[i % CoinTakes.Length];
            double f = take.F * (0.97 + 0.06 * rng.Unit());
            double amp = (i == 0 ? 1.0 : 0.5 + 0.4 * rng.Unit()) * (1 - i * 0.06);
            AddClink(b, t, f, amp, rng.Range(0.08f, 0.13f), (uint)(70 + i), soft: true);
            t += 0.045 + 0.07 * rng.Unit();
        }
        Dsp.AddNoiseBurst(b, sr, 0.01, 0.7, 5200, 0.8, 0.035, 0.2, 79, 0.02);
        return Dsp.FinishAt(SoundNames.Coin2 + " shower", b, sr, CoinLoudness + 2.5, Ceiling, 0.0002, 0.08);
    }

    /// <summary>
    /// Fills a clip library with every effect, the coin's other takes and the shower a burst of
    /// coins merges into.
    /// </summary>
    public static void AddTo(ClipLibrary clips)
    {
        foreach (var clip in AllEffects()) clips.Effects[clip.Name] = clip;
        var takes = new AudioClip[CoinTakes.Length];
        takes[0] = clips.Effects[SoundNames.Coin2];
        Parallel.For(1, takes.Length, k => takes[k] = CoinTake(k));
        clips.Variants[SoundNames.Coin2] = takes.ToList();
        clips.Bursts[SoundNames.Coin2] = CoinShower();
    }

    // A handful of coins: clinks falling ever closer together over a soft metallic rustle.
    private static AudioClip Coin3()
    {
        const int sr = SampleRate;
        var b = Buffer(1.2);
        var rng = new Noise(0xC0135);
        double t = 0;
        for (int i = 0; i < 11; i++)
        {
            double f = rng.Range(2600, 4300);
            double amp = (i == 0 ? 1.0 : 0.45 + 0.5 * rng.Unit()) * (1 - i * 0.04);
            AddClink(b, t, f, amp, rng.Range(0.09f, 0.17f), (uint)(40 + i));
            t += 0.03 + 0.07 * rng.Unit() * (1 - i / 14.0);
        }
        Dsp.AddNoiseBurst(b, sr, 0.01, 0.6, 6500, 0.8, 0.05, 0.18, 77, 0.02);
        return Dsp.FinishAt(SoundNames.Coin3, b, sr, CoinsLoudness, Ceiling, 0.0002, 0.08);
    }

    private static void AddClink(float[] b, double start, double f, double amp, double tau, uint seed, bool soft = false)
    {
        const int sr = SampleRate;
        Dsp.AddNoiseBurst(b, sr, start, 0.003, soft ? 4500 : 7000, 1.0, (soft ? 0.12 : 0.35) * amp, 0.0006, seed);
        Dsp.AddMode(b, sr, start, f, 0.55 * amp, tau, 0.0002);
        Dsp.AddMode(b, sr, start, f * 1.004, 0.25 * amp, tau * 0.9, 0.0002, 1.3);
        Dsp.AddMode(b, sr, start, f * 1.503, (soft ? 0.2 : 0.4) * amp, tau * 0.7, 0.0002, 0.4);
        Dsp.AddMode(b, sr, start, f * 2.37, (soft ? 0.05 : 0.15) * amp, tau * 0.35, 0.0002, 2.1);
        // A soft coin keeps some of its ring an octave down, where small speakers still give it weight.
        if (soft) Dsp.AddMode(b, sr, start, f * 0.5, 0.18 * amp, tau * 1.2, 0.0004, 0.9);
    }

    // A building set down: a thump with a wooden body, then three hammer knocks on wood.
    private static AudioClip PlaceBuilding()
    {
        const int sr = SampleRate;
        var b = Buffer(1.1);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            double f = 55 + 60 * Math.Exp(-t / 0.05);
            phase += f / sr;
            double env = Math.Exp(-t / 0.09) * Math.Min(1, t / 0.003);
            b[i] += (float)(0.45 * env * Math.Sin(2 * Math.PI * phase));
        }
        // The frame landing: the boards' own resonances and a puff of dust in the low mids.
        Dsp.AddMode(b, sr, 0, 230, 0.5, 0.07, 0.002);
        Dsp.AddMode(b, sr, 0, 410, 0.3, 0.05, 0.002, 0.8);
        Dsp.AddMode(b, sr, 0, 760, 0.16, 0.035, 0.001, 1.9);
        Dsp.AddNoiseBurst(b, sr, 0, 0.4, 380, 0.7, 1.0, 0.06, 501, 0.002);
        Dsp.AddNoiseBurst(b, sr, 0, 0.05, 1500, 0.9, 0.5, 0.012, 502, 0.0005);

        double[] knocks = { 0.33, 0.53, 0.73 };
        double[] amps = { 0.6, 0.55, 0.7 };
        for (int k = 0; k < knocks.Length; k++)
        {
            double s = knocks[k], a = amps[k], tune = 1 + 0.03 * (k - 1);
            Dsp.AddNoiseBurst(b, sr, s, 0.006, 2400, 1.2, 0.5 * a, 0.0012, (uint)(510 + k));
            Dsp.AddMode(b, sr, s, 415 * tune, 0.7 * a, 0.035, 0.0005);
            Dsp.AddMode(b, sr, s, 985 * tune, 0.45 * a, 0.022, 0.0005);
            Dsp.AddMode(b, sr, s, 1830 * tune, 0.22 * a, 0.011, 0.0005);
        }
        return Dsp.FinishAt(SoundNames.PlaceBuilding, b, sr, BuildLoudness, Ceiling, 0.0005, 0.06);
    }

    // A building torn down: a crack, a rumble and rubble crumbling away.
    private static AudioClip Demolish()
    {
        const int sr = SampleRate;
        var b = Buffer(1.7);
        var rng = new Noise(0xDE301);

        // Rumble: low-passed noise and a wavering sub tone, under a band of grinding masonry in the low mids.
        var lp = Biquad.LowPass(140, 0.8, sr);
        var lp2 = Biquad.LowPass(140, 0.8, sr);
        var mid = Biquad.BandPass(420, 0.8, sr);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            double env = Math.Min(1, t / 0.03) * Math.Exp(-t / 0.55);
            phase += (46 + 6 * Math.Sin(2 * Math.PI * 3.1 * t)) / sr;
            float noise = rng.Next();
            float n = lp2.Process(lp.Process(noise));
            b[i] += (float)(env * (1.1 * n + 0.15 * Math.Sin(2 * Math.PI * phase) + 0.5 * mid.Process(noise)));
        }
        // The first crack.
        Dsp.AddNoiseBurst(b, sr, 0, 0.08, 900, 0.6, 1.3, 0.025, 601, 0.001);
        Dsp.AddMode(b, sr, 0, 310, 0.4, 0.06, 0.001);
        // Rubble: many short grains, dense at first and thinning out.
        double g = 0.02;
        uint seed = 620;
        while (g < 1.45)
        {
            double fade = Math.Exp(-g / 0.5);
            double centre = rng.Range(300, 2200);
            double dur = rng.Range(0.01f, 0.045f);
            Dsp.AddNoiseBurst(b, sr, g, dur * 3, centre, 1.5, (0.7 + 0.7 * rng.Unit()) * fade, dur, seed++);
            g += 0.008 + 0.05 * rng.Unit() * (0.3 + g);
        }
        // Nothing below 40 Hz: no speaker plays it, it would only take headroom.
        Dsp.HighPass(b, sr, 52);
        return Dsp.FinishAt(SoundNames.Demolish, b, sr, BuildLoudness, Ceiling, 0.001, 0.25);
    }

    private static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    // Achievements: a chime, a brighter arpeggio, and a full fanfare, each grander than the last.
    private static AudioClip Achievement(int level)
    {
        const int sr = SampleRate;
        string name = level switch { 1 => SoundNames.Achievement1, 2 => SoundNames.Achievement2, _ => SoundNames.Achievement3 };
        switch (level)
        {
            case 1:
            {
                var b = Buffer(1.5);
                double[] notes = { 72, 76, 79 };
                for (int i = 0; i < notes.Length; i++)
                    AddChime(b, i * 0.085, Midi(notes[i]), i == notes.Length - 1 ? 0.9 : 0.7, i == notes.Length - 1 ? 0.26 : 0.16);
                Dsp.Reverb(b, sr, 0.4f, 0.5f, 0.18f);
                return Dsp.FinishAt(name, b, sr, AchievementLoudness[0], Ceiling, 0.0005, 0.2);
            }
            case 2:
            {
                var b = Buffer(2.3);
                double[] notes = { 72, 76, 79, 84 };
                for (int i = 0; i < notes.Length; i++) AddChime(b, i * 0.09, Midi(notes[i]), 0.75, 0.2);
                AddChime(b, 0.36, Midi(84), 0.8, 0.4);
                AddChime(b, 0.36, Midi(88), 0.55, 0.36);
                AddSparkle(b, 0.38, 0.6, 6, 0.18, 0xA2);
                Dsp.Reverb(b, sr, 0.55f, 0.45f, 0.22f);
                return Dsp.FinishAt(name, b, sr, AchievementLoudness[1], Ceiling, 0.0005, 0.3);
            }
            default:
            {
                var b = Buffer(3.1);
                var brass = new Wavetable(1f, 0.7f, 0.55f, 0.4f, 0.3f, 0.22f, 0.15f, 0.1f, 0.07f, 0.05f);
                // Pickup triplet, then the held chord.
                double[] pickup = { 67, 72, 76 };
                for (int i = 0; i < pickup.Length; i++)
                    Dsp.AddTone(b, sr, brass, i * 0.12, 0.09, Midi(pickup[i]), 0.32, 0.012, 0.05);
                double held = 0.36;
                foreach (var (note, amp) in new[] { (79.0, 0.34), (76.0, 0.22), (72.0, 0.22), (60.0, 0.2) })
                    Dsp.AddTone(b, sr, brass, held, 1.25, Midi(note), amp, 0.03, 0.5, 5.5, 0.004, 0.35, decayTau: 0.6, sustain: 0.6);
                // Timpani: a low struck drum on the chord.
                Dsp.AddMode(b, sr, held, Midi(48), 0.5, 0.35, 0.002);
                Dsp.AddMode(b, sr, held, Midi(48) * 1.5, 0.2, 0.25, 0.002);
                Dsp.AddNoiseBurst(b, sr, held, 0.05, 300, 0.8, 0.3, 0.012, 0xA3);
                AddChime(b, held, Midi(91), 0.35, 0.5);
                AddSparkle(b, 0.5, 1.2, 10, 0.15, 0xA4);
                Dsp.Reverb(b, sr, 0.65f, 0.4f, 0.25f);
                return Dsp.FinishAt(name, b, sr, AchievementLoudness[2], Ceiling, 0.0005, 0.4);
            }
        }
    }

    // A bell-like chime: a soft square-ish tone plus a glassy upper partial.
    private static void AddChime(float[] b, double start, double f, double amp, double tau)
    {
        const int sr = SampleRate;
        Dsp.AddMode(b, sr, start, f, 0.6 * amp, tau, 0.002);
        Dsp.AddMode(b, sr, start, f * 2, 0.22 * amp, tau * 0.6, 0.002, 0.7);
        Dsp.AddMode(b, sr, start, f * 3, 0.16 * amp, tau * 0.45, 0.002, 1.4);
        Dsp.AddMode(b, sr, start, f * 4.2, 0.08 * amp, tau * 0.25, 0.001, 0.3);
    }

    // Short high glints scattered over a stretch of time.
    private static void AddSparkle(float[] b, double start, double span, int count, double amp, uint seed)
    {
        var rng = new Noise(seed);
        double[] scale = { 0, 2, 4, 7, 9 };
        for (int i = 0; i < count; i++)
        {
            double t = start + span * rng.Unit();
            double note = 91 + scale[(int)(rng.Unit() * scale.Length)] + 12 * (int)(rng.Unit() * 2);
            Dsp.AddMode(b, SampleRate, t, Midi(note), amp * (0.4 + 0.6 * rng.Unit()) * (1 - (t - start) / (span * 1.6)), 0.06 + 0.06 * rng.Unit(), 0.003);
        }
    }

    // A wizard on the move: a swept breathy whoosh, a rising shimmering glide and twinkles.
    private static AudioClip WizardMoving()
    {
        const int sr = SampleRate;
        var b = Buffer(2.1);
        var rng = new Noise(0x3124D);
        // Two band-passes in series on each path: a narrow band of breath that travels.
        var bp = Biquad.BandPass(500, 2.2, sr);
        var bpB = Biquad.BandPass(500, 2.2, sr);
        var bp2 = Biquad.BandPass(500, 3, sr);
        var bp2B = Biquad.BandPass(500, 3, sr);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            double u = Math.Min(1, t / 1.6);
            double centre = 450 * Math.Pow(9, Math.Sin(Math.PI * Math.Min(1, u * 1.15)));
            if ((i & 31) == 0)
            {
                bp.SetBandPass(centre, 2.2, sr); bpB.SetBandPass(centre, 2.2, sr);
                bp2.SetBandPass(centre * 1.5, 3, sr); bp2B.SetBandPass(centre * 1.5, 3, sr);
            }
            double env = Math.Sin(Math.PI * Math.Min(1, u * 1.05));
            env *= env;
            float n = rng.Next();
            b[i] += (float)(env * (1.6 * bpB.Process(bp.Process(n)) + 1.0 * bp2B.Process(bp2.Process(n))));

            // The glide: a soft tone rising with a quick vibrato.
            double f = 700 * Math.Pow(2, 1.4 * u) * (1 + 0.012 * Math.Sin(2 * Math.PI * 7 * t));
            phase += f / sr;
            b[i] += (float)(0.1 * env * (Math.Sin(2 * Math.PI * phase) + 0.3 * Math.Sin(4 * Math.PI * phase)));
        }
        AddSparkle(b, 0.15, 1.2, 26, 0.22, 0x3125);
        Dsp.Echo(b, sr, 0.11, 0.35f, 0.3f);
        return Dsp.FinishAt(SoundNames.WizardMoving, b, sr, WizardLoudness, Ceiling, 0.01, 0.3);
    }
}
