using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The scene's sound effects, played by name, and the settings panel's two volume sliders (the
/// effects' and the music's) and mute switch, kept in step with the settings store. The music
/// itself belongs to the game manager; this hands it its slider's volume, turned down a little
/// while an achievement's fanfare sounds.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public SceneObject? settingsPanel;
    public Image? muteButton;
    public Sprite? unMuteImage;
    public Sprite? muteImage;
    /// <summary>The effects' volume (stored as the master volume, as before the music had its own).</summary>
    public Slider? audioSlider;

    /// <summary>The music's volume.</summary>
    public Slider? musicSlider;
    public Sound[] sound = Array.Empty<Sound>();
    public int fingerID = -1;

    private const string AudioMutedKey = StoreKeys.AudioMuted;
    private const string MasterVolumeKey = StoreKeys.MasterVolume;
    private const string MusicVolumeKey = StoreKeys.MusicVolume;

    /// <summary>Share of the music's volume under a fanfare (about -5 dB), and how fast it dips and comes back.</summary>
    public const float DuckLevel = 0.56f, DuckSeconds = 0.15f, UnduckSeconds = 0.8f;

    /// <summary>Share of the music's volume now: 1, or dipped while a fanfare sounds.</summary>
    public float duckLevel = 1f;

    private double _duckUntil = double.NegativeInfinity;

    /// <summary>Share of the volume the music plays at: lowered while a showcase plays.</summary>
    public float musicLevel = 1f;

    /// <summary>Seconds the sound takes to fade out when the window loses the focus, and back in.</summary>
    public const float BackgroundFadeSeconds = 0.6f;

    /// <summary>Share of the sound that plays: 1, or fading to 0 while unfocused with the background sound off.</summary>
    public float backgroundLevel = 1f;

    private bool _retired;
    private bool _voicesBuilt;
    private bool _reportedVolume;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this))
        {
            _retired = true;
            return;
        }
        fingerID = 0;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        if (audioSlider != null) audioSlider.Value = StoredMasterVolume();
        if (musicSlider != null) musicSlider.Value = StoredMusicVolume();
        BuildVoices();
        ApplyMuteState();
    }

    protected internal override void EachFrame()
    {
        if (_retired) return;
        FadeForFocus();
        Duck();
        float value = SliderValue, music = MusicSliderValue;
        SingleInstance.Live(GameManager.instance)?.SetVolume(MusicVolumeNow);
        foreach (var s in sound)
            if (s != null) s.volume = value;
        // Written only when it differs, so an idle settings panel does not commit the store every second.
        if (!PlayerPrefsManager.HasKey(MasterVolumeKey) || PlayerPrefsManager.GetMasterVolume() != value)
            PlayerPrefsManager.SetMasterVolume(value);
        if (musicSlider != null && (!PlayerPrefsManager.HasKey(MusicVolumeKey) || PlayerPrefsManager.GetFloat(MusicVolumeKey, -1f) != music))
            PlayerPrefsManager.SetMusicVolume(music);
    }

    /// <summary>The music's volume this frame: its slider, a showcase's lowering and a fanfare's dip.</summary>
    public float MusicVolumeNow => MusicSliderValue * musicLevel * duckLevel;

    // The music dips quickly under a fanfare and comes back slowly after it.
    private void Duck()
    {
        float target = GameTime.Elapsed < _duckUntil ? DuckLevel : 1f;
        if (duckLevel == target) return;
        float dt = GameTime.Delta;
        duckLevel = target < duckLevel
            ? Math.Max(target, duckLevel - dt * (1 - DuckLevel) / DuckSeconds)
            : Math.Min(target, duckLevel + dt * (1 - DuckLevel) / UnduckSeconds);
    }

    protected internal override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Plays the music at <paramref name="level"/> of the volume (1 for the full volume) from this frame on.</summary>
    public void LowerMusic(float level)
    {
        musicLevel = Math.Clamp(level, 0f, 1f);
        SingleInstance.Live(GameManager.instance)?.SetVolume(MusicVolumeNow);
    }

    /// <summary>Plays the first sound of the table with this exact name.</summary>
    public void PlaySound(string name)
    {
        // A sound asked for before this manager's first frame still gets its voice.
        if (!_voicesBuilt && !_retired && Owner != null && !IsDestroyed) BuildVoices();
        foreach (var s in sound)
        {
            if (s == null || s.name != name) continue;
            s.Play();
            s.volume = StoredMasterVolume();
            // The music makes room for a fanfare while it sounds.
            if (name is SoundNames.Achievement1 or SoundNames.Achievement2 or SoundNames.Achievement3 && s.clip != null)
                _duckUntil = Math.Max(_duckUntil, GameTime.Elapsed + s.clip.Length);
            return;
        }
        Log.Write("Sound: " + name + ", was not found!");
    }

    /// <summary>The mute button: toggles the stored mute switch while the pointer is on the interface.</summary>
    public void MuteAudio()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        float muted = PlayerPrefsManager.GetFloat(AudioMutedKey, 0f);
        PlayerPrefsManager.SetFloat(AudioMutedKey, muted == 0f ? 1f : 0f);
        ApplyMuteState();
    }

    /// <summary>The settings panel's save button: stores the volume and closes the panel.</summary>
    public void SaveAndExit()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        PlaySound(SoundNames.Click2);
        PlayerPrefsManager.SetMasterVolume(SliderValue);
        if (musicSlider != null) PlayerPrefsManager.SetMusicVolume(MusicSliderValue);
        settingsPanel?.SetActive(false);
    }

    /// <summary>True while the stored switch says muted (any value but 0).</summary>
    public static bool IsMuted => PlayerPrefsManager.GetFloatFlag(AudioMutedKey);

    /// <summary>Moves the sound toward silence while the game is in the background and the player asked for that.</summary>
    private void FadeForFocus()
    {
        bool focused = Engine.Current?.HasFocus ?? true;
        float target = focused || BackgroundSound.PlaysInBackground ? 1f : 0f;
        if (backgroundLevel == target) return;
        float step = GameTime.Delta / BackgroundFadeSeconds;
        backgroundLevel = target > backgroundLevel ? Math.Min(target, backgroundLevel + step) : Math.Max(target, backgroundLevel - step);
        AudioListener.Volume = IsMuted ? 0f : backgroundLevel;
    }

    private void ApplyMuteState()
    {
        bool muted = IsMuted;
        AudioListener.Volume = muted ? 0f : backgroundLevel;
        if (muteButton != null) muteButton.Sprite = muted ? muteImage : unMuteImage;
    }

    private void BuildVoices()
    {
        _voicesBuilt = true;
        float volume = StoredMasterVolume();
        for (int i = 0; i < sound.Length; i++)
        {
            var s = sound[i];
            if (s == null) continue;
            var voice = Owner.AddChild("Sound_" + i + "_" + s.name);
            s.SetSource(voice.AddComponent<AudioSource>());
            for (int v = 1; v < s.VoiceCount; v++) s.AddVoice(voice.AddComponent<AudioSource>());
            s.volume = volume;
        }
    }

    private float SliderValue => audioSlider != null ? audioSlider.Value : StoredMasterVolume();

    private float MusicSliderValue => musicSlider != null ? musicSlider.Value : StoredMusicVolume();

    /// <summary>The stored music volume (a little under the effects' until set); a tampered value is pulled into range.</summary>
    private float StoredMusicVolume()
    {
        float v = PlayerPrefsManager.GetMusicVolume();
        if (v >= PlayerPrefsManager.minVolume && v <= PlayerPrefsManager.maxVolume) return v;
        float fixedValue = float.IsNaN(v) ? PlayerPrefsManager.defaultVolume * PlayerPrefsManager.defaultMusicShare
            : Math.Clamp(v, PlayerPrefsManager.minVolume, PlayerPrefsManager.maxVolume);
        if (!_reportedMusicVolume)
        {
            _reportedMusicVolume = true;
            Log.Write("Stored music volume " + v + " is outside 0 to 1; " + fixedValue + " is used");
        }
        return fixedValue;
    }

    private bool _reportedMusicVolume;

    /// <summary>The stored master volume; a tampered value outside 0 to 1 is pulled back into range.</summary>
    private float StoredMasterVolume()
    {
        float v = PlayerPrefsManager.GetMasterVolume();
        if (v >= PlayerPrefsManager.minVolume && v <= PlayerPrefsManager.maxVolume) return v;
        float fixedValue = float.IsNaN(v) ? PlayerPrefsManager.defaultVolume : Math.Clamp(v, PlayerPrefsManager.minVolume, PlayerPrefsManager.maxVolume);
        if (!_reportedVolume)
        {
            _reportedVolume = true;
            Log.Write("Stored master volume " + v + " is outside 0 to 1; " + fixedValue + " is used");
        }
        return fixedValue;
    }
}
