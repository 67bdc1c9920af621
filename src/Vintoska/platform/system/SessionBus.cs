using Tmds.DBus.Protocol;

namespace Vintoska.Platform;

/// <summary>
/// A short-lived connection to the desktop session's message bus, opened for one errand. Every
/// call waits at most <see cref="Timeout"/>: the game starts even when a bus hangs.
/// </summary>
public sealed class SessionBus : IDisposable
{
    /// <summary>Writes a call's arguments (the writer is a struct: it goes by reference).</summary>
    public delegate void BodyWriter(ref MessageWriter writer);

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private const string BusName = "org.freedesktop.DBus", BusPath = "/org/freedesktop/DBus";

    private readonly DBusConnection _connection;

    private SessionBus(DBusConnection connection) => _connection = connection;

    /// <summary>
    /// The session bus's address: DBUS_SESSION_BUS_ADDRESS, else the user bus in the runtime
    /// folder (where a user manager keeps it), else null.
    /// </summary>
    public static string? AddressOfThisSession()
    {
        string? given = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(given)) return given;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime)) return null;
        string socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>Connects to <paramref name="address"/>; null with the reason when that fails.</summary>
    public static SessionBus? Connect(string? address, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no session bus (no DBUS_SESSION_BUS_ADDRESS, no user bus in XDG_RUNTIME_DIR)";
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            Wait(connection.ConnectAsync().AsTask());
            return new SessionBus(connection);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            connection.Dispose();
            problem = "the session bus did not answer (" + Reason(e) + ")";
            return null;
        }
    }

    /// <summary>True when a program owns <paramref name="name"/> on the bus now, or the bus can start one for it.</summary>
    public bool HasService(string name, bool orActivatable)
    {
        if (Wait(CallAsync(BusName, BusPath, BusName,
                "NameHasOwner", "s", (ref MessageWriter w) => w.WriteString(name), ReadBool))) return true;
        if (!orActivatable) return false;
        var names = Wait(CallAsync(BusName, BusPath, BusName,
            "ListActivatableNames", null, (ref MessageWriter _) => { }, (m, _) => ReadStrings(m.GetBodyReader())));
        return names.Contains(name);
    }

    /// <summary>The unique name of the program that owns <paramref name="name"/> now, or null when none does.</summary>
    public string? OwnerOf(string name)
    {
        try
        {
            return Call(BusName, BusPath, BusName, "GetNameOwner", "s", (ref MessageWriter w) => w.WriteString(name), (m, _) => m.GetBodyReader().ReadString());
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            return null;
        }
    }

    /// <summary>Calls a method and waits for its reply; a D-Bus error reply throws <see cref="DBusErrorReplyException"/>.</summary>
    public T Call<T>(string destination, string path, string @interface, string member, string? signature,
        BodyWriter writeBody, MessageValueReader<T> readReply)
        => Wait(CallAsync(destination, path, @interface, member, signature, writeBody, readReply));

    /// <summary>Calls a method that replies with nothing of interest.</summary>
    public void Call(string destination, string path, string @interface, string member, string? signature, BodyWriter writeBody)
        => Call(destination, path, @interface, member, signature, writeBody, (_, _) => true);

    private Task<T> CallAsync<T>(string destination, string path, string @interface, string member, string? signature,
        BodyWriter writeBody, MessageValueReader<T> readReply)
    {
        MessageBuffer message;
        var writer = _connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination, path, @interface, member, signature, MessageFlags.None);
            writeBody(ref writer);
            message = writer.CreateMessage();
        }
        finally { writer.Dispose(); }
        return _connection.CallMethodAsync(message, readReply, null);
    }

    private static bool ReadBool(Message m, object? _) => m.GetBodyReader().ReadBool();

    /// <summary>Reads an array of strings (as).</summary>
    public static List<string> ReadStrings(Reader reader)
    {
        var list = new List<string>();
        var end = reader.ReadArrayStart(DBusType.String);
        while (reader.HasNext(end)) list.Add(reader.ReadString());
        return list;
    }

    private static T Wait<T>(Task<T> task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    /// <summary>What a bus can throw at us: refused, closed, timed out, an error reply, or a malformed address.</summary>
    public static bool IsBusFailure(Exception e) =>
        e.GetType().Namespace == typeof(DBusConnection).Namespace
            || e is TimeoutException or IOException or System.Net.Sockets.SocketException or ArgumentException
                or NotSupportedException or InvalidOperationException or UnauthorizedAccessException;

    /// <summary>The reason of a bus failure for a log line.</summary>
    public static string Reason(Exception e) => e switch
    {
        DBusErrorReplyException r => r.ErrorName + ": " + r.ErrorMessage,
        TimeoutException => "no answer within " + Timeout.TotalSeconds + " s",
        _ => e.Message,
    };

    public void Dispose() => _connection.Dispose();
}
