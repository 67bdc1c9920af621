using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Sound output through raylib. Short clips are loaded once as sounds and every voice plays its
/// own alias of them, so the same effect can overlap itself on different voices; long clips
/// (music) stream from an in-memory WAV. When no output device can be opened the game runs
/// silent: voices then only keep time, so the music still moves on from piece to piece.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips at least this long are streamed instead of loaded whole.</summary>
    public const float StreamFromSeconds = 10f;

    private readonly List<Voice> _voices = new();
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (IntPtr Data, int Size)> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _failed = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>Stops every voice, unloads every sound and stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        if (Available)
        {
            foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        if (Available) Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private static bool Streams(AudioClip clip) => clip.Length >= StreamFromSeconds;

    private bool TryBaseSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        if (_failed.Contains(clip)) return false;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into the device's format, so the pin can end here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return Fail(clip);
        _sounds[clip] = sound;
        return true;
    }

    private bool TryWav(AudioClip clip, out (IntPtr Data, int Size) wav)
    {
        if (_wavs.TryGetValue(clip, out wav)) return true;
        if (_failed.Contains(clip)) return false;
        // The stream decodes straight from this memory while it plays, so it must not move: unmanaged.
        int size = WavFile.ByteLength(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        WavFile.Encode(clip, new Span<byte>(data, size));
        wav = ((IntPtr)data, size);
        _wavs[clip] = wav;
        return true;
    }

    private bool Fail(AudioClip clip)
    {
        if (_failed.Add(clip)) Log.Write("Sound " + clip.Name + " could not be loaded; it plays silent");
        return false;
    }

    private enum Mode { None, Timed, Sound, Music }

    /// <summary>One channel: a sound alias, a music stream, or (silent device, empty clip) only a clock.</summary>
    private sealed class Voice : IVoice
    {
        private readonly RaylibAudioDevice _device;
        private AudioClip? _clip;
        private Mode _mode;
        private Sound _alias;
        private Music _music;
        private bool _loop, _playing, _ended;
        private float _volume = 1f, _pitch = 1f, _position;

        public Voice(RaylibAudioDevice device) => _device = device;

        private bool Live => !_device._disposed;

        public bool IsPlaying => _playing;

        public float Position
        {
            get
            {
                if (_ended && _clip != null) return _clip.Length;
                if (_mode == Mode.Music && _playing && Live) return Raylib.GetMusicTimePlayed(_music);
                return _position;
            }
        }

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            if (!Live) return;
            StopPlayback();
            if (!ReferenceEquals(clip, _clip))
            {
                Release();
                _clip = clip;
                Load(clip);
            }
            _loop = loop;
            _volume = volume;
            _pitch = pitch;
            _position = 0;
            _ended = false;
            _playing = true;
            switch (_mode)
            {
                case Mode.Sound:
                    Raylib.SetSoundVolume(_alias, _volume);
                    Raylib.SetSoundPitch(_alias, SafePitch);
                    Raylib.PlaySound(_alias);
                    break;
                case Mode.Music:
                    _music.Looping = loop;
                    Raylib.SetMusicVolume(_music, _volume);
                    Raylib.SetMusicPitch(_music, SafePitch);
                    Raylib.PlayMusicStream(_music);
                    break;
            }
        }

        private float SafePitch => float.IsFinite(_pitch) && _pitch > 0.01f ? _pitch : 1f;

        private void Load(AudioClip clip)
        {
            _mode = Mode.Timed;
            if (!_device.Available || clip.Samples.Length == 0) return;
            if (Streams(clip))
            {
                if (!_device.TryWav(clip, out var wav)) return;
                fixed (byte* ext = ".wav\0"u8)
                    _music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)wav.Data, wav.Size);
                if (!Raylib.IsMusicValid(_music)) { _device.Fail(clip); return; }
                _mode = Mode.Music;
            }
            else
            {
                if (!_device.TryBaseSound(clip, out var baseSound)) return;
                _alias = Raylib.LoadSoundAlias(baseSound);
                if (!Raylib.IsSoundValid(_alias)) { _device.Fail(clip); return; }
                _mode = Mode.Sound;
            }
        }

        private void StopPlayback()
        {
            if (!Live) return;
            if (_mode == Mode.Sound) Raylib.StopSound(_alias);
            else if (_mode == Mode.Music) Raylib.StopMusicStream(_music);
        }

        private void Release()
        {
            if (Live)
            {
                if (_mode == Mode.Sound) Raylib.UnloadSoundAlias(_alias);
                else if (_mode == Mode.Music) Raylib.UnloadMusicStream(_music);
            }
            _mode = Mode.None;
            _alias = default;
            _music = default;
            _clip = null;
        }

        public void Stop()
        {
            StopPlayback();
            _playing = false;
            _ended = false;
            _position = 0;
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            if (!Live) return;
            if (_mode == Mode.Sound) Raylib.SetSoundVolume(_alias, volume);
            else if (_mode == Mode.Music) Raylib.SetMusicVolume(_music, volume);
        }

        public void SetPitch(float pitch)
        {
            _pitch = pitch;
            if (!Live) return;
            if (_mode == Mode.Sound) Raylib.SetSoundPitch(_alias, SafePitch);
            else if (_mode == Mode.Music) Raylib.SetMusicPitch(_music, SafePitch);
        }

        public void Update(float deltaSeconds)
        {
            if (!_playing || _clip == null || !Live) return;
            switch (_mode)
            {
                case Mode.Music:
                    Raylib.UpdateMusicStream(_music);
                    if (!Raylib.IsMusicStreamPlaying(_music)) End();
                    break;
                case Mode.Sound:
                    _position += deltaSeconds * SafePitch;
                    if (Raylib.IsSoundPlaying(_alias)) break;
                    if (_loop)
                    {
                        Raylib.PlaySound(_alias);
                        _position = 0;
                    }
                    else End();
                    break;
                default:
                    // No device or no samples: keep time as a real channel would.
                    _position += deltaSeconds * SafePitch;
                    if (_position < _clip.Length) break;
                    if (_loop && _clip.Length > 0) _position %= _clip.Length;
                    else End();
                    break;
            }
        }

        // A finished clip rests at its end.
        private void End()
        {
            _playing = false;
            _ended = true;
        }

        public void Dispose()
        {
            StopPlayback();
            Release();
            _playing = false;
            _device._voices.Remove(this);
        }
    }
}
