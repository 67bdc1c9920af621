using System.Text;

namespace Vintoska.Platform;

/// <summary>
/// The diagnostic log: each line in the file and on standard error starts with the local time to
/// the millisecond and the process id (<see cref="Lines"/> keeps the bare lines). A line written again in the same or
/// the very next frame is not repeated, even with other lines between its repeats; when its run
/// ends, one line says how often it came. The file is capped in bytes and then rolls over to one
/// previous file. A log that cannot be written never stops the game: it says so once on standard
/// error and goes on without the file. A file another running copy writes is never shared: this
/// process takes the next free one ("vintoska-2.log", ...).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> Captured = new();
    private static string? _filePath;
    private static FileStream? _lock;
    private const int MaxCopies = 9;
    private static long _fileBytes;
    private static bool _toldUnwritable;

    /// <summary>Lines of the current and the previous frame, with how often each came again since it was written.</summary>
    private static readonly Dictionary<string, Repeat> Recent = new(StringComparer.Ordinal);
    private static readonly List<string> Ended = new();
    private static long _sweptFrame = -1;

    private sealed class Repeat
    {
        public long LastFrame;
        public int Count;
    }

    /// <summary>Largest size of the log file in bytes; a line that would pass it starts a new file.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Write to standard error (on by default).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Lines written in this process, for tests and the console.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    /// <summary>The one earlier file kept beside <paramref name="path"/> when the log rolls over.</summary>
    public static string PreviousFileOf(string path) => path + ".1";

    /// <summary>Sends the log also to a file, capped in size; a file that is full already rolls over now.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _toldUnwritable = false;
            ReleaseLock();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                path = FreeFile(path);
                _filePath = path;
                // Appending to a FIFO would wait for a reader; only a regular file (or none) is written.
                if (File.Exists(path) && !SafeFile.IsRegular(path)) throw new IOException("it is not a regular file");
                _fileBytes = File.Exists(path) ? new FileInfo(path).Length : 0;
                if (_fileBytes >= MaxFileBytes) Roll();
                // Fails here, not at the first line, when the file cannot be written.
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            }
            catch (Exception e)
            {
                Unwritable(path, e);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            EndRuns(long.MaxValue);
            _filePath = null;
            ReleaseLock();
        }
    }

    /// <summary>The file the log goes to, or null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>The lock that marks a log file as written by a running copy (kept beside it, hidden).</summary>
    public static string LockFileOf(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + ".lock");

    /// <summary>
    /// <paramref name="path"/> when no other running copy writes it, else the first free of
    /// "name-2.ext" to "name-9.ext"; the lock taken is held until the file is closed.
    /// </summary>
    private static string FreeFile(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        for (int copy = 1; copy <= MaxCopies; copy++)
        {
            string candidate = copy == 1 ? path : Path.Combine(dir, name + "-" + copy + ext);
            try
            {
                // An exclusive advisory lock: released by the system when the process ends, however it ends.
                _lock = new FileStream(LockFileOf(candidate), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return candidate;
            }
            catch (UnauthorizedAccessException)
            {
                // No lock can be made here at all; the file itself will say whether it can be written.
                return candidate;
            }
            catch (IOException)
            {
                // Held by another running copy: try the next name.
            }
        }
        throw new IOException("every log file in " + dir + " is in use by another running copy");
    }

    private static void ReleaseLock()
    {
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>Writes one line.</summary>
    public static void Write(string line)
    {
        lock (Gate)
        {
            long frame = Engine.Current?.Time.FrameCount ?? -1;
            if (frame >= 0)
            {
                if (frame != _sweptFrame)
                {
                    _sweptFrame = frame;
                    EndRuns(frame - 1);
                }
                if (Recent.TryGetValue(line, out var seen))
                {
                    seen.Count++;
                    seen.LastFrame = frame;
                    return;
                }
                Recent[line] = new Repeat { LastFrame = frame };
            }
            Emit(line);
        }
    }

    /// <summary>Forgets captured lines (tests start clean).</summary>
    public static void ClearCaptured()
    {
        lock (Gate)
        {
            EndRuns(long.MaxValue);
            Captured.Clear();
        }
    }

    /// <summary>Ends every run of repeats now, writing their count lines.</summary>
    public static void Flush()
    {
        lock (Gate) EndRuns(long.MaxValue);
    }

    /// <summary>Ends the runs last seen before <paramref name="frame"/>: their count lines are written and they are forgotten.</summary>
    private static void EndRuns(long frame)
    {
        if (Recent.Count == 0) return;
        foreach (var (line, seen) in Recent)
            if (seen.LastFrame < frame) Ended.Add(line);
        foreach (var line in Ended)
        {
            int count = Recent[line].Count;
            Recent.Remove(line);
            if (count > 0) Emit("(repeated " + count + " more times) " + line);
        }
        Ended.Clear();
    }

    /// <summary>What starts each written line: local time to the millisecond and the process id.</summary>
    public static string Prefix(DateTime local) =>
        local.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " [" + Environment.ProcessId + "] ";

    private static void Emit(string line)
    {
        Captured.Add(line);
        if (Captured.Count > 10000) Captured.RemoveRange(0, 5000);
        string stamped = Prefix(DateTime.Now) + line;
        if (ToStandardError) ToConsole(stamped);
        if (_filePath == null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(stamped) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Roll();
            File.AppendAllText(_filePath, stamped + "\n");
            _fileBytes += bytes;
        }
        catch (Exception e)
        {
            Unwritable(_filePath, e);
        }
    }

    /// <summary>The file becomes the previous file (replacing an older one) and a new one starts.</summary>
    private static void Roll()
    {
        File.Move(_filePath!, PreviousFileOf(_filePath!), overwrite: true);
        _fileBytes = 0;
    }

    /// <summary>The file is dropped for the rest of the run; standard error hears of it once.</summary>
    private static void Unwritable(string path, Exception e)
    {
        _filePath = null;
        if (_toldUnwritable) return;
        _toldUnwritable = true;
        string line = "The log file " + path + " cannot be written (" + e.Message + "); the log goes to standard error only";
        Captured.Add(line);
        ToConsole(Prefix(DateTime.Now) + line);
    }

    private static void ToConsole(string line)
    {
        // A closed or full standard error must not stop the game either.
        try { Console.Error.WriteLine(line); }
        catch (Exception) { }
    }
}
