using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>Seeded noise: the same seed gives the same sound on every run and machine.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => Unit() * 2f - 1f;

    public float Range(float min, float max) => min + Unit() * (max - min);
}

/// <summary>One period of a waveform, read with linear interpolation: cheap oscillators for long pieces.</summary>
internal sealed class Wavetable
{
    private const int Size = 2048;
    private readonly float[] _table = new float[Size + 1];

    /// <param name="harmonics">Amplitude of harmonic 1, 2, 3, ...</param>
    public Wavetable(params float[] harmonics)
    {
        double peak = 0;
        for (int i = 0; i < Size; i++)
        {
            double v = 0, t = (double)i / Size;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(2 * Math.PI * (h + 1) * t);
            _table[i] = (float)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        if (peak > 0)
            for (int i = 0; i < Size; i++) _table[i] = (float)(_table[i] / peak);
        _table[Size] = _table[0];
    }

    public static readonly Wavetable Sine = new(1f);

    /// <summary>Value at a phase in [0, 1).</summary>
    public float AtWrapped(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float f = (float)(x - i);
        if ((uint)i >= Size) { i = 0; f = 0; }
        return _table[i] + f * (_table[i + 1] - _table[i]);
    }

    /// <summary>
    /// Adds two copies running at slightly different rates (a chorus of two players) under one
    /// envelope: linear attack, hold, linear release, squared for a soft shape.
    /// </summary>
    public void AddPair(Span<float> buf, int start, double step1, double step2, double phase1, double phase2,
        int attack, int hold, int release, double gain)
    {
        var t = _table;
        double p1 = phase1, p2 = phase2;
        for (int i = 0; i < hold + release && start + i < buf.Length; i++)
        {
            double env = i < attack ? (double)i / attack : 1;
            if (i >= hold) env *= 1 - (double)(i - hold) / release;
            double x1 = p1 * Size, x2 = p2 * Size;
            int i1 = (int)x1, i2 = (int)x2;
            double v = t[i1] + (x1 - i1) * (t[i1 + 1] - t[i1]) + t[i2] + (x2 - i2) * (t[i2 + 1] - t[i2]);
            if (start + i >= 0) buf[start + i] += (float)(v * gain * env * env);
            p1 += step1; if (p1 >= 1) p1 -= 1;
            p2 += step2; if (p2 >= 1) p2 -= 1;
        }
    }
}

/// <summary>RBJ biquad (band-pass, low-pass, high-pass), direct form I.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad BandPass(double freq, double q, int sampleRate)
    {
        var b = new Biquad();
        b.SetBandPass(freq, q, sampleRate);
        return b;
    }

    public static Biquad LowPass(double freq, double q, int sampleRate)
    {
        var b = new Biquad();
        double w = 2 * Math.PI * Math.Min(freq, sampleRate * 0.45) / sampleRate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        double a0 = 1 + alpha;
        b._b0 = (float)((1 - c) / 2 / a0); b._b1 = (float)((1 - c) / a0); b._b2 = b._b0;
        b._a1 = (float)(-2 * c / a0); b._a2 = (float)((1 - alpha) / a0);
        return b;
    }

    public static Biquad HighPass(double freq, double q, int sampleRate)
    {
        var b = new Biquad();
        double w = 2 * Math.PI * Math.Min(freq, sampleRate * 0.45) / sampleRate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        double a0 = 1 + alpha;
        b._b0 = (float)((1 + c) / 2 / a0); b._b1 = (float)(-(1 + c) / a0); b._b2 = b._b0;
        b._a1 = (float)(-2 * c / a0); b._a2 = (float)((1 - alpha) / a0);
        return b;
    }

    /// <summary>Retunes a band-pass without clearing its state (for sweeps).</summary>
    public void SetBandPass(double freq, double q, int sampleRate)
    {
        double w = 2 * Math.PI * Math.Clamp(freq, 20, sampleRate * 0.45) / sampleRate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        double a0 = 1 + alpha;
        _b0 = (float)(alpha / a0); _b1 = 0; _b2 = (float)(-alpha / a0);
        _a1 = (float)(-2 * c / a0); _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// The long buffers a piece is rendered in, kept from one piece to the next: a long session then
/// holds a couple of them instead of leaving tens of megabytes of garbage behind every piece.
/// </summary>
internal sealed class RenderBuffers
{
    /// <summary>The pool the synthesizers render in.</summary>
    public static RenderBuffers Shared { get; } = new();

    private readonly int _kept;
    private readonly List<float[]> _free = new();

    public RenderBuffers(int kept = 1) => _kept = kept;

    /// <summary>How many buffers were made so far (for tests and measurements).</summary>
    public int Made { get; private set; }

    /// <summary>A buffer of at least <paramref name="length"/> samples; its contents are not cleared.</summary>
    public float[] Rent(int length)
    {
        lock (_free)
        {
            int best = -1;
            for (int i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0)
            {
                var b = _free[best];
                _free.RemoveAt(best);
                return b;
            }
            Made++;
        }
        // Rounded up, so pieces a little longer than the last still fit.
        return new float[RoundUp(length)];
    }

    /// <summary>The length a buffer for <paramref name="length"/> samples is made with.</summary>
    public static int RoundUp(int length)
    {
        const int step = 1 << 18;
        return (int)Math.Min(Array.MaxLength, ((long)length + step - 1) / step * step);
    }

    public void Return(float[] buffer)
    {
        lock (_free)
        {
            _free.Add(buffer);
            if (_free.Count > _kept)
            {
                // The smallest goes: the long ones are what a piece needs.
                int smallest = 0;
                for (int i = 1; i < _free.Count; i++) if (_free[i].Length < _free[smallest].Length) smallest = i;
                _free.RemoveAt(smallest);
            }
        }
    }
}

/// <summary>Building blocks shared by the effects and the music.</summary>
internal static class Dsp
{
    /// <summary>A fourth-order high-pass (two Butterworth sections) over the whole buffer.</summary>
    public static void HighPass(Span<float> buf, int sr, double freq)
    {
        var a = Biquad.HighPass(freq, 0.541, sr);
        var b = Biquad.HighPass(freq, 1.307, sr);
        for (int i = 0; i < buf.Length; i++) buf[i] = b.Process(a.Process(buf[i]));
    }

    /// <summary>Adds a sine whose amplitude falls exponentially (a struck mode) from <paramref name="start"/> seconds.</summary>
    public static void AddMode(Span<float> buf, int sr, double start, double freq, double amp, double tau, double attack = 0.001, double phase = 0)
    {
        int s0 = (int)(start * sr);
        int len = (int)(Math.Min(tau * 6, 20) * sr);
        double w = 2 * Math.PI * freq / sr;
        double decay = Math.Exp(-1.0 / (tau * sr));
        double env = amp;
        int att = Math.Max(1, (int)(attack * sr));
        // Rotating phasor: a sine per sample without calling Math.Sin.
        double c = Math.Cos(w), s = Math.Sin(w), re = Math.Cos(phase), im = Math.Sin(phase);
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            if (s0 + i >= 0)
            {
                double a = i < att ? (double)i / att : 1;
                buf[s0 + i] += (float)(im * env * a);
            }
            double nre = re * c - im * s;
            im = re * s + im * c;
            re = nre;
            env *= decay;
            if ((i & 1023) == 0)
            {
                // Renormalise against rounding drift.
                double m = Math.Sqrt(re * re + im * im);
                re /= m; im /= m;
            }
        }
    }

    /// <summary>Adds a drum: a sine whose pitch falls from <paramref name="from"/> to <paramref name="to"/> Hz as the skin settles, decaying over <paramref name="tau"/>.</summary>
    public static void AddDrum(Span<float> buf, int sr, double start, double to, double from, double sweepTau, double amp, double tau)
    {
        int s0 = (int)(start * sr), len = (int)(tau * 7 * sr);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / sr;
            phase += (to + (from - to) * Math.Exp(-t / sweepTau)) / sr;
            if (s0 + i >= 0) buf[s0 + i] += (float)(amp * Math.Exp(-t / tau) * Math.Min(1, t / 0.0015) * Math.Sin(2 * Math.PI * phase));
        }
    }

    /// <summary>Adds a burst of band-passed noise with a fast attack and exponential decay.</summary>
    public static void AddNoiseBurst(Span<float> buf, int sr, double start, double duration, double centre, double q, double amp, double tau, uint seed, double attack = 0.0005)
    {
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(centre, q, sr);
        int s0 = (int)(start * sr), len = (int)(duration * sr);
        int att = Math.Max(1, (int)(attack * sr));
        double decay = Math.Exp(-1.0 / (tau * sr)), env = amp;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            float v = bp.Process(noise.Next());
            if (s0 + i >= 0) buf[s0 + i] += (float)(v * env * (i < att ? (double)i / att : 1));
            env *= decay;
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong with an all-pass for exact tuning). The excitation is
    /// noise softened by <paramref name="brightness"/> (0 dark to 1 bright) and shaped by a pick
    /// position; <paramref name="t60"/> is how long the note takes to fall by 60 dB.
    /// </summary>
    public static void AddPluck(Span<float> buf, int sr, double start, double freq, double amp, double brightness, double t60,
        double hold, double release, uint seed, double pickPosition = 0.18)
    {
        double period = sr / freq;
        // Loop filter: a two-tap low-pass; a smaller weight on the older tap keeps more overtones.
        double damp = 0.5 - 0.38 * Math.Clamp(brightness, 0, 1);
        int n = (int)Math.Floor(period - damp);
        double frac = period - damp - n;
        if (frac < 0.1) { n--; frac += 1; }
        if (n < 2) return;
        double apc = (1 - frac) / (1 + frac);
        // Loss per trip chosen so the fundamental falls 60 dB in t60 whatever the register.
        double w0 = 2 * Math.PI * freq / sr;
        double filterGain = Math.Sqrt((1 - damp) * (1 - damp) + damp * damp + 2 * damp * (1 - damp) * Math.Cos(w0));
        double rho = Math.Min(0.99999, Math.Pow(10, -3.0 * (period / sr) / t60) / filterGain);

        var ring = new float[n + 2];
        int len = ring.Length;
        // Excitation: the string's shape at the moment it is let go (a triangle peaking at the
        // pick position) roughened with a little low-passed noise; brighter plucks take more noise.
        var noise = new Noise(seed);
        var exc = new float[n];
        double pickAt = Math.Clamp(pickPosition, 0.05, 0.95) * n;
        float lp = 0, lp2 = 0, lpCoef = (float)(0.2 + 0.75 * Math.Clamp(brightness, 0, 1));
        float roughness = (float)(0.12 + 0.3 * Math.Clamp(brightness, 0, 1));
        for (int i = 0; i < n; i++)
        {
            lp += lpCoef * (noise.Next() - lp);
            lp2 += lpCoef * (lp - lp2);
            double shape = i < pickAt ? i / pickAt : (n - i) / (n - pickAt);
            exc[i] = (float)shape + roughness * lp2 * 2f;
        }
        float mean = 0;
        for (int i = 0; i < n; i++) mean += exc[i];
        mean /= n;
        float peak = 1e-6f;
        for (int i = 0; i < n; i++) { exc[i] -= mean; peak = Math.Max(peak, Math.Abs(exc[i])); }
        for (int i = 0; i < n; i++) exc[i] /= peak;

        int s0 = (int)(start * sr);
        int holdLen = (int)(hold * sr), relLen = Math.Max(1, (int)(release * sr));
        int total = Math.Min(holdLen + relLen, (int)(t60 * sr));
        int attack = Math.Max(1, sr / 700); // about 1.5 ms: the finger leaves the string, no click
        double apX = 0, apY = 0;
        int w = 0, r0 = len - n, r1 = len - n - 1;
        for (int i = 0; i < total && s0 + i < buf.Length; i++)
        {
            float d0 = ring[r0], d1 = ring[r1];
            r0 = r0 + 1 == len ? 0 : r0 + 1;
            r1 = r1 + 1 == len ? 0 : r1 + 1;
            double filtered = rho * ((1 - damp) * d0 + damp * d1);
            double ap = apc * filtered + apX - apc * apY;
            apX = filtered; apY = ap;
            float y = (float)ap + (i < n ? exc[i] : 0f);
            ring[w] = y;
            w = w + 1 == len ? 0 : w + 1;
            double env = i < holdLen ? 1 : 1 - (double)(i - holdLen) / relLen;
            if (i < attack) env *= (double)i / attack;
            if (s0 + i >= 0) buf[s0 + i] += (float)(y * amp * env * env);
        }
    }

    /// <summary>A tone from a wavetable with an attack/decay/sustain/release envelope and optional vibrato.</summary>
    public static void AddTone(Span<float> buf, int sr, Wavetable table, double start, double duration, double freq, double amp,
        double attack, double release, double vibratoRate = 0, double vibratoDepth = 0, double vibratoDelay = 0.25,
        double phase = 0, double decayTau = 0, double sustain = 1)
    {
        int s0 = (int)(start * sr);
        int len = (int)((duration + release) * sr);
        int att = Math.Max(1, (int)(attack * sr)), rel = Math.Max(1, (int)(release * sr)), hold = Math.Max(att, (int)(duration * sr));
        double f = freq;
        double p = phase - Math.Floor(phase);
        double vibPhase = 0, vibInc = vibratoRate / sr, inc = f / sr;
        double decay = decayTau > 0 ? Math.Exp(-1.0 / (decayTau * sr)) : 1, fall = 1;
        var sine = Wavetable.Sine;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double env;
            if (i < att) env = (double)i / att;
            else
            {
                env = decayTau > 0 ? sustain + (1 - sustain) * fall : 1;
                fall *= decay;
            }
            if (i >= hold) env *= Math.Max(0, 1 - (double)(i - hold) / rel);
            double step = inc;
            if (vibratoDepth > 0)
            {
                double t = (double)i / sr;
                double depth = vibratoDepth * Math.Clamp((t - vibratoDelay) / 0.3, 0, 1);
                step *= 1 + depth * sine.AtWrapped(vibPhase);
                vibPhase += vibInc;
                if (vibPhase >= 1) vibPhase -= 1;
            }
            if (s0 + i >= 0) buf[s0 + i] += (float)(table.AtWrapped(p) * amp * env * env);
            p += step;
            if (p >= 1) p -= 1;
        }
    }

    /// <summary>
    /// A small mono reverb (parallel damped combs into all-passes). Room size 0 to 1; the wet
    /// signal is mixed into the dry one.
    /// </summary>
    public static void Reverb(Span<float> buf, int sr, float room, float damping, float wet)
    {
        // Delay lengths in samples at 44.1 kHz, mutually prime so the echoes do not pile up.
        int[] combLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        int[] allPassLengths = { 556, 441, 341, 225 };
        double scale = sr / 44100.0;
        float feedback = 0.7f + 0.28f * room, d1 = damping, d2 = 1 - damping;
        var combs = combLengths.Select(l => new float[(int)(l * scale)]).ToArray();
        var combAt = new int[combs.Length];
        var combLp = new float[combs.Length];
        var passes = allPassLengths.Select(l => new float[(int)(l * scale)]).ToArray();
        var passAt = new int[passes.Length];
        float gain = wet * 3f;
        // A block at a time, one filter at a time within it: tight loops, and no copy of the whole piece.
        const int block = 4096;
        Span<float> acc = new float[block];
        for (int start = 0; start < buf.Length; start += block)
        {
            var dry = buf.Slice(start, Math.Min(block, buf.Length - start));
            var a = acc[..dry.Length];
            a.Clear();
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                int k = combAt[c], len = line.Length;
                float lp = combLp[c];
                for (int i = 0; i < dry.Length; i++)
                {
                    float y = line[k];
                    lp = y * d2 + lp * d1;
                    line[k] = dry[i] * 0.015f + lp * feedback;
                    if (++k == len) k = 0;
                    a[i] += y;
                }
                combAt[c] = k;
                combLp[c] = lp;
            }
            for (int p = 0; p < passes.Length; p++)
            {
                var line = passes[p];
                int k = passAt[p], len = line.Length;
                for (int i = 0; i < a.Length; i++)
                {
                    float b = line[k], x = a[i];
                    line[k] = x + b * 0.5f;
                    a[i] = b - x;
                    if (++k == len) k = 0;
                }
                passAt[p] = k;
            }
            for (int i = 0; i < dry.Length; i++) dry[i] += a[i] * gain;
        }
    }

    /// <summary>A feedback echo.</summary>
    public static void Echo(Span<float> buf, int sr, double delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delaySeconds * sr));
        var line = new float[d];
        int k = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = line[k];
            line[k] = buf[i] + y * feedback;
            buf[i] += y * mix;
            k = k + 1 == d ? 0 : k + 1;
        }
    }

    /// <summary>
    /// Scales by <paramref name="preGain"/>, then limits: the gain ramps down over 3 ms before a
    /// peak over <paramref name="ceiling"/> and recovers over 120 ms after it, so nothing clips
    /// and nothing clicks.
    /// </summary>
    public static void Limit(Span<float> buf, int sr, float ceiling, float preGain = 1f)
    {
        int n = buf.Length;
        float down = 1f / (0.003f * sr), up = 1f / (0.12f * sr);
        // A peak pulls the gain down at most this far ahead of it (the ramp is back at 1 by then),
        // so the gains are worked out a block at a time with that much overlap: no copy of the whole piece.
        int look = (int)Math.Ceiling(1 / down) + 1;
        const int block = 8192;
        Span<float> g = new float[block + look];
        float last = 1f;
        for (int start = 0; start < n; start += block)
        {
            int count = Math.Min(block, n - start), span = Math.Min(block + look, n - start);
            for (int i = 0; i < span; i++)
            {
                float v = buf[start + i] * preGain;
                float a = v < 0 ? -v : v;
                g[i] = a > ceiling ? ceiling / a : 1f;
            }
            for (int i = span - 2; i >= 0; i--)
            {
                float ramp = g[i + 1] + down;
                if (ramp < g[i]) g[i] = ramp;
            }
            for (int i = 0; i < count; i++)
            {
                float gi = g[i], ramp = last + up;
                if (ramp < gi) gi = ramp;
                last = gi;
                buf[start + i] = buf[start + i] * preGain * gi;
            }
        }
    }

    /// <summary>
    /// Makes a clip: removes DC, fades both ends (no clicks), scales so the peak is
    /// <paramref name="peak"/> (or, for music, levels to <paramref name="targetRms"/> and limits the
    /// peaks), and converts to 16-bit.
    /// </summary>
    public static AudioClip Finish(string name, Span<float> buf, int sr, float peak, double fadeIn = 0.002, double fadeOut = 0.01, float targetRms = 0)
        => Finish(name, buf, sr, peak, fadeIn, fadeOut, targetRms, double.NaN);

    /// <summary>
    /// Makes an effect at a set loudness: as <see cref="Finish(string, float[], int, float, double, double, float)"/>,
    /// but scaled so its loudest 400 ms reach <paramref name="lufs"/>, with the peaks held under
    /// <paramref name="ceiling"/>. This is how the effects are balanced against each other and the music.
    /// </summary>
    public static AudioClip FinishAt(string name, Span<float> buf, int sr, double lufs, float ceiling, double fadeIn, double fadeOut)
        => Finish(name, buf, sr, ceiling, fadeIn, fadeOut, 0, lufs);

    private static AudioClip Finish(string name, Span<float> buf, int sr, float peak, double fadeIn, double fadeOut, float targetRms, double lufs)
    {
        int n = buf.Length;
        // DC blocker: a gentle high-pass around 10 Hz; the little offset it leaves is taken out next.
        float r = (float)Math.Exp(-2 * Math.PI * 10.0 / sr), x1 = 0, y1 = 0;
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            float x = buf[i], y = x - x1 + r * y1;
            x1 = x; y1 = y;
            buf[i] = y;
            mean += y;
        }
        float m = n > 0 ? (float)(mean / n) : 0f;

        int fin = Math.Min(n, (int)(fadeIn * sr)), fout = Math.Min(n, (int)(fadeOut * sr));
        float max = 0;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            float v = buf[i] - m;
            if (i < fin) v *= (float)i / fin;
            int fromEnd = n - 1 - i;
            if (fromEnd < fout)
            {
                float f = (float)fromEnd / fout;
                v *= f * f;
            }
            buf[i] = v;
            float a = v < 0 ? -v : v;
            if (a > max) max = a;
            sum += v * (double)v;
        }
        double rms = n > 0 ? Math.Sqrt(sum / n) : 0;
        double gain = max > 0 ? peak / max : 0;
        if (!double.IsNaN(lufs) && max > 0)
        {
            double level = Math.Pow(10, (lufs - AudioMeter.MaxMomentary(buf, sr)) / 20);
            if (level * max > peak) Limit(buf, sr, peak, (float)level);
            else for (int i = 0; i < n; i++) buf[i] *= (float)level;
            gain = 1;
        }
        else if (targetRms > 0 && rms > 0 && targetRms / rms < gain * 4)
        {
            // Level by loudness, then let a limiter hold the few plucked transients under the peak.
            Limit(buf, sr, peak, (float)(targetRms / rms));
            gain = 1;
        }

        var samples = new short[n];
        float scale = (float)(gain * 32767);
        for (int i = 0; i < n; i++)
        {
            float v = buf[i] * scale;
            v = v > 32767f ? 32767f : v < -32767f ? -32767f : v;
            samples[i] = (short)(v >= 0 ? v + 0.5f : v - 0.5f);
        }
        return new AudioClip(name, samples, sr);
    }
}
