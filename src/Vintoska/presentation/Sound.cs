using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>One named sound effect of a scene's table, with its own voice.</summary>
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

    /// <summary>Binds the voice and sets it up as a plain, unplaced two-dimensional sound.</summary>
    public void SetSource(AudioSource _source)
    {
        source = _source;
        source.Clip = clip;
        source.Loop = loopAudio;
        source.StereoPan = 0f;
        source.SpatialBlend = 0f;
        source.ReverbZoneMix = 0f;
    }

    /// <summary>Plays once from the start, a little louder or softer and higher or lower each time.</summary>
    public void Play()
    {
        if (source == null) return;
        source.Volume = volume * (1f + Rng.Range(-randomVolume / 2f, randomVolume / 2f));
        source.Pitch = pitch * (1f + Rng.Range(-randomPitch / 2f, randomPitch / 2f));
        source.Play();
    }
}
