namespace Vintoska.Platform;

/// <summary>
/// A clock tests and the simulator set and move by hand. Its local time is exactly <see cref="Now"/>
/// (it keeps no time zone), and its monotonic time moves only with <see cref="Advance"/>.
/// </summary>
public sealed class ScriptedClock : TimeProvider
{
    private long _ticks;

    public ScriptedClock(DateTime start) => Now = start;

    /// <summary>The local date and time the game reads.</summary>
    public DateTime Now { get; set; }

    public void Advance(TimeSpan by)
    {
        Now += by;
        _ticks += by.Ticks;
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;
}
