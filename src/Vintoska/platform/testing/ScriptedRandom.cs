namespace Vintoska.Platform;

/// <summary>Random numbers that tests queue; past the queue it falls back to a seeded source.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<double> _queue = new();
    private readonly SystemRandom _fallback = new(12345);

    /// <summary>Queues fractions in [0, 1]: 0 gives the low end of a range, 1 the top.</summary>
    public void Enqueue(params double[] fractions)
    {
        foreach (var f in fractions) _queue.Enqueue(Math.Clamp(f, 0, 1));
    }

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        if (_queue.Count == 0) return _fallback.Range(min, maxExclusive);
        int span = maxExclusive - min;
        return min + Math.Min(span - 1, (int)(_queue.Dequeue() * span));
    }

    public float Range(float min, float max)
    {
        if (_queue.Count == 0) return _fallback.Range(min, max);
        return min + (float)_queue.Dequeue() * (max - min);
    }
}
