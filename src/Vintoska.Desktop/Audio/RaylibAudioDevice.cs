using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Sound output through raylib: one mono stream whose callback asks our own <see cref="Mixer"/>
/// for the next samples, so every effect and the music are read from their clips as they play
/// (no copies in the device) and the sum goes through a peak limiter. When no output device can
/// be opened the game runs silent: voices then only keep time, so the music still moves on from
/// piece to piece.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // The sound thread's callback has no argument of ours: the open device's bus.
    private static Mixer? s_bus;
    private static readonly Stopwatch s_clock = new();
    private static long s_framesMixed;

    private readonly List<Voice> _voices = new();
    private readonly Mixer _mixer = new();
    private AudioStream _stream;
    private bool _streaming;
    private float _masterVolume = 1f;
    private bool _disposed;

    /// <summary>
    /// Opens the default output device; see <see cref="Available"/>. With <paramref name="open"/>
    /// false (a muted run) no device is opened and nothing is said: the caller says why.
    /// </summary>
    public RaylibAudioDevice(bool open = true)
    {
        if (!open) return;
        string reason = "no sound device could be opened";
        try
        {
            Available = QuietAudioStart.OpenDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Available = false;
            reason = "the audio library could not be loaded (" + e.GetType().Name + ")";
        }
        if (Available) Raylib.SetMasterVolume(_masterVolume);
        else Log.Write("Sound is off: " + reason + "; the game runs silent");
        if (Available) StartStream();
    }

    public bool Available { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Available && !_disposed) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => _voices.Count;

    public IVoice CreateVoice()
    {
        var v = new Voice(this);
        if (!_disposed) _voices.Add(v);
        return v;
    }

    /// <summary>A clip coming up is made on a worker now; without an output stream nothing is made.</summary>
    public void Preload(AudioClip clip)
    {
        if (_streaming && !_disposed) clip.Prepare();
    }

    /// <summary>Stops every voice, closes the stream and the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (ReferenceEquals(s_bus, _mixer)) s_bus = null;
        if (Available) Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private void StartStream()
    {
        _stream = Raylib.LoadAudioStream(Mixer.OutputRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Write("Sound is off: the output stream could not be opened; the game runs silent");
            return;
        }
        s_framesMixed = 0;
        s_clock.Restart();
        s_bus = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &FillStream);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillStream(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            // A sink that takes samples faster than they play (a null device) gets silence
            // rather than the music rushed through: voices move on in real time only.
            long due = (long)(s_clock.Elapsed.TotalSeconds * Mixer.OutputRate) + Mixer.OutputRate / 10;
            if (s_bus == null || s_framesMixed > due) output.Clear();
            else
            {
                s_framesMixed += frames;
                s_bus.Mix(output);
            }
        }
        catch
        {
            // Nothing may escape onto the sound thread: a failed block plays as silence.
            output.Clear();
        }
    }

    /// <summary>One channel of the bus, or (silent device) only a clock.</summary>
    private sealed class Voice : IVoice
    {
        private readonly RaylibAudioDevice _device;
        private readonly Mixer.Channel? _channel;
        private AudioClip? _clip;
        private bool _loop, _playing, _ended;
        private float _pitch = 1f, _position;

        public Voice(RaylibAudioDevice device)
        {
            _device = device;
            if (device._streaming) _channel = device._mixer.CreateChannel();
        }

        private bool Live => !_device._disposed;

        public bool IsPlaying => _channel != null ? _channel.IsPlaying : _playing;

        public float Position
        {
            get
            {
                if (_channel != null) return _channel.Position;
                return _ended && _clip != null ? _clip.Length : _position;
            }
        }

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            if (!Live) return;
            // A piece made on demand is let go once its voice moves on, to be made again when it comes back.
            if (_clip != null && !ReferenceEquals(_clip, clip)) _clip.Release();
            _clip = clip;
            _loop = loop;
            _pitch = pitch;
            _position = 0;
            _ended = false;
            _playing = true;
            _channel?.Play(clip, volume, pitch, loop);
        }

        private float SafePitch => float.IsFinite(_pitch) && _pitch > 0.01f ? _pitch : 1f;

        public void Stop()
        {
            _channel?.Stop();
            _playing = false;
            _ended = false;
            _position = 0;
        }

        public void SetVolume(float volume) => _channel?.SetVolume(volume);

        public void SetPitch(float pitch)
        {
            _pitch = pitch;
            _channel?.SetPitch(pitch);
        }

        public void Update(float deltaSeconds)
        {
            if (_channel != null || !_playing || _clip == null || !Live) return;
            // No device: keep time as a real channel would.
            _position += deltaSeconds * SafePitch;
            if (_position < _clip.Length) return;
            if (_loop && _clip.Length > 0) _position %= _clip.Length;
            else
            {
                _playing = false;
                _ended = true;
            }
        }

        public void Dispose()
        {
            _channel?.Stop();
            _channel?.Dispose();
            _clip?.Release();
            _clip = null;
            _playing = false;
            _device._voices.Remove(this);
        }
    }
}
