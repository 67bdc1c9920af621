using System.Diagnostics;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// The background music, composed here and rendered at start: a lute tune over a drone, a
/// pastoral flute air over a harp, and a music-box waltz. Each piece has a written melody over a
/// chord progression, comes back varied, and ends on a slowed cadence that fades out, so the
/// next piece can follow without a jolt.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;

    public const string MarketMorning = "Market Morning";
    public const string ShepherdsMeadow = "Shepherd's Meadow";
    public const string LanternWaltz = "Lantern Waltz";

    public static IReadOnlyList<string> Names { get; } = new[] { MarketMorning, ShepherdsMeadow, LanternWaltz };

    /// <summary>How long the last call of <see cref="AllPieces"/> took.</summary>
    public static TimeSpan LastRenderTime { get; private set; }

    /// <summary>Renders every piece, each on its own task. A piece that fails is left out with a log line.</summary>
    public static IReadOnlyList<AudioClip> AllPieces()
    {
        var sw = Stopwatch.StartNew();
        var tasks = Names.Select(n => Task.Run(() => TryMake(n))).ToArray();
        Task.WaitAll(tasks);
        LastRenderTime = sw.Elapsed;
        return tasks.Select(t => t.Result).Where(c => c != null).Select(c => c!).ToList();
    }

    private static AudioClip? TryMake(string name)
    {
        try { return Make(name); }
        catch (Exception e)
        {
            Log.Write("Music piece " + name + " could not be made: " + e.Message);
            return null;
        }
    }

    /// <summary>One piece by name.</summary>
    public static AudioClip Make(string name) => name switch
    {
        MarketMorning => RenderMarketMorning(),
        ShepherdsMeadow => RenderShepherdsMeadow(),
        LanternWaltz => RenderLanternWaltz(),
        _ => throw new ArgumentException("No piece is called " + name, nameof(name)),
    };

    // ------------------------------------------------------------------ Market Morning
    // D dorian, 4/4, a lute melody with a second lute picking the chords over a soft drone.

    private static AudioClip RenderMarketMorning()
    {
        var s = new Score(bpm: 88, seed: 0x11AE);
        const string chordsA = "Dm:4 | C:4 | Dm:4 | Am:4 | F:4 | C:4 | G:4 | Dm:4";
        const string chordsA2 = "Dm:4 | C:4 | Dm:4 | Am:4 | F:4 | C:4 | G:4 | Am:4";
        const string chordsB = "F:4 | C:4 | G:4 | Dm:4 | F:4 | C:4 | Dm:4 | A:4";

        const string themeA =
            "D5:1 F5:.5 E5:.5 D5:1 A4:1 | C5:1 E5:.5 D5:.5 C5:1 G4:1 | A4:.5 C5:.5 D5:1 E5:.5 F5:.5 E5:1 | A5:2 G5:.5 F5:.5 E5:1 |" +
            "F5:1 A5:.5 G5:.5 F5:1 C5:1 | E5:1 G5:.5 F5:.5 E5:1 C5:1 | D5:.5 E5:.5 F5:.5 G5:.5 B4:1 D5:1 | C5:.5 E5:.5 D5:3";
        const string themeA2 =
            "D5:.5 E5:.5 F5:.5 E5:.5 D5:1 A4:1 | C5:.5 D5:.5 E5:.5 D5:.5 C5:1 G4:1 | A4:.5 C5:.5 D5:1 F5:.5 G5:.5 A5:1 | C6:1.5 B5:.5 A5:1 E5:1 |" +
            "F5:1 A5:.5 G5:.5 F5:.5 E5:.5 D5:.5 C5:.5 | E5:1 G5:1 C6:1 G5:1 | B5:.5 A5:.5 G5:.5 F5:.5 D5:1 B4:1 | C5:1 B4:.5 C5:.5 A4:2";
        const string themeB =
            "A5:1.5 G5:.5 F5:1 A5:1 | G5:2 E5:1 C5:1 | D5:1 G5:1 B5:1.5 A5:.5 | A5:3 F5:1 |" +
            "C6:1.5 A5:.5 F5:1 A5:1 | G5:1 E5:1 G5:.5 F5:.5 E5:1 | F5:1 E5:.5 D5:.5 A5:1 F5:1 | E5:2 C#5:1 E5:1";
        const string themeA3 =
            "D5:1 F5:.5 E5:.5 D5:1 A4:1 | C5:1 E5:.5 D5:.5 C5:1 G4:1 | A4:.5 C5:.5 D5:1 E5:.5 F5:.5 E5:1 | A5:2 G5:.5 F5:.5 E5:1 |" +
            "F5:1 A5:.5 G5:.5 F5:1 C5:1 | E5:1 G5:.5 F5:.5 E5:1 C5:1 | D5:.5 E5:.5 F5:.5 G5:.5 B4:1 C5:1 | D5:4";
        const string outro = "D4:1 F4:.5 E4:.5 D4:2 | r:4";

        var chords = new List<Chord>();
        chords.AddRange(Chord.Parse("Dm:4 | C:4 | Dm:4 | Dm:4", 0, 4));
        chords.AddRange(Chord.Parse(chordsA, 16, 4));
        chords.AddRange(Chord.Parse(chordsA2, 48, 4));
        chords.AddRange(Chord.Parse(chordsB, 80, 4));
        chords.AddRange(Chord.Parse(chordsA, 112, 4));
        chords.AddRange(Chord.Parse("Dm:4 | Dm:4", 144, 4));
        const double end = 152;

        var melody = new List<Note>();
        melody.AddRange(Note.Parse(themeA, 16, 4));
        melody.AddRange(Note.Parse(themeA2, 48, 4));
        melody.AddRange(Note.Parse(themeB, 80, 4));
        melody.AddRange(Note.Parse(themeA3, 112, 4));
        melody.AddRange(Note.Parse(outro, 144, 4));

        s.Ritardando(end - 8, 8, 0.45);
        s.Plucks(melody, gain: 0.85, brightness: 0.6, t60: 2.0, release: 0.1, legato: 0.15);

        // Second lute: rolling eighths in the A sections, strummed quarters in B.
        var picks = new List<Note>();
        foreach (var c in chords)
        {
            bool strum = c.Beat >= 80 && c.Beat < 112;
            bool last = c.Beat >= 148;
            int r = Pitch.Above(c.Root, 45);
            int[] v = { r, r + 7, r + 12, Pitch.Above(c.Tones[1], r + 12) };
            if (last)
            {
                // Closing rolled chord.
                for (int i = 0; i < 4; i++) picks.Add(new Note(c.Beat + i * 0.08, 12, v[i], 0.8f));
                continue;
            }
            if (!strum)
            {
                int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 1 };
                for (int e = 0; e < c.Beats * 2; e++)
                    picks.Add(new Note(c.Beat + e * 0.5, 1.5, v[pattern[e % 8]], e % 4 == 0 ? 0.85f : 0.6f));
            }
            else
            {
                for (int q = 1; q < c.Beats; q++)
                    for (int i = 1; i < 4; i++) picks.Add(new Note(c.Beat + q + i * 0.03, 0.9, v[i], 0.55f));
            }
        }
        s.Plucks(picks, gain: 0.2, brightness: 0.35, t60: 2.4, release: 0.15, legato: 0);

        // Bass: the root on the bar (and on beat three in the B section).
        var bass = new List<Note>();
        foreach (var c in chords)
        {
            if (c.Beat < 16) continue;
            int r = Pitch.Above(c.Root, 38);
            bass.Add(new Note(c.Beat, c.Beat >= 148 ? 12 : 2, r, 0.9f));
            if (c.Beat >= 80 && c.Beat < 112) bass.Add(new Note(c.Beat + 2, 2, r + 7 > 50 ? r - 5 : r + 7, 0.7f));
        }
        s.Plucks(bass, gain: 0.27, brightness: 0.2, t60: 3.0, release: 0.2, legato: 0);

        // Drone on D and A, softened under the A major bar where it would rub.
        s.Drone(new[] { 38, 45, 50 }, 0, end, gain: 0.039, dim: beat => beat >= 108 && beat < 112 ? 0.25 : 1);

        // A soft string pad from the second verse on.
        s.Pad(chords.Where(c => c.Beat >= 48 && c.Beat < 148), gain: 0.02, low: 57);

        var buf = s.Render(end, tailSeconds: 4.5);
        Dsp.Reverb(buf, SampleRate, 0.72f, 0.4f, 0.2f);
        return Dsp.Finish(MarketMorning, buf, SampleRate, 0.7f, 0.05, 3.0, targetRms: 0.1f);
    }

    // ------------------------------------------------------------------ Shepherd's Meadow
    // G major, 4/4, slow: a breathy flute over harp arpeggios.

    private static AudioClip RenderShepherdsMeadow()
    {
        var s = new Score(bpm: 76, seed: 0x5E9A);
        const string chordsA = "G:4 | C:4 | G:4 | D:4 | Em:4 | C:4 | Am:2 D:2 | G:4";
        const string chordsB = "Em:4 | D:4 | C:4 | G:4 | Am:4 | Em:4 | C:2 D:2 | G:4";

        const string themeA =
            "D5:1.5 B4:.5 D5:1 G5:1 | E5:2 D5:.5 C5:.5 E5:1 | D5:1.5 B4:.5 G4:1 B4:1 | A4:2 B4:.5 A4:.5 F#4:1 |" +
            "G4:1 B4:1 E5:1.5 D5:.5 | C5:1 E5:1 G5:1.5 E5:.5 | E5:1 C5:1 D5:1 F#5:1 | G5:4";
        const string themeB =
            "B5:1.5 A5:.5 G5:1 E5:1 | F#5:1.5 E5:.5 D5:2 | E5:1 G5:1 C6:1.5 B5:.5 | B5:1 A5:.5 G5:.5 D5:2 |" +
            "C5:1 E5:1 A5:1.5 G5:.5 | G5:1 E5:1 B4:2 | E5:1 G5:1 F#5:1 A5:1 | G5:2 B4:1 C5:1";
        const string themeA2 =
            "D5:1 E5:.5 D5:.5 B4:.5 D5:.5 G5:1 | E5:1.5 G5:.5 E5:.5 D5:.5 C5:1 | B4:.5 C5:.5 D5:1 G5:1 B5:1 | A5:2 F#5:1 D5:1 |" +
            "E5:1 G5:1 B5:1.5 A5:.5 | G5:1 E5:1 C5:1.5 E5:.5 | C5:1 E5:1 D5:1 F#5:.5 A5:.5 | G5:4";
        const string ending = "E5:1.5 D5:.5 C5:1 B4:1 | G4:4";

        var chords = new List<Chord>();
        chords.AddRange(Chord.Parse("G:4 | C:4", 0, 4));
        chords.AddRange(Chord.Parse(chordsA, 8, 4));
        chords.AddRange(Chord.Parse(chordsB, 40, 4));
        chords.AddRange(Chord.Parse(chordsA, 72, 4));
        chords.AddRange(Chord.Parse("C:4 | G:4", 104, 4));
        const double end = 112;

        var melody = new List<Note>();
        melody.AddRange(Note.Parse(themeA, 8, 4));
        melody.AddRange(Note.Parse(themeB, 40, 4));
        melody.AddRange(Note.Parse(themeA2, 72, 4));
        melody.AddRange(Note.Parse(ending, 104, 4));

        s.Ritardando(end - 6, 6, 0.5);
        s.Flute(melody, gain: 0.09);

        // Harp: rising and falling broken chords; longer, calmer figures in the middle section.
        var harp = new List<Note>();
        foreach (var c in chords)
        {
            int r = Pitch.Above(c.Root, 43);
            int[] v = { r, r + 7, Pitch.Above(c.Tones[1], r + 12), r + 12 + 7, r + 24 };
            bool calm = c.Beat >= 40 && c.Beat < 72;
            if (c.Beat >= 108)
            {
                for (int i = 0; i < 5; i++) harp.Add(new Note(c.Beat + i * 0.12, 12, v[i], 0.75f));
                continue;
            }
            if (calm)
            {
                int[] pattern = { 0, 2, 3, 4 };
                for (int q = 0; q < c.Beats; q++) harp.Add(new Note(c.Beat + q, 2.5, v[pattern[q % 4]], q == 0 ? 0.8f : 0.6f));
            }
            else
            {
                int[] pattern = { 0, 1, 2, 3, 4, 3, 2, 1 };
                for (int e = 0; e < c.Beats * 2; e++) harp.Add(new Note(c.Beat + e * 0.5, 2, v[pattern[e % 8]], e % 4 == 0 ? 0.8f : 0.55f));
            }
        }
        s.Plucks(harp, gain: 0.156, brightness: 0.75, t60: 3.2, release: 0.4, legato: 0, pick: 0.3);

        var bass = new List<Note>();
        foreach (var c in chords)
        {
            bass.Add(new Note(c.Beat, c.Beat >= 108 ? 12 : c.Beats, Pitch.Above(c.Root, 31), 0.85f));
        }
        s.Plucks(bass, gain: 0.16, brightness: 0.3, t60: 3.5, release: 0.4, legato: 0);

        s.Pad(chords.Where(c => c.Beat >= 40 && c.Beat < 108), gain: 0.011, low: 55);

        var buf = s.Render(end, tailSeconds: 5);
        Dsp.Echo(buf, SampleRate, s.SecondsPerBeat * 0.75, 0.25f, 0.12f);
        Dsp.Reverb(buf, SampleRate, 0.8f, 0.35f, 0.26f);
        return Dsp.Finish(ShepherdsMeadow, buf, SampleRate, 0.7f, 0.05, 3.5, targetRms: 0.1f);
    }

    // ------------------------------------------------------------------ Lantern Waltz
    // F major, 3/4: music-box bells over a harp waltz (bass on one, chord on two and three).

    private static AudioClip RenderLanternWaltz()
    {
        var s = new Score(bpm: 104, seed: 0x1A47);
        const string chordsA = "F:3 | Dm:3 | Bb:3 | C:3 | F:3 | Dm:3 | C:3 | F:3";
        const string chordsB = "Bb:3 | F:3 | Gm:3 | C:3 | Dm:3 | Bb:3 | C:3 | F:3";

        const string themeA =
            "A5:2 C6:1 | D6:2 A5:1 | Bb5:2 D6:1 | C6:2 G5:1 | A5:1 C6:1 F6:1 | E6:1 D6:1 A5:1 | Bb5:1 A5:1 G5:1 | F5:3";
        const string themeB =
            "D6:2 C6:1 | C6:2 A5:1 | Bb5:2 G5:1 | A5:1 G5:1 E5:1 | F5:1 A5:1 D6:1 | D6:1.5 C6:.5 Bb5:1 | G5:2 E5:1 | F5:3";
        const string themeA2 =
            "A5:1 G5:.5 A5:.5 C6:1 | D6:1 E6:.5 D6:.5 A5:1 | Bb5:1 A5:.5 Bb5:.5 D6:1 | C6:1.5 Bb5:.5 G5:1 |" +
            "A5:.5 Bb5:.5 C6:1 F6:1 | E6:.5 F6:.5 D6:1 A5:1 | Bb5:.5 A5:.5 G5:1 E5:1 | F5:3";
        const string outro = "D6:2 C6:1 | Bb5:1 A5:1 G5:1 | F5:3 | r:3";

        var chords = new List<Chord>();
        chords.AddRange(Chord.Parse("F:3 | Dm:3 | Bb:3 | C:3", 0, 3));
        chords.AddRange(Chord.Parse(chordsA, 12, 3));
        chords.AddRange(Chord.Parse(chordsB, 36, 3));
        chords.AddRange(Chord.Parse(chordsA, 60, 3));
        chords.AddRange(Chord.Parse(chordsB, 84, 3));
        chords.AddRange(Chord.Parse(chordsA, 108, 3));
        chords.AddRange(Chord.Parse("Bb:3 | C:3 | F:3 | F:3", 132, 3));
        const double end = 144;

        var bells = new List<Note>();
        bells.AddRange(Note.Parse(themeA, 12, 3));
        bells.AddRange(Note.Parse(themeB, 36, 3));
        var second = Note.Parse(themeA2, 60, 3);
        bells.AddRange(second);
        bells.AddRange(Note.Parse(themeB, 84, 3));
        bells.AddRange(Note.Parse(themeA, 108, 3));
        bells.AddRange(Note.Parse(outro, 132, 3));
        // Closing music-box run over the last chord.
        int[] run = { 65, 69, 72, 77 };
        for (int i = 0; i < run.Length; i++) bells.Add(new Note(141 + i * 0.5, 2, run[i], 0.55f));

        s.Ritardando(end - 9, 9, 0.5);
        s.Bells(bells, gain: 0.2);
        // In the third verse the harp doubles the tune an octave down.
        s.Plucks(second.Select(n => n with { Midi = n.Midi - 12 }).ToList(), gain: 0.2, brightness: 0.65, t60: 2.2, release: 0.2, legato: 0.1, pick: 0.25);

        var waltz = new List<Note>();
        var bass = new List<Note>();
        foreach (var c in chords)
        {
            int r = Pitch.Above(c.Root, 41);
            bool last = c.Beat >= 141;
            bass.Add(new Note(c.Beat, last ? 9 : 1.2, r, last ? 0.8f : 0.9f));
            if (last) continue;
            int t0 = Pitch.Above(c.Tones[1], 55), t1 = Pitch.Above(c.Tones[2], 55), t2 = Pitch.Above(c.Tones[0], 55);
            foreach (var beat in new[] { 1, 2 })
            {
                int i = 0;
                foreach (var m in new[] { t0, t1, t2 }.OrderBy(x => x))
                    waltz.Add(new Note(c.Beat + beat + i++ * 0.02, 0.8, m, beat == 1 ? 0.6f : 0.5f));
            }
        }
        s.Plucks(bass, gain: 0.17, brightness: 0.3, t60: 2.6, release: 0.25, legato: 0);
        s.Plucks(waltz, gain: 0.21, brightness: 0.55, t60: 1.6, release: 0.15, legato: 0, pick: 0.3);

        s.Pad(chords.Where(c => (c.Beat >= 36 && c.Beat < 60) || (c.Beat >= 84 && c.Beat < 108)), gain: 0.0135, low: 57);

        var buf = s.Render(end, tailSeconds: 5);
        Dsp.Reverb(buf, SampleRate, 0.78f, 0.4f, 0.26f);
        return Dsp.Finish(LanternWaltz, buf, SampleRate, 0.7f, 0.05, 3.5, targetRms: 0.1f);
    }

    // ------------------------------------------------------------------ notation

    private static class Pitch
    {
        /// <summary>MIDI number of a name such as "F#5" or "Bb4".</summary>
        public static int Parse(string text)
        {
            int pc = text[0] switch
            {
                'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
                _ => throw new FormatException("Bad note " + text),
            };
            int i = 1;
            if (i < text.Length && text[i] == '#') { pc++; i++; }
            else if (i < text.Length && text[i] == 'b') { pc--; i++; }
            if (i >= text.Length) return pc; // bare pitch class (chord roots)
            return 12 * (int.Parse(text[i..]) + 1) + pc;
        }

        /// <summary>The lowest note of pitch class <paramref name="pc"/> at or above <paramref name="low"/>.</summary>
        public static int Above(int pc, int low)
        {
            int m = low + ((pc - low) % 12 + 12) % 12;
            return m;
        }

        public static double Frequency(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
    }

    private readonly record struct Note(double Beat, double Beats, int Midi, float Velocity)
    {
        /// <summary>Parses "D5:1 F#5:.5 r:1 | ..."; every bar must add up to the metre.</summary>
        public static List<Note> Parse(string text, double start, int beatsPerBar)
        {
            var notes = new List<Note>();
            double beat = start, barStart = start;
            int bar = 1;
            foreach (var token in text.Replace("|", " | ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|")
                {
                    CheckBar(beat - barStart, beatsPerBar, bar++, text);
                    barStart = beat;
                    continue;
                }
                int colon = token.IndexOf(':');
                if (colon <= 0) throw new FormatException("Bad token " + token);
                double beats = double.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                string name = token[..colon];
                if (name != "r")
                {
                    double inBar = beat - barStart;
                    float accent = inBar == 0 ? 0.95f : inBar % 1 == 0 ? 0.82f : 0.72f;
                    notes.Add(new Note(beat, beats, Pitch.Parse(name), accent));
                }
                beat += beats;
            }
            CheckBar(beat - barStart, beatsPerBar, bar, text);
            return notes;
        }

        private static void CheckBar(double length, int beatsPerBar, int bar, string text)
        {
            if (Math.Abs(length - beatsPerBar) > 1e-9)
                throw new FormatException("Bar " + bar + " lasts " + length + " beats in \"" + text[..Math.Min(40, text.Length)] + "...\"");
        }
    }

    private readonly record struct Chord(double Beat, double Beats, int Root, int[] Tones)
    {
        /// <summary>Parses "Dm:4 | C:4 | Am:2 D:2"; tones are pitch classes root, third, fifth (and seventh).</summary>
        public static List<Chord> Parse(string text, double start, int beatsPerBar)
        {
            var chords = new List<Chord>();
            double beat = start;
            foreach (var token in text.Replace("|", " | ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|") continue;
                int colon = token.IndexOf(':');
                string name = token[..colon];
                double beats = double.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                int len = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
                int root = (Pitch.Parse(name[..len]) + 12) % 12;
                string quality = name[len..];
                bool minor = quality.StartsWith('m');
                var tones = new List<int> { root, (root + (minor ? 3 : 4)) % 12, (root + 7) % 12 };
                if (quality.EndsWith('7')) tones.Add((root + 10) % 12);
                chords.Add(new Chord(beat, beats, root, tones.ToArray()));
                beat += beats;
            }
            if (Math.Abs((beat - start) % beatsPerBar) > 1e-9) throw new FormatException("Chords do not fill whole bars: " + text);
            return chords;
        }
    }

    // ------------------------------------------------------------------ performance

    /// <summary>Tempo, the closing slow-down, a little human timing, and the instruments.</summary>
    private sealed class Score
    {
        private const int Sr = SampleRate;
        private readonly int _seed;
        private double _ritStart = double.MaxValue, _ritLength = 1, _ritAmount;

        private static readonly Wavetable FluteTable = new(1f, 0.24f, 0.09f, 0.035f, 0.015f);
        private static readonly Wavetable PadTable = new(1f, 0.32f, 0.16f, 0.08f, 0.04f, 0.02f);
        private static readonly Wavetable DroneTable = new(1f, 0.55f, 0.42f, 0.3f, 0.22f, 0.15f, 0.1f, 0.07f, 0.05f);

        public Score(double bpm, int seed)
        {
            SecondsPerBeat = 60.0 / bpm;
            _seed = seed;
        }

        public double SecondsPerBeat { get; }

        /// <summary>Slows the last <paramref name="beats"/> beats down; at the end a beat is 1 + amount times as long.</summary>
        public void Ritardando(double from, double beats, double amount)
        {
            _ritStart = from;
            _ritLength = beats;
            _ritAmount = amount;
        }

        public double Seconds(double beat)
        {
            if (beat <= _ritStart) return beat * SecondsPerBeat;
            double x = beat - _ritStart;
            return (_ritStart + x + _ritAmount * x * x * x / (3 * _ritLength * _ritLength)) * SecondsPerBeat;
        }

        /// <summary>The beat sounding at a time (inverse of <see cref="Seconds"/>).</summary>
        public double Beat(double seconds)
        {
            double b = seconds / SecondsPerBeat;
            if (b <= _ritStart) return b;
            double lo = _ritStart, hi = b;
            for (int i = 0; i < 40; i++)
            {
                double mid = (lo + hi) / 2;
                if (Seconds(mid) < seconds) lo = mid; else hi = mid;
            }
            return lo;
        }

        private readonly List<(Action<float[]> Render, double Cost)> _parts = new();

        /// <summary>
        /// Renders every queued part into a buffer that lasts to <paramref name="endBeat"/> plus a
        /// tail. Parts are split over three buffers rendered side by side and summed; each part
        /// seeds its own noise from its position in the score, so the result does not depend on
        /// the threads.
        /// </summary>
        public float[] Render(double endBeat, double tailSeconds)
        {
            int length = (int)((Seconds(endBeat) + tailSeconds) * Sr);
            const int count = 3;
            var groups = Enumerable.Range(0, count).Select(_ => new List<Action<float[]>>()).ToArray();
            var load = new double[count];
            foreach (var part in _parts.OrderByDescending(p => p.Cost))
            {
                int g = Array.IndexOf(load, load.Min());
                groups[g].Add(part.Render);
                load[g] += part.Cost;
            }
            var buffers = new float[count][];
            Parallel.For(0, count, g =>
            {
                var buf = new float[length];
                foreach (var r in groups[g]) r(buf);
                buffers[g] = buf;
            });
            var a = buffers[0];
            for (int g = 1; g < count; g++)
            {
                var b = buffers[g];
                for (int i = 0; i < length; i++) a[i] += b[i];
            }
            return a;
        }

        private uint SeedOf(int part, int note) => (uint)(_seed * 7919 + part * 1000003 + note * 104729);

        // Small, seeded timing and loudness variations so the playing breathes.
        private (double Time, double Amp) Humanise(Note n, double gain, uint seed)
        {
            var rng = new Noise(seed ^ 0xA5A5u);
            double t = Seconds(n.Beat) + (n.Beat > 0 ? rng.Range(-0.007f, 0.007f) : 0);
            double amp = gain * n.Velocity * (1 + rng.Range(-0.07f, 0.07f));
            return (t, amp);
        }

        private double Span(Note n) => Seconds(n.Beat + n.Beats) - Seconds(n.Beat);

        /// <summary>Plucked strings: lute, harp, bass.</summary>
        public void Plucks(List<Note> notes, double gain, double brightness, double t60, double release, double legato, double pick = 0.18)
        {
            int part = _parts.Count;
            double cost = notes.Sum(n => Math.Min(Span(n) + legato + release, t60 * 1.8));
            _parts.Add((buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Pitch.Frequency(n.Midi);
                    double ring = t60 * Math.Clamp(Math.Pow(220 / f, 0.35), 0.5, 1.8);
                    Dsp.AddPluck(buf, Sr, t, f, amp, brightness, ring, Span(n) + legato, release, seed, pick);
                }
            }, cost));
        }

        /// <summary>A flute: a soft, nearly pure tone with delayed vibrato, breath noise and a little chiff.</summary>
        public void Flute(List<Note> notes, double gain)
        {
            int part = _parts.Count;
            double cost = notes.Sum(n => Span(n) + 0.2) * 2.5;
            _parts.Add((buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Pitch.Frequency(n.Midi);
                    double dur = Span(n);
                    // Slurred into the next note when it follows at once; breathed apart otherwise.
                    bool slur = k + 1 < notes.Count && Math.Abs(notes[k + 1].Beat - (n.Beat + n.Beats)) < 1e-9;
                    double hold = slur ? dur + 0.03 : dur * 0.92;
                    bool tongued = !(k > 0 && Math.Abs(notes[k - 1].Beat + notes[k - 1].Beats - n.Beat) < 1e-9);
                    double attack = tongued ? 0.07 : 0.035;
                    Dsp.AddTone(buf, Sr, FluteTable, t, hold, f, amp, attack, 0.12, vibratoRate: 5.1,
                        vibratoDepth: dur > 0.5 ? 0.005 : 0.002, vibratoDelay: 0.28);
                    Dsp.AddNoiseBurst(buf, Sr, t, hold + 0.1, f * 2, 2.5, amp * 0.22, Math.Max(0.15, hold * 0.6), seed, 0.04);
                    if (tongued) Dsp.AddNoiseBurst(buf, Sr, t, 0.08, f * 4, 1.5, amp * 0.12, 0.02, seed + 1, 0.008);
                }
            }, cost));
        }

        /// <summary>Music-box bells: a struck tine with a glassy, quickly fading upper partial.</summary>
        public void Bells(List<Note> notes, double gain)
        {
            int part = _parts.Count;
            double cost = notes.Count * 6.0;
            _parts.Add((buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Pitch.Frequency(n.Midi);
                    double tau = 0.85 * Math.Pow(523 / f, 0.4);
                    Dsp.AddMode(buf, Sr, t, f, 0.7 * amp, tau, 0.002);
                    Dsp.AddMode(buf, Sr, t, f * 2.0, 0.14 * amp, tau * 0.45, 0.002, 1.1);
                    Dsp.AddMode(buf, Sr, t, f * 3.0, 0.05 * amp, tau * 0.3, 0.002, 0.3);
                    Dsp.AddMode(buf, Sr, t, f * 5.4, 0.06 * amp, tau * 0.08, 0.001, 2.2);
                }
            }, cost));
        }

        /// <summary>A soft string pad holding each chord: two slightly detuned voices a tone.</summary>
        public void Pad(IEnumerable<Chord> chords, double gain, int low)
        {
            var list = chords.ToList();
            double cost = list.Sum(c => (Seconds(c.Beat + c.Beats) - Seconds(c.Beat) + 0.9) * 3 * 1.5);
            _parts.Add((buf =>
            {
                const double attack = 0.7, release = 0.9;
                foreach (var c in list)
                {
                    double t = Seconds(c.Beat), dur = Seconds(c.Beat + c.Beats) - t;
                    int s0 = (int)(t * Sr), att = (int)(attack * Sr), hold = (int)(dur * Sr), rel = (int)(release * Sr);
                    foreach (var pc in c.Tones.Take(3))
                    {
                        double f = Pitch.Frequency(Pitch.Above(pc, low));
                        double inc1 = f * Math.Pow(2, -5 / 1200.0) / Sr, inc2 = f * Math.Pow(2, 5 / 1200.0) / Sr;
                        PadTable.AddPair(buf, s0, inc1, inc2, 0.13 * pc % 1, 0.37 * pc % 1, att, hold, rel, gain);
                    }
                }
            }, cost));
        }

        /// <summary>A reedy drone on fixed notes, swelling slowly, with <paramref name="dim"/> giving a level per beat.</summary>
        public void Drone(int[] notes, double fromBeat, double toBeat, double gain, Func<double, double> dim)
        {
            double cost = (Seconds(toBeat) - Seconds(fromBeat)) * notes.Length;
            _parts.Add((buf =>
            {
                int s0 = (int)(Seconds(fromBeat) * Sr), s1 = Math.Min(buf.Length, (int)(Seconds(toBeat) * Sr + 2.5 * Sr));
                double fadeIn = 5 * Sr, fadeOut = 5 * Sr, endDrone = Seconds(toBeat) * Sr;
                var phases = new double[notes.Length];
                var steps = notes.Select((m, k) => Pitch.Frequency(m) * (1 + 0.0007 * k) / Sr).ToArray();
                double level = 0, scale = 0;
                for (int i = s0; i < s1; i++)
                {
                    if (((i - s0) & 63) == 0)
                    {
                        // Slow controls move every 64 samples.
                        double target = dim(Beat((double)i / Sr));
                        double env = Math.Min(1, (i - s0) / fadeIn) * Math.Clamp((endDrone + 2.5 * Sr - i) / fadeOut, 0, 1);
                        double breathe = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 0.11 * i / Sr);
                        level += (target - level) * 0.003;
                        scale = gain * env * breathe * level;
                    }
                    double v = 0;
                    for (int k = 0; k < notes.Length; k++)
                    {
                        v += DroneTable.AtWrapped(phases[k]) * (k == 0 ? 1 : 0.7);
                        phases[k] += steps[k];
                        if (phases[k] >= 1) phases[k] -= 1;
                    }
                    buf[i] += (float)(v * scale);
                }
            }, cost));
        }
    }
}
