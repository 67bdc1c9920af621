namespace Vintoska.Platform;

/// <summary>
/// A sound recording: mono 16-bit samples, made in code. A deferred clip knows its length at once
/// and makes its samples only when first played (long music), on whichever thread asks first.
/// </summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private readonly Func<short[]>? _make;
    private readonly object _making = new();
    private Task? _preparing;
    private float? _length;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, float seconds, int sampleRate, Func<short[]> make)
    {
        Name = name;
        SampleRate = sampleRate;
        _length = seconds;
        _make = make;
    }

    /// <summary>A clip without samples, of a given length (tests, silent hosts).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050) =>
        new(name, Array.Empty<short>(), sampleRate) { _length = seconds };

    /// <summary>A clip of a known length whose samples <paramref name="make"/> produces when they are first needed.</summary>
    public static AudioClip Deferred(string name, float seconds, int sampleRate, Func<short[]> make) =>
        new(name, seconds, sampleRate, make);

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The people whose cities prefer this piece of music; null for a piece every city plays.</summary>
    public string? People { get; private set; }

    /// <summary>Marks a piece of music as a people's own (null: every city's).</summary>
    public AudioClip WithPeople(string? people)
    {
        People = people;
        return this;
    }

    private Func<int, AudioClip>? _variation;

    /// <summary>Which playing of its piece this clip is: 0 the piece as written, others a variation of it.</summary>
    public int Seed { get; private set; }

    /// <summary>The piece and the playing: two clips with the same identity sound the same.</summary>
    public string Identity => Seed == 0 ? Name : Name + "#" + Seed;

    /// <summary>True when <see cref="Variation"/> makes other playings of this clip.</summary>
    public bool HasVariations => _variation != null;

    /// <summary>Lets <see cref="Variation"/> make other playings of this clip with <paramref name="make"/>.</summary>
    public AudioClip WithVariations(Func<int, AudioClip> make)
    {
        _variation = make;
        return this;
    }

    /// <summary>
    /// Playing <paramref name="seed"/> of this clip (a new clip, not yet made, of the same name and
    /// people); this clip itself for seed 0, or when it has no variations.
    /// </summary>
    public AudioClip Variation(int seed)
    {
        if (_variation == null || seed == 0) return this;
        AudioClip v;
        try { v = _variation(seed); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Write("Sound " + Name + " has no playing " + seed + ": " + e.Message);
            return this;
        }
        v.Seed = seed;
        v.People = People;
        return v;
    }

    /// <summary>The samples; a deferred clip makes them now (on this thread) unless they are made already.</summary>
    public short[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_making)
            {
                if (_samples == null)
                {
                    try { _samples = _make!(); }
                    catch (Exception e)
                    {
                        // A piece that cannot be made plays as silence of its length.
                        Log.Write("Sound " + Name + " could not be made: " + e.Message);
                        _samples = Array.Empty<short>();
                    }
                }
                return _samples;
            }
        }
    }

    /// <summary>True when the samples are there to play (always, for a clip that is not deferred).</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    public bool IsDeferred => _make != null;

    /// <summary>Starts making a deferred clip's samples on a worker thread; does nothing when they are made or being made.</summary>
    public void Prepare()
    {
        if (IsMade || _make == null) return;
        lock (_making) _preparing ??= Task.Run(() => Samples);
    }

    /// <summary>Lets a deferred clip's samples go, to be made again when next needed.</summary>
    public void Release()
    {
        if (_make == null) return;
        lock (_making)
        {
            if (_preparing is { IsCompleted: false }) return;
            _samples = null;
            _preparing = null;
        }
    }

    /// <summary>Length in seconds.</summary>
    public float Length => _length ?? (float)Samples.Length / SampleRate;

    public override string ToString() => Name;
}

/// <summary>A playing channel made by the audio device for one audio source.</summary>
public interface IVoice
{
    void Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    bool IsPlaying { get; }

    /// <summary>Playback position in seconds.</summary>
    float Position { get; }

    /// <summary>Moves playback on (the simulated device counts game time; real devices stream).</summary>
    void Update(float deltaSeconds);
    void Dispose();
}

/// <summary>The sound output.</summary>
public interface IAudioDevice
{
    /// <summary>False when the device could not be opened: the game runs silent.</summary>
    bool Available { get; }

    /// <summary>The global listener volume, 0 to 1.</summary>
    float MasterVolume { get; set; }

    IVoice CreateVoice();

    /// <summary>Starts making a clip that will play soon (a device that plays nothing makes nothing).</summary>
    void Preload(AudioClip clip) { }
}

/// <summary>An audio device that plays nothing but keeps positions, lengths and play states as a real one would.</summary>
public sealed class SimulatedAudioDevice : IAudioDevice
{
    public bool Available => true;
    public float MasterVolume { get; set; } = 1f;
    public List<(string Clip, float Volume, float Pitch)> Played { get; } = new();

    /// <summary>Every voice made, so tests can see what a playing voice was last told.</summary>
    public List<Voice> Voices { get; } = new();

    public IVoice CreateVoice()
    {
        var v = new Voice(this);
        Voices.Add(v);
        return v;
    }

    public sealed class Voice : IVoice
    {
        private readonly SimulatedAudioDevice _device;
        private AudioClip? _clip;
        private bool _loop;
        private float _pitch = 1f;

        internal Voice(SimulatedAudioDevice device) => _device = device;

        public bool IsPlaying { get; private set; }
        public float Position { get; private set; }
        public float Volume { get; private set; }
        public string? ClipName => _clip?.Name;

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            _clip = clip;
            _loop = loop;
            _pitch = pitch;
            Volume = volume;
            Position = 0;
            IsPlaying = true;
            _device.Played.Add((clip.Name, volume, pitch));
        }

        public void Stop()
        {
            IsPlaying = false;
            Position = 0;
        }

        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => _pitch = pitch;

        public void Update(float deltaSeconds)
        {
            if (!IsPlaying || _clip == null) return;
            Position += deltaSeconds * _pitch;
            if (Position < _clip.Length) return;
            if (_loop && _clip.Length > 0) Position %= _clip.Length;
            else
            {
                // A finished clip rests at its end, as a real device reports it.
                Position = _clip.Length;
                IsPlaying = false;
            }
        }

        public void Dispose() => IsPlaying = false;
    }
}

/// <summary>A sound player on a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    private IVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float StereoPan { get; set; }
    public float SpatialBlend { get; set; }
    public float ReverbZoneMix { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _voice?.SetVolume(_volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; _voice?.SetPitch(value); }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Playback position in seconds.</summary>
    public float Position => _voice?.Position ?? 0f;

    private IVoice Voice => _voice ??= (Engine.Current?.Services.Audio ?? new SimulatedAudioDevice()).CreateVoice();

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Voice.Play(Clip, _volume, _pitch, Loop);
    }

    public void Stop() => _voice?.Stop();

    protected internal override void EachFrame() => _voice?.Update(GameTime.Delta);

    protected internal override void Destroyed()
    {
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>The global listener volume, for game code.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Engine.Current?.Services.Audio.MasterVolume ?? 1f;
        set
        {
            if (Engine.Current != null) Engine.Current.Services.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
        }
    }
}
