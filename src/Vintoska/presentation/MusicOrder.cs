using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Which piece of music comes next: the pieces go round in a shuffled order, none twice in a row,
/// and in a people's city that people's own pieces come first in each round and other peoples'
/// pieces wait for their own cities (or the map, which plays everything).
/// </summary>
public sealed class MusicOrder
{
    private readonly HashSet<AudioClip> _playedThisRound = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The next piece after <paramref name="last"/> for a city of <paramref name="people"/> (null or
    /// empty off the cities); <paramref name="range"/> draws an integer in [min, max).
    /// </summary>
    public AudioClip? Next(IReadOnlyList<AudioClip> pieces, string? people, AudioClip? last, Func<int, int, int> range)
    {
        if (pieces.Count == 0) return null;
        var suitable = Suitable(pieces, people);
        var fresh = suitable.Where(p => !_playedThisRound.Contains(p) && !ReferenceEquals(p, last)).ToList();
        if (fresh.Count == 0)
        {
            // A new round; the piece that just ended still may not come straight back.
            _playedThisRound.Clear();
            fresh = suitable.Where(p => !ReferenceEquals(p, last)).ToList();
            if (fresh.Count == 0) fresh = pieces.Where(p => !ReferenceEquals(p, last)).ToList();
            if (fresh.Count == 0) fresh = pieces.ToList();
        }
        var own = fresh.Where(p => IsOwn(p, people)).ToList();
        var from = own.Count > 0 ? own : fresh;
        var next = from[range(0, from.Count)];
        _playedThisRound.Add(next);
        return next;
    }

    private static bool IsOwn(AudioClip piece, string? people) => !string.IsNullOrEmpty(people) && piece.People == people;

    private static List<AudioClip> Suitable(IReadOnlyList<AudioClip> pieces, string? people)
    {
        if (string.IsNullOrEmpty(people) || !pieces.Any(p => p.People == people)) return pieces.ToList();
        return pieces.Where(p => p.People == null || p.People == people).ToList();
    }
}
