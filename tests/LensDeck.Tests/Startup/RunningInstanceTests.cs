/*
 * Checks how a start claims the app's data folder and how later starts pass their files to the
 * process that holds it. TryClaim takes the lock file and returns null when it is held; the holder
 * then calls Listen, after which HandOver from another start can reach it over a Unix socket.
 * Received lists are queued and fetched with TryTake. The cases use real files and sockets in a
 * temporary folder, and the last one starts the real program as a second process.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace LensDeck.Tests.Startup;

/// <summary>One running app per data folder: later starts hand their files over through a real socket.</summary>
public sealed class RunningInstanceTests : IDisposable
{
    // Short, so the socket's address fits.
    readonly string dir = Directory.CreateTempSubdirectory("ld-ri-").FullName;
    string LockPath => Path.Combine(dir, "app.lock");
    string SocketPath => Path.Combine(dir, "app.sock");

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Polls because the hand-over arrives on another thread. An empty list is a valid result,
    /// meaning a start without files; having received nothing ends in the exception.
    /// </summary>
    static IReadOnlyList<string> TakeWithin(RunningInstance instance, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (instance.TryTake(out var files)) return files;
            Thread.Sleep(5);
        }
        throw new TimeoutException("nothing was handed over");
    }

    /// <summary>Runs a hand-over on a worker so a hang fails the test instead of holding it.</summary>
    static (bool Taken, string Problem) HandOverWithin(string socket, IReadOnlyList<string> files, TimeSpan limit)
    {
        // The tuple's items are evaluated left to right, so why has been set by the call before it
        // is read.
        var task = Task.Run(() => (RunningInstance.HandOver(socket, files, limit, out var why), why));
        // HandOver has to keep to the limit by itself; the extra 30 seconds are slack for a busy
        // machine, after which it counts as hung.
        Assert.True(task.Wait(limit + TimeSpan.FromSeconds(30)), "the hand-over did not end");
        return task.Result;
    }

    /// <summary>
    /// What a crashed run leaves: a socket file nobody listens on (connecting is refused). A closed socket
    /// removes its own file, so a second name for it is kept with a hard link.
    /// </summary>
    static void LeaveDeadSocket(string path)
    {
        // Closing the socket deletes the ".first" name it was bound to, while the hard link at
        // path stays and leads to a socket without a listener.
        var first = path + ".first";
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(first));
            dead.Listen(1);
            // link returns 0 on success. It must run while the socket is open, since the first
            // name is gone afterwards.
            Assert.Equal(0, link(first, path));
        }
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Calls the C library directly, which ties these tests to Unix-like systems. The names are
    /// passed as UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string from,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string to);

    [Fact]
    public void A_second_start_finds_the_lock_taken_and_hands_over_every_path_intact()
    {
        using var first = RunningInstance.TryClaim(LockPath, SocketPath)!;
        Assert.NotNull(first);
        // The claim is refused even within the same process, so two claims can be tested without
        // starting a second one.
        Assert.Null(RunningInstance.TryClaim(LockPath, SocketPath));
        first.Listen();

        // The line break matters most: the message is made of lines, so a path containing one must
        // be encoded or it would arrive as two.
        string[] paths = ["/videos/a b.mp4", "/videos/動画 (1).mkv", "/videos/line\nbreak.mp4", "/videos/tab\there.webm"];
        var (taken, problem) = HandOverWithin(SocketPath, paths, TimeSpan.FromSeconds(10));
        Assert.True(taken, problem);
        Assert.Equal(paths, TakeWithin(first));

        // A start without files still reaches the running app (and then ends).
        Assert.True(HandOverWithin(SocketPath, [], TimeSpan.FromSeconds(10)).Taken);
        Assert.Empty(TakeWithin(first));
    }

    [Fact]
    public void The_lock_is_free_again_once_the_running_app_has_ended()
    {
        // Disposing the claim stands for the app ending; without it the next claim would return
        // null.
        RunningInstance.TryClaim(LockPath, SocketPath)!.Dispose();
        using var next = RunningInstance.TryClaim(LockPath, SocketPath);
        Assert.NotNull(next);
    }

    [Fact]
    public void A_socket_left_by_a_crashed_run_is_replaced_by_the_next_start()
    {
        // Left in place before the claim, as binding to an existing socket file fails with
        // "address in use" unless the file is removed first.
        LeaveDeadSocket(SocketPath);

        using var instance = RunningInstance.TryClaim(LockPath, SocketPath)!;
        Assert.NotNull(instance);
        instance.Listen();
        Assert.True(HandOverWithin(SocketPath, ["/v/a.mp4"], TimeSpan.FromSeconds(10)).Taken);
        Assert.Equal(["/v/a.mp4"], TakeWithin(instance));
    }

    [Fact]
    public void A_running_app_that_does_not_answer_never_holds_up_the_second_start()
    {
        // Holds the lock as a running app would, but with no listener behind it, so a hand-over
        // can find the lock taken and still nobody to talk to.
        using var held = new FileStream(LockPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        Assert.Null(RunningInstance.TryClaim(LockPath, SocketPath));

        // No socket at all, then a stale socket file, then one that accepts but never reads or answers.
        Assert.False(HandOverWithin(SocketPath, ["/v/a.mp4"], TimeSpan.FromSeconds(1)).Taken);
        LeaveDeadSocket(SocketPath);
        Assert.False(HandOverWithin(SocketPath, ["/v/a.mp4"], TimeSpan.FromSeconds(1)).Taken);
        // The stale file has to go first, or the bind below would fail.
        File.Delete(SocketPath);
        using var mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        mute.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // The system completes connections into the backlog without an Accept, so HandOver
        // connects and may even send; just the missing answer, cut off by the one-second limit,
        // makes it fail.
        mute.Listen(1);
        Assert.False(HandOverWithin(SocketPath, ["/v/a.mp4"], TimeSpan.FromSeconds(1)).Taken);
    }

    [Fact]
    public void Something_else_that_connects_is_turned_away_and_the_app_keeps_listening()
    {
        using var instance = RunningInstance.TryClaim(LockPath, SocketPath)!;
        instance.Listen();
        // The first is another protocol; the second opens with the right line but stops in the
        // middle of a path, which must not be taken as a shorter path.
        foreach (var junk in new[] { "GET / HTTP/1.0\r\n\r\n", "LENSDECK-OPEN 1\n/v/cut-in-the-midd" })
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(SocketPath));
            s.Send(Encoding.UTF8.GetBytes(junk));
            // Signals the end of the input, so the app can judge the message at once and need not
            // wait for its read limit.
            s.Shutdown(SocketShutdown.Send);
            s.ReceiveTimeout = 30_000;
            // Zero bytes mean that the app closed the connection without an answer. If it did
            // neither, the receive timeout would throw.
            Assert.Equal(0, s.Receive(new byte[8]));
        }
        // One that connects and then sends nothing is dropped after the read limit, not waited for forever.
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        silent.Connect(new UnixDomainSocketEndPoint(SocketPath));
        // The silent connection is still open and came first, so the limit must leave room for the
        // app to give up on it.
        Assert.True(HandOverWithin(SocketPath, ["/v/after.mp4"], TimeSpan.FromSeconds(30)).Taken);
        Assert.Equal(["/v/after.mp4"], TakeWithin(instance));
        // Nothing from the junk or the silent connection may have been queued; the one good
        // hand-over was already taken above.
        Assert.False(instance.TryTake(out _));
    }

    [Fact]
    public void Separate_data_folders_get_separate_locks_and_a_deep_settings_folder_still_fits_a_socket_address()
    {
        // The arguments are the data folder, the runtime folder for the socket, and the settings
        // folder, which is used when there is no runtime folder.
        var a = RunningInstance.PathsFor("/home/u/.local/share/LensDeck", dir, "/unused");
        var b = RunningInstance.PathsFor("/tmp/test-data/LensDeck", dir, "/unused");
        Assert.NotEqual(a.LockPath, b.LockPath);
        Assert.Equal(dir, Path.GetDirectoryName(a.SocketPath));
        // A trailing slash must not matter, or one data folder would get two locks and two running
        // apps.
        Assert.Equal(a, RunningInstance.PathsFor("/home/u/.local/share/LensDeck/", dir, "/unused"));

        // "/folder" twenty times is 140 bytes, more than the 108 a Linux socket address can hold,
        // so the socket cannot simply be placed beneath it as the lock is.
        var deep = "/" + string.Join('/', Enumerable.Repeat("folder", 20));
        var (lockPath, socket) = RunningInstance.PathsFor("/data", null, deep);
        Assert.StartsWith(deep, lockPath);
        Assert.True(Encoding.UTF8.GetByteCount(socket) < 108);
    }

    /// <summary>The program itself, started a second time, hands over its files (made absolute from its own folder) and exits.</summary>
    [Fact]
    public async Task The_program_started_while_the_app_runs_hands_over_its_files_and_exits()
    {
        var data = Path.Combine(dir, "data");
        var config = Path.Combine(dir, "config");
        var runtime = Path.Combine(dir, "run");
        var work = Path.Combine(dir, "work");
        // The "other" folder is not created, nor are the clips: the second start passes paths on
        // without needing the files to exist.
        foreach (var d in new[] { data, config, runtime, work }) Directory.CreateDirectory(d);
        var app = LensDeckIdentity.Identity;
        // Must give the same paths as the program works out from the XDG variables set below;
        // otherwise it would find the lock free and start as a first instance.
        var (lockPath, socketPath) = RunningInstance.PathsFor(Path.Combine(data, app.FolderName), runtime, Path.Combine(config, app.FolderName));
        using var running = RunningInstance.TryClaim(lockPath, socketPath)!;
        running.Listen();

        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "clip one.mp4", "--fullscreen", "../other/動画.mkv", "--", "-dash.mp4" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        // Without a display the second process cannot put up an X window if it fails to hand over.
        psi.Environment.Remove("DISPLAY");
        using var second = Process.Start(psi)!;
        // Both outputs are read while the process runs, since a full pipe would block it and it
        // would not exit.
        var output = second.StandardOutput.ReadToEndAsync();
        var errors = second.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await second.WaitForExitAsync(limit.Token);
        Assert.True(second.ExitCode == 0, await errors + await output);
        // Paths are resolved against the second start's own working folder, with ".." folded away.
        // --fullscreen is an option and is left out, while -dash.mp4 comes after the double dash
        // and counts as a file.
        Assert.Equal([Path.Combine(work, "clip one.mp4"), Path.Combine(dir, "other", "動画.mkv"), Path.Combine(work, "-dash.mp4")], TakeWithin(running));
        // It never opened the running app's stores.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories));
    }
}
