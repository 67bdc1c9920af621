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
