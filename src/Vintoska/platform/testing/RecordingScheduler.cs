/*
 * Logs each request in call order before applying it; a channel must be registered before a
 * notification sent to it can become pending.
 */
namespace Vintoska.Platform;

/// <summary>A scheduler that only records: tests read what is pending and what was asked.</summary>
public sealed class RecordingScheduler : INotificationScheduler
{
    public List<(LocalNotification Notification, string Channel)> Pending { get; } = new();
    public Dictionary<string, NotificationChannel> Channels { get; } = new();
    public List<string> Calls { get; } = new();

    public void CancelAllNotifications()
    {
        Calls.Add("cancel");
        // Channels stay registered, so later sends need no new registration.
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
        // A send to an unregistered channel leaves its entry in Calls but adds nothing to Pending.
        if (!Channels.ContainsKey(channelId)) return;
        Pending.Add((notification, channelId));
    }
}
