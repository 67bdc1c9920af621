using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// The sound of a city between two pieces of music, one bed for each people: Human birds, wind
/// and a distant bell; Orc a fire, drums far off and boars; Undead wind, crows and a creaking
/// gate; Elven water, birds and leaves; the world map an open wind with a few birds. Each playing
/// is made anew from its seed, 20 to 90 seconds long, and fades in and out under the music.
/// </summary>
public static class AmbientSynth
{
    public const int SampleRate = 22050;

    /// <summary>The peoples with a bed of their own, and the key of the map's.</summary>
    public static IReadOnlyList<string> Places { get; } = new[] { "Human", "Orc", "Undead", "Elven", MapPlace };

    /// <summary>The bed played where no people's own applies (the world map).</summary>
    public const string MapPlace = "";

    /// <summary>Quieter than the music by about 10 dB: a bed, not a piece.</summary>
    private const float TargetRms = 0.02f, PeakCeiling = 0.2f;

    /// <summary>Shortest and longest bed, in seconds.</summary>
    public const double MinSeconds = 20, MaxSeconds = 90;

    /// <summary>Each place's bed: a clip that is made when first played and varies with every playing.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Beds()
    {
        var beds = new Dictionary<string, AudioClip>();
        foreach (var place in Places) beds[place] = Deferred(place, 1).WithVariations(seed => Deferred(place, seed));
        return beds;
    }

    /// <summary>The length of a playing of a bed: spread over 20 to 90 seconds by its seed.</summary>
    public static double Seconds(int seed)
    {
        var rng = new Noise((uint)seed * 2246822519u + 3u);
        return MinSeconds + (MaxSeconds - MinSeconds) * rng.Unit();
    }

    // A bed is quick to make (a fifth of a second for the longest), so it is not kept on disk: the cache is for the pieces.
    private static AudioClip Deferred(string place, int seed)
    {
        int length = (int)(Seconds(seed) * SampleRate);
        return AudioClip.Deferred(Name(place), length / (float)SampleRate, SampleRate, () => Make(place, seed).Samples);
    }

    private static string Name(string place) => (place == MapPlace ? "Open country" : place) + " ambience";

    /// <summary>A playing of a place's bed, made now.</summary>
    public static AudioClip Make(string place, int seed)
    {
        int n = (int)(Seconds(seed) * SampleRate);
        var rented = RenderBuffers.Shared.Rent(n);
        var b = rented.AsSpan(0, n);
        b.Clear();
        var rng = new Noise((uint)(seed * 7919 + place.Length * 104729 + (place.Length > 0 ? place[0] : 0)));
        switch (place)
        {
            case "Human":
                Wind(b, rng, 0.5, 420, 0.7);
                Birds(b, rng, 0.18, 2600, 4600);
                Bell(b, rng);
                break;
            case "Orc":
                Fire(b, rng);
                FarDrums(b, rng);
                Boars(b, rng);
                break;
            case "Undead":
                Wind(b, rng, 0.8, 620, 1.6);
                Crows(b, rng);
                Gate(b, rng);
                break;
            case "Elven":
                Water(b, rng);
                Birds(b, rng, 0.22, 3200, 6000);
                Leaves(b, rng);
                break;
            default:
                Wind(b, rng, 0.6, 360, 0.6);
                Birds(b, rng, 0.07, 2400, 4200);
                break;
        }
        Dsp.Reverb(b, SampleRate, 0.7f, 0.5f, 0.15f);
        var clip = Dsp.Finish(Name(place), b, SampleRate, PeakCeiling, 3.0, 4.0, targetRms: TargetRms);
        RenderBuffers.Shared.Return(rented);
        return clip;
    }

    private static int Sr => SampleRate;

    // Air moving: noise through a band that wanders, in slow gusts.
    private static void Wind(Span<float> b, Noise rng, double amp, double centre, double q)
    {
        var bp = Biquad.BandPass(centre, q, Sr);
        var bp2 = Biquad.BandPass(centre, q, Sr);
        double p1 = rng.Unit() * 6.28, p2 = rng.Unit() * 6.28, level = amp;
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 63) == 0)
            {
                double t = (double)i / Sr;
                double gust = 0.7 + 0.2 * Math.Sin(2 * Math.PI * t / 11.3 + p1) + 0.1 * Math.Sin(2 * Math.PI * t / 4.1 + p2);
                level = amp * gust * gust;
                double f = centre * (0.8 + 0.4 * gust);
                bp.SetBandPass(f, q, Sr);
                bp2.SetBandPass(f, q, Sr);
            }
            b[i] += (float)(level * 2.5 * bp2.Process(bp.Process(rng.Next())));
        }
    }

    // Songbirds: phrases of quick chirps sweeping up or down, now near, now further off.
    private static void Birds(Span<float> b, Noise rng, double amp, double low, double high)
    {
        double t = rng.Range(0.5f, 3f), end = b.Length / (double)Sr - 1;
        while (t < end)
        {
            double f0 = rng.Range((float)low, (float)high), near = 0.35 + 0.65 * rng.Unit();
            int chirps = 2 + (int)(rng.Unit() * 5);
            double up = rng.Unit() < 0.5 ? 1.25 : 0.8;
            for (int c = 0; c < chirps && t < end; c++)
            {
                double len = 0.04 + 0.07 * rng.Unit();
                Chirp(b, t, len, f0, f0 * up, amp * near * (0.7 + 0.3 * rng.Unit()));
                t += len + 0.03 + 0.09 * rng.Unit();
            }
            t += 1.2 + 5 * rng.Unit();
        }
    }

    private static void Chirp(Span<float> b, double start, double length, double from, double to, double amp)
    {
        int s0 = (int)(start * Sr), len = (int)(length * Sr);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            double u = (double)i / len;
            double f = from + (to - from) * u;
            // A little trill in the voice.
            f *= 1 + 0.03 * Math.Sin(2 * Math.PI * 38 * i / Sr);
            phase += f / Sr;
            double env = Math.Sin(Math.PI * u);
            b[s0 + i] += (float)(amp * env * env * Math.Sin(2 * Math.PI * phase));
        }
    }

    // A church bell a long way off, once or twice in a bed.
    private static void Bell(Span<float> b, Noise rng)
    {
        double seconds = b.Length / (double)Sr;
        int tolls = seconds > 50 ? 2 : 1;
        double[] ratio = { 0.5, 1, 1.2, 1.5, 2, 2.52 };
        double[] level = { 0.5, 0.8, 0.25, 0.3, 0.3, 0.12 };
        double[] life = { 4, 3, 2.4, 1.6, 1.2, 0.6 };
        double f = 392 * Math.Pow(2, (int)(rng.Unit() * 4) / 12.0);
        for (int k = 0; k < tolls; k++)
        {
            double start = rng.Range(4f, (float)Math.Max(5, seconds - 8));
            for (int r = 0; r < 3 && start + r * 2.6 < seconds - 5; r++)
                for (int h = 0; h < ratio.Length; h++)
                    Dsp.AddMode(b, Sr, start + r * 2.6, f * ratio[h], 0.05 * level[h], life[h], 0.004, h * 0.9);
        }
    }

    // A camp fire: a low roar and crackles, some sharp, some soft.
    private static void Fire(Span<float> b, Noise rng)
    {
        var lp = Biquad.LowPass(260, 0.7, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Sr;
            double swell = 0.8 + 0.2 * Math.Sin(2 * Math.PI * t / 7.7);
            b[i] += (float)(0.9 * swell * lp.Process(rng.Next()));
        }
        double at = 0.05, end = b.Length / (double)Sr - 0.2;
        uint seed = 900;
        while (at < end)
        {
            double amp = 0.08 + 0.3 * Math.Pow(rng.Unit(), 3);
            Dsp.AddNoiseBurst(b, Sr, at, 0.012, rng.Range(1200, 4200), 1.4, amp, 0.0025, seed++, 0.0002);
            at += -Math.Log(1 - 0.999 * rng.Unit()) / 7.0;
        }
    }

    // War drums far away: low, soft, a slow beat that comes and goes.
    private static void FarDrums(Span<float> b, Noise rng)
    {
        double seconds = b.Length / (double)Sr;
        double start = rng.Range(2f, 8f);
        while (start < seconds - 6)
        {
            double beat = 0.62 + 0.1 * rng.Unit(), len = rng.Range(6f, 14f);
            for (double t = start; t < Math.Min(seconds - 2, start + len); t += beat)
            {
                double fade = Math.Sin(Math.PI * (t - start) / len);
                Dsp.AddDrum(b, Sr, t, 70, 95, 0.03, 0.22 * fade, 0.25);
            }
            start += len + rng.Range(6f, 16f);
        }
    }

    // Boars: short nasal grunts, in twos and threes.
    private static void Boars(Span<float> b, Noise rng)
    {
        double seconds = b.Length / (double)Sr, t = rng.Range(3f, 9f);
        while (t < seconds - 3)
        {
            int grunts = 1 + (int)(rng.Unit() * 3);
            double pitch = rng.Range(85, 130);
            for (int g = 0; g < grunts; g++)
            {
                Grunt(b, t, rng.Range(0.15f, 0.3f), pitch * (1 + 0.1 * rng.Next()), 0.3, rng);
                t += 0.3 + 0.25 * rng.Unit();
            }
            t += rng.Range(7f, 20f);
        }
    }

    private static void Grunt(Span<float> b, double start, double length, double f, double amp, Noise rng)
    {
        int s0 = (int)(start * Sr), len = (int)(length * Sr);
        var formant = Biquad.BandPass(480, 2.2, Sr);
        var formant2 = Biquad.BandPass(1100, 3, Sr);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            double u = (double)i / len;
            phase += f * (1 - 0.15 * u) / Sr;
            // A buzzy pulse with breath in it.
            double pulse = (phase - Math.Floor(phase)) < 0.18 ? 1 : -0.2;
            float x = (float)(pulse + 0.5 * rng.Next());
            double env = Math.Sin(Math.PI * Math.Min(1, u * 1.2));
            b[s0 + i] += (float)(amp * env * (formant.Process(x) + 0.5 * formant2.Process(x)));
        }
    }

    // Crows: hoarse caws, two or three at a time, falling in pitch.
    private static void Crows(Span<float> b, Noise rng)
    {
        double seconds = b.Length / (double)Sr, t = rng.Range(2f, 7f);
        while (t < seconds - 3)
        {
            int caws = 2 + (int)(rng.Unit() * 2);
            double near = 0.4 + 0.6 * rng.Unit();
            for (int c = 0; c < caws; c++)
            {
                Caw(b, t, rng.Range(0.22f, 0.34f), rng.Range(620, 820), 0.22 * near, rng);
                t += 0.45 + 0.2 * rng.Unit();
            }
            t += rng.Range(6f, 18f);
        }
    }

    private static void Caw(Span<float> b, double start, double length, double f, double amp, Noise rng)
    {
        int s0 = (int)(start * Sr), len = (int)(length * Sr);
        var bp = Biquad.BandPass(1300, 1.5, Sr);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            double u = (double)i / len;
            phase += f * (1 - 0.25 * u) / Sr;
            double saw = 2 * (phase - Math.Floor(phase)) - 1;
            float x = (float)(saw + 0.6 * rng.Next());
            double env = Math.Min(1, u * 12) * Math.Pow(1 - u, 0.7);
            b[s0 + i] += (float)(amp * env * bp.Process(x) * 2);
        }
    }

    // A gate swinging on a dry hinge: a slow run of creaks, quickening and slowing.
    private static void Gate(Span<float> b, Noise rng)
    {
        double seconds = b.Length / (double)Sr;
        int swings = seconds > 45 ? 2 : 1;
        for (int k = 0; k < swings; k++)
        {
            double start = rng.Range(5f, (float)Math.Max(6, seconds - 6)), length = rng.Range(1.0f, 1.8f);
            var a = Biquad.BandPass(900, 6, Sr);
            var c = Biquad.BandPass(1750, 7, Sr);
            int s0 = (int)(start * Sr), len = (int)(length * Sr);
            double phase = 0;
            for (int i = 0; i < len && s0 + i < b.Length; i++)
            {
                double u = (double)i / len;
                // The hinge sticks and slips: a pulse rate rising then falling.
                phase += (25 + 45 * Math.Sin(Math.PI * u)) / Sr;
                float x = 0;
                if (phase >= 1) { phase -= 1; x = 1; }
                double env = Math.Sin(Math.PI * u);
                b[s0 + i] += (float)(0.35 * env * (a.Process(x) + 0.6 * c.Process(x)) * 6);
            }
        }
    }

    // A brook: a wash of water and many small bubbles rising in pitch.
    private static void Water(Span<float> b, Noise rng)
    {
        var lp = Biquad.LowPass(1400, 0.6, Sr);
        var hp = Biquad.BandPass(900, 0.5, Sr);
        for (int i = 0; i < b.Length; i++) b[i] += (float)(0.3 * hp.Process(lp.Process(rng.Next())));
        double t = 0.02, end = b.Length / (double)Sr - 0.1;
        while (t < end)
        {
            double f = rng.Range(500, 1900);
            Bubble(b, t, f, 0.04 + 0.08 * rng.Unit(), 0.012 + 0.02 * rng.Unit());
            t += -Math.Log(1 - 0.999 * rng.Unit()) / 14.0;
        }
    }

    private static void Bubble(Span<float> b, double start, double f, double amp, double tau)
    {
        int s0 = (int)(start * Sr), len = (int)(tau * 5 * Sr);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            double t = (double)i / Sr;
            phase += f * (1 + 2.5 * t / (tau * 5)) / Sr;
            b[s0 + i] += (float)(amp * Math.Exp(-t / tau) * Math.Min(1, t / 0.001) * Math.Sin(2 * Math.PI * phase));
        }
    }

    // Leaves stirring: a high, soft rustle that comes with the breeze.
    private static void Leaves(Span<float> b, Noise rng)
    {
        var bp = Biquad.BandPass(4200, 0.8, Sr);
        double p = rng.Unit() * 6.28;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Sr;
            double breeze = Math.Max(0, Math.Sin(2 * Math.PI * t / 9.1 + p));
            float grain = rng.Unit() < 0.3 ? rng.Next() : 0;
            b[i] += (float)(0.35 * breeze * breeze * bp.Process(grain));
        }
    }
}
