/*
 * Exercises SaveFolderLock inside one process, where two takers of the same folder stand for two
 * copies of the game. The order is TryTake for the lock, Listen to open the channel, then a loop
 * that polls TryTakeShowRequest and answers. AskToShow plays the second start and blocks until it
 * is answered or its time is up, so the answering loop has to run on another thread. Disposing the
 * holder gives up the folder and removes the socket.
 */
using System.Diagnostics;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Platform;

/// <summary>One copy per data folder: the lock, and the channel through which a second start reaches the first.</summary>
public sealed class SaveFolderLockTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vintoska-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root may never have been made, as in the test that uses /sys. The exception for a
        // missing folder is an IOException, so it is swallowed as well.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_folder_is_held_by_one_holder_at_a_time_and_another_folder_is_free()
    {
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(a, out var first, out _));
        // The second attempt comes from the same process and is still refused, with no holder
        // handed out. The folder itself is made by TryTake, since nothing here creates it.
        Assert.Equal(SaveFolderLock.Outcome.HeldElsewhere, SaveFolderLock.TryTake(a, out var none, out _));
        Assert.Null(none);
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(b, out var other, out _));
        other!.Dispose();
        first!.Dispose();
        // Disposing the first holder must free the folder at once, without waiting for the process
        // to end.
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(a, out var again, out _));
        again!.Dispose();
    }

    [SkippableFact]
    public void A_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        // Where /sys does not exist the test is reported as skipped, so it does not count as a
        // pass.
        Skip.IfNot(Directory.Exists("/sys"), "needs /sys, where no folder can be made");
        var outcome = SaveFolderLock.TryTake("/sys/vintoska-lock-" + Guid.NewGuid().ToString("N"), out var held, out string? problem);
        Assert.Equal(SaveFolderLock.Outcome.Unavailable, outcome);
        Assert.Null(held);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_start_is_answered_once_the_loop_has_shown_the_window(bool longPath)
    {
        // A path too long for a socket address puts the socket in the temporary folder.
        string folder = longPath ? Path.Combine(_root, new string('d', 60), new string('e', 60)) : Path.Combine(_root, "save");
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(folder, out var held, out _));
        using (held)
        {
            Assert.True(held!.Listen(out string? problem), problem);
            // The short path must keep its socket inside the folder and the long one must not, so
            // the comparison is turned round to match the flag.
            Assert.Equal(longPath, !held.ChannelPath.StartsWith(folder));
            // The loop's thread changes this, and the test reads it after waiting for that thread
            // to end, so it needs no lock.
            int shown = 0;
            using var stop = new CancellationTokenSource();
            // Stands for the game loop. It counts the request before answering, so by the time
            // AskToShow returns the count is up to date, and its 20 ms pause is short against the
            // two seconds allowed.
            var loop = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    while (held.TryTakeShowRequest(out var answer)) { shown++; answer(); }
                    Thread.Sleep(20);
                }
            });
            Assert.True(SaveFolderLock.AskToShow(folder, TimeSpan.FromSeconds(2)));
            Assert.True(SaveFolderLock.AskToShow(folder, TimeSpan.FromSeconds(2)));
            stop.Cancel();
            loop.Wait();
            Assert.Equal(2, shown);
        }
        Assert.False(File.Exists(SaveFolderLock.ChannelPathFor(folder)));
    }

    [Fact]
    public void A_holder_whose_loop_does_not_come_round_gives_no_answer_within_the_time()
    {
        string folder = Path.Combine(_root, "busy");
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(folder, out var held, out _));
        using (held)
        {
            Assert.True(held!.Listen(out _));
            var sw = Stopwatch.StartNew();
            Assert.False(SaveFolderLock.AskToShow(folder, TimeSpan.FromMilliseconds(600)));
            // The lower bound shows that the call waited for an answer and did not give up at
            // once. The upper one leaves a slow machine room beyond the 0.6 s asked for.
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.5, 3);
        }
        // Nobody listening at all: no answer either.
        Assert.False(SaveFolderLock.AskToShow(folder, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void A_socket_file_left_by_a_killed_copy_is_replaced()
    {
        string folder = Path.Combine(_root, "stale");
        Directory.CreateDirectory(folder);
        // An ordinary file takes the socket's place. Binding a Unix socket to a path that exists
        // fails, so Listen has to clear it away first.
        File.WriteAllText(SaveFolderLock.ChannelPathFor(folder), "left over");
        Assert.Equal(SaveFolderLock.Outcome.Taken, SaveFolderLock.TryTake(folder, out var held, out _));
        using (held)
        {
            Assert.True(held!.Listen(out string? problem), problem);
            var serve = Task.Run(() =>
            {
                // A hundred rounds of 20 ms last about as long as AskToShow waits, so this task
                // ends even if no request comes and the wait below cannot hang.
                for (int i = 0; i < 100; i++)
                {
                    if (held.TryTakeShowRequest(out var answer)) { answer(); return; }
                    Thread.Sleep(20);
                }
            });
            Assert.True(SaveFolderLock.AskToShow(folder, TimeSpan.FromSeconds(2)));
            serve.Wait();
        }
    }
}
