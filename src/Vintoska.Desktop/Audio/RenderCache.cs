using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Rendered music and beds kept on disk (in <c>$XDG_CACHE_HOME/vintoska/sound</c>), so a playing
/// made once is read back rather than made again, in this run or a later one. A file is named by a
/// hash of what made it: the piece, the playing, the rate, the length and the synthesizer's own
/// build, so a changed synthesizer never plays an old recording. Nothing read is trusted: a file
/// whose header, size or checksum is wrong is deleted and the piece made again.
/// </summary>
public sealed class RenderCache
{
    private static readonly byte[] Magic = "VNTSND01"u8.ToArray();
    private const int HeaderSize = 8 + 4 + 4 + 32 + 32;

    /// <summary>The cache the synthesizers use; none until the game sets one (tests and tools render every time).</summary>
    public static RenderCache? Shared { get; set; }

    /// <summary>The cache keeps at most this many bytes; the files used longest ago go first.</summary>
    public long MaxBytes { get; init; } = 160L * 1024 * 1024;

    private readonly string _folder;
    private bool _broken;

    public RenderCache(string folder) => _folder = folder;

    public string Folder => _folder;

    /// <summary>Rendered files read back, and files found bad, in this run.</summary>
    public int Hits { get; private set; }
    public int Rejected { get; private set; }

    /// <summary>The game's cache folder: <c>$XDG_CACHE_HOME/vintoska/sound</c>, else <c>~/.cache/vintoska/sound</c>; null when there is no home.</summary>
    public static string? DefaultFolder()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "vintoska", "sound");
    }

    // The synthesizer's build: a change to any of its code makes every key new.
    private static readonly string Build = typeof(RenderCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Samples through the shared cache, or straight from <paramref name="render"/> when there is none.</summary>
    public static short[] Through(string kind, string name, int seed, int sampleRate, int length, Func<short[]> render)
    {
        var cache = Shared;
        return cache == null ? render() : cache.GetOrRender(Key(kind, name, seed, sampleRate, length), sampleRate, length, render);
    }

    /// <summary>The hash that names a rendering.</summary>
    public static byte[] Key(string kind, string name, int seed, int sampleRate, int length) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", kind, name, seed, sampleRate, length, Build)));

    /// <summary>
    /// The samples of a rendering from the cache, or, when it has none that can be trusted, from
    /// <paramref name="render"/> (then kept for next time).
    /// </summary>
    public short[] GetOrRender(byte[] key, int sampleRate, int length, Func<short[]> render)
    {
        var found = Read(key, sampleRate, length);
        if (found != null) return found;
        var samples = render();
        if (samples.Length == length) Write(key, sampleRate, samples);
        return samples;
    }

    private string PathOf(byte[] key) => Path.Combine(_folder, Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".pcm");

    /// <summary>The samples stored under <paramref name="key"/>, or null when none are, or the file is not sound.</summary>
    public short[]? Read(byte[] key, int sampleRate, int length)
    {
        if (_broken) return null;
        string path = PathOf(key);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0 || info.Length != HeaderSize + 2L * length)
                return Reject(path, "its size is wrong");
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length != HeaderSize + 2L * length) return Reject(path, "its size is wrong");
            var head = bytes.AsSpan(0, HeaderSize);
            if (!head[..8].SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != sampleRate
                || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != length
                || !head.Slice(16, 32).SequenceEqual(key))
                return Reject(path, "its header does not match");
            var body = bytes.AsSpan(HeaderSize);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(head.Slice(48, 32))) return Reject(path, "its checksum does not match");
            var samples = new short[length];
            for (int i = 0; i < length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            Hits++;
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private short[]? Reject(string path, string why)
    {
        Rejected++;
        Log.Write("Sound cache file " + Path.GetFileName(path) + " is not used (" + why + "); it is made again");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Keeps a rendering under <paramref name="key"/>; a cache that cannot be written is given up for the run, once said.</summary>
    public void Write(byte[] key, int sampleRate, short[] samples)
    {
        if (_broken) return;
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = new byte[HeaderSize + 2L * samples.Length];
            var body = bytes.AsSpan(HeaderSize);
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(body[(2 * i)..], samples[i]);
            Magic.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), samples.Length);
            key.CopyTo(bytes, 16);
            SHA256.HashData(body).CopyTo(bytes, 48);
            string path = PathOf(key), temp = path + "." + Environment.ProcessId + ".tmp";
            // Written aside and moved in whole: a reader never sees half a file.
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            Log.Write("The sound cache in " + _folder + " cannot be written (" + e.Message + "); music is made as it comes up");
        }
    }

    // Past the limit, the files used longest ago go.
    private void Trim()
    {
        var files = new DirectoryInfo(_folder).GetFiles("*.pcm").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var f in files)
        {
            total += f.Length;
            if (total > MaxBytes) f.Delete();
        }
    }
}
