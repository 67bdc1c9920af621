/*
 * Drives the static Log through its public calls and checks what reaches memory, standard error
 * and real files in a temporary folder made for the test. xUnit makes a new instance for each
 * test, so the constructor and Dispose bracket every one. Because the log is shared by the whole
 * process, Dispose must close its file and put its settings back before the next test runs. Tests
 * of repeat collapsing need frames to pass, which they get from the headless host made by Host,
 * and then compare the lines read by LinesAfterFlush. Tests of files close the log first, read the
 * file back and strip the stamps with Bare.
 */
using System.Text;
using Vintoska.Platform;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Platform;

/// <summary>The diagnostic log: repeat collapsing across frames, the byte cap with one previous file, and files that cannot be written.</summary>
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The new id in the name keeps runs apart, so a folder left behind by one run cannot hold a
    /// log file that another run finds.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vintoska-log-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _captured = new();

    /// <summary>
    /// Standard error is swapped for a string writer so tests can read what the log prints there.
    /// Lines held in memory from earlier tests are cleared, since the log outlives the test
    /// instance.
    /// </summary>
    public LogTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ClearCaptured();
        Console.SetError(_captured);
    }

    public void Dispose()
    {
        // The file is closed before its folder is deleted, and so that the next test does not go
        // on writing to this path.
        Log.CloseFile();
        Console.SetError(_stderr);
        // Some tests switch this off to keep bulk output away from standard error. It is put back
        // here even when such a test fails.
        Log.ToStandardError = true;
        // A folder that is still in use or already gone raises an IOException, and that must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The single scene has an empty build sequence, so the host starts at scene 0 with nothing in
    /// it and serves here just to make frames pass.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("Empty", _ => Array.Empty<float>()) }, new EngineServices());
        host.Start(0);
        return host;
    }

    /// <summary>
    /// Date and time take 23 characters, then comes the process id in brackets as group 1. The
    /// trailing space belongs to the match, so the match length is the index where the text itself
    /// begins.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Stamp =
        new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[(\d+)\] ");

    /// <summary>A written line without its time and process id; fails when it does not start with them.</summary>
    private static string Bare(string written)
    {
        var m = Stamp.Match(written);
        Assert.True(m.Success, "no time and process id at the start of: " + written);
        return written[m.Length..];
    }

    private static string[] LinesAfterFlush()
    {
        // Repeats still being counted have no line of their own yet. Flushing writes their notes
        // out, and the array is a snapshot that later writes do not change.
        Log.Flush();
        return Log.Lines.ToArray();
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_with_its_count()
    {
        using var host = Host();
        // Cleared after the host has started, so that lines written during the start do not get
        // into the comparison.
        Log.ClearCaptured();
        for (int i = 0; i < 5; i++)
        {
            Log.Write("again");
            host.Frame();
        }
        // One frame passes without the line, which ends the run. Of the five writes the first was
        // written at once, so the note counts 5 - 1 = 4 and stands before "other".
        host.Frame();
        Log.Write("other");
        Assert.Equal(new[] { "again", "(repeated 4 more times) again", "other" }, LinesAfterFlush());
    }

    [Fact]
    public void A_line_repeated_every_frame_collapses_even_with_another_per_frame_line_between()
    {
        using var host = Host();
        Log.ClearCaptured();
        for (int i = 0; i < 10; i++)
        {
            Log.Write("music has not finished");
            // The index parity gives two texts that take turns, so each one comes back after a gap
            // of one frame, while the two lines around it come in every frame.
            Log.Write("pad " + (i % 2 == 0 ? "even" : "odd") + " pressed");
            Log.Write("camera clamped");
            host.Frame();
        }
        var lines = LinesAfterFlush();
        Assert.Equal(1, lines.Count(l => l == "music has not finished"));
        Assert.Contains("(repeated 9 more times) music has not finished", lines);
        Assert.Contains("(repeated 9 more times) camera clamped", lines);
        // Every other frame is not "the next frame": each of these comes every time.
        Assert.Equal(5, lines.Count(l => l == "pad even pressed"));
        Assert.Equal(5, lines.Count(l => l == "pad odd pressed"));
        // Two steady lines written once, two notes with their counts, and 5 + 5 pad lines make 14.
        Assert.Equal(14, lines.Length);
    }

    [Fact]
    public void A_line_written_every_other_frame_is_not_swallowed()
    {
        using var host = Host();
        Log.ClearCaptured();
        // The line is written in frames 0, 2, 4 and 6, which gives four separate lines and no
        // count.
        for (int i = 0; i < 8; i++)
        {
            if (i % 2 == 0) Log.Write("blink");
            host.Frame();
        }
        Assert.Equal(Enumerable.Repeat("blink", 4), LinesAfterFlush());
    }

    [Theory]
    [InlineData("x")]       // one byte a character
    [InlineData("ж")]       // two bytes a character: the cap counts bytes, not characters
    [InlineData("\U0001F3F0")] // four bytes, two characters
    public void The_file_is_capped_in_bytes_and_rolls_over_to_one_previous_file(string letter)
    {
        string file = Path.Combine(_dir, "vintoska.log");
        // Several times the file cap is written below, and it would otherwise all be copied into
        // the captured standard error.
        Log.ToStandardError = false;
        Log.OpenFile(file);
        var line = new StringBuilder().Insert(0, letter, 1000).ToString();
        // Text worth 3.5 caps cannot fit in three files, so the log has to roll over at least
        // three times and replace the previous file on the way. The line is 1000, 2000 or 4000
        // bytes long in the three cases, and the count shrinks to match.
        int count = (int)(3.5 * Log.MaxFileBytes / Encoding.UTF8.GetByteCount(line));
        // The index at the end makes every line different, so none is collapsed as a repeat, and
        // it shows later where each file starts and ends.
        for (int i = 0; i < count; i++) Log.Write(line + i);
        Log.CloseFile();

        string previous = Log.PreviousFileOf(file);
        Assert.True(new FileInfo(file).Length <= Log.MaxFileBytes);
        Assert.True(new FileInfo(previous).Length <= Log.MaxFileBytes);
        // The longest line is 4000 bytes plus its stamp and number. A file that rolled over
        // because the next line did not fit therefore has well under 8000 bytes left.
        Assert.True(new FileInfo(previous).Length > Log.MaxFileBytes - 8000, "the previous file was filled up to the cap");
        Assert.Empty(Directory.GetFiles(_dir, "vintoska.log*").Except(new[] { file, previous }));
        // Nothing between the two files is lost: the previous one ends where the current one starts.
        var current = File.ReadAllLines(file, Encoding.UTF8).Select(Bare).ToArray();
        var before = File.ReadAllLines(previous, Encoding.UTF8).Select(Bare).ToArray();
        Assert.Equal(line + (count - 1), current[^1]);
        // What follows the repeated letters is the index. String length counts UTF-16 units just
        // as slicing does, so the cut is right for the four-byte letter too, where the line is
        // 2000 units long. If the current file starts at index n, the previous one must end at n -
        // 1.
        int first = int.Parse(current[0][line.Length..]);
        Assert.Equal(line + (first - 1), before[^1]);
    }

    [Fact]
    public void A_file_already_at_the_cap_rolls_over_when_opened()
    {
        string file = Path.Combine(_dir, "vintoska.log");
        // The newline takes the file one byte past the cap, so it is already full before the log
        // opens it.
        File.WriteAllText(file, new string('o', (int)Log.MaxFileBytes) + "\n");
        Log.ToStandardError = false;
        Log.OpenFile(file);
        Log.Write("fresh");
        Log.CloseFile();
        Assert.Equal("fresh", Bare(Assert.Single(File.ReadAllLines(file))));
        // The length is still the cap plus one byte, so the old content was moved over whole, with
        // nothing cut off or added.
        Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(Log.PreviousFileOf(file)).Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_told_once_on_standard_error_and_the_log_goes_on()
    {
        // A folder where the file should be: opening it for writing is refused (access denied).
        string file = Path.Combine(_dir, "vintoska.log");
        Directory.CreateDirectory(file);
        // Opening must not throw here. The complaint may come from the open or from the first
        // write, and the test accepts either as long as it comes once.
        Log.OpenFile(file);
        Log.Write("first");
        Log.Write("second");
        string err = _captured.ToString();
        // The "] " ties the message to the end of the stamp, so the complaint is itself a stamped
        // log line.
        Assert.Single(err.Split('\n'), l => l.Contains("] The log file " + file + " cannot be written"));
        Assert.Contains("first\n", err);
        Assert.Contains("second\n", err);
        Assert.Contains("second", Log.Lines);
    }

    [Fact]
    public void A_log_file_that_stops_being_writable_mid_run_does_not_stop_the_game()
    {
        string file = Path.Combine(_dir, "vintoska.log");
        Log.OpenFile(file);
        Log.Write("written");
        File.Delete(file);
        // A folder now has the file's name, so opening that path for writing is refused. Two
        // writes follow and one complaint is expected, which means the failure is remembered and
        // not reported again for each line.
        Directory.CreateDirectory(file);
        Log.Write("after");
        Log.Write("and after");
        Assert.Single(_captured.ToString().Split('\n'), l => l.Contains("cannot be written"));
        Assert.Contains("and after", Log.Lines);
    }

    [Fact]
    public void Each_written_line_starts_with_the_local_time_to_the_millisecond_and_the_process_id()
    {
        string file = Path.Combine(_dir, "vintoska.log");
        Log.OpenFile(file);
        // The stamp holds whole milliseconds, so a line written at 10.0009 s can read 10.000 and
        // seem older than the clock value taken before it. The margins on both sides absorb that.
        var before = DateTime.Now.AddMilliseconds(-1);
        Log.Write("stamped");
        Log.CloseFile();
        var after = DateTime.Now.AddMilliseconds(1);
        string written = Assert.Single(File.ReadAllLines(file));
        Assert.Equal("stamped", Bare(written));
        var m = Stamp.Match(written);
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Groups[1].Value);
        var at = DateTime.ParseExact(written[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, before.AddMilliseconds(-1), after);
        // Standard error gets the same stamp as the file. Bare expects a single line without its
        // newline, hence the trim.
        Assert.Equal("stamped", Bare(_captured.ToString().TrimEnd('\n')));
        // The lines kept in memory stay bare.
        Assert.Contains("stamped", Log.Lines);
    }

    [Fact]
    public void A_second_running_copy_never_writes_into_the_first_copys_log()
    {
        string file = Path.Combine(_dir, "vintoska.log");
        // The host named by the environment is used when it is set and exists, so the child runs
        // on the same dotnet as the tests. Otherwise "dotnet" is looked up on the search path.
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test assembly is itself started as a program. The verb and "log" select the helper's
        // logging mode, and the last argument is the file it should hold open.
        foreach (var a in new[] { "exec", typeof(Vintoska.Tests.Store.StoreKillHelper).Assembly.Location, Vintoska.Tests.Store.StoreKillHelper.Verb, "log", file })
            info.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(info)!;
        try
        {
            // The line from the child shows that it has the log open, so the attempt below really
            // is the second. Reading it with a time limit makes a child that never starts fail the
            // test instead of hanging it.
            var ready = first.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the first copy did not start");
            Assert.Equal("logging " + file, ready.Result);

            Log.OpenFile(file);
            Log.Write("second copy");
            Assert.Equal(Path.Combine(_dir, "vintoska-2.log"), Log.FilePath);
            Log.CloseFile();
        }
        finally
        {
            // The end of its input tells the child to finish. This is in the finally block so that
            // a failed check does not leave it running, and the wait lets it give up the file
            // before that is read and opened below.
            first.StandardInput.Close();
            first.WaitForExit(30_000);
        }
        Assert.Equal(new[] { "first copy" }, File.ReadAllLines(file).Select(Bare));
        Assert.Equal(new[] { "second copy" }, File.ReadAllLines(Path.Combine(_dir, "vintoska-2.log")).Select(Bare));

        // Once the first copy has ended, its file is free again.
        Log.OpenFile(file);
        Assert.Equal(file, Log.FilePath);
    }
}
