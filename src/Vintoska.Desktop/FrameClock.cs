namespace Vintoska.Desktop;

/// <summary>
/// Game time from the wall clock. Every real second becomes a second of game time, whether the
/// window is drawn, minimised or was held up (a window manager that stops a minimised window's
/// loop, a slow load): a long gap is stepped through in short steps over the coming frames, so
/// production cycles and timers pay each cycle they would have paid live, once.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The longest step: a gap is cut into steps no longer than this.</summary>
    public const float MaxStep = 1f / 3f;

    /// <summary>Steps a frame may take while catching up.</summary>
    public const int MaxStepsPerFrame = 60;

    /// <summary>
    /// Longest gap caught up: beyond it the machine was asleep rather than the game held up,
    /// and the rest is dropped with a log line.
    /// </summary>
    public const double MaxBehindSeconds = 30 * 60;

    /// <summary>Real seconds not yet turned into game time.</summary>
    public double Behind { get; private set; }

    /// <summary>Real seconds dropped because a gap was longer than <see cref="MaxBehindSeconds"/>.</summary>
    public double Dropped { get; private set; }

    /// <summary>Adds real time that has passed.</summary>
    public void Add(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        Behind += seconds;
        if (Behind > MaxBehindSeconds)
        {
            Dropped += Behind - MaxBehindSeconds;
            Behind = MaxBehindSeconds;
        }
    }

    /// <summary>The next step of this frame, false when time has caught up.</summary>
    public bool TryTake(int takenThisFrame, out float step)
    {
        step = 0;
        if (Behind <= 0 || takenThisFrame >= MaxStepsPerFrame) return false;
        step = (float)Math.Min(Behind, MaxStep);
        Behind -= step;
        if (Behind < 1e-9) Behind = 0;
        return step > 0;
    }
}
