using System.Diagnostics;
using System.Runtime.InteropServices;
using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>
/// The desktop audio device. Without an output device it must fall back to silence and still
/// keep time (the music rotation depends on it); with one it must load, overlap, stream and
/// unload without crashing or hanging.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    // The runtime keeps its own copy of the environment; the sound library reads the process's.
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi)]
    private static extern int UnsetNativeEnv(string name);

    private static AudioClip Tone(string name, float seconds, int rate = 22050)
    {
        var s = new short[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(3000 * Math.Sin(2 * Math.PI * 440 * i / rate));
        return new AudioClip(name, s, rate);
    }

    [Fact]
    public void A_muted_run_says_it_is_muted_not_that_a_device_failed_and_its_voices_still_keep_time()
    {
        Log.ClearCaptured();
        using var device = new RaylibAudioDevice(open: false);
        using var muted = new Vintoska.Desktop.MutedAudioDevice(device);
        Assert.False(device.Available);
        Assert.Single(Log.Lines, l => l.StartsWith("Sound is muted for this run"));
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Sound is off"));

        var once = device.CreateVoice();
        once.Play(Tone("beep", 0.5f), 1f, 2f, loop: false);
        Assert.True(once.IsPlaying);
        once.Update(0.1f);
        Assert.Equal(0.2f, once.Position, 4);
        once.Update(0.2f);
        Assert.False(once.IsPlaying);
        Assert.Equal(0.5f, once.Position);

        var looped = device.CreateVoice();
        looped.Play(AudioClip.Silent("hum", 1f), 1f, 1f, loop: true);
        for (int i = 0; i < 25; i++) looped.Update(0.1f);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Position, 0.45f, 0.55f);

        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Equal(0f, looped.Position);
    }

    [Fact]
    public void Clips_without_samples_and_odd_settings_do_no_harm()
    {
        using var device = new RaylibAudioDevice(open: false);
        var v = device.CreateVoice();
        v.Play(new AudioClip("empty", Array.Empty<short>(), 22050), float.NaN, 0f, loop: true);
        v.Update(0.1f);
        Assert.False(v.IsPlaying);
        v.SetPitch(float.PositiveInfinity);
        v.SetVolume(-4f);
        device.MasterVolume = float.NaN;
        Assert.Equal(0f, device.MasterVolume);
        device.MasterVolume = 3f;
        Assert.Equal(1f, device.MasterVolume);
        v.Dispose();
        v.Dispose();
    }

    [Fact]
    public void After_disposal_the_device_and_its_voices_are_inert()
    {
        var device = new RaylibAudioDevice(open: false);
        var v = device.CreateVoice();
        v.Play(Tone("beep", 0.2f), 1, 1, false);
        device.Dispose();
        device.Dispose();
        Assert.Equal(0, device.VoiceCount);
        v.Play(Tone("beep", 0.2f), 1, 1, false);
        v.Update(1f);
        Assert.False(v.IsPlaying);
    }

    /// <summary>
    /// Opens the machine's real output (an ALSA null sink is offered when there is no sound card),
    /// plays overlapping effects and a streamed piece, and closes it again, all within a few seconds.
    /// Where no device at all can be opened, the same calls must run silent.
    /// </summary>
    [Fact]
    public void The_real_device_plays_sounds_and_streams_music_or_falls_back_without_hanging()
    {
        // A folder of its own: two runs on one machine must not delete each other's file.
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-asound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string conf = Path.Combine(dir, "null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string? before = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        bool nullSink = OperatingSystem.IsLinux() && before == null
            && !(Directory.Exists("/proc/asound") && Directory.EnumerateDirectories("/proc/asound", "card*").Any());
        if (nullSink) SetNativeEnv("ALSA_CONFIG_PATH", conf, 1);
        var sw = Stopwatch.StartNew();
        try
        {
            using var device = new RaylibAudioDevice();
            device.MasterVolume = 0f; // nobody needs to hear the test

            var effect = Tone("blip", 0.25f, 44100);
            var a = device.CreateVoice();
            var b = device.CreateVoice();
            var music = device.CreateVoice();
            a.Play(effect, 0.5f, 1f, false);
            b.Play(effect, 0.5f, 1.2f, false);
            music.Play(Tone("piece", 12f), 0.5f, 1f, loop: false);
            Assert.True(a.IsPlaying && b.IsPlaying && music.IsPlaying);

            // Run "frames" until both effects are over and the piece has moved on.
            var frames = Stopwatch.StartNew();
            while ((a.IsPlaying || b.IsPlaying || music.Position < 0.3f) && frames.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
                foreach (var v in new[] { a, b, music }) v.Update(0.01f);
            }
            Assert.False(a.IsPlaying);
            Assert.Equal(effect.Length, a.Position);
            Assert.True(music.IsPlaying);
            Assert.InRange(music.Position, 0.3f, 12f);

            // Replaying the same voice restarts it; another clip swaps the stream.
            a.Play(effect, 0.5f, 1f, false);
            Assert.True(a.IsPlaying);
            music.Play(Tone("other piece", 11f), 0.5f, 1f, loop: true);
            music.Update(0.01f);
            Assert.True(music.IsPlaying);
            music.Stop();
            Assert.False(music.IsPlaying);
        }
        finally
        {
            if (nullSink) UnsetNativeEnv("ALSA_CONFIG_PATH");
            Directory.Delete(dir, recursive: true);
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "the device took " + sw.Elapsed.TotalSeconds + " s");
    }
}
