/*
 * Checks that a RenderCache returns stored samples without rendering again, renders anew when a
 * file is damaged or cannot be written, and drops old files past a size limit. The tests pass
 * Render as the callback and read _renders to tell a disk read from a new rendering. xUnit builds
 * a new instance for each test case, so folder and counter start fresh, while Samples and Key are
 * shared and must stay unchanged.
 */
using Vintoska.Desktop.Audio;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Audio;

/// <summary>Rendered music kept on disk: read back instead of made again, and never trusted when the file is not sound.</summary>
public sealed class RenderCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vintoska-cache-" + Guid.NewGuid().ToString("N"));
    private int _renders;

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that leaves no folder behind still ends normally.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Values run from -9000 to 4999 * 7 - 9000 = 25993, so the cast to short loses nothing.
    /// </summary>
    private static readonly short[] Samples = Enumerable.Range(0, 5000).Select(i => (short)(i * 7 - 9000)).ToArray();
    private static readonly byte[] Key = RenderCache.Key("piece", "Waltz", 3, 22050, Samples.Length);

    private short[] Render()
    {
        _renders++;
        // A copy, so a caller that changes its array cannot alter the expected samples.
        return (short[])Samples.Clone();
    }

    private string File1 => Directory.GetFiles(_folder, "*.pcm").Single();

    [Fact]
    public void A_rendering_is_made_once_and_read_back_in_this_run_and_the_next()
    {
        var cache = new RenderCache(_folder);
        Assert.Equal(Samples, cache.GetOrRender(Key, 22050, Samples.Length, Render));
        Assert.Equal(Samples, cache.GetOrRender(Key, 22050, Samples.Length, Render));
        // A second cache object stands for the next run: it shares only the folder with the first.
        Assert.Equal(Samples, new RenderCache(_folder).GetOrRender(Key, 22050, Samples.Length, Render));
        Assert.Equal(1, _renders);
        // Another playing, piece or length is another file.
        var other = RenderCache.Key("piece", "Waltz", 4, 22050, Samples.Length);
        Assert.NotEqual(Key, other);
        Assert.NotEqual(Key, RenderCache.Key("bed", "Waltz", 3, 22050, Samples.Length));
        Assert.NotEqual(Key, RenderCache.Key("piece", "Waltz", 3, 22050, Samples.Length + 1));
        cache.GetOrRender(other, 22050, Samples.Length, Render);
        Assert.Equal(2, _renders);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped sample")]
    [InlineData("other header")]
    [InlineData("empty")]
    public void A_file_that_is_not_sound_is_made_again_and_replaced(string damage)
    {
        new RenderCache(_folder).GetOrRender(Key, 22050, Samples.Length, Render);
        var bytes = File.ReadAllBytes(File1);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length - 100)]; break;
            // The file keeps its length here, so a size check alone would not notice.
            case "flipped sample": bytes[^7] ^= 0x40; break;
            case "other header": bytes[8] ^= 1; break; // the rate
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(File1, bytes);
        Log.ClearCaptured();

        var cache = new RenderCache(_folder);
        Assert.Equal(Samples, cache.GetOrRender(Key, 22050, Samples.Length, Render));
        Assert.Equal(2, _renders);
        Assert.Equal(1, cache.Rejected);
        Log.Flush();
        Assert.Single(Log.Lines, l => l.Contains("Sound cache file"));
        // The file made again is sound.
        Assert.Equal(Samples, new RenderCache(_folder).Read(Key, 22050, Samples.Length));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_samples_and_says_so_once()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            Log.ClearCaptured();
            var cache = new RenderCache(_folder);
            Assert.Equal(Samples, cache.GetOrRender(Key, 22050, Samples.Length, Render));
            Assert.Equal(Samples, cache.GetOrRender(Key, 22050, Samples.Length, Render));
            // Nothing could be stored, so both calls rendered, yet only one log line is expected.
            Assert.Equal(2, _renders);
            Log.Flush();
            Assert.Single(Log.Lines, l => l.Contains("cannot be written"));
        }
        finally
        {
            // Dispose removes only a directory, so the file has to go here.
            File.Delete(_folder);
        }
    }

    [Fact]
    public void Past_its_limit_the_cache_lets_the_files_used_longest_ago_go()
    {
        // The limit is 3 * (10000 + 200) = 30600 bytes: three files fit with up to 200 bytes each
        // beyond their samples, a fourth does not.
        var cache = new RenderCache(_folder) { MaxBytes = 3 * (Samples.Length * 2 + 200) };
        for (int seed = 1; seed <= 5; seed++)
        {
            // When seed 4 is stored, the files of seeds 1, 2 and 3 have been set back 30, 20 and
            // 10 seconds, so their order does not hang on the clock's resolution.
            cache.GetOrRender(RenderCache.Key("bed", "Human", seed, 22050, Samples.Length), 22050, Samples.Length, Render);
            // Each file a little newer than the last.
            foreach (var f in Directory.GetFiles(_folder)) File.SetLastWriteTimeUtc(f, File.GetLastWriteTimeUtc(f).AddSeconds(-10));
        }
        Assert.Equal(3, Directory.GetFiles(_folder, "*.pcm").Length);
        Assert.Null(cache.Read(RenderCache.Key("bed", "Human", 1, 22050, Samples.Length), 22050, Samples.Length));
        Assert.NotNull(cache.Read(RenderCache.Key("bed", "Human", 5, 22050, Samples.Length), 22050, Samples.Length));
    }
}
