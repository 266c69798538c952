/*
 * Exercises file hashing, file copying and the watched worker that can run them. Each test works
 * on real files in its own temporary folder, built with the Write and Bytes helpers and removed by
 * Dispose. The last two tests run a worker thread while the headless host's clock is advanced by
 * hand, so the 30 s stall limit passes without a real wait.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Media;

[Collection("Scene")]
public sealed class FileDigestAndCopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so names such as src.mp4 can be reused
    /// without clashing.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("lensdeck-copy-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Write(string name, byte[] content)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, content);
        return p;
    }

    /// <summary>
    /// The same seed and length give the same bytes; different seeds let a test tell source from
    /// target.
    /// </summary>
    static byte[] Bytes(int n, int seed = 7)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_the_reference_digests(string text, string hex) =>
        Assert.Equal(hex, FileDigest.Md5HexOfFile(Write("f.bin", Encoding.ASCII.GetBytes(text))));

    [Fact]
    public async Task Md5_covers_the_whole_of_a_file_larger_than_its_buffer()
    {
        // The extra 7 bytes make the length odd, so the last read from any even-sized buffer is a
        // partial one.
        var content = Bytes(3 * 1024 * 1024 + 7);
        var path = Write("big.bin", content);
        var expected = Convert.ToHexStringLower(MD5.HashData(content));
        Assert.Equal(expected, await FileDigest.Md5HexOfFileAsync(path));
        // A change in the last byte changes the digest: the end of the file is read.
        content[^1] ^= 1;
        File.WriteAllBytes(path, content);
        Assert.NotEqual(expected, FileDigest.Md5HexOfFile(path));
    }

    [Fact]
    public void Md5_of_a_missing_file_throws() =>
        Assert.Throws<FileNotFoundException>(() => FileDigest.Md5HexOfFile(Path.Combine(dir, "nope.mp4")));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public async Task Copy_gives_the_same_bytes(int size)
    {
        var content = Bytes(size);
        var src = Write("src.MP4", content);
        var dst = Path.Combine(dir, "copy.MP4");
        await FileCopy.CopyNewAsync(src, dst);
        Assert.Equal(content, File.ReadAllBytes(dst));
    }

    [Fact]
    public void Copy_never_replaces_an_existing_file()
    {
        var src = Write("src.mp4", Bytes(1000, 1));
        // Differs from the source in both length and content, so even a partial overwrite would
        // show.
        var existing = Bytes(10, 2);
        var dst = Write("dst.mp4", existing);
        Assert.Throws<IOException>(() => FileCopy.CopyNew(src, dst));
        Assert.Equal(existing, File.ReadAllBytes(dst));
    }

    [Fact]
    public void A_copy_that_fails_part_way_leaves_no_file()
    {
        var src = Write("src.mp4", Bytes(1 << 20));
        var dst = Path.Combine(dir, "dst.mp4");
        using var cts = new CancellationTokenSource();
        // Cancelled before the copy starts, so the result does not depend on timing.
        cts.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => FileCopy.CopyNew(src, dst, ct: cts.Token));
        Assert.False(File.Exists(dst));
    }

    [Fact]
    public void A_missing_source_or_folder_fails_without_leaving_a_file()
    {
        var dst = Path.Combine(dir, "dst.mp4");
        Assert.Throws<FileNotFoundException>(() => FileCopy.CopyNew(Path.Combine(dir, "none.mp4"), dst));
        Assert.False(File.Exists(dst));
        var src = Write("src.mp4", Bytes(10));
        Assert.Throws<DirectoryNotFoundException>(() => FileCopy.CopyNew(src, Path.Combine(dir, "no-folder", "dst.mp4")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void Digest_and_copy_report_their_progress_up_to_the_whole_length(int size)
    {
        var src = Write("src.mp4", Bytes(size));
        var digested = new List<long>();
        var copied = new List<long>();
        FileDigest.Md5HexOfFile(src, progress: digested.Add);
        FileCopy.CopyNew(src, Path.Combine(dir, "copy.mp4"), progress: copied.Add);
        foreach (var seen in new[] { digested, copied })
        {
            // The last report must equal the full length, even for a single byte.
            Assert.Equal(size, seen[^1]);
            // Reports are running totals and may repeat but never go down.
            Assert.Equal(seen.Order(), seen);
        }
    }

    [Fact]
    public void A_digest_of_a_fifo_nobody_writes_to_ends_after_the_stall_limit_on_the_loop_clock()
    {
        var fifo = Path.Combine(dir, "stalled.mp4");
        // Opening a FIFO for reading blocks until something opens it for writing, so the digest
        // hangs without reporting any progress.
        System.Diagnostics.Process.Start("mkfifo", new[] { fifo })!.WaitForExit();
        using var host = new HeadlessHost();
        var work = WatchedWork.Run("MD5", (report, ct) => FileDigest.Md5HexOfFile(fifo, ct, report), null, 30, default);
        host.Advance(29.5);
        // At 29.5 s the limit of 30 has not passed; the next step takes the clock to 30.5.
        Assert.False(work.IsCompleted);
        host.Advance(1);
        Assert.True(work.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, hence the inner one.
        Assert.IsType<StalledException>(work.Exception!.InnerException);
        // Lets the blocked open return so the worker thread ends.
        using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
    }

    [Fact]
    public void A_watched_worker_that_is_cancelled_stops_and_its_wait_ends()
    {
        using var host = new HeadlessHost();
        using var cancel = new CancellationTokenSource();
        var stopped = false;
        var work = WatchedWork.Run("slow", (report, ct) =>
        {
            // Only the token ends this loop. The steady reports keep the worker from counting as
            // stalled.
            for (var i = 1; !ct.IsCancellationRequested; i++)
            {
                report(i);
                Thread.Sleep(1);
            }
            stopped = true;
            // Throwing here, instead of returning 0, is what lets the work end as cancelled.
            ct.ThrowIfCancellationRequested();
            return 0;
        }, null, 30, cancel.Token);
        host.Advance(0.5);
        cancel.Cancel();
        Assert.True(host.RunUntil(() => work.IsCompleted));
        Assert.True(work.IsCanceled);
        // Set by the worker after its loop, so the work completes only once the worker has really
        // stopped.
        Assert.True(stopped);
    }
}
