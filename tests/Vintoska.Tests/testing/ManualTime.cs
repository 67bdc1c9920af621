namespace Vintoska.Tests.Store;

/// <summary>A monotonic clock that only moves when the test moves it, and a wall clock the test sets.</summary>
internal sealed class ManualTime : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    /// <summary>What the wall clock says; moved along with <see cref="Advance"/>.</summary>
    public DateTimeOffset UtcNow { get; set; } = new(2026, 12, 17, 18, 4, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public void Advance(TimeSpan by)
    {
        _ticks += by.Ticks;
        UtcNow += by;
    }
}
