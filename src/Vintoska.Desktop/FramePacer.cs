using System.Diagnostics;

namespace Vintoska.Desktop;

/// <summary>
/// Holds the focused window to its display's rate by sleeping out the rest of each frame. Raylib's
/// own wait spins on the clock for the last part of every frame, a share of a core spent on nothing
/// in a game left running all day; a sleep wakes a tenth of a millisecond late at worst here, and
/// the deadlines follow one another, so the rate keeps its average.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next = double.NaN;

    /// <summary>Frames a second (0: no waiting).</summary>
    public int Rate { get; set; }

    /// <summary>Stops the wait early (a stop signal).</summary>
    public Func<bool>? Interrupt { get; set; }

    /// <summary>Waits until the next frame is due, from the end of this one.</summary>
    public void Wait()
    {
        if (Rate <= 0) { _next = double.NaN; return; }
        double period = 1.0 / Rate, now = _clock.Elapsed.TotalSeconds;
        // A frame that ran late starts the count again, rather than hurrying the next ones.
        if (double.IsNaN(_next) || now - _next > period) _next = now;
        _next += period;
        while (Interrupt?.Invoke() != true)
        {
            double left = _next - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.05)));
        }
    }

    /// <summary>Forgets the last deadline (after a pause in drawing).</summary>
    public void Reset() => _next = double.NaN;
}
