using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// Copies a file to a new name. Never replaces an existing file; a copy that fails part-way is removed,
/// so the destination either holds the whole content or does not exist.
/// </summary>
public static partial class FileCopy
{
    // Small enough that progress and cancellation are seen every few tens of milliseconds.
    const long Chunk = 16L << 20;

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/>, which must not exist
    /// (<see cref="IOException"/> otherwise, and the existing file is left alone). Other failures
    /// (unreadable source, no rights, full disk) are thrown as the file system reports them.
    /// <paramref name="progress"/> hears the bytes copied so far, on the copying thread.
    /// </summary>
    public static void CopyNew(string source, string destination, bool flushToDisk = false, CancellationToken ct = default,
        Action<long>? progress = null)
    {
        using var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // CreateNew is an exclusive create: nobody else's file can be replaced between a check and the write.
        var dst = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        try
        {
            using (dst)
            {
                var length = src.Length;
                if (!TryKernelCopy(src.SafeFileHandle, dst.SafeFileHandle, length, ct, progress))
                {
                    StreamCopy(src, dst, ct, progress);
                }
                if (dst.Length != length) throw new IOException($"copy of {source} is {dst.Length} bytes, expected {length}");
                if (flushToDisk) dst.Flush(true);
            }
        }
        catch
        {
            try { File.Delete(destination); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary><see cref="CopyNew"/> on a worker thread.</summary>
    public static Task CopyNewAsync(string source, string destination, bool flushToDisk = false, CancellationToken ct = default,
        Action<long>? progress = null) =>
        Task.Run(() => CopyNew(source, destination, flushToDisk, ct, progress), ct);

    static void StreamCopy(FileStream src, FileStream dst, CancellationToken ct, Action<long>? progress)
    {
        var buffer = new byte[1 << 20];
        long done = 0;
        int n;
        while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
        {
            ct.ThrowIfCancellationRequested();
            dst.Write(buffer, 0, n);
            done += n;
            progress?.Invoke(done);
        }
    }

    const int EXDEV = 18, EINVAL = 22, ENOSYS = 38, EOPNOTSUPP = 95, EBADF = 9, ENOSPC = 28, EDQUOT = 122;

    [LibraryImport("libc", EntryPoint = "copy_file_range", SetLastError = true)]
    private static partial nint CopyFileRange(int fdIn, IntPtr offIn, int fdOut, IntPtr offOut, nuint len, uint flags);

    /// <summary>In-kernel copy (copy_file_range). False when the kernel or file system cannot do it and nothing was written.</summary>
    static bool TryKernelCopy(SafeFileHandle src, SafeFileHandle dst, long length, CancellationToken ct, Action<long>? progress)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var inFd = (int)src.DangerousGetHandle();
        var outFd = (int)dst.DangerousGetHandle();
        long done = 0;
        while (done < length)
        {
            ct.ThrowIfCancellationRequested();
            nint n;
            try { n = CopyFileRange(inFd, IntPtr.Zero, outFd, IntPtr.Zero, (nuint)Math.Min(Chunk, length - done), 0); }
            catch (EntryPointNotFoundException) { return false; }
            if (n > 0)
            {
                done += n;
                progress?.Invoke(done);
                continue;
            }
            if (n == 0) throw new IOException($"source ended after {done} of {length} bytes");
            var errno = Marshal.GetLastPInvokeError();
            if (done == 0 && errno is EXDEV or EINVAL or ENOSYS or EOPNOTSUPP or EBADF) return false;
            var message = errno is ENOSPC or EDQUOT ? "no space left on the disk" : new Win32Exception(errno).Message;
            throw new IOException($"copy failed after {done} of {length} bytes: {message}", errno);
        }
        return true;
    }
}
