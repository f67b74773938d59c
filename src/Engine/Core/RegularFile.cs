using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>A file that was not read: not a regular file, or larger than the reader allows.</summary>
public sealed class RefusedFileException : IOException
{
    public RefusedFileException(string message) : base(message) { }
}

/// <summary>
/// Reads files the game is given: only a regular file is opened (a symbolic link is followed and its target
/// checked; a FIFO, a device or a folder is refused before it is opened), and only within a size limit that is
/// checked before reading and again while reading, so a file that grows or lies about its size is cut off.
/// A missing file throws <see cref="FileNotFoundException"/> as a plain read does; a refusal throws
/// <see cref="RefusedFileException"/>.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var size = CheckedSize(path, maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[size];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        if (read < buffer.Length) return buffer.AsSpan(0, read).ToArray(); // it shrank after the check
        // it grew after the check: what follows is read on, never past the limit
        var chunk = new byte[81920];
        if ((n = fs.Read(chunk, 0, chunk.Length)) == 0) return buffer;
        using var ms = new MemoryStream();
        ms.Write(buffer);
        do
        {
            if (ms.Length + n > maxBytes) throw new RefusedFileException($"{path} is larger than {maxBytes} bytes; refused");
            ms.Write(chunk, 0, n);
        } while ((n = fs.Read(chunk, 0, chunk.Length)) > 0);
        return ms.ToArray();
    }

    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> bytes for reading, refused as
    /// <see cref="ReadAllBytes"/> refuses; what it reads of a file that grew since is the reader's to bound.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        CheckedSize(path, maxBytes);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.RandomAccess);
    }

    /// <summary>The text (UTF-8, a leading byte-order mark skipped) of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// True when the path names a regular file (through any symbolic links); false when nothing is there.
    /// Throws <see cref="RefusedFileException"/> when something else is there.
    /// </summary>
    public static bool Exists(string path)
    {
        try
        {
            CheckedSize(path, long.MaxValue);
            return true;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
    }

    /// <summary>The size of the regular file at the path, refusing anything else or anything over the limit.</summary>
    private static long CheckedSize(string path, long maxBytes)
    {
        var (kind, size) = Stat(path);
        switch (kind)
        {
            case Kind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case Kind.Regular: break;
            case Kind.Directory: throw new RefusedFileException($"{path} is a folder, not a file; refused");
            default: throw new RefusedFileException($"{path} is not a regular file (a device, pipe or socket); refused");
        }
        if (size > maxBytes) throw new RefusedFileException($"{path} is {size} bytes, larger than {maxBytes}; refused");
        return size;
    }

    private enum Kind { Missing, Regular, Directory, Other }

    private static (Kind, long) Stat(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return (Kind.Missing, 0);
        if (OperatingSystem.IsLinux() && StatxAvailable)
        {
            try { return Statx(path); }
            catch (EntryPointNotFoundException) { StatxAvailable = false; }
            catch (DllNotFoundException) { StatxAvailable = false; }
        }
        return ManagedStat(path);
    }

    // Elsewhere the file system's attributes tell folders and devices; the read limit bounds the rest.
    private static (Kind, long) ManagedStat(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (!info.Exists) return Directory.Exists(info.FullName) ? (Kind.Directory, 0) : (Kind.Missing, 0);
        if ((info.Attributes & FileAttributes.Directory) != 0) return (Kind.Directory, 0);
        if ((info.Attributes & FileAttributes.Device) != 0) return (Kind.Other, 0);
        return (Kind.Regular, ((FileInfo)info).Length);
    }

    private static bool StatxAvailable = true;

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, StatxBufferSize = 256;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;
    private const int ENoEnt = 2, ENotDir = 20;

    // statx follows symbolic links (no AT_SYMLINK_NOFOLLOW), so the type is the final target's; its record
    // has one layout on every Linux architecture.
    private static (Kind, long) Statx(string path)
    {
        var buffer = new byte[StatxBufferSize];
        if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or ENotDir) return (Kind.Missing, 0);
            throw new IOException($"{path} cannot be examined (error {errno})");
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & SIfMt;
        var size = BitConverter.ToInt64(buffer, SizeOffset);
        return mode switch
        {
            SIfReg => (Kind.Regular, size),
            SIfDir => (Kind.Directory, 0),
            _ => (Kind.Other, 0),
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
