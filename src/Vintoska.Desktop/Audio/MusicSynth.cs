using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// The background music, composed here: a lute dance, a flute pastoral, a music-box waltz, a
/// drum-led march for the Orc lands, a slow minor vigil for the Undead and a harp-and-strings air
/// for the Elves. Each piece has sections of different weight (a sparse opening, a full tutti, a
/// quiet middle), a written melody over a chord progression that comes back varied, a slightly
/// breathing tempo, and a slowed cadence that fades out so the next piece can follow. Each playing
/// of a piece is a variation of its own (see <see cref="Variation"/>). Pieces are rendered when
/// they come up, on a worker thread, never at start, and kept in the render cache when there is one.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;

    public const string MarketMorning = "Market Morning";
    public const string ShepherdsMeadow = "Shepherd's Meadow";
    public const string LanternWaltz = "Lantern Waltz";
    public const string IronDrums = "Iron Drums";
    public const string AshenVigil = "Ashen Vigil";
    public const string Silverleaf = "Silverleaf";

    public static IReadOnlyList<string> Names { get; } = new[] { MarketMorning, ShepherdsMeadow, LanternWaltz, IronDrums, AshenVigil, Silverleaf };

    /// <summary>Level of a finished piece (RMS over the whole) and the ceiling of its peaks: room left for the effects.</summary>
    public const float TargetRms = 0.063f, PeakCeiling = 0.36f;

    /// <summary>
    /// Every piece as a clip of known length that renders itself when first played. A piece
    /// whose score cannot be read is left out with a log line.
    /// </summary>
    public static IReadOnlyList<AudioClip> Pieces()
    {
        var clips = new List<AudioClip>();
        foreach (var name in Names)
        {
            try
            {
                clips.Add(Deferred(name, 0).WithPeople(PeopleOf(name)).WithVariations(seed => Deferred(name, seed)));
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Log.Write("Music piece " + name + " could not be made: " + e.Message);
            }
        }
        return clips;
    }

    // A playing of a piece: its length known from the score, its samples made when it comes up.
    private static AudioClip Deferred(string name, int seed)
    {
        int length = Compose(name, seed).LengthSamples;
        return AudioClip.Deferred(name, length / (float)SampleRate, SampleRate,
            () => RenderCache.Through("piece", name, seed, SampleRate, length, () => Render(Compose(name, seed)).Samples));
    }

    /// <summary>Renders every piece now, side by side (tools and tests).</summary>
    public static IReadOnlyList<AudioClip> AllPieces()
    {
        var clips = new AudioClip[Names.Count];
        Parallel.For(0, clips.Length, i => clips[i] = Make(Names[i]));
        return clips;
    }

    /// <summary>One piece by name, rendered now: as written, or playing <paramref name="seed"/> of it.</summary>
    public static AudioClip Make(string name, int seed = 0) => Render(Compose(name, seed));

    /// <summary>The people whose cities prefer a piece (null: every city).</summary>
    public static string? PeopleOf(string name) => name switch
    {
        MarketMorning => "Human",
        IronDrums => "Orc",
        AshenVigil => "Undead",
        Silverleaf => "Elven",
        _ => null,
    };

    /// <summary>Start and end, in seconds, of each section of a piece (opening, verses, middle, ending).</summary>
    public static IReadOnlyList<(double Start, double End)> Sections(string name)
    {
        var c = Compose(name);
        var b = c.SectionBeats;
        return Enumerable.Range(0, b.Length - 1).Select(i => (c.Score.Seconds(b[i]), c.Score.Seconds(b[i + 1]))).ToList();
    }

    private static Composition Compose(string name, int seed = 0) => name switch
    {
        MarketMorning => ComposeMarketMorning(new Variation(seed)),
        ShepherdsMeadow => ComposeShepherdsMeadow(new Variation(seed)),
        LanternWaltz => ComposeLanternWaltz(new Variation(seed)),
        IronDrums => ComposeIronDrums(new Variation(seed)),
        AshenVigil => ComposeAshenVigil(new Variation(seed)),
        Silverleaf => ComposeSilverleaf(new Variation(seed)),
        _ => throw new ArgumentException("No piece is called " + name, nameof(name)),
    };

    // Rendered into a kept buffer, one part after another: a piece comes up while the bed before it
    // plays, so there is time, and a long session holds one buffer rather than three a piece.
    private static AudioClip Render(Composition c)
    {
        int length = c.LengthSamples;
        var rented = RenderBuffers.Shared.Rent(length);
        try
        {
            var buf = rented.AsSpan(0, length);
            buf.Clear();
            c.Score.Render(buf);
            c.Master(buf);
            return Dsp.Finish(c.Name, buf, SampleRate, PeakCeiling, 0.05, c.FadeOut, targetRms: TargetRms);
        }
        finally
        {
            RenderBuffers.Shared.Return(rented);
        }
    }

    /// <summary>Adds a part of a piece, or a treatment of the whole, into a buffer.</summary>
    private delegate void Part(Span<float> buf);

    /// <summary>A piece before it is rendered: its score with every part queued, and what the whole goes through after.</summary>
    private sealed record Composition(string Name, Score Score, double EndBeat, double Tail, double FadeOut, double[] SectionBeats, Part Master)
    {
        public int LengthSamples => Score.LengthSamples(EndBeat, Tail);
    }

    // ------------------------------------------------------------------ Market Morning
    // D dorian, 4/4, a lute melody with a second lute picking the chords over a soft drone.

    private static Composition ComposeMarketMorning(Variation play)
    {
        var s = new Score(bpm: 88, seed: 0x11AE, play);
        // A soft opening, two verses growing, the strummed middle held back, the last verse full out.
        s.Dynamics((0, 0.45), (16, 0.65), (46, 0.7), (48, 0.85), (78, 0.85), (80, 0.48), (110, 0.52), (112, 1.0), (144, 0.9), (152, 0.6));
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

        // Some playings take the strummed middle before the second verse.
        bool middleFirst = play.Chance(0.5);
        double bStart = middleFirst ? 48 : 80, a2Start = middleFirst ? 80 : 48;
        var chords = Chord.Sequence(4,
            ("Dm:4 | C:4 | Dm:4 | Dm:4", 0), (chordsA, 16), (chordsA2, a2Start), (chordsB, bStart), (chordsA, 112), ("Dm:4 | Dm:4", 144));
        chords.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        const double end = 152;

        var melody = Note.Sequence(4, (themeA, 16), (themeA2, a2Start), (themeB, bStart), (themeA3, 112), (outro, 144));
        melody.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        melody = play.Ornament(melody, new[] { 0, 2, 4, 5, 7, 9, 11 });

        s.Ritardando(end - 8, 8, 0.45);
        s.Plucks(melody, gain: 0.85, brightness: 0.6, t60: 2.0, release: 0.1, legato: 0.15);

        // Second lute: rolling eighths in the A sections, strummed quarters in B.
        int[] pattern = play.Pick(2) == 0 ? new[] { 0, 1, 2, 3, 2, 1, 2, 1 } : new[] { 0, 2, 1, 3, 1, 2, 0, 2 };
        var picks = new List<Note>();
        foreach (var c in chords)
        {
            bool strum = c.Beat >= bStart && c.Beat < bStart + 32;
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
            if (c.Beat >= bStart && c.Beat < bStart + 32) bass.Add(new Note(c.Beat + 2, 2, r + 7 > 50 ? r - 5 : r + 7, 0.7f));
        }
        s.Plucks(bass, gain: 0.27, brightness: 0.2, t60: 3.0, release: 0.2, legato: 0);

        // Drone on D and A, softened under the A major bar where it would rub.
        s.Drone(new[] { 38, 45, 50 }, 0, end, gain: 0.039, dim: beat => beat >= bStart + 28 && beat < bStart + 32 ? 0.25 : 1);

        // A soft string pad from the second verse on (from the first, in some playings).
        double padFrom = play.Chance(0.4) ? 16 : 48;
        s.Pad(chords.Where(c => c.Beat >= padFrom && c.Beat < 148), gain: 0.02, low: 57);

        return new Composition(MarketMorning, s, end, 4.5, 3.0, new double[] { 0, 16, 48, 80, 112, end },
            buf => Dsp.Reverb(buf, SampleRate, 0.72f, 0.4f, 0.2f));
    }

    // ------------------------------------------------------------------ Shepherd's Meadow
    // G major, 4/4, slow: a breathy flute over harp arpeggios.

    private static Composition ComposeShepherdsMeadow(Variation play)
    {
        var s = new Score(bpm: 76, seed: 0x5E9A, play, rubato: 0.05);
        s.Dynamics((0, 0.45), (8, 0.7), (38, 0.7), (40, 0.45), (70, 0.5), (72, 1.0), (104, 0.8), (112, 0.55));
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

        var chords = Chord.Sequence(4, ("G:4 | C:4", 0), (chordsA, 8), (chordsB, 40), (chordsA, 72), ("C:4 | G:4", 104));
        const double end = 112;

        bool swap = play.Chance(0.5);
        var melody = Note.Sequence(4, (swap ? themeA2 : themeA, 8), (themeB, 40), (swap ? themeA : themeA2, 72), (ending, 104));
        melody = play.Ornament(melody, new[] { 0, 2, 4, 6, 7, 9, 11 });

        s.Ritardando(end - 6, 6, 0.5);
        s.Flute(melody, gain: 0.09);
        // Some playings let the harp take up the tune an octave down in the last verse.
        if (play.Chance(0.4))
            s.Plucks(melody.Where(n => n.Beat >= 72 && n.Beat < 104).Select(n => n with { Midi = n.Midi - 12 }).ToList(),
                gain: 0.07, brightness: 0.7, t60: 2.4, release: 0.3, legato: 0.05, pick: 0.3);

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

        return new Composition(ShepherdsMeadow, s, end, 5, 3.5, new double[] { 0, 8, 40, 72, 104, end }, buf =>
        {
            Dsp.Echo(buf, SampleRate, s.SecondsPerBeat * 0.75, 0.25f, 0.12f);
            Dsp.Reverb(buf, SampleRate, 0.8f, 0.35f, 0.26f);
        });
    }

    // ------------------------------------------------------------------ Lantern Waltz
    // F major, 3/4: music-box bells over a harp waltz (bass on one, chord on two and three).

    private static Composition ComposeLanternWaltz(Variation play)
    {
        var s = new Score(bpm: 104, seed: 0x1A47, play);
        s.Dynamics((0, 0.45), (12, 0.65), (36, 0.5), (58, 0.55), (60, 1.0), (84, 0.55), (106, 0.6), (108, 0.85), (132, 0.75), (144, 0.55));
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

        var chords = Chord.Sequence(3,
            ("F:3 | Dm:3 | Bb:3 | C:3", 0), (chordsA, 12), (chordsB, 36), (chordsA, 60), (chordsB, 84), (chordsA, 108),
            ("Bb:3 | C:3 | F:3 | F:3", 132));
        const double end = 144;

        bool swap = play.Chance(0.5);
        var bells = Note.Sequence(3, (themeA, 12), (themeB, 36));
        var second = Note.Parse(swap ? themeA : themeA2, 60, 3);
        bells.AddRange(second);
        // The middle comes back ornamented rather than note for note.
        bells.AddRange(Note.Parse(
            "D6:1 C6:.5 D6:.5 C6:1 | C6:1 A5:.5 C6:.5 A5:1 | Bb5:1 A5:.5 Bb5:.5 G5:1 | A5:1 G5:1 E5:1 |" +
            "F5:.5 G5:.5 A5:1 D6:1 | D6:1 C6:1 Bb5:1 | G5:1.5 A5:.5 E5:1 | F5:3", 84, 3));
        bells.AddRange(Note.Parse(swap ? themeA2 : themeA, 108, 3));
        bells.AddRange(Note.Parse(outro, 132, 3));
        // Closing music-box run over the last chord.
        int[] run = { 65, 69, 72, 77 };
        for (int i = 0; i < run.Length; i++) bells.Add(new Note(141 + i * 0.5, 2, run[i], 0.55f));

        s.Ritardando(end - 9, 9, 0.5);
        s.Bells(play.Ornament(bells, new[] { 0, 2, 4, 5, 7, 9, 10 }, 0.1), gain: 0.2);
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

        return new Composition(LanternWaltz, s, end, 5, 3.5, new double[] { 0, 12, 36, 60, 84, 108, 132, end },
            buf => Dsp.Reverb(buf, SampleRate, 0.78f, 0.4f, 0.26f));
    }

    // ------------------------------------------------------------------ Iron Drums
    // A minor, 4/4: big drums and frame drums lead, low horns in unison, a bass horn on the roots.
    // A lone drum opens, the horns march in, a quiet camp-fire middle with strings, then the
    // whole band with the tune doubled an octave up.

    private static Composition ComposeIronDrums(Variation play)
    {
        var s = new Score(bpm: 100, seed: 0x0C5D, play, rubato: 0.025);
        const string chordsA = "Am:4 | Am:4 | Dm:4 | Am:4 | Am:4 | C:4 | Dm:2 G:2 | Am:4";
        const string chordsB = "F:4 | G:4 | Am:4 | Em:4 | F:4 | G:4 | Dm:4 | E:4";
        const string themeA =
            "A3:1.5 C4:.5 D4:1 E4:1 | E4:2 D4:1 C4:1 | D4:1.5 E4:.5 F4:1 E4:1 | A3:3 r:1 |" +
            "A3:1.5 C4:.5 D4:1 E4:1 | G4:2 F4:1 E4:1 | D4:1 C4:1 B3:1 G3:1 | A3:4";
        const string themeA2 =
            "A3:1 A3:.5 C4:.5 D4:1 E4:1 | E4:1 G4:1 D4:1 C4:1 | D4:1 E4:.5 F4:.5 A4:1 G4:1 | E4:3 r:1 |" +
            "A4:1.5 G4:.5 E4:1 C4:1 | G4:1.5 F4:.5 E4:1 D4:1 | D4:1 C4:1 B3:1 E4:1 | A3:4";
        const string themeB =
            "C4:4 | D4:3 B3:1 | C4:2 E4:2 | B3:4 | A3:2 C4:2 | D4:2 G4:2 | F4:2 D4:2 | E4:4";

        var chords = Chord.Sequence(4,
            ("Am:4 | Am:4 | Am:4 | Am:4", 0), (chordsA, 16), (chordsA, 48), (chordsB, 80), (chordsA, 112), (chordsA, 144), ("Am:4 | Am:4", 176));
        const double end = 184;

        // Quiet drum alone, the march, the camp at night, then the full band and a last swell.
        s.Dynamics((0, 0.5), (16, 0.62), (48, 0.72), (78, 0.72), (80, 0.42), (110, 0.46), (112, 0.9), (144, 1.0), (176, 1.0), (184, 0.8));
        s.Ritardando(end - 8, 8, 0.6);

        bool swap = play.Chance(0.5);
        var horn = Note.Sequence(4, (themeA, 16), (themeA2, 48), (swap ? themeA2 : themeA, 112), (swap ? themeA : themeA2, 144), ("A3:4 | A3:4", 176));
        horn = play.Ornament(horn, new[] { 0, 2, 4, 5, 7, 9, 11 }, 0.1);
        int fillEvery = play.Chance(0.35) ? 2 : 4;
        s.Tones(horn, Score.HornTable, gain: 0.16, attack: 0.06, release: 0.18, vibrato: 0.002, detuneCents: 7);
        // The last two verses: a second horn an octave up.
        s.Tones(horn.Where(n => n.Beat >= 112 && n.Beat < 176).Select(n => n with { Midi = n.Midi + 12 }).ToList(),
            Score.HornTable, gain: 0.07, attack: 0.05, release: 0.15, vibrato: 0.003);

        // Camp-fire strings in the middle, low and long.
        var strings = Note.Parse(themeB, 80, 4);
        s.Tones(strings, Score.StringTable, gain: 0.1, attack: 0.35, release: 0.6, vibrato: 0.005, detuneCents: 6, legato: 0.2);
        s.Pad(chords.Where(c => c.Beat >= 80 && c.Beat < 112), gain: 0.018, low: 52);

        var bass = new List<Note>();
        foreach (var c in chords)
        {
            if (c.Beat < 16) continue;
            int r = Pitch.Above(c.Root, 45);
            bool camp = c.Beat >= 80 && c.Beat < 112;
            if (camp) { bass.Add(new Note(c.Beat, c.Beats, r, 0.7f)); continue; }
            for (int q = 0; q < c.Beats; q += 2) bass.Add(new Note(c.Beat + q, 1.6, r, q == 0 ? 0.9f : 0.7f));
        }
        s.Tones(bass, Score.HornTable, gain: 0.08, attack: 0.04, release: 0.15, vibrato: 0);

        var drums = new List<Note>();
        for (int bar = 0; bar < 46; bar++)
        {
            double b = bar * 4;
            bool intro = b < 16, camp = b >= 80 && b < 112, full = b >= 112 && b < 176, last = b >= 176;
            if (last)
            {
                if (b == 176) foreach (var x in new[] { 0.0, 1, 2, 3 }) drums.Add(new Note(b + x, 1, Score.BigDrum, 0.8f));
                else drums.Add(new Note(b, 4, Score.BigDrum, 1f));
                continue;
            }
            if (intro || camp)
            {
                drums.Add(new Note(b, 1, Score.BigDrum, camp ? 0.6f : 0.85f));
                if (bar % 2 == 1) drums.Add(new Note(b + 2, 1, Score.BigDrum, 0.55f));
                if (camp) drums.Add(new Note(b + 3, 1, Score.FrameDrum, 0.3f));
                continue;
            }
            drums.Add(new Note(b, 1, Score.BigDrum, 0.95f));
            drums.Add(new Note(b + 2, 1, Score.BigDrum, 0.75f));
            if (full) drums.Add(new Note(b + 2.5, 0.5, Score.BigDrum, 0.5f));
            drums.Add(new Note(b + 1, 1, Score.FrameDrum, 0.7f));
            drums.Add(new Note(b + 3, 1, Score.FrameDrum, 0.75f));
            if (full) drums.Add(new Note(b + 3.5, 0.5, Score.FrameDrum, 0.35f));
            if (bar % fillEvery == fillEvery - 1)
            {
                // A fill of toms into the next phrase.
                drums.Add(new Note(b + 3, 0.5, Score.HighTom, 0.7f));
                drums.Add(new Note(b + 3.5, 0.5, Score.LowTom, 0.8f));
            }
        }
        s.Drums(drums, gain: 0.5);

        return new Composition(IronDrums, s, end, 4, 3.0, new double[] { 0, 16, 48, 80, 112, 144, end },
            buf => Dsp.Reverb(buf, SampleRate, 0.6f, 0.5f, 0.16f));
    }

    // ------------------------------------------------------------------ Ashen Vigil
    // D minor, slow 4/4: a tolling bell and a reed drone, a cello line, then the strings gather
    // for a fuller middle before the cello is left alone again.

    private static Composition ComposeAshenVigil(Variation play)
    {
        var s = new Score(bpm: 62, seed: 0x0DEA, play, rubato: 0.06);
        const string chordsA = "Dm:4 | Dm:4 | A:4 | Dm:4 | F:4 | Dm:4 | Gm:2 A:2 | Dm:4";
        const string chordsB = "F:4 | Dm:4 | Gm:4 | Bb:4 | Dm:4 | C:4 | Gm:4 | A:4";
        const string themeA =
            "D4:3 E4:1 | F4:2 E4:1 D4:1 | C#4:3 A3:1 | D4:4 | F4:3 G4:1 | A4:2 G4:1 F4:1 | E4:2 D4:1 C#4:1 | D4:4";
        const string themeB =
            "A4:3 Bb4:1 | A4:2 G4:1 F4:1 | G4:3 A4:1 | Bb4:2 A4:2 | A4:2 F4:1 D4:1 | G4:2 E4:2 | F4:2 E4:1 D4:1 | C#4:2 A3:2";
        const string themeA2 =
            "D4:3 F4:1 | A4:2 G4:1 F4:1 | E4:3 C#4:1 | D4:4 | Bb3:3 D4:1 | G4:2 F4:1 E4:1 | E4:2 D4:1 C#4:1 | D4:4";

        var chords = Chord.Sequence(4, ("Dm:4 | Dm:4", 0), (chordsA, 8), (chordsB, 40), (chordsA, 72), ("Dm:4 | Dm:4", 104));
        const double end = 112;

        s.Dynamics((0, 0.35), (8, 0.45), (36, 0.55), (40, 0.8), (56, 1.0), (70, 0.9), (72, 0.4), (104, 0.38), (112, 0.3));
        s.Ritardando(end - 8, 8, 0.5);

        bool swap = play.Chance(0.5);
        var cello = Note.Sequence(4, (swap ? themeA2 : themeA, 8), (swap ? themeA : themeA2, 72), ("A3:2 E3:2 | D3:4", 104));
        cello = play.Ornament(cello, new[] { 1, 2, 4, 5, 7, 9, 10 }, 0.12);
        s.Tones(cello.Select(n => n with { Midi = n.Midi - 12 }).ToList(), Score.StringTable, gain: 0.2, attack: 0.25, release: 0.5, vibrato: 0.006, legato: 0.15);

        // The middle: the tune on violins with the cello an octave under it, and a low pizzicato.
        var violins = Note.Parse(themeB, 40, 4);
        s.Tones(violins, Score.StringTable, gain: 0.12, attack: 0.3, release: 0.6, vibrato: 0.005, detuneCents: 8, legato: 0.15);
        s.Tones(violins.Select(n => n with { Midi = n.Midi - 12 }).ToList(), Score.StringTable, gain: 0.1, attack: 0.3, release: 0.6, vibrato: 0.005, legato: 0.15);
        var pizz = new List<Note>();
        foreach (var c in chords.Where(c => c.Beat >= 40 && c.Beat < 72))
            for (int q = 0; q < c.Beats; q += 2) pizz.Add(new Note(c.Beat + q, 1, Pitch.Above(c.Root, 38), 0.8f));
        s.Plucks(pizz, gain: 0.22, brightness: 0.2, t60: 1.2, release: 0.2, legato: 0);
        s.Pad(chords.Where(c => c.Beat >= 40 && c.Beat < 104), gain: 0.015, low: 50);

        // The bell: at the opening, at each verse and through the close.
        var bell = new List<Note>();
        foreach (var b in new double[] { 0, 4, 8, 24, 72, 88, 104 }) bell.Add(new Note(b, 4, 62, b < 8 || b >= 104 ? 0.9f : 0.6f));
        s.Toll(bell, gain: 0.09);
        s.Drone(new[] { 38, 45 }, 0, end, gain: 0.03, dim: beat => beat >= 40 && beat < 72 ? 0.6 : 1);

        return new Composition(AshenVigil, s, end, 6, 4.5, new double[] { 0, 8, 40, 72, 104, end },
            buf => Dsp.Reverb(buf, SampleRate, 0.9f, 0.45f, 0.32f));
    }

    // ------------------------------------------------------------------ Silverleaf
    // A major, 3/4: a harp rolling in eighths under a high violin; the strings swell in the
    // middle, the harp is left alone with a few glints, and the tune returns in octaves.

    private static Composition ComposeSilverleaf(Variation play)
    {
        var s = new Score(bpm: 92, seed: 0x5E1F, play, rubato: 0.045);
        const string chordsA = "A:3 | F#m:3 | A:3 | D:3 | A:3 | D:3 | E:3 | A:3";
        const string chordsA2 = "A:3 | E:3 | A:3 | D:3 | A:3 | D:3 | E:3 | A:3";
        const string chordsB = "D:3 | A:3 | Bm:3 | D:3 | A:3 | E:3 | E:3 | E:3";
        const string themeA = "E5:2 C#5:1 | A4:2 B4:1 | C#5:1 D5:1 E5:1 | F#5:3 | E5:2 D5:1 | C#5:2 B4:1 | A4:1 B4:1 G#4:1 | A4:3";
        const string themeA2 = "E5:2 A5:1 | G#5:2 F#5:1 | E5:1 C#5:1 E5:1 | D5:3 | C#5:1 D5:1 E5:1 | F#5:2 D5:1 | B4:1 C#5:1 D5:1 | C#5:3";
        const string themeB = "F#5:2 E5:1 | D5:2 C#5:1 | B4:2 C#5:1 | D5:3 | E5:2 F#5:1 | G#5:2 A5:1 | B5:2 G#5:1 | E5:3";

        var chords = Chord.Sequence(3,
            ("A:3 | D:3 | A:3 | E:3", 0), (chordsA, 12), (chordsA2, 36), (chordsB, 60), (chordsB, 84), (chordsA, 108), (chordsA, 132),
            (chordsA2, 156), ("D:3 | A:3 | A:3 | A:3", 180));
        const double end = 192;

        s.Dynamics((0, 0.4), (12, 0.6), (58, 0.65), (60, 0.75), (84, 1.0), (106, 0.9), (108, 0.5), (130, 0.55), (132, 0.85), (180, 0.8), (192, 0.5));
        s.Ritardando(end - 9, 9, 0.5);

        bool swap = play.Chance(0.5);
        var violin = Note.Sequence(3,
            (themeA, 12), (themeA2, 36), (themeB, 60), (themeB, 84), (swap ? themeA2 : themeA, 132), (swap ? themeA : themeA2, 156), ("D5:3 | C#5:3 | A4:3 | r:3", 180));
        violin = play.Ornament(violin, new[] { 1, 2, 4, 6, 8, 9, 11 });
        s.Tones(violin, Score.StringTable, gain: 0.1, attack: 0.12, release: 0.35, vibrato: 0.006, legato: 0.08);
        // The second time through the middle and the last verses: the tune in octaves.
        s.Tones(violin.Where(n => (n.Beat >= 84 && n.Beat < 108) || (n.Beat >= 156 && n.Beat < 180)).Select(n => n with { Midi = n.Midi - 12 }).ToList(),
            Score.StringTable, gain: 0.08, attack: 0.15, release: 0.4, vibrato: 0.005, detuneCents: 6, legato: 0.08);
        s.Pad(chords.Where(c => c.Beat >= 60 && c.Beat < 108), gain: 0.016, low: 54);

        // Harp: rolling eighths up and down the chord; broken quarters in the bare section.
        var harp = new List<Note>();
        foreach (var c in chords)
        {
            int r = Pitch.Above(c.Root, 45);
            int[] v = { r, r + 7, Pitch.Above(c.Tones[1], r + 12), r + 12 + 7, r + 24, Pitch.Above(c.Tones[1], r + 24) };
            if (c.Beat >= 189) continue;
            if (c.Beat >= 183)
            {
                for (int i = 0; i < v.Length; i++) harp.Add(new Note(c.Beat + i * 0.15, 9, v[i], 0.7f));
                continue;
            }
            bool bare = c.Beat >= 108 && c.Beat < 132;
            if (bare)
            {
                for (int q = 0; q < 3; q++) harp.Add(new Note(c.Beat + q, 2, v[q == 0 ? 0 : q + 2], q == 0 ? 0.8f : 0.6f));
                continue;
            }
            int[] pattern = { 0, 1, 2, 3, 4, 3 };
            for (int e = 0; e < 6; e++) harp.Add(new Note(c.Beat + e * 0.5, 1.5, v[pattern[e]], e == 0 ? 0.8f : 0.55f));
        }
        s.Plucks(harp, gain: 0.19, brightness: 0.8, t60: 3.0, release: 0.4, legato: 0, pick: 0.3);

        var glints = new List<Note>();
        bool glintsTwice = play.Chance(0.4);
        foreach (var c in chords.Where(c => c.Beat >= 108 && c.Beat < 132))
        {
            glints.Add(new Note(c.Beat + 1.5, 2, Pitch.Above(c.Tones[2], 81), 0.5f));
            if (glintsTwice) glints.Add(new Note(c.Beat + 2.5, 1, Pitch.Above(c.Tones[0], 81), 0.35f));
        }
        s.Bells(glints, gain: 0.12);

        var bass = chords.Where(c => c.Beat < 189).Select(c => new Note(c.Beat, c.Beat >= 183 ? 9 : 3, Pitch.Above(c.Root, 33), 0.8f)).ToList();
        s.Plucks(bass, gain: 0.15, brightness: 0.3, t60: 3.0, release: 0.3, legato: 0);

        return new Composition(Silverleaf, s, end, 5, 3.5, new double[] { 0, 12, 60, 108, 132, end }, buf =>
        {
            Dsp.Echo(buf, SampleRate, s.SecondsPerBeat * 1.5, 0.2f, 0.1f);
            Dsp.Reverb(buf, SampleRate, 0.85f, 0.3f, 0.3f);
        });
    }

    // ------------------------------------------------------------------ variation

    /// <summary>
    /// What changes from one playing of a piece to the next: the tempo by a few per cent, the key
    /// by up to a tone, the players' small timings, ornaments on the tune, which verse comes where
    /// and who doubles whom. Seed 0 is the piece as written.
    /// </summary>
    private sealed class Variation
    {
        private readonly Noise _rng;

        public Variation(int seed)
        {
            Seed = seed;
            _rng = new Noise((uint)seed * 0x9E3779B1u + 0x51u);
            if (seed == 0) return;
            Tempo = 0.96 + 0.08 * _rng.Unit();
            Transpose = new[] { 0, 0, -2, -1, 1, 2 }[Pick(6)];
        }

        public int Seed { get; }
        public double Tempo { get; } = 1;
        public int Transpose { get; }

        /// <summary>True with probability <paramref name="p"/>; never for the piece as written.</summary>
        public bool Chance(double p) => Seed != 0 && _rng.Unit() < p;

        /// <summary>One of <paramref name="n"/> choices; the first for the piece as written.</summary>
        public int Pick(int n) => Seed == 0 ? 0 : Math.Min(n - 1, (int)(_rng.Unit() * n));

        /// <summary>
        /// Now and then a held note of the tune turns into a quick mordent: the note, the next
        /// note of the scale above and the note again. <paramref name="scale"/> is the piece's
        /// pitch classes.
        /// </summary>
        public List<Note> Ornament(List<Note> tune, int[] scale, double share = 0.15)
        {
            if (Seed == 0) return tune;
            var result = new List<Note>(tune.Count + 8);
            for (int i = 0; i < tune.Count; i++)
            {
                var n = tune[i];
                if (n.Beats < 1 || i == tune.Count - 1 || _rng.Unit() >= share)
                {
                    result.Add(n);
                    continue;
                }
                int upper = n.Midi + 1;
                while (Array.IndexOf(scale, ((upper % 12) + 12) % 12) < 0) upper++;
                result.Add(n with { Beats = 0.25 });
                result.Add(new Note(n.Beat + 0.25, 0.25, upper, n.Velocity * 0.8f));
                result.Add(new Note(n.Beat + 0.5, n.Beats - 0.5, n.Midi, n.Velocity * 0.9f));
            }
            return result;
        }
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
        /// <summary>Several passages one after another, each from its starting beat.</summary>
        public static List<Note> Sequence(int beatsPerBar, params (string Text, double Start)[] passages) =>
            passages.SelectMany(p => Parse(p.Text, p.Start, beatsPerBar)).ToList();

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
        /// <summary>Several progressions one after another, each from its starting beat.</summary>
        public static List<Chord> Sequence(int beatsPerBar, params (string Text, double Start)[] passages) =>
            passages.SelectMany(p => Parse(p.Text, p.Start, beatsPerBar)).ToList();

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

        /// <summary>Bowed strings: a sawtooth's overtones, rounded off above the sixth.</summary>
        public static readonly Wavetable StringTable = new(1f, 0.5f, 0.34f, 0.25f, 0.19f, 0.15f, 0.09f, 0.06f, 0.04f, 0.025f);

        /// <summary>A low horn: strong lower overtones, few high ones.</summary>
        public static readonly Wavetable HornTable = new(1f, 0.85f, 0.6f, 0.4f, 0.24f, 0.13f, 0.07f, 0.035f);

        public Score(double bpm, int seed, Variation v, double rubato = 0.035)
        {
            // A playing of its own: its own tempo, key and small timings.
            SecondsPerBeat = 60.0 / (bpm * v.Tempo);
            _seed = seed + v.Seed * 104729;
            _transpose = v.Transpose;
            _rubato = rubato;
            var rng = new Noise((uint)seed * 2654435761u);
            _phase1 = rng.Range(0, 6.28f);
            _phase2 = rng.Range(0, 6.28f);
        }

        private readonly double _rubato, _phase1, _phase2;
        private readonly int _transpose;

        private double Hz(double midi) => Pitch.Frequency(midi + _transpose);
        private (double Beat, double Level)[] _levels = { (0, 1) };

        public double SecondsPerBeat { get; }

        /// <summary>Slows the last <paramref name="beats"/> beats down; at the end a beat is 1 + amount times as long.</summary>
        public void Ritardando(double from, double beats, double amount)
        {
            _ritStart = from;
            _ritLength = beats;
            _ritAmount = amount;
        }

        /// <summary>
        /// How loud the players play through the piece: levels at beats, joined by straight lines
        /// (a crescendo between two points, a step where two points share a beat).
        /// </summary>
        public void Dynamics(params (double Beat, double Level)[] points) => _levels = points.OrderBy(p => p.Beat).ToArray();

        public double Level(double beat)
        {
            var l = _levels;
            if (beat <= l[0].Beat) return l[0].Level;
            for (int i = 1; i < l.Length; i++)
            {
                if (beat >= l[i].Beat) continue;
                var (b0, v0) = l[i - 1];
                var (b1, v1) = l[i];
                return b1 - b0 < 1e-9 ? v1 : v0 + (v1 - v0) * (beat - b0) / (b1 - b0);
            }
            return l[^1].Level;
        }

        /// <summary>
        /// The time of a beat: the tempo, a slow drift of a few per cent either way (players
        /// pushing and holding back over a phrase) and the closing slow-down.
        /// </summary>
        public double Seconds(double beat)
        {
            double b = beat;
            if (beat > _ritStart)
            {
                double x = beat - _ritStart;
                b += _ritAmount * x * x * x / (3 * _ritLength * _ritLength);
            }
            double drift = _rubato * (0.6 * (Math.Sin(2 * Math.PI * beat / 13 + _phase1) - Math.Sin(_phase1))
                + 0.25 * (Math.Sin(2 * Math.PI * beat / 5.3 + _phase2) - Math.Sin(_phase2)));
            return b * SecondsPerBeat + drift;
        }

        /// <summary>The beat sounding at a time (inverse of <see cref="Seconds"/>).</summary>
        public double Beat(double seconds)
        {
            double lo = 0, hi = seconds / SecondsPerBeat + 2;
            for (int i = 0; i < 40; i++)
            {
                double mid = (lo + hi) / 2;
                if (Seconds(mid) < seconds) lo = mid; else hi = mid;
            }
            return lo;
        }

        public int LengthSamples(double endBeat, double tailSeconds) => (int)((Seconds(endBeat) + tailSeconds) * Sr);

        private readonly List<Part> _parts = new();

        /// <summary>
        /// Adds every queued part into <paramref name="buf"/>, one after another; each part seeds
        /// its own noise from its position in the score, so the order does not change the result.
        /// </summary>
        public void Render(Span<float> buf)
        {
            foreach (var part in _parts) part(buf);
        }

        private uint SeedOf(int part, int note) => (uint)(_seed * 7919 + part * 1000003 + note * 104729);

        // Small, seeded timing and loudness variations so the playing breathes.
        private (double Time, double Amp) Humanise(Note n, double gain, uint seed)
        {
            var rng = new Noise(seed ^ 0xA5A5u);
            double t = Seconds(n.Beat) + (n.Beat > 0 ? rng.Range(-0.011f, 0.011f) : 0);
            double amp = gain * n.Velocity * Level(n.Beat) * (1 + rng.Range(-0.08f, 0.08f));
            return (t, amp);
        }

        private double Span(Note n) => Seconds(n.Beat + n.Beats) - Seconds(n.Beat);

        /// <summary>Plucked strings: lute, harp, bass.</summary>
        public void Plucks(List<Note> notes, double gain, double brightness, double t60, double release, double legato, double pick = 0.18)
        {
            int part = _parts.Count;
            _parts.Add(buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Hz(n.Midi);
                    double ring = t60 * Math.Clamp(Math.Pow(220 / f, 0.35), 0.5, 1.8);
                    Dsp.AddPluck(buf, Sr, t, f, amp, brightness, ring, Span(n) + legato, release, seed, pick);
                }
            });
        }

        /// <summary>A flute: a soft, nearly pure tone with delayed vibrato, breath noise and a little chiff.</summary>
        public void Flute(List<Note> notes, double gain)
        {
            int part = _parts.Count;
            _parts.Add(buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Hz(n.Midi);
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
            });
        }

        /// <summary>Music-box bells: a struck tine with a glassy, quickly fading upper partial.</summary>
        public void Bells(List<Note> notes, double gain)
        {
            int part = _parts.Count;
            _parts.Add(buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Hz(n.Midi);
                    double tau = 0.85 * Math.Pow(523 / f, 0.4);
                    Dsp.AddMode(buf, Sr, t, f, 0.7 * amp, tau, 0.002);
                    Dsp.AddMode(buf, Sr, t, f * 2.0, 0.14 * amp, tau * 0.45, 0.002, 1.1);
                    Dsp.AddMode(buf, Sr, t, f * 3.0, 0.05 * amp, tau * 0.3, 0.002, 0.3);
                    Dsp.AddMode(buf, Sr, t, f * 5.4, 0.06 * amp, tau * 0.08, 0.001, 2.2);
                }
            });
        }

        /// <summary>
        /// Held tones from a wavetable: bowed strings or horns. Two players a few cents apart
        /// when <paramref name="detuneCents"/> is set (a section rather than a soloist).
        /// </summary>
        public void Tones(List<Note> notes, Wavetable table, double gain, double attack, double release,
            double vibrato = 0.004, double detuneCents = 0, double legato = 0.05)
        {
            int part = _parts.Count;
            int players = detuneCents > 0 ? 2 : 1;
            _parts.Add(buf =>
            {
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Hz(n.Midi), hold = Span(n) + legato;
                    for (int p = 0; p < players; p++)
                    {
                        double cents = players == 1 ? 0 : (p == 0 ? -detuneCents : detuneCents);
                        Dsp.AddTone(buf, Sr, table, t + p * 0.012, hold, f * Math.Pow(2, cents / 1200), amp / players, attack, release,
                            vibratoRate: 5.2 + 0.4 * p, vibratoDepth: vibrato, vibratoDelay: 0.2, phase: 0.31 * p);
                    }
                }
            });
        }

        /// <summary>Drums: <see cref="Note.Midi"/> names the drum (<see cref="BigDrum"/>, <see cref="FrameDrum"/>, <see cref="HighTom"/>, <see cref="LowTom"/>).</summary>
        public void Drums(List<Note> hits, double gain)
        {
            int part = _parts.Count;
            _parts.Add(buf =>
            {
                for (int k = 0; k < hits.Count; k++)
                {
                    var n = hits[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    switch (n.Midi)
                    {
                        case BigDrum:
                            // Felt-headed: the boom, and the skin's knock that carries on small speakers.
                            Dsp.AddDrum(buf, Sr, t, 62, 105, 0.03, amp * 0.3, 0.2);
                            Dsp.AddMode(buf, Sr, t, 190, amp * 0.5, 0.08, 0.002);
                            Dsp.AddMode(buf, Sr, t, 315, amp * 0.25, 0.05, 0.002, 1.1);
                            Dsp.AddNoiseBurst(buf, Sr, t, 0.05, 800, 0.9, amp * 0.5, 0.015, seed);
                            break;
                        case FrameDrum:
                            // A skin struck at the rim: a dry knock and a short rattle of jingles.
                            Dsp.AddDrum(buf, Sr, t, 190, 260, 0.02, amp * 0.45, 0.08);
                            Dsp.AddNoiseBurst(buf, Sr, t, 0.16, 2600, 1.1, amp * 0.9, 0.045, seed);
                            break;
                        case HighTom:
                            Dsp.AddDrum(buf, Sr, t, 125, 170, 0.03, amp * 0.8, 0.16);
                            Dsp.AddNoiseBurst(buf, Sr, t, 0.03, 1200, 1.0, amp * 0.25, 0.01, seed);
                            break;
                        default:
                            Dsp.AddDrum(buf, Sr, t, 82, 120, 0.03, amp * 0.9, 0.22);
                            Dsp.AddNoiseBurst(buf, Sr, t, 0.03, 900, 1.0, amp * 0.25, 0.01, seed);
                            break;
                    }
                }
            });
        }

        public const int BigDrum = 0, FrameDrum = 1, HighTom = 2, LowTom = 3;

        /// <summary>A large bell tolling: a hum note, the strike note and its minor-third partial ringing long.</summary>
        public void Toll(List<Note> notes, double gain)
        {
            int part = _parts.Count;
            _parts.Add(buf =>
            {
                double[] ratio = { 0.5, 1, 1.2, 1.5, 2, 2.52, 3.01 };
                double[] level = { 0.55, 0.8, 0.22, 0.3, 0.35, 0.15, 0.1 };
                double[] life = { 4.5, 3.0, 2.6, 1.8, 1.4, 0.7, 0.45 };
                for (int k = 0; k < notes.Count; k++)
                {
                    var n = notes[k];
                    uint seed = SeedOf(part, k);
                    var (t, amp) = Humanise(n, gain, seed);
                    double f = Hz(n.Midi);
                    for (int h = 0; h < ratio.Length; h++)
                        Dsp.AddMode(buf, Sr, t, f * ratio[h], amp * level[h], life[h], 0.003, h * 0.7);
                }
            });
        }

        /// <summary>A soft string pad holding each chord: two slightly detuned voices a tone.</summary>
        public void Pad(IEnumerable<Chord> chords, double gain, int low)
        {
            var list = chords.ToList();
            _parts.Add(buf =>
            {
                const double attack = 0.7, release = 0.9;
                foreach (var c in list)
                {
                    double t = Seconds(c.Beat), dur = Seconds(c.Beat + c.Beats) - t;
                    int s0 = (int)(t * Sr), att = (int)(attack * Sr), hold = (int)(dur * Sr), rel = (int)(release * Sr);
                    foreach (var pc in c.Tones.Take(3))
                    {
                        double f = Hz(Pitch.Above(pc, low));
                        double inc1 = f * Math.Pow(2, -5 / 1200.0) / Sr, inc2 = f * Math.Pow(2, 5 / 1200.0) / Sr;
                        PadTable.AddPair(buf, s0, inc1, inc2, 0.13 * pc % 1, 0.37 * pc % 1, att, hold, rel, gain * Level(c.Beat));
                    }
                }
            });
        }

        /// <summary>A reedy drone on fixed notes, swelling slowly, with <paramref name="dim"/> giving a level per beat.</summary>
        public void Drone(int[] notes, double fromBeat, double toBeat, double gain, Func<double, double> dim)
        {
            _parts.Add(buf =>
            {
                int s0 = (int)(Seconds(fromBeat) * Sr), s1 = Math.Min(buf.Length, (int)(Seconds(toBeat) * Sr + 2.5 * Sr));
                double fadeIn = 5 * Sr, fadeOut = 5 * Sr, endDrone = Seconds(toBeat) * Sr;
                var phases = new double[notes.Length];
                var steps = notes.Select((m, k) => Hz(m) * (1 + 0.0007 * k) / Sr).ToArray();
                double level = 0, scale = 0;
                for (int i = s0; i < s1; i++)
                {
                    if (((i - s0) & 63) == 0)
                    {
                        // Slow controls move every 64 samples.
                        double at = Beat((double)i / Sr);
                        double target = dim(at) * Level(at);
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
            });
        }
    }
}
