using System.Text;

namespace Vintoska.Platform;

/// <summary>
/// The diagnostic log: bare lines, no levels, no timestamps. A line written again in the same or
/// the very next frame is not repeated, even with other lines between its repeats; when its run
/// ends, one line says how often it came. The file is capped in bytes and then rolls over to one
/// previous file. A log that cannot be written never stops the game: it says so once on standard
/// error and goes on without the file.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> Captured = new();
    private static string? _filePath;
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
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _filePath = path;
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
        }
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

    private static void Emit(string line)
    {
        Captured.Add(line);
        if (Captured.Count > 10000) Captured.RemoveRange(0, 5000);
        if (ToStandardError) ToConsole(line);
        if (_filePath == null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Roll();
            File.AppendAllText(_filePath, line + "\n");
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
        ToConsole(line);
    }

    private static void ToConsole(string line)
    {
        // A closed or full standard error must not stop the game either.
        try { Console.Error.WriteLine(line); }
        catch (Exception) { }
    }
}
