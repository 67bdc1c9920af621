using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>"Play sound in the background": on by default, switched in the settings panel, stored; off, the sound fades while unfocused.</summary>
public sealed class BackgroundSoundTests
{
    private const string Row = "Main Canvas/Settings/Window/BackgroundSound";

    [Fact]
    public void Off_the_sound_fades_out_when_the_focus_goes_and_back_in_when_it_returns()
    {
        using var run = HudScenes.Seasoned();
        var device = run.Audio;
        Assert.True(BackgroundSound.PlaysInBackground);

        // On (the default): losing the focus changes nothing.
        run.Host.Engine.NotifyFocus(false);
        run.Host.Advance(2);
        Assert.Equal(1f, device.MasterVolume);
        run.Host.Engine.NotifyFocus(true);
        run.Host.Frame();

        run.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        run.Host.PressButton(Row + "/Toggle");
        Assert.Equal(0, run.Store.GetInt(BackgroundSound.Key, 1));
        Assert.Equal(Loc.Tr("Off"), run.Host.Get<TextLabel>(Row + "/Toggle/Label").Text);

        run.Host.Engine.NotifyFocus(false);
        run.Host.Advance(AudioManager.BackgroundFadeSeconds / 2);
        Assert.InRange(device.MasterVolume, 0.2f, 0.8f);
        run.Host.Advance(AudioManager.BackgroundFadeSeconds);
        Assert.Equal(0f, device.MasterVolume);

        run.Host.Engine.NotifyFocus(true);
        run.Host.Advance(AudioManager.BackgroundFadeSeconds + 0.1f);
        Assert.Equal(1f, device.MasterVolume);
    }

    [Fact]
    public void The_setting_is_kept_across_starts_and_muted_sound_stays_muted_whatever_the_focus()
    {
        using var run = HudScenes.Seasoned(s =>
        {
            s.SetInt(BackgroundSound.Key, 0);
            s.SetFloat("AudioMuted", 1f);
        });
        Assert.False(BackgroundSound.PlaysInBackground);
        Assert.Equal(Loc.Tr("Off"), run.Host.Get<TextLabel>(Row + "/Toggle/Label").Text);
        run.Host.Engine.NotifyFocus(false);
        run.Host.Advance(2);
        run.Host.Engine.NotifyFocus(true);
        run.Host.Advance(2);
        Assert.Equal(0f, run.Audio.MasterVolume);

        // Unmuted while in the background with the setting off: still silent until the focus returns.
        run.Host.Engine.NotifyFocus(false);
        run.Host.Advance(2);
        run.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        run.Host.PressButton("Main Canvas/Settings/Window/MuteButton");
        Assert.Equal(0f, run.Audio.MasterVolume);
        run.Host.Engine.NotifyFocus(true);
        run.Host.Advance(1);
        Assert.Equal(1f, run.Audio.MasterVolume);
        Assert.Equal(0f, PlayerPrefsManager.GetFloat("AudioMuted", 1f));
    }
}
