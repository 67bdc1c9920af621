/*
 * Synthesizes all the music and then all the effects in each run, timing the two apart, and prints
 * the fastest and slowest times.
 */
using System.Diagnostics;
using Vintoska.Desktop.Audio;
using Vintoska.Platform;

namespace Vintoska.Bench;

/// <summary>How long the start-up spends synthesizing the music and the sound effects.</summary>
public static class MusicBench
{
    public static int Run(int runs)
    {
        Log.ToStandardError = false;

        var music = new List<double>();
        var effects = new List<double>();
        double seconds = 0;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            var pieces = MusicSynth.AllPieces();
            music.Add(sw.Elapsed.TotalMilliseconds);
            // Replaced in each run, not added up: the length of one full set of pieces.
            seconds = pieces.Sum(p => p.Length);

            sw.Restart();
            SoundSynth.AllEffects();
            effects.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The speed uses the fastest run: 200 s of audio in 400 ms would print as 500x.
        Console.WriteLine($"music: {seconds:F0} s of audio in {Range(music)} ms ({seconds * 1000 / music.Min():F0}x real time at best)");
        Console.WriteLine($"effects: {Range(effects)} ms");
        return 0;
    }

    private static string Range(List<double> ms) => ms.Count == 1 ? $"{ms[0]:F0}" : $"{ms.Min():F0} to {ms.Max():F0}";
}
