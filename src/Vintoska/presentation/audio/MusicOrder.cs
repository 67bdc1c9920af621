using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Which piece of music comes next: the pieces go round in a shuffled order, none twice in a row.
/// In a people's city a round is that people's own pieces first, then the shared pieces and one
/// guest piece of another people (a different guest each round), so the city's own music comes
/// most often and every piece is still heard; the map and a people without pieces of its own play
/// every piece once a round. Given the time, no piece starts more than <see cref="MaxPerHour"/>
/// times in an hour: a game left on all day does not hear one piece over and over.
/// </summary>
public sealed class MusicOrder
{
    /// <summary>Starts of one piece allowed within any hour.</summary>
    public const int MaxPerHour = 4;

    private readonly HashSet<AudioClip> _playedThisRound = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Queue<double>> _starts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> _playings = new(ReferenceEqualityComparer.Instance);
    private AudioClip? _guest;
    private int _guestTurn;

    /// <summary>
    /// The next piece after <paramref name="last"/> for a city of <paramref name="people"/> (null or
    /// empty off the cities); <paramref name="range"/> draws an integer in [min, max).
    /// With <paramref name="now"/> (seconds of play) a piece that has started <see cref="MaxPerHour"/>
    /// times in the hour before is passed over, and null comes back when every piece has.
    /// </summary>
    public AudioClip? Next(IReadOnlyList<AudioClip> pieces, string? people, AudioClip? last, Func<int, int, int> range, double now = double.NaN)
    {
        if (pieces.Count == 0) return null;
        bool capped = !double.IsNaN(now);
        bool Free(AudioClip p) => !capped || StartsInHour(p, now) < MaxPerHour;
        if (_playedThisRound.Count == 0) ChooseGuest(pieces, people);
        var fresh = Round(pieces, people).Where(p => !_playedThisRound.Contains(p) && !ReferenceEquals(p, last) && Free(p)).ToList();
        if (fresh.Count == 0)
        {
            // A new round; the piece that just ended still may not come straight back.
            _playedThisRound.Clear();
            ChooseGuest(pieces, people);
            fresh = Round(pieces, people).Where(p => !ReferenceEquals(p, last) && Free(p)).ToList();
            if (fresh.Count == 0) fresh = pieces.Where(p => !ReferenceEquals(p, last) && Free(p)).ToList();
            if (fresh.Count == 0) fresh = pieces.Where(Free).ToList();
            if (fresh.Count == 0) return null;
        }
        var own = fresh.Where(p => IsOwn(p, people)).ToList();
        var from = own.Count > 0 ? own : fresh;
        var next = from[range(0, from.Count)];
        _playedThisRound.Add(next);
        if (capped)
        {
            if (!_starts.TryGetValue(next, out var q)) _starts[next] = q = new Queue<double>();
            q.Enqueue(now);
        }
        _playings[next] = _playings.GetValueOrDefault(next) + 1;
        return next;
    }

    /// <summary>How many times <paramref name="piece"/> has been chosen so far.</summary>
    public int Playings(AudioClip piece) => _playings.GetValueOrDefault(piece);

    private int StartsInHour(AudioClip piece, double now)
    {
        if (!_starts.TryGetValue(piece, out var q)) return 0;
        while (q.Count > 0 && now - q.Peek() >= 3600) q.Dequeue();
        return q.Count;
    }

    private static bool IsOwn(AudioClip piece, string? people) => !string.IsNullOrEmpty(people) && piece.People == people;

    private static bool HasOwn(IReadOnlyList<AudioClip> pieces, string? people) => pieces.Any(p => IsOwn(p, people));

    // Other peoples' own pieces take turns as the guest of a round.
    private void ChooseGuest(IReadOnlyList<AudioClip> pieces, string? people)
    {
        var others = pieces.Where(p => p.People != null && !IsOwn(p, people)).ToList();
        _guest = others.Count > 0 ? others[_guestTurn++ % others.Count] : null;
    }

    private IEnumerable<AudioClip> Round(IReadOnlyList<AudioClip> pieces, string? people)
    {
        if (!HasOwn(pieces, people)) return pieces;
        return pieces.Where(p => p.People == null || IsOwn(p, people) || ReferenceEquals(p, _guest));
    }
}
