using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The return reminder: at every start the pending reminder is cancelled and one is scheduled for
/// two days later, so a player who keeps coming back never receives it.
/// </summary>
public sealed class MobileNotifications : Behaviour
{
    public const string ChannelId = "channel1";
    public const string Title = "Vintoska";
    public const string Text = "Come Back! Your Realm needs a Leader";
    public const string SmallIcon = "icon_0";
    public static readonly TimeSpan Delay = TimeSpan.FromDays(2);

    /// <summary>The channel: high importance (4), everything else off.</summary>
    public static readonly NotificationChannel Channel = new(ChannelId, "Play Reminder", "Reminds the Player to Play the Game.", 4);

    protected internal override void BeforeFirstFrame() => ScheduleReminder();

    public void ScheduleReminder()
    {
        var services = Engine.Current?.Services;
        if (services == null) return;
        var scheduler = services.Notifications;
        if (scheduler == null && services.DataFolder.Length > 0) scheduler = new PendingReminderFile(services.DataFolder);
        if (scheduler == null) return;
        WriteIcon(services.DataFolder);
        scheduler.CancelAllNotifications();
        scheduler.RegisterChannel(Channel);
        scheduler.SendNotification(new LocalNotification(Title, Text, SmallIcon, Clock.Now + Delay), ChannelId);
    }

    /// <summary>The icon resource "icon_0" as a picture in the data folder: the game's crowned coin.</summary>
    private static void WriteIcon(string folder)
    {
        if (folder.Length == 0) return;
        string path = Path.Combine(folder, SmallIcon + ".png");
        if (File.Exists(path)) return;
        try
        {
            if (Icons.Coin.Source?.Invoke() is { } pixels) PngWriter.Write(path, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The reminder's icon could not be written: " + e.Message);
        }
    }
}
