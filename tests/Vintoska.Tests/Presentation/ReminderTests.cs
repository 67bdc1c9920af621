/*
 * Drives the return reminder at two levels. The first two tests start a small game with only the
 * notification component in it, restart it, and look at what a recording scheduler or the pending
 * file holds. The other three use the systemd scheduler directly, with a recording runner in place
 * of real processes, so its command lines can be compared word by word. Scheduler and file share
 * one temporary folder, which each of those tests deletes in a finally block.
 */
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The return reminder: through a recording scheduler, the systemd form's commands, and the file kept where there is no scheduler.</summary>
public sealed class ReminderTests
{
    /// <summary>
    /// The scene holds nothing but the notification component, so each start of the game leads to
    /// one round of scheduler calls and no other system adds to them.
    /// </summary>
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
        // Handing the scheduler in through the services lets it outlive the restart, so its calls
        // and pending list cover both starts.
        using var run = new GameRun(ReminderScene, services: s => s.Notifications = scheduler);
        Assert.Single(scheduler.Pending);

        // The second start comes well inside the first reminder's two days, so without the cancel
        // two reminders would be pending here.
        run.Restart(TimeSpan.FromSeconds(40));
        var second = run.Clock.Now;
        var (n, channel) = Assert.Single(scheduler.Pending);
        // The due time counts from the second start: the first reminder would have fallen 40
        // seconds earlier.
        Assert.Equal(second.AddDays(2), n.FireTime);
        Assert.Equal("channel1", channel);
        Assert.Equal("Vintoska", n.Title);
        Assert.Equal("Come Back! Your Realm needs a Leader", n.Text);
        Assert.Equal("icon_0", n.SmallIcon);
        // The order matters. Cancel comes first so the old reminder goes before the new one is
        // sent, and the channel is registered before the send that names it.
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
        // The captured log is static and shared, so lines left by an earlier test must go before
        // this one looks for its own.
        Log.ClearCaptured();
        using var run = new GameRun(ReminderScene);
        run.Restart(TimeSpan.FromSeconds(30));
        var file = new PendingReminderFile(run.Folder);
        // The file gives back one fire time, that of the second start, so the restart replaced the
        // first entry.
        Assert.Equal(run.Clock.Now.AddDays(2), file.PendingFireTime());
        Assert.Contains(Log.Lines, l => l.StartsWith("The return reminder is kept in " + file.FilePath));
    }

    /// <summary>
    /// Builds the scheduler on a new folder with a unique name, so tests can't meet each other's
    /// files. The caller owns the folder and must delete it. By default only notify-send is found,
    /// at a fixed path, whatever is installed on the machine.
    /// </summary>
    private static (SystemdReminderScheduler Scheduler, RecordingRunner Runner, PendingReminderFile File, string Folder) Systemd()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var runner = new RecordingRunner();
        var file = new PendingReminderFile(folder);
        var scheduler = new SystemdReminderScheduler(folder, runner, file)
        {
            FindProgram = name => name == "notify-send" ? "/usr/bin/notify-send" : null,
        };
        return (scheduler, runner, file, folder);
    }

    [Fact]
    public void The_systemd_form_replaces_the_user_timer_with_argument_lists_and_no_shell()
    {
        var (scheduler, runner, file, folder) = Systemd();
        try
        {
            // One byte is enough, as the picture is only named on the command line and not decoded
            // here. The D-Bus test below writes no picture and gets an empty icon argument.
            File.WriteAllBytes(Path.Combine(folder, "icon_0.png"), new byte[] { 1 });
            var fire = new DateTime(2026, 12, 25, 18, 4, 0);
            scheduler.CancelAllNotifications();
            scheduler.RegisterChannel(MobileNotifications.Channel);
            scheduler.SendNotification(new LocalNotification("Vintoska", "Come Back! Your Realm needs a Leader", "icon_0", fire), "channel1");

            // The first recorded command belongs to the cancel and the last to the send. The old
            // timer has to be stopped before a unit of the same name is made again.
            Assert.Equal("systemctl", runner.Commands[0].Program);
            Assert.Equal(new[] { "--user", "stop", "vintoska-reminder.timer" }, runner.Commands[0].Arguments);
            var (program, args) = runner.Commands[^1];
            Assert.Equal("systemd-run", program);
            // Each text is an argument of its own, so spaces and the exclamation mark need no
            // quoting. The "--" ends the options, so a title or text starting with a dash would
            // still be read as text.
            Assert.Equal(new[]
            {
                "--user", "--unit=vintoska-reminder", "--description=Vintoska return reminder", "--on-calendar=2026-12-25 18:04:00",
                "--timer-property=AccuracySec=1min", "/usr/bin/notify-send", "--app-name=Vintoska", "--urgency=normal",
                "--icon=" + Path.Combine(folder, "icon_0.png"), "--", "Vintoska", "Come Back! Your Realm needs a Leader",
            }, args);
            // The runner reported success, so systemd holds the reminder and nothing is left in
            // the file as a second copy.
            Assert.Null(file.PendingFireTime());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Without_notify_send_the_timer_calls_the_notification_service_over_dbus_with_quoted_texts()
    {
        var (scheduler, runner, _, folder) = Systemd();
        try
        {
            // Now notify-send is not found and gdbus is, which selects the second way of showing
            // the notification.
            scheduler.FindProgram = name => name == "gdbus" ? "/usr/bin/gdbus" : null;
            scheduler.RegisterChannel(MobileNotifications.Channel);
            scheduler.SendNotification(new LocalNotification("Vintoska", "It's time", "icon_0", new DateTime(2026, 12, 25, 18, 4, 0)), "channel1");
            var args = runner.Commands[^1].Arguments;
            // The systemd-run options come before the program to run, so its index must be above
            // zero. The slice from there on is the command the timer will start.
            int call = Array.IndexOf(args, "/usr/bin/gdbus");
            Assert.True(call > 0);
            // gdbus parses these parameters as GVariant text, so strings carry their own single
            // quotes and an apostrophe inside needs a backslash: It's becomes 'It\'s time' here.
            // After the texts come empty actions, empty hints and -1, which leaves the display
            // time to the notification service.
            Assert.Equal(new[]
            {
                "/usr/bin/gdbus", "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                "--method", "org.freedesktop.Notifications.Notify", "'Vintoska'", "0", "''", "'Vintoska'", "'It\\'s time'", "[]", "{}", "-1",
            }, args[call..]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_timer_that_cannot_be_made_leaves_the_reminder_in_the_data_folder()
    {
        var (scheduler, runner, file, folder) = Systemd();
        try
        {
            // From here on the runner answers with a failing exit code, as when there is no user
            // systemd to talk to.
            runner.ExitCode = 1;
            var fire = new DateTime(2026, 12, 25, 18, 4, 0);
            scheduler.RegisterChannel(MobileNotifications.Channel);
            scheduler.SendNotification(new LocalNotification("Vintoska", "text", "icon_0", fire), "channel1");
            Assert.Equal(fire, file.PendingFireTime());

            // Unregistered channels send nothing.
            int commands = runner.Commands.Count;
            // "channel1" is the only channel registered, so this send must stop before it reaches
            // the runner. The command count taken just before shows that.
            scheduler.SendNotification(new LocalNotification("Vintoska", "text", "icon_0", fire), "other");
            Assert.Equal(commands, runner.Commands.Count);
        }
        finally { Directory.Delete(folder, true); }
    }
}
