using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// One named sound effect of a scene's table. It has a few voices of its own, so a repeat does not
/// cut off the last one (when all are busy the oldest is taken, and the device fades it out), a few
/// takes of the same sound that never come twice running, and an optional limit of plays a second
/// past which a burst merges into one fuller sound.
/// </summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public float randomVolume = 0.1f;
    public float randomPitch = 0.1f;
    public bool loopAudio;
    public AudioSource? source;

    /// <summary>Other takes of <see cref="clip"/> (it among them); a play picks one, never the last one played.</summary>
    public AudioClip[] variants = Array.Empty<AudioClip>();

    /// <summary>How many voices the sound gets; a looping sound always keeps one.</summary>
    public int voices = 1;

    /// <summary>Plays a second at most (0: no limit); past it a play becomes <see cref="burstClip"/> or merges into one that sounds.</summary>
    public float maxPerSecond;

    /// <summary>What a burst over <see cref="maxPerSecond"/> sounds as (null: the extra plays are dropped).</summary>
    public AudioClip? burstClip;

    private readonly List<AudioSource> _sources = new();
    private readonly List<double> _startedAt = new();
    private readonly Queue<double> _recent = new();
    private int _lastVariant = -1;
    private double _burstAt = double.NegativeInfinity;

    /// <summary>The voices the sound plays on.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Binds the voice and sets it up as a plain, unplaced two-dimensional sound.</summary>
    public void SetSource(AudioSource _source)
    {
        source = _source;
        Configure(_source);
        _sources.Clear();
        _startedAt.Clear();
        _sources.Add(_source);
        _startedAt.Add(double.NegativeInfinity);
    }

    /// <summary>Adds a further voice for repeats that overlap.</summary>
    public void AddVoice(AudioSource extra)
    {
        Configure(extra);
        _sources.Add(extra);
        _startedAt.Add(double.NegativeInfinity);
    }

    /// <summary>The number of voices the manager should make: one for a looping sound.</summary>
    public int VoiceCount => loopAudio ? 1 : Math.Clamp(voices, 1, 8);

    private void Configure(AudioSource s)
    {
        s.Clip = clip;
        s.Loop = loopAudio;
        s.StereoPan = 0f;
        s.SpatialBlend = 0f;
        s.ReverbZoneMix = 0f;
    }

    /// <summary>Plays once from the start, a little louder or softer and higher or lower each time.</summary>
    public void Play()
    {
        if (source == null) return;
        double now = GameTime.Elapsed;
        AudioClip? take = clip;
        if (maxPerSecond > 0)
        {
            // Merged into the shower that is sounding.
            if (burstClip != null && now - _burstAt < burstClip.Length * 0.6) return;
            while (_recent.Count > 0 && now - _recent.Peek() >= 1.0) _recent.Dequeue();
            if (_recent.Count >= maxPerSecond)
            {
                // A burst: one fuller sound for the lot.
                if (burstClip == null) return;
                _burstAt = now;
                _recent.Clear();
                take = burstClip;
            }
            else _recent.Enqueue(now);
        }
        var voice = FreeOrOldestVoice(out int index);
        voice.Volume = volume * (1f + Rng.Range(-randomVolume / 2f, randomVolume / 2f));
        voice.Pitch = pitch * (1f + Rng.Range(-randomPitch / 2f, randomPitch / 2f));
        if (ReferenceEquals(take, clip) && variants.Length > 1) take = NextVariant();
        voice.Clip = take;
        _startedAt[index] = now;
        voice.Play();
    }

    // A different take from the last one: a draw among the others.
    private AudioClip NextVariant()
    {
        int n = variants.Length;
        int pick = _lastVariant < 0 ? Rng.Range(0, n) : Rng.Range(0, n - 1);
        if (_lastVariant >= 0 && pick >= _lastVariant) pick++;
        _lastVariant = Math.Clamp(pick, 0, n - 1);
        return variants[_lastVariant];
    }

    private AudioSource FreeOrOldestVoice(out int index)
    {
        if (_sources.Count == 0)
        {
            index = 0;
            _sources.Add(source!);
            _startedAt.Add(double.NegativeInfinity);
            return source!;
        }
        index = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            if (!_sources[i].IsPlaying) { index = i; return _sources[i]; }
            if (_startedAt[i] < _startedAt[index]) index = i;
        }
        return _sources[index];
    }
}
