namespace Vintoska.Platform;

/// <summary>
/// The diagnostic log: bare lines, no levels, no timestamps. A line written again in the very
/// next frame is not repeated; when the run of repeats ends, one line says how often it came.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> Captured = new();
    private static string? _filePath;
    private static long _fileBytes;
    private static string? _lastLine;
    private static long _lastFrame = -10;
    private static int _repeats;

    /// <summary>Largest size of the log file; past it the file is started again.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Write to standard error (on by default).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Lines written in this process, for tests and the console.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    /// <summary>Sends the log also to a file in the data folder, capped in size.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Delete(path);
                _filePath = path;
                _fileBytes = File.Exists(path) ? new FileInfo(path).Length : 0;
            }
            catch (Exception e)
            {
                _filePath = null;
                Emit("Log file unavailable (" + e.Message + "), logging to the console only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushRepeats();
            _filePath = null;
        }
    }

    /// <summary>Writes one line.</summary>
    public static void Write(string line)
    {
        lock (Gate)
        {
            long frame = Engine.Current?.Time.FrameCount ?? -1;
            if (frame >= 0 && line == _lastLine && frame - _lastFrame <= 1)
            {
                _repeats++;
                _lastFrame = frame;
                return;
            }
            FlushRepeats();
            _lastLine = line;
            _lastFrame = frame;
            Emit(line);
        }
    }

    /// <summary>Forgets captured lines (tests start clean).</summary>
    public static void ClearCaptured()
    {
        lock (Gate)
        {
            FlushRepeats();
            Captured.Clear();
            _lastLine = null;
        }
    }

    /// <summary>Ends a run of repeats now, writing its count line.</summary>
    public static void Flush()
    {
        lock (Gate) FlushRepeats();
    }

    private static void FlushRepeats()
    {
        if (_repeats > 0 && _lastLine != null)
        {
            Emit("(repeated " + _repeats + " more times) " + _lastLine);
        }
        _repeats = 0;
    }

    private static void Emit(string line)
    {
        Captured.Add(line);
        if (Captured.Count > 10000) Captured.RemoveRange(0, 5000);
        if (ToStandardError) Console.Error.WriteLine(line);
        if (_filePath == null) return;
        try
        {
            if (_fileBytes > MaxFileBytes)
            {
                File.WriteAllText(_filePath, "");
                _fileBytes = 0;
            }
            File.AppendAllText(_filePath, line + "\n");
            _fileBytes += line.Length + 1;
        }
        catch (IOException)
        {
            _filePath = null;
        }
    }
}
