using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// An audio device whose voices are channels of a <see cref="Mixer"/> that nothing plays: the
/// caller pulls the mix itself. Measurements and tests hear the game exactly as the device would.
/// </summary>
public sealed class MixerDevice : IAudioDevice
{
    public Mixer Bus { get; } = new();
    public bool Available => true;
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every start: the clip, its volume and pitch, and the sample of the mix it starts at.</summary>
    public List<(AudioClip Clip, float Volume, float Pitch, long At)> Played { get; } = new();

    public IVoice CreateVoice() => new Voice(this, Bus.CreateChannel());

    public void Preload(AudioClip clip) => clip.Prepare();

    private sealed class Voice : IVoice
    {
        private readonly MixerDevice _device;
        private readonly Mixer.Channel _channel;

        public Voice(MixerDevice device, Mixer.Channel channel)
        {
            _device = device;
            _channel = channel;
        }

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            _device.Played.Add((clip, volume, pitch, _device.Bus.FramesMixed));
            _channel.Play(clip, volume, pitch, loop);
        }
        public void Stop() => _channel.Stop();
        public void SetVolume(float volume) => _channel.SetVolume(volume);
        public void SetPitch(float pitch) => _channel.SetPitch(pitch);
        public bool IsPlaying => _channel.IsPlaying;
        public float Position => _channel.Position;
        public void Update(float deltaSeconds) { }

        public void Dispose()
        {
            _channel.Stop();
            _channel.Dispose();
        }
    }
}
