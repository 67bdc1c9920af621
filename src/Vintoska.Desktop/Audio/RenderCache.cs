using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>
/// Rendered music kept on disk (in <c>$XDG_CACHE_HOME/vintoska/sound</c>), so a playing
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
    // Every playing of every piece fits (6 pieces x 8 playings, about 230 MB).
    public long MaxBytes { get; init; } = 256L * 1024 * 1024;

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
        var samples = cache == null ? render() : cache.GetOrRender(Key(kind, name, seed, sampleRate, length), sampleRate, length, render);
        // The piece before this one has been let go: its samples go back to the system now, in the
        // background, rather than whenever the heap next fills, so a session left on all day holds
        // what it plays and not what it played.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return samples;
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
            var head = new byte[HeaderSize];
            var samples = new short[length];
            var body = MemoryMarshal.AsBytes(samples.AsSpan());
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            {
                // Read straight into the samples: no second copy of a piece.
                if (file.ReadAtLeast(head, HeaderSize, throwOnEndOfStream: false) != HeaderSize
                    || file.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) != body.Length || file.ReadByte() != -1)
                    return Reject(path, "its size is wrong");
            }
            if (!head.AsSpan(0, 8).SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)) != sampleRate
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12)) != length
                || !head.AsSpan(16, 32).SequenceEqual(key))
                return Reject(path, "its header does not match");
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(head.AsSpan(48, 32))) return Reject(path, "its checksum does not match");
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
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
            var data = samples;
            if (!BitConverter.IsLittleEndian)
            {
                data = (short[])samples.Clone();
                for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReverseEndianness(data[i]);
            }
            var body = MemoryMarshal.AsBytes(data.AsSpan());
            var head = new byte[HeaderSize];
            Magic.CopyTo(head, 0);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), samples.Length);
            key.CopyTo(head, 16);
            SHA256.HashData(body).CopyTo(head, 48);
            string path = PathOf(key), temp = path + "." + Environment.ProcessId + ".tmp";
            // Written aside and moved in whole: a reader never sees half a file.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(head);
                file.Write(body);
            }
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
