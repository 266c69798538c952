/*
 * Tests the video player in two ways, both through PlayerHost, which owns the scene, the loop and
 * a log of the notifications raised. With the fake decoder a test scripts the answers, steps
 * frames without waiting and compares the exact calls made. With the real decoder it runs frames
 * in real time until a condition holds, then reads the frame number from the picture in the target
 * buffer. Players act on decoder events when the loop is stepped, so a test has to run frames
 * before it looks for a notification. The scene and the attached media loop are shared state, so
 * each test disposes its host and the classes run in one collection.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Media;
using TestSupport;

namespace Engine.Tests.Media;

/// <summary>A scene with a loop whose poll phase polls the players.</summary>
public sealed class PlayerHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scene exists by the time the loop
    /// is built on it.
    /// </summary>
    public readonly Scene Scene = Scene.CreateAndMakeCurrent();
    public readonly EngineLoop Loop;
    /// <summary>
    /// Notifications in the order they came, as "prepared", "end" or "error" with its kind.
    /// Comparing the whole list also shows that nothing else was raised.
    /// </summary>
    public readonly List<string> Log = new();

    public PlayerHost()
    {
        Loop = new EngineLoop(Scene);
        MediaLoop.Attach(Loop);
    }

    public VideoPlayer NewPlayer(string? url, Action<VideoPlayer>? configure = null, IVideoBackend? backend = null)
    {
        var go = new GameObject("video");
        // configure runs after the defaults and can override them, the url included. The logging
        // handlers are added after it, so they come before any handler that a test adds to the
        // returned player. Without a backend argument the player keeps its own decoder.
        return go.AddComponent<VideoPlayer>(p =>
        {
            p.playOnAwake = false;
            p.url = url;
            if (backend != null) p.UseBackend(backend);
            configure?.Invoke(p);
            p.prepareCompleted += v => Log.Add("prepared");
            p.loopPointReached += v => Log.Add("end");
            p.errorReceived += (v, reason) => Log.Add($"error {v.lastError?.Kind}");
        });
    }

    public void Frames(int n = 1)
    {
        // Each step counts as 1/60 s for the loop but takes no real time, which suits the fake
        // decoder. The real one needs RunUntil, because it works by the clock.
        for (var i = 0; i < n; i++) Loop.Step(1 / 60.0);
    }

    /// <summary>Steps frames in real time until the condition holds; false at the limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the limit, so one that became true in the last step still
        // counts. It runs once per round, and some tests use that to record the picture at each
        // step.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
            Loop.Step(0.005);
        }
        return true;
    }

    public void Dispose()
    {
        // The scene goes while the loop is still attached, and the detach then leaves nothing
        // behind for the next host.
        Scene.Unload();
        MediaLoop.Detach();
    }
}

/// <summary>
/// Classes in one xunit collection do not run in parallel. They would otherwise replace each
/// other's current scene and attached loop.
/// </summary>
[Collection("Scene")]
public sealed class VideoPlayerTests : IDisposable
{
    readonly PlayerHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Play_before_prepared_opens_then_plays_once_prepared_and_applies_a_pending_position()
    {
        var fake = new FakeVideoBackend { ScriptedLength = 12.4 };
        var p = host.NewPlayer("/videos/a.mp4", v => v.audioOutputMode = VideoAudioOutputMode.None, fake);
        // Nothing is open yet, so the position can only be remembered. It must reach the decoder
        // once the file is prepared.
        p.time = 5;
        p.Play();
        host.Frames(3);
        // Three frames without an answer give a single Open: waiting neither repeats it nor sends
        // the seek or the play early.
        Assert.Equal(new[] { "Open /videos/a.mp4" }, fake.Calls);
        Assert.Equal(VideoAudioOutputMode.None, fake.Options!.Audio);
        Assert.False(p.isPrepared);
        Assert.Equal(0, p.length);

        fake.CompletePrepare();
        host.Frames();
        // The seek goes out before the play, so playback starts at 5 s and not at the beginning.
        Assert.Equal(new[] { "Open /videos/a.mp4", "Seek 5", "Play" }, fake.Calls);
        Assert.Equal(new[] { "prepared" }, host.Log);
        Assert.True(p.isPlaying);
        Assert.Equal((12.4, 1920, 1080), (p.length, p.width, p.height));
        // 5 s at the fake's 30 frames per second is frame 150.
        Assert.Equal(150, p.frame);
    }

    /// <summary>A target as the window gives one: a framebuffer that the decoder draws into with OpenGL.</summary>
    sealed class GlTarget : IVideoSurface
    {
        public int Width => 16;
        public int Height => 16;
        public uint FramebufferId => 1;
        public bool FlipY => false;
        public void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride) { }
        public void ClearToBlack() { }
    }

    /// <summary>
    /// The cases cover both ways of asking to play into an OpenGL target, with a memory buffer for
    /// contrast, where the clock may start in the same frame that draws the first picture.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Into_an_OpenGL_target_the_clock_starts_only_once_the_first_picture_has_been_shown(bool openGl, bool playAtOnce)
    {
        var fake = new FakeVideoBackend();
        var p = host.NewPlayer("/videos/a.mp4", v => v.targetTexture = openGl ? new GlTarget() : new VideoFrameBuffer(16, 16), fake);
        // as the app does it: preparing first, play asked for in the prepared handler
        if (playAtOnce) p.Play(); else { p.prepareCompleted += v => v.Play(); p.Prepare(); }
        host.Frames();
        fake.CompletePrepare();
        host.Frames();
        Assert.Equal(1, fake.FramesDrawn);
        // The player already reports that it is playing, although the decoder of an OpenGL target
        // gets its Play one frame later.
        Assert.True(p.isPlaying);
        // the first picture is drawn with the clock still stopped, so no frame falls due while the pipeline is built
        Assert.Equal(!openGl, fake.Calls.Contains("Play"));
        host.Frames();
        Assert.Single(fake.Calls, "Play");
    }

    [Theory]
    [InlineData(false, new[] { "prepared", "end" }, false)]
    [InlineData(true, new[] { "prepared", "end" }, true)]
    public void End_of_file_is_reported_and_a_looping_player_starts_again(bool looping, string[] log, bool playingAfter)
    {
        var fake = new FakeVideoBackend { ScriptedLength = 6, PrepareOnOpen = true };
        var p = host.NewPlayer("/v.mp4", v => v.isLooping = looping, fake);
        p.Play();
        host.Frames();
        // 7 s runs past the scripted length of 6, so the end is reached within this one step.
        // Afterwards the time reads 6, held at the length, or 0 for the looping player.
        fake.Advance(7);
        host.Frames();
        Assert.Equal(log, host.Log);
        Assert.Equal(playingAfter, p.isPlaying);
        Assert.Equal(looping ? 0 : 6, p.time);
    }

    [Fact]
    public void A_decoder_error_is_reported_with_its_reason_and_unloads()
    {
        var fake = new FakeVideoBackend();
        var p = host.NewPlayer("/v.mp4", null, fake);
        string? reason = null;
        p.errorReceived += (_, r) => reason = r;
        p.Play();
        // The failure comes before any frame has run and is passed on in the next step. By then
        // the player must also have closed the decoder.
        fake.Fail(new VideoError(VideoErrorKind.UnknownFormat, "unknown format: /v.mp4"));
        host.Frames();
        Assert.Equal("unknown format: /v.mp4", reason);
        Assert.Equal(VideoErrorKind.UnknownFormat, p.lastError!.Kind);
        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        Assert.Equal("Close", fake.Calls[^1]);
    }

    [Fact]
    public void Preparing_fails_with_a_timeout_when_the_decoder_never_answers()
    {
        var fake = new FakeVideoBackend();
        var p = host.NewPlayer("/v.mp4", v => v.prepareTimeout = 0.02, fake);
        p.Prepare();
        host.Frames();
        Assert.Empty(host.Log);
        // Sleeping 40 ms takes the wait past the limit of 20 ms, so the next frame has to report
        // the timeout.
        Thread.Sleep(40);
        host.Frames();
        Assert.Equal(new[] { "error Timeout" }, host.Log);
        // An answer after the timeout comes too late and must not bring the player back to
        // prepared.
        fake.CompletePrepare();
        host.Frames();
        Assert.False(p.isPrepared);
    }

    [Fact]
    public void Frame_ready_is_raised_per_drawn_frame_only_when_asked_for()
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true };
        var surface = new VideoFrameBuffer(64, 36);
        var frames = new List<long>();
        var p = host.NewPlayer("/v.mp4", v => v.targetTexture = surface, fake);
        p.frameReady += (_, n) => frames.Add(n);
        p.Play();
        host.Frames();
        Assert.Empty(frames);
        // The first picture was drawn although no event was raised: the switch governs the event,
        // not the drawing.
        Assert.Equal(1, surface.Version);

        p.sendFrameReadyEvents = true;
        fake.Advance(1.0);
        // After 1.0 s the decoder is at frame 30. Two steps give one event, because the second has
        // no new picture to draw. The seek to 2.5 s then gives frame 75.
        host.Frames(2);
        p.time = 2.5;
        host.Frames();
        Assert.Equal(new long[] { 30, 75 }, frames);
    }

    [Fact]
    public void Volume_and_mute_reach_the_decoder_clamped_and_survive_a_new_file()
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true };
        var p = host.NewPlayer("/a.mp4", null, fake);
        p.SetDirectAudioVolume(0, 1.7f);
        p.SetDirectAudioMute(0, true);
        p.Play();
        // No frame has run since Play, so the file is opened within that call, with the volume cut
        // from 1.7 to 1 and the mute already in the options.
        Assert.Equal((1f, true), (fake.Options!.Volume, fake.Options.Mute));
        p.SetDirectAudioVolume(0, 0.25f);
        // With a file open, a change goes straight to the decoder. The next file must then open
        // with 0.25 and the mute, neither of which is set again.
        Assert.Equal(0.25f, fake.Volume);
        p.url = "/b.mp4";
        p.Play();
        Assert.Equal("/b.mp4", fake.OpenedPath);
        Assert.Equal((0.25f, true), (fake.Options!.Volume, fake.Options.Mute));
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_other_notifications()
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true, ScriptedLength = 1 };
        var p = host.NewPlayer("/v.mp4", null, fake);
        // This handler is added after the logging one, so "prepared" is in the log before it
        // throws. What the test shows is that the loop goes on and "end" is still raised.
        p.prepareCompleted += _ => throw new InvalidOperationException("boom");
        p.Play();
        host.Frames();
        fake.Advance(2);
        host.Frames();
        Assert.Equal(new[] { "prepared", "end" }, host.Log);
    }

    /// <summary>Steps added to the time, with the frames run after each; the decoder takes 2 frames to land a seek.</summary>
    [Theory]
    [InlineData(2.0, "3:0,3:0", 8.0)]
    [InlineData(2.0, "3:1,3:1,-1:0", 7.0)]
    [InlineData(2.0, "3:3,3:0", 8.0)]
    [InlineData(8.0, "3:0,3:0", 12.4)]          // clamped to the length
    [InlineData(1.0, "-3:0,2:0", 2.0)]          // clamped to the start, the next from there
    public void While_a_seek_lands_the_time_reads_its_target_so_steps_add_up(double at, string steps, double landed)
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true, ScriptedLength = 12.4 };
        var p = host.NewPlayer("/v.mp4", null, fake);
        p.Prepare();
        host.Frames();
        p.time = at;
        // Set only after the first seek, so the lag applies to the steps and not to reaching the
        // starting position.
        fake.SeekLagFrames = 2;
        foreach (var step in steps.Split(','))
        {
            // Each entry is the step in seconds and the frames run after it: "3:1" adds 3 and runs
            // one frame.
            var (by, frames) = (double.Parse(step.Split(':')[0]), int.Parse(step.Split(':')[1]));
            // Each step starts from the clamped target of the last one. From 8.0, two steps of 3
            // go to 11 and then to 12.4, not 14. From 1.0, a step of -3 stops at 0 and the next of
            // 2 lands at 2, not at 0.
            var expected = Math.Clamp(p.time + by, 0, 12.4);
            p.time += by;
            Assert.Equal(expected, p.time, 6);
            host.Frames(frames);
        }
        // In each case fewer than two frames follow the last step, so its seek is still on the way
        // here. Two more frames let it land.
        Assert.NotNull(fake.PendingSeek);
        host.Frames(2);
        Assert.Null(fake.PendingSeek);
        Assert.Equal(landed, fake.Position, 6);
        Assert.Equal(landed, p.time, 6);
    }

    [Fact]
    public void A_new_file_forgets_a_seek_still_landing()
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true, SeekLagFrames = 5 };
        var p = host.NewPlayer("/a.mp4", null, fake);
        p.Prepare();
        host.Frames();
        p.time = 4;
        Assert.Equal(4, p.time);
        // The target of 4 s belongs to the old file. If it were kept, the new one would read 4, or
        // start there, instead of 0.
        p.url = "/b.mp4";
        p.Prepare();
        host.Frames();
        Assert.Equal(0, p.time);
    }

    [Fact]
    public void Destroying_the_object_releases_the_decoder()
    {
        var fake = new FakeVideoBackend { PrepareOnOpen = true };
        var p = host.NewPlayer("/v.mp4", null, fake);
        p.Play();
        p.gameObject.Destroy();
        // Checked before any frame runs, so the decoder must be released by Destroy itself. The
        // frame after it shows that the loop copes without the player.
        Assert.True(fake.IsDisposed);
        host.Frames();
    }
}

/// <summary>The player on the real decoder, driven in real time.</summary>
[Collection("Scene")]
public sealed class VideoPlayerOnMpvTests : IDisposable
{
    static readonly TestClips Clips = TestClips.Shared;
    readonly PlayerHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Plays_to_the_end_drawing_frames_into_the_buffer()
    {
        var surface = new VideoFrameBuffer(160, 90);
        var frames = new List<long>();
        var p = host.NewPlayer(Clips.Six, v =>
        {
            v.targetTexture = surface;
            v.sendFrameReadyEvents = true;
            v.audioOutputMode = VideoAudioOutputMode.None;
        });
        p.frameReady += (_, n) => frames.Add(n);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        Assert.Equal((320, 180), (p.width, p.height));
        Assert.InRange(p.length, 6.0, 6.05);
        // Starting half a second before the end leaves about fifteen pictures to play. The clip
        // has 180 frames numbered from 0, so its last is 179.
        p.time = 5.5;
        p.Play();
        Assert.True(host.RunUntil(() => host.Log.Contains("end")));
        Assert.False(p.isPlaying);
        Assert.NotEmpty(frames);
        // The last frame drawn is the clip's last one, and the buffer holds it.
        Assert.Equal(179, TestClips.ReadFrameNumber(surface.Rgba, 160, 90, 160 * 4, 4));
        Assert.Equal(new[] { "prepared", "end" }, host.Log);
    }

    /// <summary>Seeks while paused after playing: (target seconds, frame expected), forward and back, across a keyframe.</summary>
    public static readonly (double At, int Frame)[] PausedTargets =
        [(5.0, 150), (2.5, 75), (7.3, 219), (3.0, 90), (11.0, 330), (0.0, 0), (6.0, 180)];

    [Fact]
    public void A_seek_while_paused_shows_the_frame_at_the_target_and_no_other_on_the_way()
    {
        var surface = new VideoFrameBuffer(160, 90);
        var p = host.NewPlayer(Clips.TwelvePointFour, v =>
        {
            v.targetTexture = surface;
            v.audioOutputMode = VideoAudioOutputMode.None;
        });
        int Shown() => TestClips.ReadFrameNumber(surface.Rgba, 160, 90, 160 * 4, 4);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        p.Play();
        Assert.True(host.RunUntil(() => p.time > 1.0));
        p.Pause();
        Assert.True(host.RunUntil(() => !p.isPlaying));
        // A frame decoded before the pause may still arrive: wait until the picture is the paused position's (30 fps).
        Assert.True(host.RunUntil(() => Shown() == (int)Math.Round(p.time * 30)), $"paused at {p.time}, showing {Shown()}");
        foreach (var (at, frame) in PausedTargets)
        {
            var before = Shown();
            var seen = new HashSet<int>();
            p.time = at;
            // Add is called for its effect, and "is var _" is always true, so each round records
            // the picture before comparing it. The message is built after the wait and lists all
            // that was seen.
            Assert.True(host.RunUntil(() => seen.Add(Shown()) is var _ && Shown() == frame), $"seek to {at}: frames {string.Join(",", seen)}");
            // It stays there: no later picture replaces it while paused.
            host.RunUntil(() => { seen.Add(Shown()); return false; }, 0.3);
            Assert.Equal(frame, Shown());
            // The picture may stay as it was or become the target, nothing else: going from 5.0 to
            // 2.5 s, only frames 150 and 75 may appear. Pictures decoded on the way from a
            // keyframe to the target must not be shown.
            Assert.Subset(new HashSet<int> { before, frame }, seen);
            // A frame lasts 0.033 s, so the tolerance of 0.01 is tighter than one frame.
            Assert.InRange(p.time, at - 0.01, at + 0.01);
        }
    }

    /// <summary>Paused at about 1.1 s, sought to 2.7 s while paused, then played: every picture from then on is the target's or later.</summary>
    [Theory]
    [InlineData(VideoAudioOutputMode.None)]
    [InlineData(VideoAudioOutputMode.Direct)]
    public void After_a_paused_seek_and_play_no_picture_from_before_the_seek_is_shown(VideoAudioOutputMode audio)
    {
        var surface = new VideoFrameBuffer(160, 90);
        var p = host.NewPlayer(Clips.TwelvePointFour, v =>
        {
            v.targetTexture = surface;
            v.audioOutputMode = audio;
        });
        int Shown() => TestClips.ReadFrameNumber(surface.Rgba, 160, 90, 160 * 4, 4);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        p.Play();
        Assert.True(host.RunUntil(() => p.time > 1.1));
        p.Pause();
        // Set right after Pause with no frame in between, so a picture from around 1.1 s, about
        // frame 33, may still be on its way when the seek to frame 81 is asked for.
        p.time = 2.7;
        var seen = new List<int>();
        Assert.True(host.RunUntil(() => { seen.Add(Shown()); return Shown() == 81 && !p.isPlaying; }), $"frames {string.Join(",", seen.Distinct())}");
        // Runs on for 0.3 s to let a late picture arrive, so the check after it shows that the
        // target stays.
        host.RunUntil(() => { seen.Add(Shown()); return false; }, 0.3);
        Assert.Equal(81, Shown());
        p.Play();
        var played = new List<int>();
        host.RunUntil(() => { played.Add(Shown()); return false; }, 1.5);
        var distinct = played.Distinct().ToList();
        Assert.True(distinct.All(f => f >= 81), $"shown after play: {string.Join(",", distinct)}");
        Assert.Equal(distinct.OrderBy(f => f), distinct);
        // 1.5 s at 30 frames per second is 45 frames, so playback should end near 126. The range
        // leaves room for a slow start and still fails a picture that stands still at 81.
        Assert.InRange(distinct.Last(), 110, 140);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steps_made_right_after_one_another_each_count(bool paused)
    {
        // The test keeps the decoder itself, so it can tell the target that the player reports
        // from the position actually reached.
        var decoder = new MpvVideoBackend();
        var p = host.NewPlayer(Clips.TwelvePointFour, v => v.audioOutputMode = VideoAudioOutputMode.None, decoder);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        p.time = 2;
        // The first seek has to land before the steps begin, so that only their own seeks are
        // measured.
        Assert.True(host.RunUntil(() => decoder.PendingSeek == null));
        if (!paused)
        {
            p.Play();
            Assert.True(host.RunUntil(() => p.time > 2.3));
        }
        // Each step reads the one before it, in the same frame and in the next.
        var start = p.time;
        p.time += 2;
        p.time += 2;
        host.Frames(1);
        p.time += 2;
        // The time must read the sum of the steps while the seeks are still on their way, so the
        // tolerance only covers rounding.
        Assert.InRange(p.time, start + 6 - 1e-6, start + 6 + 1e-6);
        Assert.True(host.RunUntil(() => decoder.PendingSeek == null));
        // While paused, the position must land within 0.05 s of the target. While playing, it runs
        // on until it is read, so up to a second more is allowed.
        Assert.InRange(decoder.Position, start + 5.95, paused ? start + 6.05 : start + 7);
        Assert.Equal(decoder.Position, p.time);
    }

    [Fact]
    public void A_rotated_video_is_shown_upright_at_its_shown_size()
    {
        // An upright buffer, half the shown size of 180x320 each way. A picture left lying on its
        // side would not give the frame number at 2.0 s, which is 60.
        var surface = new VideoFrameBuffer(90, 160);
        var p = host.NewPlayer(Clips.Rotated, v => v.targetTexture = surface);
        p.time = 2.0;
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        Assert.Equal((180, 320), (p.width, p.height));
        Assert.True(host.RunUntil(() => TestClips.ReadFrameNumber(surface.Rgba, 90, 160, 90 * 4, 4) == 60));
    }

    [Theory]
    // clip, length, width over height as shown, frame expected at 5 s
    [InlineData(nameof(TestClips.MkvStartsAtTen), 12.5, 16 / 9.0, 150)]   // the first frame is stamped 10 s
    [InlineData(nameof(TestClips.TransportStream), 12.5, 16 / 9.0, 150)]
    [InlineData(nameof(TestClips.Anamorphic), 6.5, 16 / 9.0, 150)]        // 720x480 shown 16:9
    [InlineData(nameof(TestClips.Rotated), 6.0, 9 / 16.0, 150)]
    public void Position_and_length_count_from_the_first_frame_and_the_aspect_is_as_shown(string clip, double length, double aspect, int frame)
    {
        // Attribute arguments must be constants, so a case carries the property's name and the
        // path is looked up by reflection.
        var path = (string)typeof(TestClips).GetProperty(clip)!.GetValue(Clips)!;
        var (w, h) = aspect >= 1 ? (160, 90) : (90, 160);
        var surface = new VideoFrameBuffer(w, h);
        var p = host.NewPlayer(path, v =>
        {
            v.targetTexture = surface;
            v.audioOutputMode = VideoAudioOutputMode.None;
        });
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        Assert.InRange(p.length, length, length + 0.05);
        Assert.Equal(aspect, p.displayAspect, 2);
        // The position counts from the first picture. In the clip whose first frame is stamped 10
        // s, this means stamp 15, and still frame 150.
        p.time = 5.0;
        Assert.True(host.RunUntil(() => TestClips.ReadFrameNumber(surface.Rgba, w, h, w * 4, 4) == frame));
        Assert.InRange(p.time, 4.99, 5.01);
    }

    [Fact]
    public void A_looping_player_with_sound_comes_round_again()
    {
        var p = host.NewPlayer(Clips.TwelvePointFour, v => v.isLooping = true);
        p.SetDirectAudioVolume(0, 0.5f);
        p.Play();
        Assert.True(host.RunUntil(() => p.isPlaying));
        // Jumps to just before the end of a clip of about 12.4 s, so the test does not have to
        // play all of it.
        p.time = 12.0;
        Assert.True(host.RunUntil(() => host.Log.Contains("end")));
        // A time above 0.05 s while playing shows that the second round is running and has not
        // merely gone back to 0. The upper bound rules out a position still near the old end.
        Assert.True(host.RunUntil(() => p.time is > 0.05 and < 2 && p.isPlaying));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("error"));
    }

    [Theory]
    [InlineData(nameof(TestClips.Corrupt), VideoErrorKind.UnknownFormat)]
    [InlineData(nameof(TestClips.Empty), VideoErrorKind.EmptyFile)]
    [InlineData(nameof(TestClips.Missing), VideoErrorKind.FileMissing)]
    public void Bad_files_end_in_an_error_with_their_reason(string clip, VideoErrorKind kind)
    {
        var path = (string)typeof(TestClips).GetProperty(clip)!.GetValue(Clips)!;
        var p = host.NewPlayer(path);
        p.Play();
        Assert.True(host.RunUntil(() => host.Log.Count > 0, 20));
        // The log holds a single entry, so a bad file must fail without first being reported as
        // prepared, and must fail only once.
        Assert.Equal(new[] { $"error {kind}" }, host.Log);
        Assert.False(p.isPrepared);
    }
}

[Collection("Scene")]
public sealed class VideoChapterAndSpeedOnMpvTests : IDisposable
{
    static readonly TestClips Clips = TestClips.Shared;
    readonly PlayerHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Chapters_are_read_from_the_file_with_their_titles_and_a_file_without_has_none()
    {
        var p = host.NewPlayer(Clips.Chapters, v => v.audioOutputMode = VideoAudioOutputMode.None);
        // Before preparing, the list is empty and not null, so callers can go through it at any
        // time.
        Assert.Empty(p.chapters);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        // An empty title in the table is expected as null from the player. Times are rounded to
        // milliseconds, because the file need not give back the exact doubles.
        Assert.Equal(TestClips.ChapterTable.Select(c => ((double, string?))(c.Start, c.Title.Length > 0 ? c.Title : null)),
            p.chapters.Select(c => ((double, string?))(Math.Round(c.Time, 3), c.Title)));

        var plain = host.NewPlayer(Clips.Six, v => v.audioOutputMode = VideoAudioOutputMode.None);
        plain.Prepare();
        Assert.True(host.RunUntil(() => plain.isPrepared));
        Assert.Empty(plain.chapters);
    }

    [Fact]
    public void The_speed_is_handed_to_the_decoder_at_open_and_when_changed_with_the_pitch_kept()
    {
        var decoder = new MpvVideoBackend();
        var p = host.NewPlayer(Clips.TwelvePointFour, v => v.playbackSpeed = 1.5, decoder);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.isPrepared));
        Assert.Equal(1.5, decoder.ReadDouble("speed"));
        p.playbackSpeed = 0.75;
        // Read back with no frame run in between, so the new speed must reach the decoder within
        // the setter.
        Assert.Equal(0.75, decoder.ReadDouble("speed"));
        // A property that gives no value counts as 1.0, so only a decoder that reports something
        // else fails here.
        Assert.Equal(1.0, decoder.ReadDouble("audio-pitch-correction") ?? 1.0);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.playbackSpeed = 0);
        // Played at 0.75, the position runs slower than the clock.
        p.Play();
        var clock = Stopwatch.StartNew();
        var from = p.time;
        Assert.True(host.RunUntil(() => clock.Elapsed.TotalSeconds >= 1.5));
        var moved = p.time - from;
        // At 0.75, 1.5 s of clock time moves the position by about 1.125 s, and the upper limit is
        // then 1.225 s, which normal speed would exceed. The low bound allows for a slow start.
        Assert.InRange(moved, 0.3, 0.75 * clock.Elapsed.TotalSeconds + 0.1);
    }
}
