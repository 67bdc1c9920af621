using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>The mix bus the device plays: effects stacked over the music never leave full scale, and quiet mixes pass untouched.</summary>
// The mix bus shares nothing with the scenes or the log: these run beside the rest.
[Collection(nameof(MixerTests))]
public sealed class MixerTests
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> Effects = new(SoundSynth.AllEffects);
    private static readonly Lazy<AudioClip> LoudestPiece = new(() =>
        MusicSynth.AllPieces().OrderByDescending(p => p.Samples.Max(s => Math.Abs((int)s))).First());

    private static AudioClip Effect(string name) => Effects.Value.Single(c => c.Name == name);

    private static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static TheoryData<string[]> Stacks() => new()
    {
        new[] { SoundNames.Click2, SoundNames.PlaceBuilding, SoundNames.Coin2 },
        new[] { SoundNames.Click1, SoundNames.Click2, SoundNames.Demolish, SoundNames.Coin2 },
        SoundNames.All.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Effects_started_together_over_the_music_at_full_volume_stay_under_full_scale(string[] names)
    {
        var music = LoudestPiece.Value;
        int top = music.Samples.Max(v => Math.Abs((int)v));
        int musicPeak = Array.FindIndex(music.Samples, s => Math.Abs((int)s) == top);
        int peakAt = musicPeak * Mixer.OutputRate / music.SampleRate;
        float worstSum = 0, worstOut = 0;
        // The effects land on and around the music's own loudest moment.
        foreach (int lead in new[] { 0, 300, 1200, 4000 })
        {
            var bus = new Mixer();
            bus.CreateChannel().Play(music, 1.05f, 1f, false);
            bus.Mix(new float[Math.Max(0, peakAt - lead)]);
            var sum = new float[Mixer.OutputRate];
            foreach (var n in names)
            {
                var c = Effect(n);
                bus.CreateChannel().Play(c, 1.05f, 1f, false);
                for (int i = 0; i < Math.Min(sum.Length, c.Samples.Length); i++) sum[i] += c.Samples[i] / 32768f * 1.05f;
            }
            var output = new float[sum.Length];
            bus.Mix(output);
            worstSum = Math.Max(worstSum, Peak(sum));
            worstOut = Math.Max(worstOut, Peak(output));
        }
        Assert.True(worstOut <= Mixer.Ceiling + 1e-6f && worstOut < 1f, $"the bus put out {worstOut:F4}");
        // The stack is worth limiting: the effects alone already come close to full scale.
        Assert.True(worstSum > 0.5f, $"the effects add up to only {worstSum:F3}");
    }

    [Fact]
    public void Every_effect_and_piece_alone_at_full_volume_passes_the_bus_unchanged()
    {
        foreach (var clip in Effects.Value.Append(LoudestPiece.Value))
        {
            var bus = new Mixer();
            bus.CreateChannel().Play(clip, 1f, 1f, false);
            var output = new float[(int)(clip.Length * Mixer.OutputRate) + 10];
            bus.Mix(output);
            Assert.True(Peak(output) < Mixer.Ceiling, clip.Name + " alone reaches the limiter");
            if (clip.SampleRate != Mixer.OutputRate) continue;
            for (int i = 0; i < clip.Samples.Length; i += 97)
                Assert.Equal(clip.Samples[i] / 32768f, output[i], 5);
        }
    }

    [Fact]
    public void The_limiter_turns_a_loud_stretch_down_without_clipping_and_lets_go_after_it()
    {
        var loud = new short[Mixer.OutputRate];
        for (int i = 0; i < loud.Length; i++) loud[i] = (short)(32000 * Math.Sin(2 * Math.PI * 440 * i / Mixer.OutputRate));
        var clip = new AudioClip("tone", loud, Mixer.OutputRate);
        var bus = new Mixer();
        var a = bus.CreateChannel();
        var b = bus.CreateChannel();
        a.Play(clip, 1f, 1f, false);
        b.Play(clip, 1f, 1f, false);
        var both = new float[Mixer.OutputRate / 2];
        bus.Mix(both);
        Assert.InRange(Peak(both), Mixer.Ceiling * 0.97f, Mixer.Ceiling + 1e-6f);
        // A sine turned down stays a sine: once the limiter has caught the first peak, every
        // sample is the input times nearly the same gain (clipping would flatten the tops).
        var ratios = Enumerable.Range(both.Length / 4, both.Length / 2)
            .Where(i => Math.Abs(loud[i]) > 8000)
            .Select(i => both[i] / (2 * loud[i] / 32768f)).ToArray();
        Assert.True(ratios.Max() / ratios.Min() < 1.03, $"gain from {ratios.Min():F3} to {ratios.Max():F3}");

        b.Stop();
        a.SetVolume(0.3f);
        var after = new float[Mixer.OutputRate / 2];
        bus.Mix(after);
        // Half a second later the quiet tone comes through at its own level.
        Assert.InRange(Peak(after.AsSpan(after.Length / 2)), 0.28f, 0.3f);
    }

    [Fact]
    public void A_channel_keeps_time_ends_at_its_clip_and_a_deferred_clip_starts_once_made()
    {
        var samples = new short[Mixer.OutputRate / 2];
        Array.Fill(samples, (short)1000);
        var bus = new Mixer();
        var ch = bus.CreateChannel();
        ch.Play(new AudioClip("half", samples, Mixer.OutputRate), 1f, 2f, false);
        bus.Mix(new float[Mixer.OutputRate / 8]);
        Assert.Equal(0.25f, ch.Position, 2);
        bus.Mix(new float[Mixer.OutputRate / 4]);
        Assert.False(ch.IsPlaying);
        Assert.Equal(0.5f, ch.Position);

        // A looping clip goes round without a gap.
        ch.Play(new AudioClip("half", samples, Mixer.OutputRate), 1f, 1f, loop: true);
        var looped = new float[Mixer.OutputRate * 5 / 4];
        bus.Mix(looped);
        Assert.True(ch.IsPlaying);
        Assert.InRange(ch.Position, 0.24f, 0.26f);
        Assert.All(looped, v => Assert.Equal(1000 / 32768f, v, 4));
        ch.Stop();
        // What sounded fades out over a few milliseconds.
        bus.Mix(new float[Mixer.Channel.FadeSamples + 1]);

        var gate = new ManualResetEventSlim();
        var deferred = AudioClip.Deferred("later", 0.5f, Mixer.OutputRate, () => { gate.Wait(); return samples; });
        var late = bus.CreateChannel();
        late.Play(deferred, 1f, 1f, false);
        var block = new float[256];
        bus.Mix(block);
        Assert.True(late.IsPlaying);
        Assert.Equal(0f, late.Position);
        Assert.All(block, v => Assert.Equal(0f, v));
        gate.Set();
        SpinWait.SpinUntil(() => deferred.IsMade, TimeSpan.FromSeconds(30));
        bus.Mix(block);
        Assert.True(late.Position > 0);
        Assert.Equal(1000 / 32768f, block[^1], 4);
    }

    private static AudioClip Sine(double hz, int rate, double seconds, double amp = 0.5)
    {
        var x = new short[(int)(rate * seconds)];
        // A 2 ms fade-in, as every clip of the game has.
        for (int i = 0; i < x.Length; i++) x[i] = (short)(32767 * amp * Math.Min(1, i / (0.002 * rate)) * Math.Sin(2 * Math.PI * hz * i / rate));
        return new AudioClip("sine " + hz, x, rate);
    }

    private static double LargestSecondDifference(float[] x)
    {
        double worst = 0;
        for (int i = 2; i < x.Length; i++) worst = Math.Max(worst, Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]));
        return worst;
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("replace")]
    [InlineData("stop")]
    public void A_clip_cut_off_while_it_sounds_fades_out_instead_of_breaking_off(string how)
    {
        var tone = Sine(1000, Mixer.OutputRate, 1);
        var bus = new Mixer();
        var ch = bus.CreateChannel();
        ch.Play(tone, 1f, 1f, false);
        var output = new float[Mixer.OutputRate / 2];
        // Cut at a moment the tone is near its top, where breaking off would jump the furthest.
        int cut = 11 + Mixer.OutputRate / 10;
        bus.Mix(output.AsSpan(0, cut));
        if (how == "restart") ch.Play(tone, 1f, 1f, false);
        else if (how == "replace") ch.Play(new AudioClip("quiet", new short[Mixer.OutputRate], Mixer.OutputRate), 1f, 1f, false);
        else ch.Stop();
        bus.Mix(output.AsSpan(cut));
        // A 1 kHz sine at 0.5 bends by 0.01 a sample at most; a break would jump by up to 0.5.
        double natural = 0.5 * Math.Pow(2 * Math.PI * 1000 / Mixer.OutputRate, 2);
        Assert.True(LargestSecondDifference(output) < natural * 3, $"second difference {LargestSecondDifference(output):F4}");
        // The old tone is gone after the fade.
        int after = cut + Mixer.Channel.FadeSamples + 2;
        if (how != "restart") Assert.All(output[after..], v => Assert.Equal(0f, v, 6));
    }

    [Fact]
    public void A_piece_at_half_the_rate_gains_no_mirror_image_above_its_top()
    {
        // 8 kHz at 22.05 kHz: simple interpolation mirrors it at 14.05 kHz.
        var clip = Sine(8000, 22050, 1);
        var bus = new Mixer();
        bus.CreateChannel().Play(clip, 1f, 1f, false);
        var output = new float[Mixer.OutputRate / 2];
        bus.Mix(output);
        var p = AudioMeter.PowerSpectrum(output.AsSpan(4096, 16384), 8192);
        double Bin(double hz) => p.Skip((int)(hz * 8192 / Mixer.OutputRate) - 3).Take(7).Max();
        double tone = Bin(8000), image = Bin(22050 - 8000);
        Assert.True(10 * Math.Log10(image / tone) < -60, $"image at {10 * Math.Log10(image / tone):F1} dB");
        // And the tone itself passes at its level.
        Assert.InRange(Peak(output.AsSpan(4096)), 0.48f, 0.52f);
    }
}
