namespace Vintoska.Desktop.Audio;

/// <summary>
/// Our own mix bus: every voice is read straight from its clip's samples (resampled for pitch and
/// rate), summed in floating point and passed through a peak limiter, so effects stacked over
/// the music never clip and music is never copied for the device. <see cref="Mix"/> runs on the
/// sound thread; everything else on the game thread, both under one short lock.
/// </summary>
public sealed class Mixer
{
    public const int OutputRate = 44100;

    /// <summary>The bus never outputs more than this (about -1 dBFS): a limiter holds the sum under it.</summary>
    public const float Ceiling = 0.89f;

    // The limiter lets go over about 80 ms once a peak has passed.
    private static readonly float Release = MathF.Exp(-1f / (0.08f * OutputRate));
    private float _envelope;

    private readonly object _lock = new();
    private readonly List<Channel> _channels = new();

    public Channel CreateChannel()
    {
        var c = new Channel(this);
        lock (_lock) _channels.Add(c);
        return c;
    }

    internal object Lock => _lock;

    internal void Remove(Channel c)
    {
        lock (_lock) _channels.Remove(c);
    }

    /// <summary>Samples of the mix made so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Fills <paramref name="output"/> (mono, <see cref="OutputRate"/>) with the next stretch of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            FramesMixed += output.Length;
            foreach (var c in _channels) c.AddTo(output);
        }
        Limit(output);
    }

    /// <summary>
    /// A peak limiter on the sum: the envelope jumps to any peak and falls back slowly, and the
    /// gain is the ceiling over the envelope while that is above it. Under the ceiling nothing
    /// changes; over it the waveform keeps its shape, turned down, instead of being clipped.
    /// </summary>
    private void Limit(Span<float> output)
    {
        float env = _envelope;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            if (!float.IsFinite(x)) x = 0;
            float a = Math.Abs(x);
            env = Math.Max(a, env * Release);
            output[i] = env > Ceiling ? x * (Ceiling / env) : x;
        }
        _envelope = env;
    }

    /// <summary>
    /// One voice of the bus: a clip's samples, a read position, a volume and a pitch. A clip that is
    /// cut off (restarted, replaced or stopped while it sounds) fades out over a few milliseconds
    /// beside the new start instead of breaking off, so a restart never ticks.
    /// </summary>
    public sealed class Channel
    {
        /// <summary>How long a cut-off clip takes to fade out.</summary>
        public const int FadeSamples = OutputRate * 6 / 1000;

        private readonly Mixer _mixer;
        private Reader _main, _tail;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _playing, _waiting, _ended;
        private Platform.AudioClip? _clip;

        internal Channel(Mixer mixer) => _mixer = mixer;

        /// <summary>Playing, or waiting for a deferred clip's samples.</summary>
        public bool IsPlaying
        {
            get { lock (_mixer.Lock) return _playing; }
        }

        /// <summary>Playback position in seconds; a clip that ended rests at its end.</summary>
        public float Position
        {
            get
            {
                lock (_mixer.Lock)
                {
                    if (_ended && _clip != null) return _clip.Length;
                    return _main.Rate > 0 ? (float)(_main.Position / _main.Rate) : 0f;
                }
            }
        }

        /// <summary>Starts <paramref name="clip"/> from its beginning; a deferred clip starts when its samples are made.</summary>
        public void Play(Platform.AudioClip clip, float volume, float pitch, bool loop)
        {
            if (!clip.IsMade) clip.Prepare();
            lock (_mixer.Lock)
            {
                FadeOutWhatSounds();
                _clip = clip;
                _main = new Reader
                {
                    Samples = clip.IsMade ? clip.Samples : null,
                    Rate = Math.Max(1, clip.SampleRate),
                    Loop = loop,
                };
                _waiting = _main.Samples == null;
                _volume = Sanitise(volume);
                // A fresh start jumps to its volume; changes while playing glide.
                _main.Gain = _volume;
                _pitch = pitch;
                _playing = true;
                _ended = false;
            }
        }

        /// <summary>Stops at once; what sounded fades out over <see cref="FadeSamples"/>.</summary>
        public void Stop()
        {
            lock (_mixer.Lock)
            {
                FadeOutWhatSounds();
                _playing = false;
                _waiting = false;
                _ended = false;
                _main = default;
            }
        }

        public void SetVolume(float volume)
        {
            lock (_mixer.Lock) _volume = Sanitise(volume);
        }

        public void SetPitch(float pitch)
        {
            lock (_mixer.Lock) _pitch = pitch;
        }

        public void Dispose() => _mixer.Remove(this);

        private static float Sanitise(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1.5f) : 0f;

        private float SafePitch => float.IsFinite(_pitch) && _pitch > 0.01f ? Math.Min(_pitch, 4f) : 1f;

        // With the lock held: the sounding clip, if any, becomes the tail that fades out.
        private void FadeOutWhatSounds()
        {
            if (!_playing || _waiting || _main.Samples == null || _main.Gain <= 0) return;
            _tail = _main;
            _tail.Step = SafePitch * _main.Rate / OutputRate;
            _tail.FadeStep = Math.Max(1e-6f, _main.Gain / FadeSamples);
        }

        // Called with the mixer's lock held.
        internal void AddTo(Span<float> output)
        {
            if (_tail.Samples != null && !_tail.Read(output, 0f, fading: true)) _tail = default;
            if (!_playing) return;
            if (_waiting)
            {
                // A deferred piece is being made on a worker: start as soon as it is there.
                if (_clip == null || !_clip.IsMade) return;
                _main.Samples = _clip.Samples;
                _waiting = false;
            }
            if (_main.Samples!.Length < 2) { End(); return; }
            _main.Step = SafePitch * _main.Rate / OutputRate;
            // Volume glides over about 5 ms so a slider drag does not crackle.
            _main.FadeStep = 1f / (0.005f * OutputRate);
            if (!_main.Read(output, _volume, fading: false)) End();
        }

        private void End()
        {
            _playing = false;
            _ended = true;
        }
    }

    /// <summary>
    /// Reads a clip at any rate and pitch through a windowed-sinc interpolator, so a piece made at
    /// a lower rate than the device's gains no mirrored images above its own top.
    /// </summary>
    private struct Reader
    {
        public short[]? Samples;
        public int Rate;
        public double Position; // in source samples
        public double Step;
        public bool Loop;
        public float Gain, FadeStep;

        /// <summary>Adds the clip into <paramref name="output"/>, the gain moving toward <paramref name="target"/>; false once it has ended (or, <paramref name="fading"/>, faded away).</summary>
        public bool Read(Span<float> output, float target, bool fading)
        {
            var s = Samples!;
            int n = s.Length;
            double pos = Position, step = Step;
            float g = Gain, glide = FadeStep;
            const float scale = 1f / 32768f;
            bool plain = step == 1.0 && pos == Math.Floor(pos);
            var kernel = Sinc.Table;
            bool alive = true;
            for (int i = 0; i < output.Length; i++)
            {
                if (pos >= n)
                {
                    if (!Loop) { alive = false; break; }
                    pos -= n;
                }
                int k = (int)pos;
                float v;
                if (plain) v = s[k];
                else
                {
                    double frac = pos - k;
                    int phase = (int)(frac * Sinc.Phases + 0.5);
                    if (phase == Sinc.Phases) { phase = 0; k++; }
                    int row = phase * Sinc.Taps, first = k - Sinc.Half + 1;
                    float acc = 0;
                    if (first >= 0 && first + Sinc.Taps <= n)
                    {
                        for (int j = 0; j < Sinc.Taps; j++) acc += s[first + j] * kernel[row + j];
                    }
                    else
                    {
                        for (int j = 0; j < Sinc.Taps; j++)
                        {
                            int at = first + j;
                            if (Loop) at = ((at % n) + n) % n;
                            else if (at < 0 || at >= n) continue;
                            acc += s[at] * kernel[row + j];
                        }
                    }
                    v = acc;
                }
                output[i] += v * scale * g;
                if (g != target) g = g < target ? Math.Min(target, g + glide) : Math.Max(target, g - glide);
                if (fading && g <= 0) { alive = false; break; }
                pos += step;
            }
            Position = pos;
            Gain = g;
            return alive;
        }
    }

    /// <summary>
    /// The interpolation kernel: a sinc cut at 0.9 of the source's half rate under a Kaiser window,
    /// 32 taps in 512 phases, each phase summing to one (a steady level passes unchanged).
    /// </summary>
    private static class Sinc
    {
        public const int Taps = 32, Half = Taps / 2, Phases = 512;
        public static readonly float[] Table = Make();

        private static float[] Make()
        {
            const double cutoff = 0.9, beta = 7.0;
            var t = new float[(Phases + 1) * Taps];
            double i0Beta = BesselI0(beta);
            for (int p = 0; p <= Phases; p++)
            {
                double frac = (double)p / Phases, sum = 0;
                var row = new double[Taps];
                for (int j = 0; j < Taps; j++)
                {
                    // Tap j reads source sample k - Half + 1 + j; its distance from the read point:
                    double x = j - Half + 1 - frac;
                    double sinc = Math.Abs(x) < 1e-12 ? cutoff : Math.Sin(Math.PI * cutoff * x) / (Math.PI * x);
                    double r = x / Half;
                    double w = Math.Abs(r) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - r * r)) / i0Beta;
                    row[j] = sinc * w;
                    sum += row[j];
                }
                for (int j = 0; j < Taps; j++) t[p * Taps + j] = (float)(row[j] / sum);
            }
            return t;
        }

        private static double BesselI0(double x)
        {
            double sum = 1, term = 1;
            for (int k = 1; k < 50; k++)
            {
                term *= x / (2 * k);
                sum += term * term;
                if (term * term < 1e-12 * sum) break;
            }
            return sum;
        }
    }
}
