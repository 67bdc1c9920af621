using Tmds.DBus.Protocol;

namespace Vintoska.Platform;

/// <summary>The game's name on the desktop: desktop entry, theme icon and software-centre record all use it.</summary>
public static class AppIdentity
{
    /// <summary>Reverse-DNS of the game's own site, vintoska.games.</summary>
    public const string Id = "games.vintoska.Vintoska";

    /// <summary>Sizes of the theme icon an install writes, in pixels.</summary>
    public static readonly int[] IconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
}

/// <summary>
/// Shows a notification now through the desktop's notification service on the session bus, or
/// through the desktop portal when the game runs in a sandbox (which cannot reach the service).
/// </summary>
public static class DesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";
    public const string Portal = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string PortalInterface = "org.freedesktop.portal.Notification";

    /// <summary>The portal's id of the reminder (a new one with the same id replaces it).</summary>
    public const string PortalId = "return-reminder";

    /// <summary>Beside the save: which notification service showed the reminder, and its id there, so the next start can withdraw it.</summary>
    public const string ShownFileName = "reminder-shown.txt";

    /// <summary>Inside a Flatpak sandbox the portal is the way out.</summary>
    public static bool InSandbox => File.Exists("/.flatpak-info");

    /// <summary>Null when the bus has somewhere to send a notification to, else what is missing.</summary>
    public static string? Missing(SessionBus bus, bool sandboxed)
    {
        string name = sandboxed ? Portal : Service;
        return bus.HasService(name, orActivatable: true) ? null : "no notification service (" + name + ") on the session bus";
    }

    /// <summary>
    /// Shows <paramref name="n"/> with <paramref name="icon"/> (a theme icon name or a file:// address).
    /// Null when the service took it, else the reason it was not shown. With <paramref name="dataFolder"/>
    /// the shown notification is noted there, for <see cref="Withdraw"/>.
    /// </summary>
    public static string? Show(string? busAddress, LocalNotification n, string icon, bool sandboxed, string? dataFolder = null)
    {
        using var bus = SessionBus.Connect(busAddress, out string problem);
        if (bus == null) return problem;
        try
        {
            if (Missing(bus, sandboxed) is { } missing) return missing;
            if (sandboxed) bus.Call(Portal, PortalPath, PortalInterface, "AddNotification", "sa{sv}", (ref MessageWriter w) => WritePortalNotification(ref w, n, icon));
            else
            {
                uint id = bus.Call(Service, ServicePath, Service, "Notify", "susssasa{sv}i", (ref MessageWriter w) => WriteNotify(ref w, n, icon), (m, _) => m.GetBodyReader().ReadUInt32());
                if (dataFolder != null) NoteShown(bus, dataFolder, id);
            }
            return null;
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e))
        {
            return "the notification service refused it (" + SessionBus.Reason(e) + ")";
        }
    }

    private static void NoteShown(SessionBus bus, string folder, uint id)
    {
        try
        {
            if (bus.OwnerOf(Service) is { } owner) File.WriteAllText(Path.Combine(folder, ShownFileName), owner + " " + id + "\n");
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e) || e is IOException or UnauthorizedAccessException)
        {
            // Only the withdrawing at the next start is lost.
        }
    }

    /// <summary>
    /// Withdraws the reminder an earlier timer showed. Ids belong to one run of the notification
    /// service, so it is closed only while the same service (the same unique bus name) holds it.
    /// </summary>
    public static void Withdraw(SessionBus bus, string dataFolder, bool sandboxed)
    {
        try
        {
            if (sandboxed)
            {
                bus.Call(Portal, PortalPath, PortalInterface, "RemoveNotification", "s", (ref MessageWriter w) => w.WriteString(PortalId));
                return;
            }
            string path = Path.Combine(dataFolder, ShownFileName);
            if (!File.Exists(path)) return;
            var parts = File.ReadAllText(path).Trim().Split(' ');
            File.Delete(path);
            if (parts.Length != 2 || !uint.TryParse(parts[1], out uint id) || bus.OwnerOf(Service) != parts[0]) return;
            bus.Call(Service, ServicePath, Service, "CloseNotification", "u", (ref MessageWriter w) => w.WriteUInt32(id));
        }
        catch (Exception e) when (SessionBus.IsBusFailure(e) || e is IOException or UnauthorizedAccessException)
        {
            // A notification already dismissed, or a service without it: nothing to withdraw.
        }
    }

    /// <summary>Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout).</summary>
    private static void WriteNotify(ref MessageWriter w, LocalNotification n, string icon)
    {
        w.WriteString(n.Title);
        w.WriteUInt32(0);
        w.WriteString(icon);
        w.WriteString(n.Title);
        w.WriteString(n.Text);
        w.WriteArrayEnd(w.WriteArrayStart(DBusType.String));
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(AppIdentity.Id);
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(1);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
    }

    /// <summary>AddNotification(id, {title, body, icon, priority}); the icon is a serialised themed or file icon.</summary>
    private static void WritePortalNotification(ref MessageWriter w, LocalNotification n, string icon)
    {
        w.WriteString(PortalId);
        var fields = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("title");
        w.WriteVariantString(n.Title);
        w.WriteDictionaryEntryStart();
        w.WriteString("body");
        w.WriteVariantString(n.Text);
        if (icon.Length > 0)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("icon");
            w.WriteSignature("(sv)");
            w.WriteStructureStart();
            if (icon.StartsWith("file://", StringComparison.Ordinal))
            {
                w.WriteString("file");
                w.WriteVariantString(icon);
            }
            else
            {
                w.WriteString("themed");
                w.WriteSignature("as");
                var names = w.WriteArrayStart(DBusType.String);
                w.WriteString(icon);
                w.WriteArrayEnd(names);
            }
        }
        w.WriteDictionaryEntryStart();
        w.WriteString("priority");
        w.WriteVariantString("normal");
        w.WriteDictionaryEnd(fields);
    }
}

/// <summary>The reminder's icon resource "icon_0" on the desktop: the installed theme icon, else the picture beside the save.</summary>
public static class ReminderIcon
{
    /// <summary>A theme icon name when an install put the game's icon in a theme, else a file:// address, else empty.</summary>
    public static string Resolve(string dataFolder, string resourceName) => Resolve(dataFolder, resourceName, DataDirectories());

    /// <summary>The same, looking for the theme icon under <paramref name="dataDirectories"/> (each a share folder).</summary>
    public static string Resolve(string dataFolder, string resourceName, IEnumerable<string> dataDirectories)
    {
        foreach (var share in dataDirectories)
        {
            string hicolor = Path.Combine(share, "icons", "hicolor");
            foreach (int size in AppIdentity.IconSizes)
                if (File.Exists(Path.Combine(hicolor, size + "x" + size, "apps", AppIdentity.Id + ".png"))) return AppIdentity.Id;
        }
        string file = Path.Combine(dataFolder, resourceName + ".png");
        return dataFolder.Length > 0 && File.Exists(file) ? new Uri(Path.GetFullPath(file)).AbsoluteUri : "";
    }

    /// <summary>XDG_DATA_HOME then XDG_DATA_DIRS, absolute paths only, with their defaults.</summary>
    private static IEnumerable<string> DataDirectories()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            string user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            home = user.Length > 0 ? Path.Combine(user, ".local", "share") : null;
        }
        if (home != null) yield return home;
        string dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(dir)) yield return dir;
    }
}
