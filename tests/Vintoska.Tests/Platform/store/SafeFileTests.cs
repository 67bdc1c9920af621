/*
 * Plants FIFOs, links and oversized files where the program expects its own files, then checks
 * that import, window placement and the settings store each turn them down quickly. Plant creates
 * the file, Promptly runs the read under a time limit, and the assertions look at what the caller
 * is left with. The last test pins the size limit of SafeFile.ReadAllText to the byte.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vintoska.Core;
using Vintoska.Desktop;
using Vintoska.Platform;
using Vintoska.Tests.Store;
using Xunit;

namespace Vintoska.Tests.Platform;

/// <summary>Files from the data folder that are not small regular files are refused at once, never waited on.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    /// <summary>
    /// The captured log is static, so lines from an earlier test could otherwise satisfy an
    /// assertion here.
    /// </summary>
    public SafeFileTests() => Log.ClearCaptured();

    public void Dispose() => _folder.Dispose();

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Opening a FIFO to read normally blocks until a writer comes, and /dev/zero never reaches its
    /// end, so a plain read of either would hang or grow without limit.
    /// </summary>
    public enum Hostile { Fifo, LinkToDevZero, LinkToFolder, TooLarge }

    /// <summary>Puts the hostile kind of file at <paramref name="path"/>.</summary>
    private static void Plant(string path, Hostile kind, long tooLargeBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Hostile.Fifo:
                Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made on Linux only");
                // The mode is octal 0666, read and write for all before the umask; mkfifo returns
                // 0 on success.
                Assert.Equal(0, mkfifo(path, 0x1B6));
                break;
            case Hostile.LinkToDevZero:
                Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.LinkToFolder:
                File.CreateSymbolicLink(path, Path.GetTempPath());
                break;
            case Hostile.TooLarge:
                // Sparse: large on paper, nothing on the disk.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(tooLargeBytes + 1);
                break;
        }
    }

    /// <summary>Runs <paramref name="read"/> off the test thread and fails when it does not return promptly.</summary>
    private static T Promptly<T>(Func<T> read)
    {
        var watch = Stopwatch.StartNew();
        var task = Task.Run(read);
        // Two limits: waiting at most 10 seconds keeps a blocked read from hanging the run, and
        // the 3-second check below fails one that returns but slowly.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read is still waiting on the file");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), "the read took " + watch.Elapsed);
        return task.Result;
    }

    [SkippableTheory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.LinkToDevZero)]
    [InlineData(Hostile.LinkToFolder)]
    [InlineData(Hostile.TooLarge)]
    public void An_import_file_that_is_not_a_small_regular_file_is_refused_and_the_store_kept(Hostile kind)
    {
        string path = Path.Combine(SaveTransfer.ImportFolder(_folder.Path), "save.json");
        // Only the TooLarge kind uses the limit; it makes a file one byte longer than that.
        Plant(path, kind, SaveTransfer.MaxFileBytes);
        using var store = new SqliteSettingsStore(_folder.StoreFile);
        store.SetString("Gold", "1234");
        store.Commit();

        var result = Promptly(() => SaveTransfer.Import(store, _folder.Path));
        Assert.False(result.Ok);
        Assert.Equal("1234", store.GetString("Gold"));
        Assert.False(store.IsSealed);
    }

    [SkippableTheory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.LinkToDevZero)]
    [InlineData(Hostile.TooLarge)]
    public void A_window_file_that_is_not_a_small_regular_file_is_refused(Hostile kind)
    {
        Plant(Path.Combine(_folder.Path, WindowPlacement.FileName), kind, WindowPlacement.MaxFileBytes);
        Assert.Null(Promptly(() => WindowPlacement.Load(_folder.Path)));
        Assert.Contains(Log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.LinkToDevZero)]
    public void A_store_file_that_is_not_a_regular_file_is_left_alone_and_the_run_goes_on_in_memory(Hostile kind)
    {
        // Neither kind in this theory uses the size, so 0 is only a filler.
        Plant(_folder.StoreFile, kind, 0);
        using var store = Promptly(() => new SqliteSettingsStore(_folder.StoreFile, Path.Combine(_folder.Path, DataPaths.BackupFolderName)));
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.NotSavingReason);
        Assert.Null(store.MovedAsideTo);
    }

    [Fact]
    public void A_regular_file_within_the_limit_reads_whole_and_one_byte_over_is_refused()
    {
        string path = Path.Combine(_folder.Path, "f.txt");
        // Three bytes of UTF-8 byte order mark plus "hi" make 5 bytes: the mark counts towards the
        // limit but is dropped from the text.
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        Assert.Equal("hi", SafeFile.ReadAllText(path, 5));
        Assert.Throws<IOException>(() => SafeFile.ReadAllText(path, 4));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllText(path + ".missing", 5));
        File.CreateSymbolicLink(path + ".link", path);
        // A link is followed and judged by its target, so being a link is no ground for refusal.
        Assert.Equal("hi", SafeFile.ReadAllText(path + ".link", 5));
    }
}
