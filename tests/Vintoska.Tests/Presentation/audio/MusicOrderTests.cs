using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>The order of the music: shuffled rounds, never a piece twice running, a people's own pieces in its cities.</summary>
public sealed class MusicOrderTests
{
    private static readonly AudioClip[] Pieces =
    {
        AudioClip.Silent("Dance", 90).WithPeople("Human"),
        AudioClip.Silent("Pastoral", 90),
        AudioClip.Silent("Waltz", 90),
        AudioClip.Silent("March", 90).WithPeople("Orc"),
        AudioClip.Silent("Vigil", 90).WithPeople("Undead"),
        AudioClip.Silent("Air", 90).WithPeople("Elven"),
    };

    private static List<AudioClip> Play(MusicOrder order, IReadOnlyList<AudioClip> pieces, Func<int, string?> peopleAt, int count, int seed)
    {
        var rng = new Random(seed);
        var played = new List<AudioClip>();
        AudioClip? last = null;
        for (int i = 0; i < count; i++)
        {
            last = order.Next(pieces, peopleAt(i), last, (min, max) => rng.Next(min, max))!;
            played.Add(last);
        }
        return played;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Orc")]
    [InlineData("Elven")]
    public void No_piece_comes_twice_in_a_row(string? people)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var played = Play(new MusicOrder(), Pieces, _ => people, 60, seed);
            for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        }
    }

    [Fact]
    public void Moving_between_cities_and_the_map_never_repeats_a_piece_either()
    {
        string?[] places = { null, "Human", "Orc", "Undead", "Elven" };
        for (int seed = 0; seed < 20; seed++)
        {
            var rng = new Random(seed + 100);
            var played = Play(new MusicOrder(), Pieces, _ => places[rng.Next(places.Length)], 80, seed);
            for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        }
    }

    [Fact]
    public void Off_the_cities_every_piece_comes_once_in_each_round()
    {
        var played = Play(new MusicOrder(), Pieces, _ => null, 60, 7);
        for (int round = 0; round < 10; round++)
            Assert.Equal(Pieces.Length, played.Skip(round * Pieces.Length).Take(Pieces.Length).Distinct().Count());
        // Shuffled: the rounds do not all come in the same order.
        Assert.True(Enumerable.Range(0, 10).Select(r => string.Join(",", played.Skip(r * 6).Take(6).Select(p => p.Name))).Distinct().Count() > 1);
    }

    [Fact]
    public void In_a_peoples_city_its_own_piece_leads_each_round_and_the_others_take_turns_as_guests()
    {
        var played = Play(new MusicOrder(), Pieces, _ => "Orc", 36, 3);
        // Rounds of four: the march, then the two shared pieces and one other people's piece.
        var rounds = Enumerable.Range(0, 9).Select(r => played.Skip(r * 4).Take(4).ToList()).ToList();
        foreach (var round in rounds)
        {
            Assert.Equal("March", round[0].Name);
            Assert.Equal(4, round.Distinct().Count());
            Assert.Contains(round, p => p.Name == "Pastoral");
            Assert.Contains(round, p => p.Name == "Waltz");
            Assert.Single(round, p => p.People is "Human" or "Undead" or "Elven");
        }
        // The march comes most often, and within three rounds every piece has been heard.
        Assert.Equal(9, played.Count(p => p.Name == "March"));
        Assert.Equal(Pieces.Length, played.Take(12).Distinct().Count());
        Assert.All(new[] { "Dance", "Vigil", "Air" }, n => Assert.Equal(3, played.Count(p => p.Name == n)));
    }

    [Fact]
    public void One_piece_plays_on_and_none_gives_none()
    {
        var order = new MusicOrder();
        var only = new[] { Pieces[1] };
        Assert.Same(Pieces[1], order.Next(only, null, Pieces[1], (a, _) => a));
        Assert.Null(order.Next(Array.Empty<AudioClip>(), null, null, (a, _) => a));
    }

    [Fact]
    public void Given_the_time_no_piece_starts_more_than_four_times_in_any_hour()
    {
        var order = new MusicOrder();
        var rng = new Random(5);
        var starts = new List<(AudioClip Piece, double At)>();
        AudioClip? last = null;
        int none = 0;
        // Pieces of 90 s with half a minute between them: without the limit each would come five times an hour.
        for (double t = 0; t < 5 * 3600; t += 120)
        {
            var next = order.Next(Pieces, "Orc", last, (a, b) => rng.Next(a, b), t);
            if (next == null) { none++; continue; }
            starts.Add((next, t));
            last = next;
        }
        foreach (var (piece, at) in starts)
            Assert.True(starts.Count(s => ReferenceEquals(s.Piece, piece) && s.At > at - 3600 && s.At <= at) <= MusicOrder.MaxPerHour,
                piece.Name + " more than four times in the hour up to " + at);
        // Every piece is kept busy up to its limit, and the rest of the time nothing is offered.
        Assert.True(none > 0);
        Assert.InRange(starts.Count, 5 * 6 * MusicOrder.MaxPerHour - 6, 5 * 6 * MusicOrder.MaxPerHour);
        for (int i = 1; i < starts.Count; i++) Assert.NotSame(starts[i - 1].Piece, starts[i].Piece);
    }
}
