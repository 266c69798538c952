using System.Security.Cryptography;

namespace Engine.Platform;

/// <summary>MD5 digests of whole files, as 32 lower-case hexadecimal digits.</summary>
public static class FileDigest
{
    const int BufferSize = 1 << 20;

    /// <summary>
    /// Digest of the stream from its current position to its end. <paramref name="progress"/> hears the
    /// bytes read so far, on the reading thread.
    /// </summary>
    public static string Md5Hex(Stream stream, CancellationToken ct = default, Action<long>? progress = null)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[BufferSize];
        long done = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            ct.ThrowIfCancellationRequested();
            md5.AppendData(buffer, 0, n);
            done += n;
            progress?.Invoke(done);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Digest of the whole file. Throws the file system's error when it cannot be read.</summary>
    public static string Md5HexOfFile(string path, CancellationToken ct = default, Action<long>? progress = null)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Md5Hex(fs, ct, progress);
    }

    /// <summary><see cref="Md5HexOfFile"/> on a worker thread.</summary>
    public static Task<string> Md5HexOfFileAsync(string path, CancellationToken ct = default) =>
        Task.Run(() => Md5HexOfFile(path, ct), ct);
}
