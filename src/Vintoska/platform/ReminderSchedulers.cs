using System.Globalization;
using System.Text.Json;

namespace Vintoska.Platform;

/// <summary>Picks the reminder scheduler of the system the game runs on.</summary>
public static class ReminderSchedulers
{
    /// <summary>A systemd user timer on Linux with a user session; elsewhere the reminder is kept in the data folder.</summary>
    public static INotificationScheduler ForThisSystem(string dataFolder)
    {
        var file = new PendingReminderFile(dataFolder);
        if (!OperatingSystem.IsLinux() || ProcessRunner.Find("systemd-run") == null || !UserSessionExists()) return file;
        return new SystemdReminderScheduler(dataFolder, new ProcessRunner(), file);
    }

    /// <summary>A user service manager to talk to: the runtime folder of a logged-in user, with its bus or its systemd folder.</summary>
    public static bool UserSessionExists()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Directory.Exists(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "bus")) || Directory.Exists(Path.Combine(runtime, "systemd"));
    }
}

/// <summary>
/// Where the system has no scheduler: the one pending reminder is kept as a file in the data
/// folder (what a scheduler would hold), and one log line says so.
/// </summary>
public sealed class PendingReminderFile : INotificationScheduler
{
    public const string FileName = "reminder.json";

    private readonly Dictionary<string, NotificationChannel> _channels = new();
    private bool _told;

    public PendingReminderFile(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }

    public void CancelAllNotifications()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write("The pending reminder could not be removed: " + e.Message); }
    }

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public void SendNotification(LocalNotification n, string channelId)
    {
        if (!_channels.ContainsKey(channelId))
        {
            Log.Write("No notification channel " + channelId + ": the reminder is not kept");
            return;
        }
        Keep(n, channelId, "no reminder scheduler on this system");
    }

    /// <summary>Writes the reminder to the file, with the reason there is no scheduler (said once).</summary>
    internal void Keep(LocalNotification n, string channelId, string why)
    {
        try
        {
            // Written field by field: reflection-based serialisation is off in the trimmed build.
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString("channel", channelId);
                json.WriteString("title", n.Title);
                json.WriteString("text", n.Text);
                json.WriteString("icon", n.SmallIcon);
                json.WriteString("fireTime", n.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            File.WriteAllBytes(FilePath, buffer.ToArray());
            if (!_told) Log.Write("The return reminder is kept in " + FilePath + " (" + why + ")");
            _told = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The return reminder could not be kept: " + e.Message);
        }
    }

    /// <summary>The kept reminder's fire time, or null.</summary>
    public DateTime? PendingFireTime()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            var s = doc.RootElement.GetProperty("fireTime").GetString();
            return DateTime.TryParseExact(s, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>
/// The reminder as a transient systemd user timer: at the fire time it shows a desktop
/// notification through the notification service (notify-send, else gdbus). Every command is a
/// program and its arguments; when the timer cannot be made, the reminder is kept in the file.
/// </summary>
public sealed class SystemdReminderScheduler : INotificationScheduler
{
    public const string Unit = "vintoska-reminder";

    private readonly string _dataFolder;
    private readonly ICommandRunner _runner;
    private readonly PendingReminderFile _fallback;
    private readonly Dictionary<string, NotificationChannel> _channels = new();

    public SystemdReminderScheduler(string dataFolder, ICommandRunner runner, PendingReminderFile fallback)
    {
        _dataFolder = dataFolder;
        _runner = runner;
        _fallback = fallback;
    }

    /// <summary>Finds the notification tools; tests set it to fixed paths.</summary>
    public Func<string, string?> FindProgram { get; set; } = ProcessRunner.Find;

    public void CancelAllNotifications()
    {
        // Stopping a timer that is not there fails harmlessly; the failed state is cleared so the name is free again.
        _runner.Run("systemctl", new[] { "--user", "stop", Unit + ".timer" });
        _runner.Run("systemctl", new[] { "--user", "reset-failed", Unit + ".timer", Unit + ".service" });
        _fallback.CancelAllNotifications();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels[channel.Id] = channel;
        _fallback.RegisterChannel(channel);
    }

    public void SendNotification(LocalNotification n, string channelId)
    {
        if (!_channels.TryGetValue(channelId, out var channel))
        {
            Log.Write("No notification channel " + channelId + ": the reminder is not sent");
            return;
        }
        var show = ShowCommand(n, channel);
        if (show == null)
        {
            _fallback.Keep(n, channelId, "neither notify-send nor gdbus is installed");
            return;
        }
        var args = new List<string>
        {
            "--user", "--unit=" + Unit, "--description=Vintoska return reminder",
            "--on-calendar=" + n.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            "--timer-property=AccuracySec=1min",
        };
        args.AddRange(show);
        int? code = _runner.Run("systemd-run", args);
        if (code != 0) _fallback.Keep(n, channelId, "systemd-run could not make the timer");
    }

    /// <summary>The command the timer runs, as a program path and its arguments.</summary>
    private List<string>? ShowCommand(LocalNotification n, NotificationChannel channel)
    {
        string icon = IconPath(n.SmallIcon);
        if (FindProgram("notify-send") is { } notify)
        {
            var cmd = new List<string> { notify, "--app-name=" + n.Title, "--urgency=" + (channel.Importance >= 4 ? "normal" : "low") };
            if (icon.Length > 0) cmd.Add("--icon=" + icon);
            cmd.AddRange(new[] { "--", n.Title, n.Text });
            return cmd;
        }
        if (FindProgram("gdbus") is { } gdbus)
        {
            return new List<string>
            {
                gdbus, "call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                GVariantText(n.Title), "0", GVariantText(icon), GVariantText(n.Title), GVariantText(n.Text), "[]", "{}", "-1",
            };
        }
        return null;
    }

    /// <summary>The icon resource as a picture file in the data folder, or empty when there is none.</summary>
    private string IconPath(string name)
    {
        string path = Path.Combine(_dataFolder, name + ".png");
        return File.Exists(path) ? path : "";
    }

    /// <summary>A text as a GVariant string literal.</summary>
    private static string GVariantText(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
}
