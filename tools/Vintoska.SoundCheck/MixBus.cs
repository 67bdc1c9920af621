using Vintoska.Desktop.Audio;
using Vintoska.Platform;

namespace Vintoska.SoundCheck;

/// <summary>How the device mixes: today the plain sum that raylib makes, hard-clipped at full scale.</summary>
internal static class MixBus
{
    public static (float[] Sum, float[] Output) Render(AudioClip[] clips, AudioClip music, int start, float volume)
    {
        int sr = SoundSynth.SampleRate;
        int n = clips.Max(c => c.Samples.Length * sr / c.SampleRate);
        var sum = new float[n];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length && i < n; i++) sum[i] += c.Samples[i] / 32768f * volume;
        int ratio = sr / music.SampleRate;
        for (int i = 0; i < n; i++)
        {
            int j = (start + i) / ratio;
            if (j < music.Samples.Length) sum[i] += music.Samples[j] / 32768f * volume;
        }
        var output = sum.Select(v => Math.Clamp(v, -1f, 1f)).ToArray();
        return (sum, output);
    }

    public static IEnumerable<(string What, long Bytes)> MemoryLines(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        long effectSamples = effects.Sum(e => (long)e.Samples.Length * 2);
        long musicSamples = music.Sum(m => (long)m.Samples.Length * 2);
        // raylib converts every loaded sound to the device's format: 32-bit float, two channels, 44.1 kHz.
        yield return ("effect samples + raylib's float stereo copies", effectSamples + effects.Sum(e => (long)e.Samples.Length * 8));
        yield return ("music samples + in-memory WAV copies for raylib's streams", musicSamples + music.Sum(m => (long)WavFile.ByteLength(m)));
        yield return ("total", effectSamples * 5 + musicSamples + music.Sum(m => (long)WavFile.ByteLength(m)));
    }
}
