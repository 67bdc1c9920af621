using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vintoska.Platform;

/// <summary>
/// One running copy per data folder. The first copy holds an OS lock on a file in the folder
/// (the kernel lets go of it when the process ends, however it ends, so a crash never leaves the
/// save locked) and listens on a local socket beside it; a second start on the same folder finds
/// the lock taken and asks the running copy over that socket to show its window.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string LockFileName = "vintoska.lock";
    public const string ChannelFileName = "vintoska.sock";

    private const string ShowRequest = "show";
    private const string ShownReply = "shown";

    /// <summary>How long a running copy waits for its loop to act on a request before it gives up on it.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    private readonly FileStream _lock;
    private readonly ConcurrentQueue<TaskCompletionSource> _requests = new();
    private Socket? _listener;
    private Thread? _acceptThread;
    private volatile bool _disposed;

    private SaveFolderLock(string folder, FileStream lockFile)
    {
        Folder = folder;
        _lock = lockFile;
        ChannelPath = ChannelPathFor(folder);
    }

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,
        /// <summary>Another process holds it.</summary>
        HeldElsewhere,
        /// <summary>The lock file cannot be made (a folder that cannot be written); nothing is known about other copies.</summary>
        Unavailable,
    }

    public string Folder { get; }

    /// <summary>The socket through which a second start reaches this copy.</summary>
    public string ChannelPath { get; }

    /// <summary>Whether the socket is open for a second start.</summary>
    public bool Listening => _listener != null;

    /// <summary>Takes the lock on <paramref name="folder"/> (made when missing) without waiting.</summary>
    public static Outcome TryTake(string folder, out SaveFolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        string path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows; either ends with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var pid = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException) { }
            taken = new SaveFolderLock(folder, stream);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    // Windows reports a sharing or lock violation; Unix the errno of a refused flock (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == 11;

    /// <summary>Opens the socket for second starts; a socket file left by a copy that died is replaced.</summary>
    public bool Listen(out string? problem)
    {
        problem = null;
        if (_listener != null) return true;
        try
        {
            // The lock is ours, so whatever file stands there belongs to no living copy.
            if (File.Exists(ChannelPath)) File.Delete(ChannelPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(ChannelPath));
                socket.Listen(4);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            _listener = socket;
            _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "second start" };
            _acceptThread.Start();
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A request of a second start to show the window, if one waits; the frame loop acts on it and
    /// then calls <paramref name="answer"/>, which tells the second start that it was shown.
    /// </summary>
    public bool TryTakeShowRequest(out Action answer)
    {
        if (_requests.TryDequeue(out var tcs))
        {
            answer = () => tcs.TrySetResult();
            return true;
        }
        answer = () => { };
        return false;
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // One short exchange at a time is plenty: a player starts the game again by hand.
            // Nothing a caller sends may end the game from this thread.
            try { Serve(client); }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or AggregateException or TaskCanceledException) { }
            catch (Exception e) { Log.Write("A second start's request failed: " + e.GetType().Name + ": " + e.Message); }
            finally { client.Dispose(); }
        }
    }

    private void Serve(Socket client)
    {
        client.ReceiveTimeout = 2000;
        client.SendTimeout = 2000;
        var buffer = new byte[64];
        int n = client.Receive(buffer);
        if (n <= 0 || Encoding.ASCII.GetString(buffer, 0, n).Trim() != ShowRequest) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _requests.Enqueue(done);
        // A loop that does not come round in time gets no answer for it: the second start then says the save is in use.
        if (!done.Task.Wait(AnswerLimit)) return;
        client.Send(Encoding.ASCII.GetBytes(ShownReply + "\n"));
    }

    /// <summary>
    /// From a second start: asks the copy that holds <paramref name="folder"/> to show its window,
    /// and waits up to <paramref name="timeout"/> for it to say it did.
    /// </summary>
    public static bool AskToShow(string folder, TimeSpan timeout)
    {
        string path = ChannelPathFor(folder);
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(path));
                socket.Send(Encoding.ASCII.GetBytes(ShowRequest + "\n"));
                socket.ReceiveTimeout = Math.Max(1, (int)(end - DateTime.UtcNow).TotalMilliseconds);
                var buffer = new byte[64];
                int n = socket.Receive(buffer);
                return n > 0 && Encoding.ASCII.GetString(buffer, 0, n).Trim() == ShownReply;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
            {
                return false;
            }
            catch (Exception e) when (e is SocketException or IOException or PlatformNotSupportedException or ArgumentException)
            {
                // The running copy may still be starting and not listening yet.
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>
    /// The socket's path: in the data folder, or, when that path is too long for a socket address,
    /// in the temporary folder under a name made from the data folder's path.
    /// </summary>
    public static string ChannelPathFor(string folder)
    {
        string full = Path.GetFullPath(folder);
        string inFolder = Path.Combine(full, ChannelFileName);
        if (Encoding.UTF8.GetByteCount(inFolder) < 100) return inFolder;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), "vintoska-" + hash + ".sock");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_listener != null)
        {
            try { _listener.Dispose(); } catch (SocketException) { }
            try { File.Delete(ChannelPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _listener = null;
        }
        while (_requests.TryDequeue(out var r)) r.TrySetCanceled();
        _lock.Dispose();
    }
}
