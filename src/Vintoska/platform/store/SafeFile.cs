using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vintoska.Platform;

/// <summary>
/// Reads files from the data folder that anyone could have put there: only regular files (a FIFO
/// would block the game, a device never ends), and never more than a given size, counted while
/// reading rather than trusted from the file's length. Links are followed to what they name.
/// </summary>
public static class SafeFile
{
    /// <summary>Whether <paramref name="path"/> names (through any links) something that is neither a regular file nor a folder: a FIFO, a device, a socket.</summary>
    public static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[StatxSize];
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return false;
            int type = BitConverter.ToUInt16(buf, StatxModeOffset) & TypeMask;
            return type != RegularType && type != DirectoryType;
        }
        return File.Exists(path) && !IsRegular(path);
    }

    /// <summary>Whether <paramref name="path"/> names (through any links) a regular file.</summary>
    public static bool IsRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[StatxSize];
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return false;
            return (BitConverter.ToUInt16(buf, StatxModeOffset) & TypeMask) == RegularType;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        var target = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        return target.Exists && (target.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/> bytes. Anything else
    /// throws an <see cref="IOException"/> at once, without waiting on the file.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new IOException(path + " is larger than " + maxBytes + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Up to the first <paramref name="count"/> bytes of a regular file (fewer when it is shorter); see <see cref="ReadAllBytes"/>.</summary>
    public static byte[] ReadHead(string path, int count)
    {
        using var stream = OpenRegular(path);
        var head = new byte[count];
        int read = stream.ReadAtLeast(head, count, throwOnEndOfStream: false);
        return head.AsSpan(0, read).ToArray();
    }

    /// <summary>The text (UTF-8) of a regular file of at most <paramref name="maxBytes"/> bytes; see <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        // A byte-order mark is skipped, as File.ReadAllText does.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (!IsRegular(path)) throw new IOException(path + " is not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        // Non-blocking, so opening a FIFO returns at once; the type is then checked on what was opened.
        int fd = open(path, ORdOnly | ONonBlock | OCloExec | ONoCtty, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2 /* ENOENT */) throw new FileNotFoundException("Could not find file '" + path + "'", path);
            if (errno is 1 or 13 /* EPERM, EACCES */) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
            throw new IOException(path + " cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buf = new byte[StatxSize];
            if (statx(fd, "", AtEmptyPath, StatxType, buf) != 0)
                throw new IOException(path + " cannot be examined: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            if ((BitConverter.ToUInt16(buf, StatxModeOffset) & TypeMask) != RegularType)
                throw new IOException(path + " is not a regular file");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Linux's open flags and statx layout are the same on every architecture .NET runs on there.
    private const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256, StatxModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
