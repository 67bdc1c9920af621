using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Desktop;

/// <summary>The return reminder from the command line: shown by the system's timer, cancelled by the uninstaller.</summary>
public static class Reminder
{
    /// <summary>
    /// What the timer runs to show the reminder: this executable with --show-reminder and the data
    /// folder (for the icon beside the save). Under the dotnet host, the host and the game's assembly.
    /// </summary>
    public static IReadOnlyList<string> ShowCommand(string dataFolder)
    {
        string exe = Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop");
        var command = new List<string> { exe };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") command.Add(Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll"));
        command.AddRange(new[] { "--show-reminder", "--data-dir", Path.GetFullPath(dataFolder) });
        return command;
    }

    /// <summary>
    /// Hands the reminder to the notification service now; exit code 0, or 1 with the reason. A player
    /// still in the game (a running copy holds the save) is not called back: 0 and nothing shown.
    /// </summary>
    public static int Show(string dataFolder, string? busAddress, bool sandboxed, TextWriter output, TextWriter error)
    {
        if (SaveFolderLock.TryTake(dataFolder, out var probe, out _) == SaveFolderLock.Outcome.HeldElsewhere)
        {
            output.WriteLine("vintoska: the game is running with the save in " + dataFolder + "; no reminder is shown");
            return Options.ExitOk;
        }
        probe?.Dispose();
        var n = new LocalNotification(MobileNotifications.Title, MobileNotifications.Text, MobileNotifications.SmallIcon, DateTime.Now);
        string icon = ReminderIcon.Resolve(dataFolder, n.SmallIcon);
        if (DesktopNotifier.Show(busAddress, n, icon, sandboxed, dataFolder) is not { } problem) return Options.ExitOk;
        error.WriteLine("vintoska: the return reminder could not be shown: " + problem);
        return Options.ExitStartFailed;
    }

    /// <summary>Cancels the pending reminder, the system's timer and the one kept beside the save; always exit code 0.</summary>
    public static int Cancel(string dataFolder, TextWriter output)
    {
        var scheduler = ReminderSchedulers.ForThisSystem(dataFolder, ShowCommand(dataFolder));
        scheduler.CancelAllNotifications();
        output.WriteLine(scheduler is SystemdTimerScheduler
            ? "vintoska: the return reminder's timer is stopped"
            : "vintoska: no reminder timer on this system; a reminder kept beside the save is removed");
        return Options.ExitOk;
    }
}
