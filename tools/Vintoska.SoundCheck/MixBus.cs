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
        var lib = new ClipLibrary();
        SoundSynth.AddTo(lib);
        long effectSamples = lib.Effects.Values.Concat(lib.Variants.Values.SelectMany(v => v)).Concat(lib.Bursts.Values)
            .Distinct().Sum(e => (long)e.Samples.Length * 2);
        // The bus reads the clips' own samples: the device holds no copy. A piece is made while the
        // bed before it plays and let go when the next bed starts: a piece and a bed are held,
        // or a bed and the piece after it. The longest playing is a slow one of the longest piece.
        long longest = music.Max(m => Enumerable.Range(1, 8).Max(seed => (long)(m.Variation(seed).Length * m.SampleRate))) * 2;
        long bed = (long)(AmbientSynth.MaxSeconds * AmbientSynth.SampleRate) * 2;
        // One float buffer the pieces are mixed in, rounded up as the pool rounds it.
        long buffers = (longest / 2 + (1 << 18) - 1) / (1 << 18) * (1 << 18) * 4;
        yield return ("effect samples with the coin's takes and shower (the device keeps no copy)", effectSamples);
        yield return ("music: the longest playing and the longest bed", longest + bed);
        yield return ("the render buffer kept from piece to piece", buffers);
        yield return ("total at most", effectSamples + longest + bed + buffers);
    }
}
