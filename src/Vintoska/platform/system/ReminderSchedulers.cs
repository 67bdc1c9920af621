using System.Globalization;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Vintoska.Platform;

/// <summary>Picks the reminder scheduler of the system the game runs on.</summary>
public static class ReminderSchedulers
{
    /// <summary>
    /// A systemd user timer where a user manager answers on the session bus; elsewhere the reminder
    /// is kept in the data folder, with one log line saying why. <paramref name="showCommand"/> is
    /// the program and arguments the timer runs to show the reminder.
    /// </summary>
    public static INotificationScheduler ForThisSystem(string dataFolder, IReadOnlyList<string> showCommand,
        string? busAddress = null, bool? sandboxed = null)
    {
        if (!OperatingSystem.IsLinux()) return new PendingReminderFile(dataFolder, "no reminder scheduler on this system");
        busAddress ??= SessionBus.AddressOfThisSession();
        using var bus = SessionBus.Connect(busAddress, out string problem);
        if (bus == null) return new PendingReminderFile(dataFolder, problem);
        try
        {
            if (!bus.HasService(SystemdTimerScheduler.Manager, orActivatable: false))
                return new PendingReminderFile(dataFolder, "no systemd user manager on the session bus");
            bool inSandbox = sandboxed ?? DesktopNotifier.InSandbox;
            string? missing = DesktopNotifier.Missing(bus, inSandbox);
            return new SystemdTimerScheduler(busAddress!, showCommand, new PendingReminderFile(dataFolder, missing ?? ""), missing)
            {
                WithdrawShown = b => DesktopNotifier.Withdraw(b, dataFolder, inSandbox),
            };
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e))
        {
            return new PendingReminderFile(dataFolder, "the session bus did not answer (" + SessionBus.Reason(e) + ")");
        }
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

    private readonly string _why;

    /// <summary>The file in <paramref name="dataFolder"/>; <paramref name="why"/> says in the log line why no scheduler holds the reminder.</summary>
    public PendingReminderFile(string dataFolder, string why = "no reminder scheduler on this system")
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _why = why;
    }

    public string FilePath { get; }

    public void CancelAllNotifications()
    {
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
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
        Keep(n, channelId, _why);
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
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(FilePath, 64 * 1024));
            var s = doc.RootElement.GetProperty("fireTime").GetString();
            return DateTime.TryParseExact(s, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>
/// The reminder as a transient systemd user timer, made over the session bus: at the fire time the
/// user manager runs the game's own show command (a program and its arguments, no shell), which
/// hands the notification to the desktop's notification service. Where the timer cannot be made,
/// the reminder is kept in the file.
/// </summary>
public sealed class SystemdTimerScheduler : INotificationScheduler
{
    public const string Manager = "org.freedesktop.systemd1";
    public const string ManagerPath = "/org/freedesktop/systemd1";
    public const string ManagerInterface = "org.freedesktop.systemd1.Manager";
    public const string Unit = "vintoska-reminder";

    private readonly string _busAddress;
    private readonly IReadOnlyList<string> _showCommand;
    private readonly PendingReminderFile _fallback;
    private readonly string? _cannotNotify;
    private readonly Dictionary<string, NotificationChannel> _channels = new();

    /// <summary>
    /// A scheduler on the bus at <paramref name="busAddress"/> whose timer runs <paramref name="showCommand"/>, falling back to
    /// <paramref name="fallback"/>. <paramref name="cannotNotify"/> is set when the session has no notification service:
    /// a timer would show nothing, so none is made.
    /// </summary>
    public SystemdTimerScheduler(string busAddress, IReadOnlyList<string> showCommand, PendingReminderFile fallback, string? cannotNotify = null)
    {
        if (showCommand.Count == 0 || !Path.IsPathRooted(showCommand[0])) throw new ArgumentException("the show command needs a full program path", nameof(showCommand));
        _busAddress = busAddress;
        _showCommand = showCommand;
        _fallback = fallback;
        _cannotNotify = cannotNotify;
    }

    /// <summary>Withdraws a reminder already shown (the notification service's part of cancelling).</summary>
    public Action<SessionBus>? WithdrawShown { get; init; }

    public void CancelAllNotifications()
    {
        using (var bus = SessionBus.Connect(_busAddress, out string problem))
        {
            if (bus == null) Log.Write("The pending reminder timer could not be stopped: " + problem);
            else
            {
                // A timer that is not there is already cancelled; the failed state is cleared so the name is free again.
                TryUnitCall(bus, "StopUnit", Unit + ".timer", stop: true);
                TryUnitCall(bus, "ResetFailedUnit", Unit + ".timer", stop: false);
                TryUnitCall(bus, "ResetFailedUnit", Unit + ".service", stop: false);
                WithdrawShown?.Invoke(bus);
            }
        }
        _fallback.CancelAllNotifications();
    }

    private static void TryUnitCall(SessionBus bus, string method, string unit, bool stop)
    {
        try
        {
            bus.Call(Manager, ManagerPath, ManagerInterface, method, stop ? "ss" : "s", (ref MessageWriter w) =>
            {
                w.WriteString(unit);
                if (stop) w.WriteString("replace");
            });
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.systemd1.NoSuchUnit" or "org.freedesktop.systemd1.LoadFailed")
        {
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e))
        {
            if (stop) Log.Write("The pending reminder timer could not be stopped: " + SessionBus.Reason(e));
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels[channel.Id] = channel;
        _fallback.RegisterChannel(channel);
    }

    public void SendNotification(LocalNotification n, string channelId)
    {
        if (!_channels.ContainsKey(channelId))
        {
            Log.Write("No notification channel " + channelId + ": the reminder is not sent");
            return;
        }
        if (_cannotNotify != null)
        {
            _fallback.Keep(n, channelId, _cannotNotify);
            return;
        }
        using var bus = SessionBus.Connect(_busAddress, out string problem);
        if (bus == null)
        {
            _fallback.Keep(n, channelId, problem);
            return;
        }
        try
        {
            bus.Call(Manager, ManagerPath, ManagerInterface, "StartTransientUnit", "ssa(sv)a(sa(sv))", (ref MessageWriter w) => WriteTimer(ref w, n.FireTime));
            Log.Write("The return reminder is due " + n.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " (systemd user timer " + Unit + ".timer)");
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e))
        {
            _fallback.Keep(n, channelId, "the user manager did not make the timer: " + SessionBus.Reason(e));
        }
    }

    /// <summary>StartTransientUnit(name, mode, timer properties, [(service name, service properties)]).</summary>
    private void WriteTimer(ref MessageWriter w, DateTime fireTime)
    {
        w.WriteString(Unit + ".timer");
        w.WriteString("replace");
        var timer = w.WriteArrayStart(DBusType.Struct);
        StringProperty(ref w, "Description", "Vintoska return reminder");
        w.WriteStructureStart();
        w.WriteString("TimersCalendar");
        w.WriteSignature("a(ss)");
        var calendar = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString("OnCalendar");
        w.WriteString(fireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        w.WriteArrayEnd(calendar);
        w.WriteStructureStart();
        w.WriteString("AccuracyUSec");
        w.WriteVariantUInt64(60_000_000);
        w.WriteStructureStart();
        w.WriteString("RemainAfterElapse");
        w.WriteVariantBool(false);
        w.WriteArrayEnd(timer);

        var aux = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString(Unit + ".service");
        var service = w.WriteArrayStart(DBusType.Struct);
        StringProperty(ref w, "Description", "Vintoska return reminder");
        StringProperty(ref w, "CollectMode", "inactive-or-failed");
        w.WriteStructureStart();
        w.WriteString("ExecStart");
        w.WriteSignature("a(sasb)");
        var commands = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString(_showCommand[0]);
        var argv = w.WriteArrayStart(DBusType.String);
        foreach (var a in _showCommand) w.WriteString(a);
        w.WriteArrayEnd(argv);
        w.WriteBool(false);
        w.WriteArrayEnd(commands);
        w.WriteArrayEnd(service);
        w.WriteArrayEnd(aux);
    }

    private static void StringProperty(ref MessageWriter w, string name, string value)
    {
        w.WriteStructureStart();
        w.WriteString(name);
        w.WriteVariantString(value);
    }
}
