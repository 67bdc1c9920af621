/*
 * Runs a real dbus-daemon as a child process and puts recording handlers on it, so that code
 * speaking D-Bus can be pointed at Address. A test asks Unavailable first, then calls Start, then
 * Serve or one of its presets before the calls it wants to see. Each call is decoded by Read,
 * queued in Calls and handed to the answer delegate; the test picks it up with WaitFor.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Vintoska.Tests.Testing;

/// <summary>
/// A session bus of the test's own (dbus-daemon), with stand-ins for the desktop's notification
/// service, the desktop portal and the systemd user manager that record what reaches them.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    /// <summary>
    /// Owned here: each served name has its own connection, which stays open until Dispose.
    /// </summary>
    private readonly List<DBusConnection> _services = new();

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    /// <summary>The reason a private bus cannot be had here, or null.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "a session bus is a Linux desktop's";
        return FindOnPath("dbus-daemon") == null ? "dbus-daemon is not installed (Debian package dbus)" : null;
    }

    /// <summary>
    /// Needs Unavailable to have returned null, since the path lookup is taken as non-null.
    /// </summary>
    public static PrivateBus Start()
    {
        var psi = new ProcessStartInfo(FindOnPath("dbus-daemon")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the process started here, so Kill reaches it;
        // --print-address=1 writes the address to descriptor 1, the standard output read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output, which gives a null line and lands here as a
        // timeout does.
        if (!line.Wait(10_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            // Killed before its error output is read, because ReadToEnd returns only when that
            // stream closes and would hang on a living daemon.
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("dbus-daemon printed no address: " + p.StandardError.ReadToEnd());
        }
        return new PrivateBus(p, line.Result.Trim());
    }

    /// <summary>Registers a stand-in under <paramref name="name"/> that answers calls on <paramref name="path"/>.</summary>
    public Service Serve(string name, string path, Func<MethodContext, Call, bool>? answer = null)
    {
        var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().Wait(10_000);
        var service = new Service(path, answer);
        // The handler goes on before the name is requested, so a client that finds the name owned
        // also finds it answering.
        connection.AddMethodHandler(service);
        connection.RequestNameAsync(name).Wait(10_000);
        _services.Add(connection);
        return service;
    }

    /// <summary>A notification service that answers Notify with id 7.</summary>
    public Service ServeNotifications() => Serve("org.freedesktop.Notifications", "/org/freedesktop/Notifications", (ctx, call) =>
    {
        // False makes HandleMethodAsync reply UnknownMethod. CloseNotification gets an empty
        // reply, Notify one uint32.
        if (call.Member is not ("Notify" or "CloseNotification")) return false;
        using var w = ctx.CreateReplyWriter(call.Member == "Notify" ? "u" : null);
        if (call.Member == "Notify") w.WriteUInt32(7);
        ctx.Reply(w.CreateMessage());
        return true;
    });

    /// <summary>A systemd user manager; <paramref name="refuse"/> makes StartTransientUnit answer with an error.</summary>
    public Service ServeSystemd(bool refuse = false) => Serve("org.freedesktop.systemd1", "/org/freedesktop/systemd1", (ctx, call) =>
    {
        if (call.Member == "StartTransientUnit" && refuse)
        {
            ctx.ReplyError("org.freedesktop.systemd1.UnitExists", "Unit vintoska-reminder.timer was already loaded");
            return true;
        }
        // Stopping a named unit fails whatever refuse says: StopUnit("a.timer", "replace") has
        // signature "ss", so Strings[0] is "a.timer" and goes into the error text.
        if (call.Member == "StopUnit" && call.Strings.Count > 0)
        {
            ctx.ReplyError("org.freedesktop.systemd1.NoSuchUnit", "Unit " + call.Strings[0] + " not loaded.");
            return true;
        }
        if (call.Member is not ("StartTransientUnit" or "ResetFailedUnit")) return false;
        using var w = ctx.CreateReplyWriter(call.Member == "StartTransientUnit" ? "o" : null);
        if (call.Member == "StartTransientUnit") w.WriteObjectPath("/org/freedesktop/systemd1/job/1");
        ctx.Reply(w.CreateMessage());
        return true;
    });

    public void Dispose()
    {
        // Connections close while the daemon still runs; then it is killed and given up to five
        // seconds to exit.
        foreach (var c in _services) c.Dispose();
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }

    /// <summary>
    /// Gives the first match in PATH order, or null if there is none or PATH is unset. It checks
    /// existence only, not the execute permission.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>One method call as it arrived: its member, its string arguments in order and, for a{sv} and a(sv) arguments, their values.</summary>
    public sealed record Call(string Interface, string Member, string Signature, List<string> Strings, Dictionary<string, VariantValue> Fields,
        List<(string Unit, Dictionary<string, VariantValue> Properties)> AuxUnits);

    public sealed class Service : IPathMethodHandler
    {
        private readonly Func<MethodContext, Call, bool>? _answer;

        public Service(string path, Func<MethodContext, Call, bool>? answer)
        {
            Path = path;
            _answer = answer;
        }

        /// <summary>
        /// Holds calls in order of arrival, unserved ones included; concurrent because the handler
        /// may add while the test's thread reads.
        /// </summary>
        public ConcurrentQueue<Call> Calls { get; } = new();

        public string Path { get; }

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var m = context.Request;
            var call = Read(m);
            // Queued before the reply goes out, so a caller that has its answer can already find
            // the call here.
            Calls.Enqueue(call);
            if (_answer?.Invoke(context, call) != true) context.ReplyError("org.freedesktop.DBus.Error.UnknownMethod", "not served: " + call.Member);
            return ValueTask.CompletedTask;
        }

        /// <summary>Waits until a call to <paramref name="member"/> has arrived.</summary>
        public Call? WaitFor(string member, int milliseconds = 10_000)
        {
            // Polls every 20 ms and leaves the call queued, so a second wait for the same member
            // returns the same first call. Null means the time ran out.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < milliseconds)
            {
                var c = Calls.FirstOrDefault(x => x.Member == member);
                if (c != null) return c;
                Thread.Sleep(20);
            }
            return null;
        }

        /// <summary>
        /// Decodes by exact signature; with one not listed, the call is still recorded but its
        /// collections stay empty.
        /// </summary>
        private static Call Read(Message m)
        {
            var call = new Call(m.InterfaceAsString ?? "", m.MemberAsString ?? "", m.SignatureAsString ?? "", new(), new(), new());
            var r = m.GetBodyReader();
            switch (call.Signature)
            {
                // Arguments must be read in wire order. Strings ends up with six entries, numbers
                // as text: an expiry of -1 is Strings[5] == "-1".
                case "susssasa{sv}i":
                    call.Strings.Add(r.ReadString());
                    call.Strings.Add(r.ReadUInt32().ToString());
                    call.Strings.Add(r.ReadString());
                    call.Strings.Add(r.ReadString());
                    call.Strings.Add(r.ReadString());
                    // Actions are read and dropped, only to bring the reader to the dictionary
                    // behind them.
                    var actions = r.ReadArrayStart(DBusType.String);
                    while (r.HasNext(actions)) r.ReadString();
                    foreach (var kv in r.ReadDictionaryOfStringToVariantValue()) call.Fields[kv.Key] = kv.Value;
                    call.Strings.Add(r.ReadInt32().ToString());
                    break;
                case "sa{sv}":
                    call.Strings.Add(r.ReadString());
                    foreach (var kv in r.ReadDictionaryOfStringToVariantValue()) call.Fields[kv.Key] = kv.Value;
                    break;
                case "ssa(sv)a(sa(sv))":
                    call.Strings.Add(r.ReadString());
                    call.Strings.Add(r.ReadString());
                    ReadProperties(ref r, call.Fields);
                    var aux = r.ReadArrayStart(DBusType.Struct);
                    while (r.HasNext(aux))
                    {
                        // D-Bus structs start on 8-byte boundaries, so padding is skipped before
                        // each element; otherwise the next read would start at the wrong byte.
                        r.AlignStruct();
                        string unit = r.ReadString();
                        var props = new Dictionary<string, VariantValue>();
                        ReadProperties(ref r, props);
                        call.AuxUnits.Add((unit, props));
                    }
                    break;
                case "ss":
                    call.Strings.Add(r.ReadString());
                    call.Strings.Add(r.ReadString());
                    break;
                case "s":
                    call.Strings.Add(r.ReadString());
                    break;
                case "u":
                    call.Strings.Add(r.ReadUInt32().ToString());
                    break;
            }
            return call;
        }

        /// <summary>
        /// Takes the reader by ref so the caller's position moves past the array. A repeated
        /// property name keeps its last value.
        /// </summary>
        private static void ReadProperties(ref Reader r, Dictionary<string, VariantValue> into)
        {
            var end = r.ReadArrayStart(DBusType.Struct);
            while (r.HasNext(end))
            {
                r.AlignStruct();
                string name = r.ReadString();
                into[name] = r.ReadVariantValue();
            }
        }
    }
}
