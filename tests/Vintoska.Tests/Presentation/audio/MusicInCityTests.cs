using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>The music of a real city scene over many pieces: its people's piece leads, none repeats back to back.</summary>
public sealed class MusicInCityTests
{
    private static readonly AudioClip[] Pieces =
    {
        AudioClip.Silent("Dance", 5).WithPeople("Human"),
        AudioClip.Silent("Pastoral", 5),
        AudioClip.Silent("Waltz", 6),
        AudioClip.Silent("March", 4).WithPeople("Orc"),
        AudioClip.Silent("Vigil", 7).WithPeople("Undead"),
    };

    private static List<string> PiecesPlayed(string city, float seconds)
    {
        var clips = GameBoot.SilentClips();
        clips.Music.Clear();
        clips.Music.AddRange(Pieces);
        int index = Array.IndexOf(GameBoot.CityIds, city) + GameBoot.FirstCityIndex;
        using var run = new GameRun(() => GameBoot.BuildList(clips), index);
        run.Host.Advance(seconds);
        var names = Pieces.Select(p => p.Name).ToHashSet();
        return run.Audio.Played.Select(p => p.Clip).Where(names.Contains).ToList();
    }

    [Theory]
    [InlineData("OrcCity2", "March")]
    [InlineData("UndeadCity1", "Vigil")]
    public void A_peoples_city_plays_its_own_piece_every_round_and_never_a_piece_twice_running(string city, string own)
    {
        var played = PiecesPlayed(city, 150);
        Assert.True(played.Count >= 16, "only " + played.Count + " pieces in two and a half minutes");
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        // Rounds of the city's own piece first, the two shared ones and one other people's piece as a
        // guest, for as long as no piece has reached its limit of four an hour.
        for (int i = 0; i + 3 < 16; i += 4)
        {
            Assert.Equal(own, played[i]);
            Assert.Single(played.Skip(i).Take(4), p => p is "Dance" or "March" or "Vigil" && p != own);
        }
        Assert.Contains("Dance", played);
    }

    [Fact]
    public void A_city_of_a_people_without_its_own_pieces_plays_them_all_in_rounds()
    {
        var played = PiecesPlayed("ElvenCity1", 120);
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        for (int r = 0; (r + 1) * Pieces.Length <= played.Count; r++)
            Assert.Equal(Pieces.Length, played.Skip(r * Pieces.Length).Take(Pieces.Length).Distinct().Count());
    }

    [Fact]
    public void Between_pieces_the_people_s_bed_plays_and_in_an_hour_no_piece_comes_more_than_four_times_or_twice_alike()
    {
        // Pieces of 100 to 130 s and beds of 20 to 89 s, every playing its own clip.
        static AudioClip Varying(string name, float seconds, string? people) =>
            AudioClip.Silent(name, seconds).WithPeople(people).WithVariations(seed => AudioClip.Silent(name, seconds + seed % 5));
        var pieces = new[]
        {
            Varying("Dance", 110, "Human"), Varying("Pastoral", 100, null), Varying("Waltz", 105, null),
            Varying("March", 120, "Orc"), Varying("Vigil", 130, "Undead"),
        };
        var clips = GameBoot.SilentClips();
        clips.Music.Clear();
        clips.Music.AddRange(pieces);
        foreach (var people in new[] { "Human", "Orc", "Undead", "Elven", "" })
        {
            string name = people + " bed";
            clips.Beds[people] = AudioClip.Silent(name, 40).WithVariations(seed => AudioClip.Silent(name, 20 + seed * 7 % 70));
        }
        int index = Array.IndexOf(GameBoot.CityIds, "OrcCity2") + GameBoot.FirstCityIndex;
        using var run = new GameRun(() => GameBoot.BuildList(clips), index);
        var started = new List<(AudioClip Clip, double At)>();
        AudioClip? seen = null;
        run.Host.FrameSeconds = 0.25f;
        while (run.Host.Engine.Time.Elapsed < 2 * 3600)
        {
            run.Host.Frame();
            var now = run.Gm.currentClip;
            if (now != null && !ReferenceEquals(now, seen)) started.Add((now, run.Host.Engine.Time.Elapsed));
            seen = now;
        }
        var names = pieces.Select(p => p.Name).ToHashSet();
        // Piece, bed, piece, bed: never two pieces without the Orcs' bed between them.
        for (int i = 1; i < started.Count; i++)
        {
            bool piece = names.Contains(started[i].Clip.Name), before = names.Contains(started[i - 1].Clip.Name);
            if (piece) Assert.Equal("Orc bed", started[i - 1].Clip.Name);
            if (before) Assert.Equal("Orc bed", started[i].Clip.Name);
        }
        var gaps = started.Where(s => !names.Contains(s.Clip.Name)).Select(s => s.Clip.Length).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 20, 90));
        var playings = started.Where(s => names.Contains(s.Clip.Name)).ToList();
        foreach (var (clip, at) in playings)
        {
            var hour = playings.Where(p => p.Clip.Name == clip.Name && p.At > at - 3600 && p.At <= at).ToList();
            Assert.True(hour.Count <= MusicOrder.MaxPerHour, clip.Name + " " + hour.Count + " times in the hour to " + at);
            Assert.Equal(hour.Count, hour.Select(p => p.Clip.Identity).Distinct().Count());
        }
        Assert.All(pieces, p => Assert.Contains(playings, s => s.Clip.Name == p.Name));
    }
}
