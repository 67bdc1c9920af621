/*
 * Tests AudioManager from the outside, on a scene made of the common test scene plus a settings
 * panel. A test may replace the sound table or the number of managers, and must do so before
 * Start, because Build reads both while the scene is made. It then moves sliders, calls the
 * manager's methods and runs frames. Results are read from the simulated device's list of plays,
 * the settings store, the log and the mute icon.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>The sound table, volume slider and mute switch on a headless scene with the game state and its music.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private static readonly Sprite SoundOn = new("SoundOn");
    private static readonly Sprite SoundOff = new("SoundOff");

    /// <summary>
    /// Seeding and the run use the same folder, which is how values written before the start reach
    /// the manager.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vintoska-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This is a function and not an array because managers write their voices into the Sound
    /// entries. Each call makes new entries for a second manager or a scene built again after a
    /// restart.
    /// </summary>
    private Func<Sound[]> _table = () => SoundNames.StandardTable(SoundNames.SilentLibrary());
    private int _managers = 1;
    private GameRun? _run;

    public void Dispose() => _run?.Dispose();

    private GameRun Run => _run ?? throw new InvalidOperationException("Not started");
    /// <summary>
    /// Looked up at every use, because a restart replaces the manager and a kept reference would
    /// point to the old one.
    /// </summary>
    private AudioManager Manager => AudioManager.instance ?? throw new InvalidOperationException("No audio manager");
    private SimulatedAudioDevice Device => Run.Audio;
    private ISettingsStore Store => Run.Host.Engine.Services.Store!;
    private SceneObject Panel => Run.Host.Find("Settings Canvas/SettingsPanel");
    private Image MuteIcon => Run.Host.Get<Image>("Settings Canvas/SettingsPanel/MuteButton");

    /// <summary>
    /// Seeding comes before the run is created, since stored values are read as the scene starts.
    /// The log is cleared in between, so tests that count its lines see just those of this run.
    /// </summary>
    private GameRun Start(Action<ISettingsStore>? seed = null, TimeProvider? storeTime = null)
    {
        if (seed != null) GameRun.Seed(_folder, seed);
        Log.ClearCaptured();
        _run = new GameRun(() => new[] { new SceneDefinition("AudioScene", Build) }, folder: _folder, storeTime: storeTime);
        return _run;
    }

    private IEnumerable<float> Build(Scene scene)
    {
        // The common scene goes first, so the game state and its music exist before the managers
        // are made.
        foreach (var step in TestScenes.Build(scene)) yield return step;

        // The settings panel sits away from the top-left corner, so the pointer can be put off the interface.
        var canvas = scene.Create("Settings Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 5;
        canvas.AddComponent<RectTransform>();
        var panel = canvas.AddChild("SettingsPanel");
        // The panel starts at 200, 150, which leaves the corner used by PointerOffInterface
        // uncovered.
        panel.AddComponent<RectTransform>().Place(200, 150, 800, 500);
        panel.AddComponent(new Image());
        var slider = panel.AddChild("VolumeSlider");
        slider.AddComponent<RectTransform>().Place(50, 50, 600, 60);
        var musicSlider = panel.AddChild("MusicSlider");
        musicSlider.AddComponent<RectTransform>().Place(50, 120, 600, 60);
        var mute = panel.AddChild("MuteButton");
        mute.AddComponent<RectTransform>().Place(50, 200, 150, 150);
        var icon = mute.AddComponent(new Image());

        // Managers share the slider objects, but each adds its own Slider components to them.
        for (int i = 0; i < _managers; i++)
        {
            var audio = scene.Create("AudioManager").AddComponent<AudioManager>();
            // These fields are filled after AddComponent has returned, so the manager can make its
            // voices from the table only later, when the scene starts.
            audio.sound = _table();
            audio.settingsPanel = panel;
            audio.audioSlider = slider.AddComponent<Slider>();
            audio.musicSlider = musicSlider.AddComponent<Slider>();
            audio.muteButton = icon;
            audio.unMuteImage = SoundOn;
            audio.muteImage = SoundOff;
        }
    }

    /// <summary>
    /// The mute and save buttons ignore calls while the pointer is off the interface, so tests of
    /// them call this first. The centre of the icon is in canvas units and has to be converted to
    /// screen units.
    /// </summary>
    private void PointerOnInterface()
    {
        var rect = MuteIcon.Owner.GetComponent<RectTransform>()!.Rect;
        Run.Host.Input.PointerPosition = Canvas.CanvasToScreen(rect.Center);
    }

    private void PointerOffInterface() => Run.Host.Input.PointerPosition = new Vector2(2, 2);

    /// <summary>
    /// Takes the number of plays noted before the action and skips that many, which leaves out the
    /// music and any earlier sounds.
    /// </summary>
    private List<(string Clip, float Volume, float Pitch)> PlayedSince(int count) => Device.Played.Skip(count).ToList();

    [Fact]
    public void Each_sound_gets_its_own_plain_voice_named_after_its_place_and_name()
    {
        Start();
        var children = Manager.Owner.Children;
        Assert.Equal(SoundNames.All.Count, children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            Assert.Equal("Sound_" + i + "_" + SoundNames.All[i], children[i].Name);
            var source = children[i].GetComponent<AudioSource>()!;
            // The table entry and the child object share one source, so a change made through the
            // entry is heard on that voice.
            Assert.Same(Manager.sound[i].source, source);
            Assert.Same(Manager.sound[i].clip, source.Clip);
            Assert.False(source.Loop);
            Assert.Equal((0f, 0f, 0f), (source.StereoPan, source.SpatialBlend, source.ReverbZoneMix));
        }
        Assert.Equal("Sound_0_Click1", children[0].Name);
        Assert.Equal(0, Manager.fingerID);
    }

    [Fact]
    public void Without_a_stored_volume_every_sound_plays_at_0_8_and_the_music_a_little_under_it()
    {
        Start();
        Run.Host.Frame();
        Assert.Equal(0.8f, Manager.audioSlider!.Value);
        Assert.All(Manager.sound, s => Assert.Equal(0.8f, s.volume));
        // The music defaults to 0.7 of the effects volume: 0.8 × 0.7 = 0.56. The last argument
        // compares to five decimals, because the product is not exact in floating point.
        Assert.Equal(0.56f, Manager.musicSlider!.Value, 5);
        Assert.Equal(0.56f, Run.Gm.gameThemesSource!.Volume, 5);
        Assert.True(Run.Gm.gameThemesSource.IsPlaying);

        int before = Device.Played.Count;
        // A play uses two draws, one for volume and one for pitch. A draw of 0.5 is the middle of
        // the range and changes nothing, so the exact 0.8 and 1 can be expected.
        Run.Random.Enqueue(0.5, 0.5);
        Manager.PlaySound(SoundNames.Coin2);
        var played = Assert.Single(PlayedSince(before));
        Assert.Equal((SoundNames.Coin2, 0.8f, 1f), (played.Clip, played.Volume, played.Pitch));
    }

    [Fact]
    public void The_music_and_the_effects_follow_their_own_sliders_and_both_volumes_survive_a_restart()
    {
        Start();
        // Nothing but the music sounds right after the start, so the one playing voice is the
        // music's. It is kept to show that this very voice changes volume, and not a new one.
        var music = Assert.Single(Device.Voices, v => v.IsPlaying);
        Manager.audioSlider!.Value = 0.3f;
        Manager.musicSlider!.Value = 0.65f;
        Run.Host.Frame();
        Assert.Equal(0.65f, Run.Gm.gameThemesSource!.Volume);
        // The piece already playing follows at once, not only the next one.
        Assert.True(music.IsPlaying);
        Assert.Equal(0.65f, music.Volume);
        Assert.All(Manager.sound, s => Assert.Equal(0.3f, s.volume));
        // The fallback of -1 is no possible volume, so a key that was never stored fails the
        // check.
        Assert.Equal(0.3f, Store.GetFloat("MasterVolume", -1));
        Assert.Equal(0.65f, Store.GetFloat("MusicVolume", -1));

        Run.Restart();
        Assert.Equal(0.3f, Manager.audioSlider!.Value);
        Assert.Equal(0.65f, Manager.musicSlider!.Value);
        Assert.Equal(0.65f, Run.Gm.gameThemesSource!.Volume);
    }

    [Fact]
    public void A_stored_effects_volume_from_before_the_music_had_its_own_sets_the_music_a_little_under_it()
    {
        // Only the effects volume is stored. With no music key the music is derived from it: 0.5 ×
        // 0.7 = 0.35.
        Start(s => s.SetFloat("MasterVolume", 0.5f));
        Run.Host.Frame();
        Assert.Equal(0.5f, Manager.audioSlider!.Value);
        Assert.Equal(0.35f, Manager.musicSlider!.Value, 5);
        Assert.Equal(0.35f, Run.Gm.gameThemesSource!.Volume, 5);
    }

    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_tampered_music_volume_is_pulled_into_range(float stored, float expected)
    {
        Start(s => s.SetFloat("MusicVolume", stored));
        Run.Host.Frame();
        Assert.Equal(expected, Manager.musicSlider!.Value);
        Assert.Equal(expected, Run.Gm.gameThemesSource!.Volume);
        // The corrected value is written back to the store, so the bad one is not met again at the
        // next start, and the correction is logged once.
        Assert.Equal(expected, Store.GetFloat("MusicVolume", -1));
        Assert.Single(Log.Lines, l => l.StartsWith("Stored music volume"));
    }

    [Fact]
    public void A_fanfare_dips_the_music_by_about_5_dB_while_it_sounds_and_the_music_comes_back_after()
    {
        // A single sound with a known length of 2 s makes it certain when the dip should end.
        _table = () => new[] { new Sound { name = SoundNames.Achievement2, clip = AudioClip.Silent("fanfare", 2f) } };
        Start();
        Run.Host.Frame();
        float full = Run.Gm.gameThemesSource!.Volume;
        Manager.PlaySound(SoundNames.Achievement2);
        Run.Host.Advance(0.5f);
        Assert.Equal(full * AudioManager.DuckLevel, Run.Gm.gameThemesSource.Volume, 4);
        // In decibels a level is 20 × log10(level), so the bounds of -6 and -4 allow a level
        // between about 0.50 and 0.63.
        Assert.InRange(20 * Math.Log10(AudioManager.DuckLevel), -6, -4);
        // It is back within a second of the fanfare's end, without a jump on the way.
        var volumes = new List<float>();
        while (Run.Host.Engine.Time.Elapsed < 3.6)
        {
            Run.Host.Frame();
            volumes.Add(Run.Gm.gameThemesSource.Volume);
        }
        Assert.Equal(full, volumes[^1], 4);
        // A frame may move the volume by less than 3% of full. Coming back from 0.63 or lower is a
        // rise of at least 37%, so it has to spread over more than twelve frames.
        for (int i = 1; i < volumes.Count; i++) Assert.True(Math.Abs(volumes[i] - volumes[i - 1]) < full * 0.03f);
    }

    [Fact]
    public void An_unchanged_volume_is_not_written_again_every_frame()
    {
        // The store's clock stands still, so only the test commits and a write every frame would show as pending.
        Start(storeTime: new Store.ManualTime());
        Run.Host.Frame();
        var store = (SqliteSettingsStore)Store;
        // Clears whatever the start itself wrote, so that anything pending after the 120 frames
        // must come from them.
        store.Commit();
        Run.Host.Frame(120);
        Assert.False(store.HasPendingChanges);

        // A real change does show as pending, which proves that the check above is able to fail.
        Manager.audioSlider!.Value = 0.6f;
        Run.Host.Frame();
        Assert.True(store.HasPendingChanges);
        Assert.Equal(0.6f, Store.GetFloat("MasterVolume", -1));
    }

    [Fact]
    public void A_table_with_two_entries_of_one_name_always_plays_the_first()
    {
        _table = () => new[]
        {
            new Sound { name = "Click1", clip = AudioClip.Silent("first", 0.1f) },
            new Sound { name = "Click1", clip = AudioClip.Silent("second", 0.1f) },
        };
        Start();
        int before = Device.Played.Count;
        for (int i = 0; i < 3; i++)
        {
            Manager.PlaySound("Click1");
            Run.Host.Frame();
        }
        Assert.Equal(new[] { "first", "first", "first" }, PlayedSince(before).Select(p => p.Clip));
    }

    [Fact]
    public void Playing_a_looping_sound_again_restarts_it_and_it_keeps_looping()
    {
        _table = () => new[] { new Sound { name = "Hum", clip = AudioClip.Silent("Hum", 1f), loopAudio = true } };
        Start();
        var source = Manager.sound[0].source!;
        Assert.True(source.Loop);

        Manager.PlaySound("Hum");
        Run.Host.Advance(0.6f);
        Assert.InRange(source.Position, 0.5f, 0.7f);

        Manager.PlaySound("Hum");
        // Checked before another frame runs: the second play puts the same voice back to its start
        // at once.
        Assert.Equal(0f, source.Position);
        // The clip lasts 1 s, so after 2.5 s a sound that did not loop would have stopped. The
        // position wraps and stays within one length.
        Run.Host.Advance(2.5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Position, 0f, 1f);
    }

    [Fact]
    public void Muting_twice_returns_to_sound_on_and_stores_0()
    {
        Start();
        Assert.Equal(1f, Device.MasterVolume);
        Assert.Same(SoundOn, MuteIcon.Sprite);
        PointerOnInterface();

        Manager.MuteAudio();
        Assert.Equal(1f, Store.GetFloat("AudioMuted", -1));
        Assert.Equal(0f, Device.MasterVolume);
        Assert.Same(SoundOff, MuteIcon.Sprite);

        Manager.MuteAudio();
        // Turning the sound back on stores a 0 and does not remove the key.
        Assert.Equal(0f, Store.GetFloat("AudioMuted", -1));
        Assert.Equal(1f, Device.MasterVolume);
        Assert.Same(SoundOn, MuteIcon.Sprite);
    }

    [Fact]
    public void A_stored_mute_of_0_5_counts_as_muted_and_the_next_toggle_stores_0()
    {
        Start(s => s.SetFloat("AudioMuted", 0.5f));
        // The stored number is read as on or off, not as an amount. The toggle then goes from
        // muted to 0, whereas 1 - 0.5 would have stored 0.5 again.
        Assert.Equal(0f, Device.MasterVolume);
        Assert.Same(SoundOff, MuteIcon.Sprite);

        PointerOnInterface();
        Manager.MuteAudio();
        Assert.Equal(0f, Store.GetFloat("AudioMuted", -1));
        Assert.Equal(1f, Device.MasterVolume);
        Assert.Same(SoundOn, MuteIcon.Sprite);
    }

    [Fact]
    public void The_mute_switch_survives_a_restart()
    {
        Start();
        PointerOnInterface();
        Manager.MuteAudio();
        // The scene is built again with the sound-on state as its start, so the mute can come only
        // from the store.
        Run.Restart();
        Assert.Equal(0f, Device.MasterVolume);
        Assert.Same(SoundOff, MuteIcon.Sprite);
    }

    [Theory]
    [InlineData("mute")]
    [InlineData("save")]
    public void The_buttons_do_nothing_while_the_pointer_is_off_the_interface(string button)
    {
        Start();
        Run.Host.Frame();
        PointerOffInterface();
        // Makes sure of the precondition: if the pointer were over the interface, the checks below
        // would be testing something else.
        Assert.False(Pointer.IsOverUI(0));
        int before = Device.Played.Count;

        if (button == "mute") Manager.MuteAudio(); else Manager.SaveAndExit();
        Run.Host.Frame();

        // Nothing was seeded, so the missing key shows that neither the start nor the ignored
        // press wrote it.
        Assert.False(Store.HasKey("AudioMuted"));
        Assert.Equal(1f, Device.MasterVolume);
        Assert.Same(SoundOn, MuteIcon.Sprite);
        Assert.True(Panel.ActiveSelf);
        // Only the button's click is ruled out, since a frame has run and other plays are none of
        // this test's concern.
        Assert.DoesNotContain(PlayedSince(before), p => p.Clip == SoundNames.Click2);
    }

    [Fact]
    public void Save_and_exit_clicks_stores_the_volume_and_closes_the_panel()
    {
        Start();
        PointerOnInterface();
        int before = Device.Played.Count;
        // No frame runs between this change and the check, so the stored 0.45 must come from
        // SaveAndExit and not from the saving done in a frame.
        Manager.audioSlider!.Value = 0.45f;

        Manager.SaveAndExit();

        Assert.Equal(SoundNames.Click2, Assert.Single(PlayedSince(before)).Clip);
        Assert.Equal(0.45f, Store.GetFloat("MasterVolume", -1));
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void An_unknown_name_writes_one_line_and_plays_nothing()
    {
        Start();
        int before = Device.Played.Count;
        Log.ClearCaptured();

        // The table does hold "Click1". Names are matched by case, so the small letter makes this
        // one unknown.
        Manager.PlaySound("click1");
        Run.Host.Frame(3);
        // Brings out any pending repeat note. If the line had been written more than once, a
        // second entry containing the name would show up here.
        Log.Flush();

        Assert.Equal(new[] { "Sound: click1, was not found!" }, Log.Lines.Where(l => l.Contains("click1")));
        Assert.Empty(PlayedSince(before));
    }

    [Fact]
    public void Every_play_lands_within_five_percent_of_the_volume_and_pitch()
    {
        Start();
        Run.Host.Frame();
        int before = Device.Played.Count;

        // Both ends of the ranges, then free draws.
        Run.Random.Enqueue(0, 0);
        Manager.PlaySound(SoundNames.Click1);
        Run.Random.Enqueue(1, 1);
        Manager.PlaySound(SoundNames.Click1);
        for (int i = 0; i < 200; i++) Manager.PlaySound(SoundNames.Click3);

        var played = PlayedSince(before);
        Assert.Equal(0.8f * 0.95f, played[0].Volume, 5);
        Assert.Equal(0.95f, played[0].Pitch, 5);
        Assert.Equal(0.8f * 1.05f, played[1].Volume, 5);
        Assert.Equal(1.05f, played[1].Pitch, 5);
        Assert.All(played, p =>
        {
            // The small margin allows for float rounding at the very ends of the range.
            Assert.InRange(p.Volume, 0.8f * 0.95f - 1e-5f, 0.8f * 1.05f + 1e-5f);
            Assert.InRange(p.Pitch, 0.95f - 1e-5f, 1.05f + 1e-5f);
        });
        var free = played.Skip(2).ToList();
        // The full spread is 0.1 for pitch and 0.8 × 0.1 = 0.08 for volume. Half of that is asked
        // for, which 200 free draws miss with next to no probability.
        Assert.True(free.Max(p => p.Pitch) - free.Min(p => p.Pitch) > 0.05f, "pitch does not vary");
        Assert.True(free.Max(p => p.Volume) - free.Min(p => p.Volume) > 0.04f, "volume does not vary");
    }

    [Fact]
    public void A_second_manager_in_the_scene_removes_itself_and_makes_no_voices()
    {
        _managers = 2;
        Start();
        Run.Host.Frame();
        var managers = Run.Host.ActiveScene.Roots.Where(r => r.Name == "AudioManager").ToList();
        // The condition allows for a destroyed manager that is still listed among the roots. The
        // one left must be the shared instance, with one set of voices.
        var live = Assert.Single(managers, m => !m.IsDestroyed);
        Assert.Same(AudioManager.instance, live.GetComponent<AudioManager>());
        Assert.Equal(SoundNames.All.Count, live.ChildCount);
    }

    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_tampered_master_volume_is_pulled_into_range(float stored, float expected)
    {
        Start(s => s.SetFloat("MasterVolume", stored));
        Run.Host.Frame();
        Assert.Equal(expected, Manager.audioSlider!.Value);
        // The value pulled into range must also reach the sounds themselves: 7 becomes 1 and -3
        // becomes 0 in the slider, the table and the store alike.
        Assert.All(Manager.sound, s => Assert.Equal(expected, s.volume));
        Assert.Equal(expected, Store.GetFloat("MasterVolume", -1));
        Assert.Single(Log.Lines, l => l.StartsWith("Stored master volume"));
    }

    [Fact]
    public void The_standard_table_holds_every_name_and_stands_in_for_missing_clips()
    {
        var clips = SoundNames.SilentLibrary();
        // The clip is taken out before the table is built. The entry must still exist, with a clip
        // of the usual length for that name, and the gap is logged once.
        clips.Effects.Remove(SoundNames.Demolish);
        Log.ClearCaptured();

        var table = SoundNames.StandardTable(clips);

        Assert.Equal(SoundNames.All, table.Select(s => s.name));
        Assert.All(table, s => Assert.Equal((1f, 1f, 0.1f, 0.1f, false), (s.volume, s.pitch, s.randomVolume, s.randomPitch, s.loopAudio)));
        var demolish = table.Single(s => s.name == SoundNames.Demolish);
        Assert.Equal(SoundNames.TypicalLength(SoundNames.Demolish), demolish.clip!.Length);
        Assert.Single(Log.Lines, l => l.Contains(SoundNames.Demolish));
    }

    [Fact]
    public void Repeats_overlap_on_their_own_voices_and_when_all_sound_the_oldest_is_taken()
    {
        _table = () => new[] { new Sound { name = "Coin2", clip = AudioClip.Silent("coin", 1f), voices = 3 } };
        Start();
        var coin = Manager.sound[0];
        Assert.Equal(3, coin.Sources.Count);
        // The plays start at 0, 0.1 and 0.2 s. At 0.3 s the three voices stand near 0.3, 0.2 and
        // 0.1, all within the 1 s clip, so none is free for a fourth play.
        for (int i = 0; i < 3; i++)
        {
            Manager.PlaySound("Coin2");
            Run.Host.Advance(0.1f);
        }
        Assert.All(coin.Sources, s => Assert.True(s.IsPlaying));
        Assert.True(coin.Sources[0].Position > coin.Sources[1].Position && coin.Sources[1].Position > coin.Sources[2].Position);

        Manager.PlaySound("Coin2");
        // The first voice, the one started longest ago, begins again; the others ring on.
        Assert.Equal(0f, coin.Sources[0].Position);
        Assert.InRange(coin.Sources[1].Position, 0.15f, 0.25f);
        Assert.InRange(coin.Sources[2].Position, 0.05f, 0.15f);
    }

    [Fact]
    public void A_sound_with_several_takes_never_plays_one_twice_running_and_plays_them_all()
    {
        // Each take lasts 0.2 s and the plays are 0.3 s apart, so a take has ended before the next
        // is chosen. The choice must avoid the last take played, not just one still sounding.
        var takes = new[] { AudioClip.Silent("a", 0.2f), AudioClip.Silent("b", 0.2f), AudioClip.Silent("c", 0.2f) };
        _table = () => new[] { new Sound { name = "Coin2", clip = takes[0], variants = takes, voices = 2 } };
        Start();
        int before = Device.Played.Count;
        for (int i = 0; i < 60; i++)
        {
            Manager.PlaySound("Coin2");
            Run.Host.Advance(0.3f);
        }
        // The takes have names of one letter, so the length filter drops everything else the
        // device played, such as the music.
        var played = PlayedSince(before).Select(p => p.Clip).Where(c => c.Length == 1).ToList();
        Assert.Equal(60, played.Count);
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        Assert.Equal(new[] { "a", "b", "c" }, played.Distinct().Order());
    }

    [Fact]
    public void Coins_faster_than_the_limit_merge_into_one_shower_and_then_sound_singly_again()
    {
        _table = () => new[]
        {
            new Sound
            {
                name = "Coin2", clip = AudioClip.Silent("coin", 0.8f), voices = 4,
                maxPerSecond = 4, burstClip = AudioClip.Silent("shower", 1.2f),
            },
        };
        Start();
        int before = Device.Played.Count;
        // Twelve coins in 1.2 seconds.
        for (int i = 0; i < 12; i++)
        {
            Manager.PlaySound("Coin2");
            Run.Host.Advance(0.1f);
        }
        // Coins at 0, 0.1, 0.2 and 0.3 s use up the four allowed in a second, and the fifth at 0.4
        // s starts the shower. The other seven add nothing, even those after 1 s, as the 1.2 s
        // shower still covers them.
        Assert.Equal(new[] { "coin", "coin", "coin", "coin", "shower" }, PlayedSince(before).Select(p => p.Clip).Where(c => c is "coin" or "shower"));

        // The shower from 0.4 s has ended by 1.6 s and the clock now stands at 3.2 s, so no recent
        // coin counts towards the limit.
        Run.Host.Advance(2f);
        int later = Device.Played.Count;
        Manager.PlaySound("Coin2");
        Assert.Equal("coin", Assert.Single(PlayedSince(later), p => p.Clip is "coin" or "shower").Clip);
    }

    [Fact]
    public void The_standard_table_gives_the_coin_its_takes_its_shower_and_voices_to_overlap()
    {
        var clips = SoundNames.SilentLibrary();
        // The list of takes begins with the coin's usual clip and adds one more, and the table
        // must keep both in this order.
        var takes = new List<AudioClip> { clips.Effects[SoundNames.Coin2], AudioClip.Silent("Coin2.2", 0.8f) };
        clips.Variants[SoundNames.Coin2] = takes;
        clips.Bursts[SoundNames.Coin2] = AudioClip.Silent("Coin2 shower", 1.3f);
        var table = SoundNames.StandardTable(clips);
        var coin = table.Single(s => s.name == SoundNames.Coin2);
        Assert.Equal(takes, coin.variants);
        Assert.Equal("Coin2 shower", coin.burstClip!.Name);
        Assert.Equal(SoundNames.CoinsPerSecond, coin.maxPerSecond);
        // This holds for the whole table and not just the coin: with two voices or more, a quick
        // repeat does not have to cut off the first play.
        Assert.All(table, s => Assert.True(s.VoiceCount >= 2, s.name + " has one voice"));
    }
}
