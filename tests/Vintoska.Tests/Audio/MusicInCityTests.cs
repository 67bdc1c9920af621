/*
 * Runs a real city scene on silent clips and checks the sequence of music it produced.
 * PiecesPlayed swaps the game's music for the test pieces, advances the run and returns the names
 * in playing order. Both tests read that list by position, so one stray entry would shift the
 * later rounds.
 */
using Vintoska.Platform;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>The music of a real city scene over many pieces: its people's piece leads, none repeats back to back.</summary>
public sealed class MusicInCityTests
{
    /// <summary>
    /// Short lengths fit many rounds into a run, and no piece is Elven, which the ElvenCity1 test
    /// relies on.
    /// </summary>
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
        // Filtering by name keeps repeats, so a piece played twice running still shows.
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
        // Rounds of the city's own piece first, the two shared ones and one other people's piece as a guest.
        for (int i = 0; i + 3 < played.Count; i += 4)
        {
            Assert.Equal(own, played[i]);
            // The pattern binds before &&, so the city's own piece is left out: in OrcCity2
            // exactly one of Dance and Vigil may appear.
            Assert.Single(played.Skip(i).Take(4), p => p is "Dance" or "March" or "Vigil" && p != own);
        }
        Assert.Contains("Dance", played);
    }

    [Fact]
    public void A_city_of_a_people_without_its_own_pieces_plays_them_all_in_rounds()
    {
        var played = PiecesPlayed("ElvenCity1", 120);
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        // Only full rounds count: with 22 pieces, four rounds are checked and the last two names
        // are not.
        for (int r = 0; (r + 1) * Pieces.Length <= played.Count; r++)
            Assert.Equal(Pieces.Length, played.Skip(r * Pieces.Length).Take(Pieces.Length).Distinct().Count());
    }
}
