using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Measurements of a rendered clip, for judging sounds without listening: peak and RMS level,
/// loudness after the broadcast K-weighting (momentary over 400 ms, short-term over 3 s),
/// spectral centroid and the share of energy below a frequency.
/// </summary>
public static class AudioMeter
{
    /// <summary>Decibels of an amplitude relative to full scale (1.0).</summary>
    public static double Db(double amplitude) => 20 * Math.Log10(Math.Max(1e-9, amplitude));

    public static float[] ToFloat(ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return f;
    }

    public static double Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return x.Length > 0 ? Math.Sqrt(s / x.Length) : 0;
    }

    /// <summary>The signal through the two-stage K-weighting filter (a high shelf near 1.7 kHz, a high-pass near 38 Hz).</summary>
    public static double[] KWeighted(ReadOnlySpan<float> x, int sampleRate)
    {
        // Filter constants of the standard, recomputed for any sample rate.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0;
        double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
        double k2 = Math.Tan(Math.PI * 38.13547087602444 / sampleRate), q2 = 0.5003270373238773;
        double d = 1 + k2 / q2 + k2 * k2;
        double c1 = 2 * (k2 * k2 - 1) / d, c2 = (1 - k2 / q2 + k2 * k2) / d;

        var y = new double[x.Length];
        double x1 = 0, x2 = 0, s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double s = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * s1 - a2 * s2;
            x2 = x1; x1 = x[i];
            double h = s - 2 * s1 + s2 - c1 * h1 - c2 * h2;
            s2 = s1; s1 = s;
            h2 = h1; h1 = h;
            y[i] = h;
        }
        return y;
    }

    /// <summary>Loudness in LUFS of a mean square of K-weighted samples (one channel).</summary>
    public static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(1e-12, meanSquare));

    /// <summary>
    /// Loudness of every window of <paramref name="windowSeconds"/>, stepped by a tenth of a
    /// second; a clip shorter than one window is measured as that window with silence after it.
    /// </summary>
    public static double[] WindowLoudness(ReadOnlySpan<float> x, int sampleRate, double windowSeconds)
    {
        var k = KWeighted(x, sampleRate);
        int win = (int)(windowSeconds * sampleRate), hop = sampleRate / 10;
        var prefix = new double[k.Length + 1];
        for (int i = 0; i < k.Length; i++) prefix[i + 1] = prefix[i] + k[i] * k[i];
        var result = new List<double>();
        for (int start = 0; start == 0 || start + win <= k.Length; start += hop)
        {
            int end = Math.Min(k.Length, start + win);
            result.Add(Lufs((prefix[end] - prefix[start]) / win));
        }
        return result.ToArray();
    }

    public static double MaxMomentary(ReadOnlySpan<float> x, int sampleRate) => WindowLoudness(x, sampleRate, 0.4).Max();

    public static double MaxShortTerm(ReadOnlySpan<float> x, int sampleRate) => WindowLoudness(x, sampleRate, 3).Max();

    /// <summary>Mean loudness of a stretch (one window over all of it).</summary>
    public static double Loudness(ReadOnlySpan<float> x, int sampleRate)
    {
        var k = KWeighted(x, sampleRate);
        double s = 0;
        foreach (var v in k) s += v * v;
        return Lufs(k.Length > 0 ? s / k.Length : 0);
    }

    /// <summary>Power spectrum averaged over Hann-windowed frames of 2048 samples, half overlapped.</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> x, int size = 2048)
    {
        var power = new double[size / 2];
        var re = new double[size];
        var im = new double[size];
        for (int off = 0; off < Math.Max(1, x.Length); off += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                double v = off + i < x.Length ? x[off + i] : 0;
                re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft(re, im);
            for (int b = 0; b < size / 2; b++) power[b] += re[b] * re[b] + im[b] * im[b];
            if (off + size >= x.Length) break;
        }
        return power;
    }

    public static double Centroid(double[] power, int sampleRate)
    {
        double w = 0, all = 0;
        for (int b = 1; b < power.Length; b++) { w += Hz(b, power.Length, sampleRate) * power[b]; all += power[b]; }
        return all > 0 ? w / all : 0;
    }

    /// <summary>Share of the energy between <paramref name="low"/> and <paramref name="high"/> Hz.</summary>
    public static double Share(double[] power, int sampleRate, double low, double high)
    {
        double inBand = 0, all = 0;
        for (int b = 1; b < power.Length; b++)
        {
            all += power[b];
            double f = Hz(b, power.Length, sampleRate);
            if (f >= low && f < high) inBand += power[b];
        }
        return all > 0 ? inBand / all : 0;
    }

    private static double Hz(int bin, int half, int sampleRate) => (double)bin * sampleRate / (2 * half);

    /// <summary>In-place radix-2 FFT.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len, wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = i + j + len / 2;
                    double vr = re[b] * cr - im[b] * ci, vi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - vr; im[b] = im[a] - vi;
                    re[a] += vr; im[a] += vi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }

    /// <summary>The measurements the sound check prints for a clip.</summary>
    public readonly record struct Report(string Name, double Seconds, double PeakDb, double RmsDb, double MomentaryLufs,
        double ShortTermLufs, double CentroidHz, double ShareBelow150)
    {
        public static Report Of(AudioClip clip)
        {
            var x = ToFloat(clip.Samples);
            var p = PowerSpectrum(x);
            return new Report(clip.Name, clip.Length, Db(Peak(x)), Db(Rms(x)), MaxMomentary(x, clip.SampleRate),
                MaxShortTerm(x, clip.SampleRate), Centroid(p, clip.SampleRate), Share(p, clip.SampleRate, 0, 150));
        }
    }
}
