using Vintoska.Platform;

namespace Vintoska.Desktop;

/// <summary>
/// The audio device of a --mute run: everything plays through the given device (so lengths,
/// positions and the music's turns behave as always) at a listener volume held at 0. The game
/// sets the listener volume from the stored mute switch in every scene; those settings are
/// swallowed here, so the run stays silent and the stored switch is never touched.
/// </summary>
public sealed class MutedAudioDevice : IAudioDevice, IDisposable
{
    private readonly IAudioDevice _inner;

    public MutedAudioDevice(IAudioDevice inner)
    {
        _inner = inner;
        _inner.MasterVolume = 0f;
        Log.Write("Sound is muted for this run (--mute); the stored sound setting is left as it is");
    }

    public bool Available => _inner.Available;

    public float MasterVolume
    {
        get => 0f;
        set => _inner.MasterVolume = 0f;
    }

    public IVoice CreateVoice() => _inner.CreateVoice();

    public void Preload(AudioClip clip) => _inner.Preload(clip);

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
