using System.Diagnostics;
using Vintoska.Desktop;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Desktop;
using Vintoska.Tests.Game;
using Vintoska.Tests.Testing;
using Xunit;

namespace Vintoska.Tests.Platform;

/// <summary>
/// The return reminder over a session bus of the test's own: the timer asked of a stand-in user
/// manager, the reminder that timer's command shows arriving at a stand-in notification service,
/// and the file kept, with one log line, wherever a piece is missing.
/// </summary>
public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so the GUID gives
    /// each case its own folder and no kept reminder or icon carries over to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vintoska-bus-" + Guid.NewGuid().ToString("N"));

    public DesktopNotificationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open leaves the temp folder behind instead of failing a test that
        // passed; exceptions other than IOException still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static IReadOnlyList<SceneDefinition> ReminderScene() => new[]
    {
        new SceneDefinition("StartUp", scene =>
        {
            // This component alone makes the run ask for a reminder, which the tests expect two
            // days after the run's own clock.
            scene.Create("MobileNotifications").AddComponent<MobileNotifications>();
            return Array.Empty<float>();
        }),
    };

    /// <summary>What the timer runs: the game built beside the tests, under the dotnet host.</summary>
    private string[] ShowCommand() => new[]
    {
        WindowTest.Dotnet(), Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll"), "--show-reminder", "--data-dir", _folder,
    };

    private static PrivateBus Bus()
    {
        string? why = PrivateBus.Unavailable();
        // Skip.If throws when there is a reason, so Start is reached only where a bus can run.
        // Callers need SkippableFact or SkippableTheory; under a plain Fact the skip would count
        // as a failure.
        Skip.If(why != null, why);
        return PrivateBus.Start();
    }

    [SkippableFact]
    public void The_timer_is_made_by_the_user_manager_and_its_command_shows_the_reminder_with_its_icon()
    {
        using var bus = Bus();
        var systemd = bus.ServeSystemd();
        var notifications = bus.ServeNotifications();
        var scheduler = ReminderSchedulers.ForThisSystem(_folder, ShowCommand(), bus.Address, sandboxed: false);
        // Pins the choice of scheduler first, so a fall back to the kept file shows here and not
        // as a puzzling missing call further down.
        Assert.IsType<SystemdTimerScheduler>(scheduler);

        // Cleared after the scheduler is made, so the single reminder line expected below can come
        // only from the run.
        Log.ClearCaptured();
        using (var run = new GameRun(ReminderScene, folder: _folder, services: s => s.Notifications = scheduler))
        {
            var start = systemd.WaitFor("StartTransientUnit");
            Assert.NotNull(start);
            // The old timer was stopped first, then the new one asked for.
            var members = systemd.Calls.Select(c => c.Member).ToList();
            // IndexOf gives -1 for a missing call, which would pass the order comparison by
            // itself; the first half rules that out.
            Assert.True(members.IndexOf("StopUnit") >= 0 && members.IndexOf("StopUnit") < members.IndexOf("StartTransientUnit"), string.Join(",", members));
            Assert.Equal(new[] { "vintoska-reminder.timer", "replace" }, systemd.Calls.First(c => c.Member == "StopUnit").Strings);

            Assert.Equal(new List<string> { "vintoska-reminder.timer", "replace" }, start!.Strings);
            // Each calendar entry is a pair: item 0 names the kind of timer setting and item 1
            // holds the time, written to the second.
            var calendar = start.Fields["TimersCalendar"].GetItem(0);
            Assert.Equal("OnCalendar", calendar.GetItem(0).GetString());
            Assert.Equal(run.Clock.Now.AddDays(2).ToString("yyyy-MM-dd HH:mm:ss"), calendar.GetItem(1).GetString());
            var (unit, service) = Assert.Single(start.AuxUnits);
            Assert.Equal("vintoska-reminder.service", unit);
            // An ExecStart entry holds the program's path and then the whole argument list, with
            // the path again as its first element. That is why the launch below starts argv[0] and
            // passes on only the rest.
            var exec = service["ExecStart"].GetItem(0);
            Assert.Equal(ShowCommand()[0], exec.GetItem(0).GetString());
            string[] argv = exec.GetItem(1).GetArray<string>();
            Assert.Equal(ShowCommand(), argv);
            // With the timer made, nothing may be kept in the file as well: the reminder lives in
            // one place or the other.
            Assert.Null(new PendingReminderFile(_folder).PendingFireTime());
            var said = Assert.Single(Log.Lines, l => l.Contains("reminder", StringComparison.OrdinalIgnoreCase));
            Assert.Equal("The return reminder is due " + run.Clock.Now.AddDays(2).ToString("yyyy-MM-dd HH:mm") + " (systemd user timer vintoska-reminder.timer)", said);

            // Fire the timer: run its command as the user manager would, on the same bus.
            var psi = new ProcessStartInfo(argv[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "no-theme");
            psi.Environment["XDG_DATA_DIRS"] = Path.Combine(_folder, "no-theme");
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the show command did not end");
            Assert.True(p.ExitCode == 0, err);

            // The next start withdraws the reminder shown, while the same service holds it.
            Assert.True(File.Exists(Path.Combine(_folder, DesktopNotifier.ShownFileName)));
            // The reminder was shown by another process, so its id reaches this scheduler only
            // through the file in the data folder.
            scheduler.CancelAllNotifications();
            var close = notifications.WaitFor("CloseNotification");
            Assert.Equal("7", Assert.Single(close!.Strings));
            Assert.False(File.Exists(Path.Combine(_folder, DesktopNotifier.ShownFileName)));
            // One a service of an earlier session showed is not its to close: the id may be another program's now.
            File.WriteAllText(Path.Combine(_folder, DesktopNotifier.ShownFileName), ":1.999 7\n");
            // The id is again 7 and only the bus name before it differs, so the owner decides:
            // still one CloseNotification in total, yet no second one.
            scheduler.CancelAllNotifications();
            Assert.Single(notifications.Calls, c => c.Member == "CloseNotification");
        }

        // The run is over here but the bus is not, so the call recorded while the child ran can
        // still be read.
        var notify = notifications.WaitFor("Notify");
        Assert.NotNull(notify);
        // app name, replaces id, icon, summary, body, timeout
        Assert.Equal("Vintoska", notify!.Strings[0]);
        Assert.Equal("0", notify.Strings[1]);
        // The game's picture beside the save, as no theme holds its icon here.
        Assert.Equal(new Uri(Path.Combine(_folder, "icon_0.png")).AbsoluteUri, notify.Strings[2]);
        Assert.Equal("Vintoska", notify.Strings[3]);
        Assert.Equal("Come Back! Your Realm needs a Leader", notify.Strings[4]);
        Assert.Equal(AppIdentity.Id, notify.Fields["desktop-entry"].GetString());
    }

    [SkippableFact]
    public void An_installed_theme_icon_is_named_and_inside_a_sandbox_the_portal_is_asked()
    {
        using var bus = Bus();
        var portal = bus.Serve(DesktopNotifier.Portal, DesktopNotifier.PortalPath, (ctx, call) =>
        {
            // Only AddNotification is answered, with an empty reply since it returns nothing;
            // false marks other calls as not handled.
            if (call.Member != "AddNotification") return false;
            using var w = ctx.CreateReplyWriter(null);
            ctx.Reply(w.CreateMessage());
            return true;
        });
        var n = new LocalNotification("Vintoska", "Come Back! Your Realm needs a Leader", "icon_0", DateTime.Now);

        // Null means shown; otherwise the result is the reason as text, as the last check of this
        // test relies on.
        Assert.Null(DesktopNotifier.Show(bus.Address, n, AppIdentity.Id, sandboxed: true));

        var add = portal.WaitFor("AddNotification");
        Assert.NotNull(add);
        Assert.Equal(DesktopNotifier.PortalId, add!.Strings[0]);
        Assert.Equal("Vintoska", add.Fields["title"].GetString());
        Assert.Equal("Come Back! Your Realm needs a Leader", add.Fields["body"].GetString());
        var icon = add.Fields["icon"];
        // A themed icon travels as a pair of its kind and a list of names, not as a file address.
        Assert.Equal("themed", icon.GetItem(0).GetString());
        Assert.Equal(new[] { AppIdentity.Id }, icon.GetItem(1).GetArray<string>());

        // Outside the sandbox the portal is not the service: nothing takes the notification, and that is said.
        Assert.Contains("org.freedesktop.Notifications", DesktopNotifier.Show(bus.Address, n, "", sandboxed: false));
    }

    [Fact]
    public void The_theme_icon_is_found_by_name_where_an_install_put_it()
    {
        var shares = new[] { Path.Combine(_folder, "home-share"), Path.Combine(_folder, "share") };
        File.WriteAllBytes(Path.Combine(_folder, "icon_0.png"), new byte[] { 1 });
        // Neither share folder exists yet, so the picture in the data folder is used, as a file
        // URI.
        Assert.Equal(new Uri(Path.Combine(_folder, "icon_0.png")).AbsoluteUri, ReminderIcon.Resolve(_folder, "icon_0", shares));
        string icon = Path.Combine(shares[1], "icons", "hicolor", "48x48", "apps", AppIdentity.Id + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, new byte[] { 1 });
        // The icon sits in the second share, so the search must go past the first. It wins
        // although icon_0.png is still there, and the result is the bare name, not a URI.
        Assert.Equal(AppIdentity.Id, ReminderIcon.Resolve(_folder, "icon_0", shares));
        // With no picture and no shares the answer is an empty string, not null or an exception.
        Assert.Equal("", ReminderIcon.Resolve(Path.Combine(_folder, "elsewhere"), "icon_0", Array.Empty<string>()));
    }

    /// <summary>
    /// The first value must match the names compared in the theory letter for letter; a misspelt
    /// one would leave nothing out, and the timer would be made. The second is the reason expected
    /// inside the log line.
    /// </summary>
    public static TheoryData<string, string> MissingPieces() => new()
    {
        { "no systemd", "no systemd user manager on the session bus" },
        { "no notification service", "no notification service (org.freedesktop.Notifications) on the session bus" },
        { "timer refused", "the user manager did not make the timer: org.freedesktop.systemd1.UnitExists" },
        { "no bus", "the session bus did not answer" },
    };

    [SkippableTheory]
    [MemberData(nameof(MissingPieces))]
    public void Where_a_piece_is_missing_the_reminder_is_kept_in_the_data_folder_with_one_log_line(string missing, string said)
    {
        using var bus = Bus();
        if (missing != "no systemd") bus.ServeSystemd(refuse: missing == "timer refused");
        if (missing != "no notification service") bus.ServeNotifications();
        // For "no bus" the private bus runs with both services on it, but the scheduler is given a
        // socket path where nothing listens.
        string address = missing == "no bus" ? "unix:path=" + Path.Combine(_folder, "no-bus-here") : bus.Address;

        Log.ClearCaptured();
        var sw = Stopwatch.StartNew();
        // The scheduler is made inside the callback, so the time measured and the lines counted
        // include its choice as well as the game's start.
        using var run = new GameRun(ReminderScene, folder: _folder,
            services: s => s.Notifications = ReminderSchedulers.ForThisSystem(_folder, ShowCommand(), address, sandboxed: false));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "the start waited " + sw.Elapsed);

        Assert.Equal(run.Clock.Now.AddDays(2), new PendingReminderFile(_folder).PendingFireTime());
        // The filter also takes lines that mention the bus, so a separate complaint about the
        // connection would break the single line promised.
        var line = Assert.Single(Log.Lines, l => l.Contains("reminder", StringComparison.OrdinalIgnoreCase) || l.Contains("bus"));
        Assert.StartsWith("The return reminder is kept in " + Path.Combine(_folder, "reminder.json") + " (", line);
        Assert.Contains(said, line);
    }

    [SkippableFact]
    public void Cancelling_from_the_command_line_stops_the_timer_and_removes_the_kept_reminder()
    {
        using var bus = Bus();
        var systemd = bus.ServeSystemd();
        bus.ServeNotifications();
        var scheduler = ReminderSchedulers.ForThisSystem(_folder, ShowCommand(), bus.Address, sandboxed: false);
        // An empty object holds no fire time, so the removal must not depend on a readable
        // reminder.
        File.WriteAllText(Path.Combine(_folder, PendingReminderFile.FileName), "{}");

        scheduler.CancelAllNotifications();

        // The whole list is compared, so order and number both count: the timer is stopped first,
        // then the failed state of timer and service is reset. There is no wait, so the cancel
        // must have made its calls before it returns.
        Assert.Equal(new[] { "StopUnit", "ResetFailedUnit", "ResetFailedUnit" }, systemd.Calls.Select(c => c.Member));
        Assert.Equal(new[] { "vintoska-reminder.timer", "vintoska-reminder.timer", "vintoska-reminder.service" }, systemd.Calls.Select(c => c.Strings[0]));
        Assert.False(File.Exists(Path.Combine(_folder, PendingReminderFile.FileName)));
    }

    [SkippableFact]
    public void A_player_still_in_the_game_is_not_called_back()
    {
        using var bus = Bus();
        var notifications = bus.ServeNotifications();
        var output = new StringWriter();
        // Holding the save folder's lock stands in for a running game; leaving the using block
        // below releases it.
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(_folder, out var running, out _));
        using (running)
        {
            // Staying quiet is still a success: the exit code is 0 and the reason goes to the
            // normal output.
            Assert.Equal(0, Reminder.Show(_folder, bus.Address, sandboxed: false, output, new StringWriter()));
            Assert.Contains("the game is running", output.ToString());
            Assert.Empty(notifications.Calls);
        }
        // The same call with the lock released now notifies, which shows that the lock alone held
        // it back.
        Assert.Equal(0, Reminder.Show(_folder, bus.Address, sandboxed: false, output, new StringWriter()));
        Assert.NotNull(notifications.WaitFor("Notify"));
    }

    [SkippableFact]
    public void Show_without_a_notification_service_ends_with_1_and_says_why()
    {
        using var bus = Bus();
        var error = new StringWriter();
        // The bus runs but serves nothing, so the failure comes from the missing service and not
        // from the connection.
        Assert.Equal(1, Reminder.Show(_folder, bus.Address, sandboxed: false, new StringWriter(), error));
        Assert.Contains("could not be shown: no notification service", error.ToString());
    }
}
