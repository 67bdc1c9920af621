namespace Vintoska.Desktop.Audio;

/// <summary>
/// Our own mix bus: every voice is read straight from its clip's samples (resampled for pitch and
/// rate), summed in floating point and passed through a soft limiter, so effects stacked over
/// the music never clip and music is never copied for the device. <see cref="Mix"/> runs on the
/// sound thread; everything else on the game thread, both under one short lock.
/// </summary>
public sealed class Mixer
{
    public const int OutputRate = 44100;

    /// <summary>Below this the bus is untouched; above it the limiter bends the sum smoothly towards full scale.</summary>
    public const float Knee = 0.7f;

    /// <summary>The highest the bus can output: just under full scale.</summary>
    public const float Ceiling = 0.98f;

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
        for (int i = 0; i < output.Length; i++) output[i] = SoftLimit(output[i]);
    }

    /// <summary>Linear up to <see cref="Knee"/>, then a curve with the same slope there that never reaches <see cref="Ceiling"/>.</summary>
    public static float SoftLimit(float x)
    {
        float a = Math.Abs(x);
        if (a <= Knee || float.IsNaN(x)) return float.IsNaN(x) ? 0f : x;
        const float room = Ceiling - Knee;
        float y = Knee + room * MathF.Tanh((a - Knee) / room);
        return x < 0 ? -y : y;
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

        /// <summary>The clip this channel last played.</summary>
        public Platform.AudioClip? Clip
        {
            get { lock (_mixer.Lock) return _clip; }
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
            // Volume glides over the block so a slider drag does not crackle.
            float g = _gain, dg = (_volume - _gain) / output.Length;
            const float scale = 1f / 32768f;
            for (int i = 0; i < output.Length; i++)
            {
                int k = (int)pos;
                if (k >= n - 1)
                {
                    if (k < n) output[i] += s[k] * scale * g;
                    if (!_loop) { End(); break; }
                    pos -= n;
                    if (pos < 0) pos = 0;
                    k = (int)pos;
                }
                float f = (float)(pos - k);
                output[i] += (s[k] + f * (s[k + 1] - s[k])) * scale * g;
                g += dg;
                pos += step;
            }
            _position = pos;
            _gain = _volume;
        }

        private void End()
        {
            _playing = false;
            _ended = true;
        }
    }
}
