using Vintoska.Desktop;
using Vintoska.Desktop.Input;
using Vintoska.Presentation;
using Vintoska.Tests.Presentation;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>The window's button events become frames in which a press and release inside one frame are a click.</summary>
public class DesktopInputTests
{
    private const string Pages = "Main Canvas/Tutorial/Page";

    /// <summary>Puts the pointer on the page's Next button and feeds the events that arrived before one frame.</summary>
    private static void FrameWith(Tests.Game.GameRun run, PointerEventQueue queue, int page, params bool[] events)
    {
        run.Host.Input.PointerPosition = run.Host.ScreenCenterOf(run.Host.Find(Pages + page + "/Window/Next"));
        foreach (var e in events) queue.Add(e);
        queue.Apply(run.Host.Input);
        run.Host.Frame();
    }

    [Fact]
    public void A_press_and_release_between_two_frames_turn_the_tutorial_page()
    {
        using var run = HudScenes.Fresh();
        var tutorial = run.Host.Get<TutorialManager>("Main Canvas/Tutorial");
        var queue = new PointerEventQueue();
        FrameWith(run, queue, 0, true, false);
        Assert.Equal(1, tutorial.tutorialIndex);
        Assert.False(queue.Held);
        Assert.False(run.Host.Input.PointerHeld);
    }

    [Fact]
    public void Two_instant_clicks_before_one_frame_are_two_clicks_over_two_frames()
    {
        using var run = HudScenes.Fresh();
        var tutorial = run.Host.Get<TutorialManager>("Main Canvas/Tutorial");
        var queue = new PointerEventQueue();
        FrameWith(run, queue, 0, true, false, true, false);
        // One frame takes a single press and release, so the second pair stays queued. Played
        // together, the two clicks would be lost as one, and the second must land on the button of
        // page 1, which shows only after this frame.
        Assert.Equal(1, tutorial.tutorialIndex);
        Assert.Equal(2, queue.Pending);
        FrameWith(run, queue, 1);
        Assert.Equal(2, tutorial.tutorialIndex);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_slow_click_is_a_press_a_hold_and_a_release()
    {
        using var run = HudScenes.Fresh();
        var tutorial = run.Host.Get<TutorialManager>("Main Canvas/Tutorial");
        var queue = new PointerEventQueue();
        FrameWith(run, queue, 0, true);
        Assert.True(run.Host.Input.PointerHeld);
        FrameWith(run, queue, 0);
        Assert.Equal(0, tutorial.tutorialIndex);
        // The release of that press and a new press in one frame: the release now, the press next frame.
        FrameWith(run, queue, 0, false, true);
        Assert.Equal(1, tutorial.tutorialIndex);
        Assert.Equal(1, queue.Pending);
        // The press still waiting and this new release make up a whole click on page 1.
        FrameWith(run, queue, 1, false);
        Assert.Equal(2, tutorial.tutorialIndex);
    }

    [Fact]
    public void A_hold_up_of_ten_minutes_is_stepped_through_in_short_steps_and_an_hour_asleep_is_capped()
    {
        var clock = new FrameClock();
        clock.Add(1.0 / 60);
        Assert.True(clock.TryTake(0, out float dt));
        Assert.Equal(1f / 60, dt, 5);
        // The first argument is the number of steps already taken this frame; here the call fails
        // because the sixtieth of a second is used up.
        Assert.False(clock.TryTake(1, out _));

        clock.Add(600);
        double stepped = 0;
        int frames = 0;
        // Each outer pass is one frame. The inner loop ends when the time runs out or the frame's
        // step limit is reached, and the rest stays in Behind for the next pass.
        while (clock.Behind > 0)
        {
            int n = 0;
            while (clock.TryTake(n, out dt))
            {
                Assert.True(dt <= FrameClock.MaxStep + 1e-6f);
                stepped += dt;
                n++;
            }
            Assert.True(n <= FrameClock.MaxStepsPerFrame);
            frames++;
        }
        // All 600 seconds come out again, so a delay of this length is below the cap and none of
        // it is dropped.
        Assert.Equal(600, stepped, 2);
        Assert.True(frames > 1, "a long hold-up is spread over frames");

        // Three hours are 10800 seconds: what exceeds the cap goes to Dropped, so Behind and
        // Dropped together still account for all of it. This relies on the loop above having
        // emptied the clock.
        clock.Add(3 * 3600);
        Assert.Equal(FrameClock.MaxBehindSeconds, clock.Behind, 3);
        Assert.Equal(3 * 3600 - FrameClock.MaxBehindSeconds, clock.Dropped, 3);
    }

    /// <summary>
    /// The fields are width, height, x, y and a full-screen flag of 0 or 1. A negative x is valid,
    /// as on a monitor to the left of the main one.
    /// </summary>
    [Theory]
    [InlineData("1280 1024 10 20 0", 1280, 1024, 10, 20, false)]
    [InlineData("3840 2160 -1920 0 1", 3840, 2160, -1920, 0, true)]
    public void A_stored_window_place_reads_back(string text, int w, int h, int x, int y, bool full)
    {
        var p = WindowPlacement.Parse(text)!;
        Assert.Equal(new WindowPlacement(w, h, x, y, full), p);
        Assert.Equal(p, WindowPlacement.Parse(p.Format()));
    }

    [Theory]
    // A 4K place on a full-HD screen: shrunk to the screen and moved into it.
    [InlineData("3840 2160 0 0 0", 1, null, "1920 1080 0 0 0")]
    // With the window manager's work area (a 40 px panel at the bottom): the window and its title bar fit above it.
    [InlineData("3840 2160 0 0 0", 1, "0 0 1920 1040", "1920 1000 0 40 0")]
    // Off to the right of the only monitor: moved back in, size kept.
    [InlineData("1600 720 3000 900 1", 1, null, "1600 720 320 360 1")]
    // On the second monitor, inside it: left as it is.
    [InlineData("1280 720 2000 100 0", 2, null, "1280 720 2000 100 0")]
    // Past the right edge of the second monitor: moved back into it, not onto the first.
    [InlineData("1600 900 2900 300 0", 2, null, "1600 900 2320 180 0")]
    public void A_stored_window_place_is_fitted_into_the_monitor_it_was_on(string stored, int count, string? work, string fitted)
    {
        var monitors = new[] { new ScreenArea(0, 0, 1920, 1080), new ScreenArea(1920, 0, 2000, 1080) }[..count];
        ScreenArea? area = null;
        if (work != null)
        {
            var n = work.Split(' ').Select(int.Parse).ToArray();
            area = new ScreenArea(n[0], n[1], n[2], n[3]);
        }
        Assert.Equal(fitted, WindowPlacement.Parse(stored)!.FitInto(monitors, area).Format());
    }

    [Theory]
    // A 4K monitor with a panel along its foot: 80% of what is left, centred in it.
    [InlineData(3840, 2160, "0 0 3840 2100", "3072 1680 384 210 0")]
    // No work area named: the monitor itself.
    [InlineData(1920, 1080, null, "1536 864 192 108 0")]
    // A tiny screen still gets a window of the smallest size.
    [InlineData(360, 240, null, "320 200 20 20 0")]
    public void The_first_window_takes_four_fifths_of_the_work_area_centred(int width, int height, string? work, string expected)
    {
        ScreenArea? area = null;
        if (work != null)
        {
            var n = work.Split(' ').Select(int.Parse).ToArray();
            area = new ScreenArea(n[0], n[1], n[2], n[3]);
        }
        Assert.Equal(expected, WindowPlacement.First(new ScreenArea(0, 0, width, height), area).Format());
    }

    /// <summary>
    /// In turn: nothing at all, a missing flag, a width and height where one is no number, a size
    /// too small, and a flag that is neither 0 nor 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1600 720 0 0")]
    [InlineData("1600 x 0 0 0")]
    [InlineData("100 100 0 0 0")]
    [InlineData("1600 720 0 0 2")]
    public void A_damaged_window_place_is_ignored(string text) => Assert.Null(WindowPlacement.Parse(text));

    [Fact]
    public void The_window_place_survives_a_save_and_a_broken_file_reads_as_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vintoska-place-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so Load must return null rather than throw, and Save
            // must create it.
            Assert.Null(WindowPlacement.Load(dir));
            new WindowPlacement(1024, 600, 50, 60, true).Save(dir);
            Assert.Equal(new WindowPlacement(1024, 600, 50, 60, true), WindowPlacement.Load(dir));
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "garbage");
            Assert.Null(WindowPlacement.Load(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
