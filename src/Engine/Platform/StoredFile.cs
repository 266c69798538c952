using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>What reading a stored file found.</summary>
public enum StoredFileKind
{
    /// <summary>Nothing at the path (a link to nothing counts as nothing).</summary>
    Missing,
    /// <summary>A regular file; its bytes are in <see cref="StoredFileRead.Bytes"/>.</summary>
    Read,
    /// <summary>Something that is not a regular file (a folder, a FIFO, a device): never opened for reading.</summary>
    NotRegular,
    /// <summary>A regular file beyond the size limit: not read.</summary>
    TooLarge,
    /// <summary>The file exists but could not be read (permission, a link loop, an I/O error).</summary>
    Unreadable,
}

/// <summary>The identity of a file's content as the file system tells it: a file rewritten or replaced
/// gets another stamp.</summary>
public readonly record struct FileStamp(ulong Device, ulong Inode, long Size, long MtimeSeconds, uint MtimeNanos, long CtimeSeconds, uint CtimeNanos);

/// <summary>The outcome of <see cref="StoredFile.Read"/>.</summary>
public sealed class StoredFileRead
{
    public StoredFileKind Kind { get; init; }
    public byte[] Bytes { get; init; } = [];
    public FileStamp? Stamp { get; init; }
    /// <summary>The size of a file that was too large, in bytes.</summary>
    public long Size { get; init; }
    /// <summary>Why it was not read (for logs), e.g. "a directory" or the system's error text.</summary>
    public string Reason { get; init; } = "";
}

/// <summary>
/// Reading store files without surprises: only regular files are read, the open never blocks (a FIFO
/// in place of the file is reported, not waited on), a file beyond a size limit is not read, and the
/// stamp of what was read is returned so a later write can tell whether the file changed meanwhile.
/// Linux only (the open and the status come from libc).
/// </summary>
public static class StoredFile
{
    /// <summary>Store files larger than this are refused (a library of many thousands of videos is a few MB).</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100;
    const uint STATX_BASIC_STATS = 0x7ff;
    const int EINTR = 4, ENOENT = 2, ENOTDIR = 20;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint read(int fd, byte* buf, nint count);
    [DllImport("libc", SetLastError = true)] static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
    [DllImport("libc")] static extern nint strerror(int errnum);

    /// <summary>The file's type and permission bits, size and stamp, following links; null when nothing is there.</summary>
    public readonly record struct Status(int Mode, FileStamp Stamp)
    {
        public bool IsRegular => (Mode & S_IFMT) == S_IFREG;
        public bool IsReadOnly => (Mode & 0x92) == 0; // no write bit for anyone (0222)
        public int Permissions => Mode & 0xFFF;
        public string TypeName => (Mode & S_IFMT) switch
        {
            S_IFREG => "a regular file",
            S_IFDIR => "a directory",
            S_IFIFO => "a FIFO",
            S_IFLNK => "a link",
            S_IFSOCK => "a socket",
            _ => "a device",
        };
    }

    /// <summary>The status of what the path names (links followed); null when nothing is there.
    /// Throws <see cref="IOException"/> for other errors (a link loop, no permission on the folder).</summary>
    public static unsafe Status? StatusOf(string path, bool followLinks = true)
    {
        var buf = stackalloc byte[256];
        if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buf) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            throw new IOException(ErrorText(errno));
        }
        return Decode(buf);
    }

    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static unsafe StoredFileRead Read(string path, long maxBytes = DefaultMaxBytes)
    {
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return new StoredFileRead { Kind = StoredFileKind.Missing };
            return new StoredFileRead { Kind = StoredFileKind.Unreadable, Reason = ErrorText(errno) };
        }
        try
        {
            var buf = stackalloc byte[256];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_BASIC_STATS, buf) != 0)
                return new StoredFileRead { Kind = StoredFileKind.Unreadable, Reason = ErrorText(Marshal.GetLastPInvokeError()) };
            var status = Decode(buf);
            if (!status.IsRegular) return new StoredFileRead { Kind = StoredFileKind.NotRegular, Reason = status.TypeName, Stamp = status.Stamp };
            var size = status.Stamp.Size;
            if (size > maxBytes) return new StoredFileRead { Kind = StoredFileKind.TooLarge, Size = size, Reason = $"{size} bytes", Stamp = status.Stamp };
            // The size may change while reading; read to the end, within the limit.
            var bytes = new byte[size];
            var filled = 0L;
            while (true)
            {
                if (filled == bytes.Length)
                {
                    if (bytes.Length >= maxBytes + 1) break;
                    Array.Resize(ref bytes, (int)Math.Min(maxBytes + 1, Math.Max(4096, bytes.Length * 2L)));
                }
                nint n;
                fixed (byte* p = &bytes[0])
                    n = read(fd, p + filled, (nint)(bytes.Length - filled));
                if (n < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    return new StoredFileRead { Kind = StoredFileKind.Unreadable, Reason = ErrorText(errno) };
                }
                if (n == 0) break;
                filled += n;
            }
            if (filled > maxBytes) return new StoredFileRead { Kind = StoredFileKind.TooLarge, Size = filled, Reason = $"more than {maxBytes} bytes", Stamp = status.Stamp };
            if (filled != bytes.Length) Array.Resize(ref bytes, (int)filled);
            return new StoredFileRead { Kind = StoredFileKind.Read, Bytes = bytes, Stamp = status.Stamp };
        }
        finally
        {
            close(fd);
        }
    }

    static unsafe Status Decode(byte* b)
    {
        var mode = *(ushort*)(b + 28);
        var ino = *(ulong*)(b + 32);
        var size = *(long*)(b + 40);
        var ctimeSec = *(long*)(b + 96);
        var ctimeNsec = *(uint*)(b + 104);
        var mtimeSec = *(long*)(b + 112);
        var mtimeNsec = *(uint*)(b + 120);
        var dev = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        return new Status(mode, new FileStamp(dev, ino, size, mtimeSec, mtimeNsec, ctimeSec, ctimeNsec));
    }

    static string ErrorText(int errno) => Marshal.PtrToStringUTF8(strerror(errno)) ?? $"error {errno}";
}
