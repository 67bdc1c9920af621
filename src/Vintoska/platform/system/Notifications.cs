namespace Vintoska.Platform;

/// <summary>A notification channel as the scheduler registers it.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd = false,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    int LockScreenVisibility = 0,
    long[]? VibrationPattern = null);

/// <summary>A local notification: what it says, its icon resource and when it fires (local time).</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, DateTime FireTime);

/// <summary>The local notification scheduler.</summary>
public interface INotificationScheduler
{
    /// <summary>Cancels every notification of the application, scheduled or shown.</summary>
    void CancelAllNotifications();

    void RegisterChannel(NotificationChannel channel);

    void SendNotification(LocalNotification notification, string channelId);
}

/// <summary>A scheduler that only records: tests read what is pending and what was asked.</summary>
public sealed class RecordingScheduler : INotificationScheduler
{
    public List<(LocalNotification Notification, string Channel)> Pending { get; } = new();
    public Dictionary<string, NotificationChannel> Channels { get; } = new();
    public List<string> Calls { get; } = new();

    public void CancelAllNotifications()
    {
        Calls.Add("cancel");
        Pending.Clear();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        Calls.Add("channel " + channel.Id);
        Channels[channel.Id] = channel;
    }

    public void SendNotification(LocalNotification notification, string channelId)
    {
        Calls.Add("send " + channelId);
        if (!Channels.ContainsKey(channelId)) return;
        Pending.Add((notification, channelId));
    }
}

/// <summary>Opens an address (a web page) with the operating system.</summary>
public interface IAddressOpener
{
    /// <summary>True when the system took the address.</summary>
    bool Open(string address);

    /// <summary>
    /// An address the system took but then failed to open (its opener found no browser), once
    /// each; asked on the game's thread.
    /// </summary>
    bool TryTakeFailure(out string address)
    {
        address = "";
        return false;
    }
}

/// <summary>An opener that only records the addresses, for tests; it can refuse them, or fail them afterwards.</summary>
public sealed class RecordingOpener : IAddressOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>Refuse at once, as a system without an opener program does.</summary>
    public bool Refuse { get; set; }

    /// <summary>Take the address, then report that it could not be opened, as an opener without a browser does.</summary>
    public bool FailAfterwards { get; set; }

    private readonly Queue<string> _failed = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        if (Refuse) return false;
        if (FailAfterwards) _failed.Enqueue(address);
        return true;
    }

    public bool TryTakeFailure(out string address) => _failed.TryDequeue(out address!);
}

/// <summary>The system's clipboard, for a text the player may want to paste elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard that keeps the last text, for tests and for a run without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";

    public void SetText(string text) => Text = text;
}
