using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The return reminder: through a recording scheduler, and the file kept where there is no scheduler (the system's timer is tested over a bus of its own).</summary>
public sealed class ReminderTests
{
    private static IReadOnlyList<SceneDefinition> ReminderScene() => new[]
    {
        new SceneDefinition("StartUp", scene =>
        {
            scene.Create("MobileNotifications").AddComponent<MobileNotifications>();
            return Array.Empty<float>();
        }),
    };

    [Fact]
    public void Two_starts_within_a_minute_leave_one_reminder_due_two_days_after_the_second()
    {
        var scheduler = new RecordingScheduler();
        using var run = new GameRun(ReminderScene, services: s => s.Notifications = scheduler);
        Assert.Single(scheduler.Pending);

        run.Restart(TimeSpan.FromSeconds(40));
        var second = run.Clock.Now;
        var (n, channel) = Assert.Single(scheduler.Pending);
        Assert.Equal(second.AddDays(2), n.FireTime);
        Assert.Equal("channel1", channel);
        Assert.Equal("Vintoska", n.Title);
        Assert.Equal("Come Back! Your Realm needs a Leader", n.Text);
        Assert.Equal("icon_0", n.SmallIcon);
        Assert.Equal(new[] { "cancel", "channel channel1", "send channel1", "cancel", "channel channel1", "send channel1" }, scheduler.Calls);

        var c = scheduler.Channels["channel1"];
        Assert.Equal(("Play Reminder", "Reminds the Player to Play the Game.", 4), (c.Name, c.Description, c.Importance));
        Assert.False(c.CanBypassDnd || c.CanShowBadge || c.EnableLights || c.EnableVibration);
        Assert.Equal(0, c.LockScreenVisibility);
        Assert.Null(c.VibrationPattern);
        // The icon resource is the game's own picture, beside the save.
        Assert.True(File.Exists(Path.Combine(run.Folder, "icon_0.png")));
    }

    [Fact]
    public void Without_a_scheduler_the_reminder_is_kept_in_the_data_folder_with_one_log_line()
    {
        Log.ClearCaptured();
        using var run = new GameRun(ReminderScene);
        run.Restart(TimeSpan.FromSeconds(30));
        var file = new PendingReminderFile(run.Folder);
        Assert.Equal(run.Clock.Now.AddDays(2), file.PendingFireTime());
        Assert.Contains(Log.Lines, l => l.StartsWith("The return reminder is kept in " + file.FilePath));
    }
}
