using Vintoska.Desktop.Audio;
using Vintoska.Platform;

namespace Vintoska.SoundCheck;

/// <summary>The game's own mix bus, fed the clips as the game plays them.</summary>
internal static class MixBus
{
    /// <summary>The effects started together with the music at <paramref name="start"/> (a sample of the output rate): the plain sum and what the bus outputs.</summary>
    public static (float[] Sum, float[] Output) Render(AudioClip[] clips, AudioClip music, int start, float volume)
    {
        int n = clips.Max(c => (int)(c.Length * Mixer.OutputRate)) + 1;
        var sum = new float[n];
        var bus = new Mixer();
        var m = bus.CreateChannel();
        m.Play(music, volume, 1f, false);
        // Move the music on to the starting point.
        var skip = new float[start];
        bus.Mix(skip);
        foreach (var c in clips) bus.CreateChannel().Play(c, volume, 1f, false);
        var output = new float[n];
        bus.Mix(output);
        // The same without the limiter: each clip through a bus of its own, added sample by sample.
        foreach (var c in clips.Append(music))
        {
            var one = new Mixer();
            var ch = one.CreateChannel();
            ch.Play(c, volume, 1f, false);
            if (ReferenceEquals(c, music)) one.Mix(new float[start]);
            var part = new float[n];
            one.Mix(part);
            for (int i = 0; i < n; i++) sum[i] += part[i];
        }
        return (sum, output);
    }

    public static IEnumerable<(string What, long Bytes)> MemoryLines(IReadOnlyList<AudioClip> effects, IReadOnlyList<AudioClip> music)
    {
        long effectSamples = effects.Sum(e => (long)e.Samples.Length * 2);
        // The bus reads the clips' own samples: the device holds no copy. Music is made when it
        // comes up and let go when the next piece starts: one piece held, two while one is made.
        long twoPieces = music.Select(m => (long)m.Samples.Length * 2).OrderDescending().Take(2).Sum();
        yield return ("effect samples (the device keeps no copy)", effectSamples);
        yield return ("music: the piece playing and the one being made (largest two)", twoPieces);
        yield return ("total at most", effectSamples + twoPieces);
    }
}
