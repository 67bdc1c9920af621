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

    /// <summary>Fills <paramref name="output"/> (mono, <see cref="OutputRate"/>) with the next stretch of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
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

    /// <summary>One voice of the bus: a clip's samples, a read position, a volume and a pitch.</summary>
    public sealed class Channel
    {
        private readonly Mixer _mixer;
        private short[]? _samples;
        private int _rate = OutputRate;
        private double _position; // in source samples
        private float _volume = 1f, _gain;
        private float _pitch = 1f;
        private bool _loop, _playing, _waiting, _ended;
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
                    return (float)(_position / _rate);
                }
            }
        }

        /// <summary>Starts <paramref name="clip"/> from its beginning; a deferred clip starts when its samples are made.</summary>
        public void Play(Platform.AudioClip clip, float volume, float pitch, bool loop)
        {
            if (!clip.IsMade) clip.Prepare();
            lock (_mixer.Lock)
            {
                _clip = clip;
                _rate = Math.Max(1, clip.SampleRate);
                _samples = clip.IsMade ? clip.Samples : null;
                _waiting = _samples == null;
                _position = 0;
                _volume = Sanitise(volume);
                // A fresh start jumps to its volume; changes while playing glide.
                _gain = _volume;
                _pitch = pitch;
                _loop = loop;
                _playing = true;
                _ended = false;
            }
        }

        public void Stop()
        {
            lock (_mixer.Lock)
            {
                _playing = false;
                _waiting = false;
                _ended = false;
                _position = 0;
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

        // Called with the mixer's lock held.
        internal void AddTo(Span<float> output)
        {
            if (!_playing) return;
            if (_waiting)
            {
                // A deferred piece is being made on a worker: start as soon as it is there.
                if (_clip == null || !_clip.IsMade) return;
                _samples = _clip.Samples;
                _waiting = false;
            }
            var s = _samples!;
            int n = s.Length;
            if (n < 2) { End(); return; }
            double step = SafePitch * _rate / OutputRate;
            double pos = _position;
            // Volume glides over about 5 ms so a slider drag does not crackle.
            float g = _gain, target = _volume;
            const float glide = 1f / (0.005f * OutputRate);
            const float scale = 1f / 32768f;
            for (int i = 0; i < output.Length; i++)
            {
                int k = (int)pos;
                if (k >= n - 1)
                {
                    if (!_loop)
                    {
                        if (k < n) output[i] += s[k] * scale * g;
                        End();
                        break;
                    }
                    pos = Math.Max(0, pos - n);
                    k = (int)pos;
                }
                float f = (float)(pos - k);
                output[i] += (s[k] + f * (s[k + 1] - s[k])) * scale * g;
                if (g != target) g = g < target ? Math.Min(target, g + glide) : Math.Max(target, g - glide);
                pos += step;
            }
            _position = pos;
            _gain = g;
        }

        private void End()
        {
            _playing = false;
            _ended = true;
        }
    }
}
