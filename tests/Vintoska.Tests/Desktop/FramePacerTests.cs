using System.Diagnostics;
using Vintoska.Desktop;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>The focused window's pace: never faster than the display's rate, about at it, and a stop cuts the wait short.</summary>
public sealed class FramePacerTests
{
    [Fact]
    public void Frames_come_at_the_rate_on_average_and_never_faster()
    {
        var pacer = new FramePacer { Rate = 60 };
        pacer.Wait();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) pacer.Wait();
        double period = clock.Elapsed.TotalMilliseconds / 30;
        Assert.True(period >= 1000.0 / 60 - 0.5, "frames came every " + period.ToString("0.00") + " ms, faster than 60 a second");
        // Generous above: a loaded machine wakes sleepers late, but the deadlines do not drift by a frame each time.
        Assert.True(period <= 1000.0 / 60 + 6, "frames came every " + period.ToString("0.00") + " ms");
    }

    [Fact]
    public void A_late_frame_does_not_make_the_next_ones_hurry()
    {
        var pacer = new FramePacer { Rate = 50 };
        pacer.Wait();
        // A frame that took three periods: the next waits a whole period again, not none.
        var late = Stopwatch.StartNew();
        while (late.Elapsed.TotalMilliseconds < 60) { }
        pacer.Wait();
        var clock = Stopwatch.StartNew();
        pacer.Wait();
        Assert.True(clock.Elapsed.TotalMilliseconds >= 19, "the frame after a late one came after " + clock.Elapsed.TotalMilliseconds.ToString("0.0") + " ms");
    }

    [Fact]
    public void A_stop_during_the_wait_ends_it_within_a_few_hundredths_of_a_second()
    {
        bool stop = false;
        var pacer = new FramePacer { Rate = 1, Interrupt = () => Volatile.Read(ref stop) };
        using var timer = new Timer(_ => Volatile.Write(ref stop, true), null, 100, Timeout.Infinite);
        var clock = Stopwatch.StartNew();
        pacer.Wait();
        Assert.True(clock.Elapsed.TotalMilliseconds < 600, "a wait of a second went on for " + clock.Elapsed.TotalMilliseconds.ToString("0") + " ms after a stop at 100 ms");
    }
}
