using Engine.Core;
using Engine.Media.Native;
using Raylib_cs;

namespace Engine.Media;

/// <summary>The player's decoder on libmpv, on the main loop, with an OpenGL or a software render context.</summary>
public sealed unsafe class MpvVideoBackend : IVideoBackend
{
    /// <summary>Options added to every player instance (a headless host may set "ao" to "null").</summary>
    public static readonly List<KeyValuePair<string, string>> ExtraOptions = new();

    /// <summary>
    /// Decoding threads of a player. Each frame thread holds frames of its own: mpv's own choice (a thread a core,
    /// up to 16) held 170 MB more at 4K30 and 45 MB more at 1080p30 than 8 threads, which decode 4K30 on time with
    /// the same CPU.
    /// </summary>
    public static int DecoderThreads => Math.Min(8, Environment.ProcessorCount + 1);

    MpvHandle? mpv;
    string path = "";
    bool audio;
    bool loaded, prepared, eof;
    readonly Queue<VideoBackendEvent> events = new();
    byte[] scratch = Array.Empty<byte>();
    byte[] turned = Array.Empty<byte>();
    bool warnedSurface;
    string? hardwareDecoder;
    IVideoSurface? drawnInto;
    const ulong EofObserver = 1;
    // The latest seek: its target until mpv has taken the command and restarted playback after it.
    // time-pos keeps the old position until then (a frame or two, measured).
    ulong seekSerial = SeekSerialBase;
    bool seekTaken;
    double? seekTarget;
    readonly System.Diagnostics.Stopwatch seekClock = new();
    // Seek replies count up from far above the subtitle files' replies.
    const ulong SeekSerialBase = 1UL << 62;
    /// <summary>A seek that never reports its end stops standing in for the position after this long.</summary>
    const double SeekGiveUpSeconds = 3;
    /// <summary>Subtitle files the decoder is reading, by the reply's user data (from <see cref="FirstSubtitleReply"/> up).</summary>
    readonly Dictionary<ulong, (string path, Action<long?> added)> subtitlesReading = new();
    const ulong FirstSubtitleReply = 1000;
    ulong nextSubtitleReply = FirstSubtitleReply;

    // Parts of the frame: mpv shows the frame unscaled against the bottom-right corner of a framebuffer of the
    // size it is given, so a framebuffer of (frame width - x) x (frame height - y) starts at the frame's pixel
    // (x, y); the surface's texture, smaller than that, keeps only the part (GL draws nothing outside it), and
    // mpv's renderer works only on the pixels kept. The options are switched while the player plays; a target
    // of the frame's own size comes out the same under either set, so none is wrong while the switch is on its way.
    // mpv's video output takes new options on its own thread a little after the core has them: a question that
    // thread answers after them (its pass statistics, asked without waiting) tells when they are in force.
    static readonly KeyValuePair<string, string>[] PartOptions =
        [new("keepaspect", "yes"), new("video-unscaled", "yes"), new("video-align-x", "1"), new("video-align-y", "1")];
    static readonly KeyValuePair<string, string>[] WholeOptions =
        [new("video-unscaled", "no"), new("keepaspect", "no"), new("video-align-x", "0"), new("video-align-y", "0")];
    bool partsWanted, partsFailed;
    int partsPending;
    ulong partsSerial = PartsSerialBase;
    const ulong PartsSerialBase = 1UL << 61;
    readonly System.Diagnostics.Stopwatch partsClock = new();
    FramePart? drawnPart;
    /// <summary>While going back to whole frames, a new frame waits this long at most for mpv to take the options.</summary>
    const double PartsPatienceSeconds = 0.5;

    public bool IsOpenGl => mpv?.IsOpenGl == true;

    public bool DrawsParts => partsWanted && partsPending == 0 && !partsFailed && mpv != null && partsClock.Elapsed.TotalSeconds >= partsFrom;

    // Measured: even once mpv has answered, the render context may draw the next picture by the options before; a
    // part is asked for only a moment later (until then the whole frame, which comes out the same either way).
    double partsFrom;
    const double PartsSettleSeconds = 0.25;

    public void DrawParts(bool on)
    {
        if (mpv is not { IsOpenGl: true } h || partsFailed || on == partsWanted) return;
        partsWanted = on;
        partsSerial++;
        partsPending = 0;
        partsClock.Restart();
        foreach (var (name, value) in on ? PartOptions : WholeOptions)
        {
            var rc = h.CommandAsync(partsSerial, "set", name, value);
            if (rc >= 0) { partsPending++; continue; }
            PartsRefused(rc);
            return;
        }
        var asked = h.GetAsync(partsSerial, "vo-passes");
        if (asked >= 0) partsPending++;
        else PartsRefused(asked);
    }

    /// <summary>One of the switch's answers came: once all have, parts start after a short settling time.</summary>
    void PartsAnswered()
    {
        partsPending = Math.Max(0, partsPending - 1);
        partsFrom = partsClock.Elapsed.TotalSeconds + PartsSettleSeconds;
        if (partsPending == 0 && partsWanted && !partsFailed) Log.Info("video: drawing only the part of the frame in view");
    }

    void PartsRefused(int error)
    {
        if (partsFailed) return;
        partsFailed = true;
        Log.Warning($"video: the decoder cannot draw parts of the frame ({LibMpv.ErrorText(error)}); it draws the whole frame");
    }

    public string? HardwareDecoder => hardwareDecoder;

    /// <summary>Changes whenever any player has a new frame to draw.</summary>
    public static int FrameSignal => MpvHandle.Updates;

    /// <summary>A numeric property of the player core (statistics such as "avsync" or "frame-drop-count"); null when unknown.</summary>
    public double? ReadDouble(string property) => mpv?.GetDouble(property);

    public (long decoder, long output)? DroppedFrames =>
        mpv?.GetDouble("decoder-frame-drop-count") is { } d && mpv.GetDouble("frame-drop-count") is { } o ? ((long)d, (long)o) : null;

    public void Open(string path, VideoOpenOptions options)
    {
        Close();
        this.path = path;
        loaded = prepared = eof = false;
        warnedSurface = false;
        hardwareDecoder = null;
        drawnInto = null;
        drawnPart = null;
        (partsWanted, partsFailed, partsPending) = (false, false, 0);
        if (VideoError.CheckFile(path) is { } bad)
        {
            events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Error, bad));
            return;
        }
        audio = options.Audio == VideoAudioOutputMode.Direct;
        try
        {
            var opts = MpvHandle.BaseOptions(audio);
            // Frames copied back to memory, so both render paths take them; mpv falls back to software by itself.
            if (options.HardwareDecoding) opts[opts.FindIndex(o => o.Key == "hwdec")] = new("hwdec", "auto-copy-safe");
            opts.Add(new("vd-lavc-threads", DecoderThreads.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            opts.Add(new("volume", (Math.Clamp(options.Volume, 0f, 1f) * 100).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
            opts.Add(new("mute", options.Mute ? "yes" : "no"));
            opts.Add(new("speed", FormatSpeed(options.Speed)));
            // At any speed the sound keeps its pitch (mpv's default, stated so no config changes it).
            opts.Add(new("audio-pitch-correction", "yes"));
            // Subtitles are drawn by the app from "sub-text" (which still follows the position when hidden,
            // measured with mpv 0.35), never into the frame; the app picks the track and hands over UTF-8 text.
            opts.Add(new("sub-visibility", "no"));
            opts.Add(new("sid", "no"));
            opts.Add(new("sub-codepage", "utf-8"));
            opts.AddRange(ExtraOptions);
            mpv = MpvHandle.Create(opts);
            mpv.WakeLoopOnEvents();
            CreateRenderContext(options);
            mpv.Observe("eof-reached", LibMpv.FormatFlag, EofObserver);
            var rc = mpv.Command("loadfile", Path.GetFullPath(path), "replace");
            if (rc < 0) throw new MediaException(new VideoError(VideoErrorKind.LoadFailed, $"{LibMpv.ErrorText(rc)}: {path}"));
        }
        catch (MediaException e)
        {
            Release();
            events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Error, e.Error));
        }
    }

    void CreateRenderContext(VideoOpenOptions options)
    {
        // Auto takes OpenGL only when the surface already has a framebuffer, while an explicit
        // OpenGl request is tried regardless. Both fall back to software if the context cannot be
        // made.
        var wantGl = options.Render == VideoRenderMode.OpenGl
            || (options.Render == VideoRenderMode.Auto && options.Surface is { FramebufferId: > 0 });
        string? err = null;
        if (wantGl)
        {
            err = mpv!.CreateOpenGlRender();
            if (err == null)
            {
                // The GL renderer turns rotated video itself.
                mpv.SetProperty("video-rotate", "0");
                return;
            }
            Log.Warning($"video: OpenGL rendering unavailable ({err}); drawing in software");
        }
        // Possible after a failed OpenGL attempt because that leaves no render context set; a
        // second context on one handle is refused.
        err = mpv!.CreateSoftwareRender();
        if (err != null) throw new MediaException(new VideoError(VideoErrorKind.DecoderUnavailable, $"software rendering: {err}"));
    }

    public void Close()
    {
        Release();
        events.Clear();
        subtitlesReading.Clear();
        loaded = prepared = eof = false;
        seekTarget = null;
    }

    void Release()
    {
        var h = mpv;
        // Cleared before the teardown, so every later call sees a closed player while the old
        // instance is still ending.
        mpv = null;
        if (h == null) return;
        // The render context goes first, on this (the GL) thread; the instance may take a moment to end.
        h.FreeRenderContext();
        // Ending an instance blocks until its threads are done, so it runs off the main loop.
        // Dispose finds the render context already freed and only destroys the instance.
        Task.Run(h.Dispose);
    }

    public void Play()
    {
        if (mpv == null) return;
        // "keep-open" holds the file at its last frame, where unpausing alone would show nothing
        // new; playing from the end therefore starts over.
        if (eof) Seek(0);
        mpv.SetProperty("pause", "no");
    }

    public void Pause() => mpv?.SetProperty("pause", "yes");

    public void Seek(double seconds)
    {
        if (mpv == null) return;
        eof = false;
        var target = Math.Max(0, seconds);
        // Limits only the position reported meanwhile, and only when the length is known. In a 120
        // second file, Seek(130) reports 120 while mpv is sent 130.
        if (Length > 0) target = Math.Min(target, Length);
        // Raised before sending, so the reply to an earlier seek no longer matches and is ignored
        // in Pump.
        seekSerial++;
        if (mpv.CommandAsync(seekSerial, "seek", Math.Max(0, seconds).ToString("R", System.Globalization.CultureInfo.InvariantCulture), "absolute+exact") < 0)
        {
            // The command was not queued, so no reply will come to clear the target.
            seekTarget = null;
            return;
        }
        seekTarget = target;
        // Starts the two-step wait again: first the reply with this serial, then the playback
        // restart.
        seekTaken = false;
        seekClock.Restart();
    }

    /// <summary>
    /// The target to show while mpv's own position is still the old one; null before the file is
    /// prepared, once the seek has ended, or after SeekGiveUpSeconds without an end.
    /// </summary>
    public double? PendingSeek => prepared && seekTarget is { } t && seekClock.Elapsed.TotalSeconds < SeekGiveUpSeconds ? t : null;

    public void SetVolume(float volume) =>
        mpv?.SetProperty("volume", (Math.Clamp(volume, 0f, 1f) * 100).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void SetMute(bool mute) => mpv?.SetProperty("mute", mute ? "yes" : "no");

    public void SetSpeed(double speed) => mpv?.SetProperty("speed", FormatSpeed(speed));

    static string FormatSpeed(double speed) =>
        (double.IsFinite(speed) && speed > 0 ? speed : 1).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts as paused when there is no player or the property cannot be read.
    /// </summary>
    public bool IsPaused => mpv?.GetFlag("pause") ?? true;
    public double Position => prepared ? mpv?.GetDouble("time-pos") ?? 0 : 0;
    /// <summary>From the first frame, as positions are (a file may start at any timestamp); worked out once a file.</summary>
    public double Length => loaded && mpv != null ? length ??= MediaTimeline.Length(mpv, path) ?? 0 : 0;
    /// <summary>
    /// Cleared when a file is loaded. An unknown length is stored as 0, so it is not worked out
    /// again at each read.
    /// </summary>
    double? length;
    /// <summary>Turn applied to software frames (0 with OpenGL, which turns them itself).</summary>
    int rotation;
    /// <summary>
    /// Sides after the software turn: a 1920x1080 file with a turn that swaps sides gives 1080 here
    /// and 1920 as Height. With OpenGL rotation is 0, so the stored sides are returned.
    /// </summary>
    public int Width => loaded ? (int)(mpv?.GetInt64(PixelRotation.SwapsSides(rotation) ? "height" : "width") ?? 0) : 0;
    public int Height => loaded ? (int)(mpv?.GetInt64(PixelRotation.SwapsSides(rotation) ? "width" : "height") ?? 0) : 0;
    public long FrameNumber => prepared ? mpv?.GetInt64("estimated-frame-number") ?? -1 : -1;

    public IReadOnlyList<AudioTrack> AudioTracks
    {
        get
        {
            var tracks = new List<AudioTrack>();
            if (!loaded || mpv == null) return tracks;
            var count = mpv.GetInt64("track-list/count") ?? 0;
            for (var i = 0; i < count; i++)
            {
                // The list index is not the track's id; selecting needs the id, so an entry
                // without one is left out.
                if (mpv.GetString($"track-list/{i}/type") != "audio" || mpv.GetInt64($"track-list/{i}/id") is not { } id) continue;
                tracks.Add(new AudioTrack(id, mpv.GetString($"track-list/{i}/lang"), mpv.GetString($"track-list/{i}/title")));
            }
            return tracks;
        }
    }

    /// <summary>The track the decoder actually plays (not merely the one asked for).</summary>
    public long? AudioTrackId => loaded ? mpv?.GetInt64("current-tracks/audio/id") : null;

    public bool SelectAudioTrack(long id)
    {
        // Checked against the current list, so an unknown id returns false without reaching mpv.
        if (!loaded || mpv == null || AudioTracks.All(t => t.Id != id)) return false;
        return mpv.SetProperty("aid", id.ToString(System.Globalization.CultureInfo.InvariantCulture)) >= 0;
    }

    const string UnnamedChapter = "(unnamed)";

    /// <summary>Read as plain properties: the node form of "chapter-list" needs an API the binding does not have.</summary>
    public IReadOnlyList<VideoChapter> Chapters
    {
        get
        {
            var chapters = new List<VideoChapter>();
            if (!loaded || mpv == null) return chapters;
            var count = mpv.GetInt64("chapter-list/count") ?? 0;
            for (var i = 0; i < count; i++)
            {
                if (mpv.GetDouble($"chapter-list/{i}/time") is not { } time || !double.IsFinite(time)) continue;
                var title = mpv.GetString($"chapter-list/{i}/title");
                // mpv names a Matroska chapter without a title "(unnamed)" (measured): it has none.
                chapters.Add(new VideoChapter(time, string.IsNullOrWhiteSpace(title) || title == UnnamedChapter ? null : title));
            }
            return chapters;
        }
    }

    public IReadOnlyList<SubtitleTrack> SubtitleTracks
    {
        get
        {
            var tracks = new List<SubtitleTrack>();
            if (!loaded || mpv == null) return tracks;
            var count = mpv.GetInt64("track-list/count") ?? 0;
            for (var i = 0; i < count; i++)
            {
                if (mpv.GetString($"track-list/{i}/type") != "sub" || mpv.GetInt64($"track-list/{i}/id") is not { } id) continue;
                // A flag that cannot be read counts as false.
                tracks.Add(new SubtitleTrack(id, mpv.GetString($"track-list/{i}/lang"), mpv.GetString($"track-list/{i}/title"),
                    External: mpv.GetFlag($"track-list/{i}/external") == true,
                    Bitmap: mpv.GetFlag($"track-list/{i}/image") == true,
                    Default: mpv.GetFlag($"track-list/{i}/default") == true));
            }
            return tracks;
        }
    }

    public long? SubtitleTrackId => loaded ? mpv?.GetInt64("current-tracks/sub/id") : null;

    public bool SelectSubtitleTrack(long? id)
    {
        if (!loaded || mpv == null) return false;
        // A null id turns subtitles off, which needs no look at the track list.
        if (id is not { } wanted) return mpv.SetProperty("sid", "no") >= 0;
        if (SubtitleTracks.All(t => t.Id != wanted)) return false;
        return mpv.SetProperty("sid", wanted.ToString(System.Globalization.CultureInfo.InvariantCulture)) >= 0;
    }

    public long? AddSubtitleFile(string path, string? language, string? title)
    {
        if (!loaded || mpv == null) return null;
        var full = Path.GetFullPath(path);
        // The command returns only a status, so the new track is recognised as the external one
        // whose id was not here before.
        var before = SubtitleTracks.Select(t => t.Id).ToHashSet();
        // "auto": added without being shown; mpv reads the whole file in this call.
        var args = new List<string> { "sub-add", full, "auto", title ?? Path.GetFileName(full) };
        // Arguments go by position and the language follows the title, which is why the title is
        // always filled, with the file name if need be.
        if (!string.IsNullOrEmpty(language)) args.Add(language);
        var rc = mpv.Command(args.ToArray());
        if (rc < 0)
        {
            Log.Warning($"subtitles: the decoder refused {full} ({LibMpv.ErrorText(rc)})");
            return null;
        }
        return SubtitleTracks.LastOrDefault(t => t.External && !before.Contains(t.Id))?.Id;
    }

    /// <summary>
    /// Does not wait for the file to be read. The callback gets null at once if nothing is loaded
    /// or mpv refuses the command; otherwise it runs from Pump, inside a later TryGetEvent call.
    /// </summary>
    public void AddSubtitleFileAsync(string path, string? language, string? title, Action<long?> added)
    {
        if (!loaded || mpv == null) { added(null); return; }
        var full = Path.GetFullPath(path);
        var args = new List<string> { "sub-add", full, "auto", title ?? Path.GetFileName(full) };
        if (!string.IsNullOrEmpty(language)) args.Add(language);
        var reply = nextSubtitleReply++;
        var rc = mpv.CommandAsync(reply, args.ToArray());
        if (rc < 0)
        {
            Log.Warning($"subtitles: the decoder refused {full} ({LibMpv.ErrorText(rc)})");
            added(null);
            return;
        }
        // Storing after sending is early enough: replies are handled only in Pump, which runs on
        // this same thread.
        subtitlesReading[reply] = (full, added);
    }

    /// <summary>The decoder has read a subtitle file: the track it made from it, found by its file name.</summary>
    void SubtitleRead(ulong reply, int error)
    {
        // Removed before the callback runs, so one reply calls it once; a number that is not
        // waiting is ignored.
        if (!subtitlesReading.Remove(reply, out var reading)) return;
        long? id = null;
        if (error < 0) Log.Warning($"subtitles: the decoder refused {reading.path} ({LibMpv.ErrorText(error)})");
        else
        {
            var count = mpv!.GetInt64("track-list/count") ?? 0;
            // Searches from the end, so if the same file was added twice the newer track is found.
            for (var i = count - 1; i >= 0 && id == null; i--)
                if (mpv.GetString($"track-list/{i}/type") == "sub" && mpv.GetString($"track-list/{i}/external-filename") == reading.path)
                    id = mpv.GetInt64($"track-list/{i}/id");
        }
        // Null when reading failed or no track with that file name turned up.
        reading.added(id);
    }

    /// <summary>
    /// Empty unless a subtitle track is really being decoded, so no text remains after tracks are
    /// switched off.
    /// </summary>
    public string SubtitleText => loaded && mpv != null && mpv.GetInt64("current-tracks/sub/id") != null ? mpv.GetString("sub-text") ?? "" : "";

    public double DisplayAspect
    {
        get
        {
            if (!loaded || mpv == null) return 0;
            // Uses the file's own turn, not the rotation field, which is 0 with OpenGL; the aspect
            // is thus the same for both renderers.
            var (w, h) = MediaTimeline.DisplaySize(mpv, PixelRotation.Of(mpv));
            return w > 0 && h > 0 ? (double)w / h : 0;
        }
    }

    public bool TryGetEvent(out VideoBackendEvent e)
    {
        // Pumping here is what moves the player's state forward, so the host has to keep calling
        // this even when it expects no event.
        Pump();
        return events.TryDequeue(out e);
    }

    /// <summary>Empties mpv's event queue into ours.</summary>
    void Pump()
    {
        while (mpv?.NextEvent(0) is { } ev)
        {
            switch (ev.Id)
            {
                case LibMpv.EventFileLoaded:
                    loaded = true;
                    length = null;
                    if (MediaTimeline.SeekLead(mpv) is > 0 and var lead)
                        mpv.SetProperty("hr-seek-demuxer-offset", lead.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                    rotation = mpv.IsOpenGl ? 0 : PixelRotation.Of(mpv);
                    if (mpv.GetString("vid") is null or "no")
                        Fail(new VideoError(VideoErrorKind.NoVideo, $"no picture in {path}"));
                    break;
                case LibMpv.EventPlaybackRestart when loaded && !prepared:
                    prepared = true;
                    // A decoder property (not the video output's): known once the first frame is decoded.
                    hardwareDecoder = mpv.GetString("hwdec-current") is { Length: > 0 } hw && hw != "no" ? hw : null;
                    events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Prepared));
                    break;
                case LibMpv.EventCommandReply when ev.ReplyUserdata >= SeekSerialBase:
                    // Only the latest seek counts; a refused one leaves the position where it was.
                    if (ev.ReplyUserdata != seekSerial) break;
                    if (ev.Error < 0) seekTarget = null;
                    else seekTaken = true;
                    break;
                case LibMpv.EventPlaybackRestart when seekTaken:
                    seekTarget = null;
                    break;
                case LibMpv.EventEndFile when ev.EndReason == LibMpv.EndError:
                    Fail(VideoError.FromMpv(ev.EndError, path));
                    break;
                case LibMpv.EventEndFile when ev.EndReason == LibMpv.EndEof:
                    if (seekTaken) seekTarget = null;
                    if (!eof && prepared) events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.EndReached));
                    eof = true;
                    break;
                case LibMpv.EventPropertyChange when ev.ReplyUserdata == EofObserver:
                    var now = mpv.GetFlag("eof-reached") == true;
                    if (now && seekTaken) seekTarget = null;
                    if (now && !eof && prepared) events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.EndReached));
                    eof = now;
                    break;
                case LibMpv.EventGetPropertyReply when ev.ReplyUserdata == partsSerial && partsPending > 0:
                    // The video output has answered after taking the options (the answer itself does not matter).
                    PartsAnswered();
                    break;
                case LibMpv.EventCommandReply when ev.ReplyUserdata >= PartsSerialBase:
                    // Only the latest switch counts.
                    if (ev.ReplyUserdata != partsSerial) break;
                    if (ev.Error < 0) PartsRefused(ev.Error);
                    PartsAnswered();
                    break;
                case LibMpv.EventCommandReply when ev.ReplyUserdata >= FirstSubtitleReply:
                    SubtitleRead(ev.ReplyUserdata, ev.Error);
                    break;
                case LibMpv.EventShutdown:
                    Fail(new VideoError(VideoErrorKind.DecoderUnavailable, "decoder shut down"));
                    break;
            }
            if (mpv == null) break;
        }
    }

    void Fail(VideoError error)
    {
        // Goes into our own queue, which Release leaves alone, so the host still receives it after
        // the player is gone.
        events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Error, error));
        Release();
        loaded = prepared = false;
    }

    public bool RenderIfNew(IVideoSurface? surface)
    {
        var h = mpv;
        if (h == null) return false;
        // Going back to whole frames: a new frame waits until mpv has the options, or it would come out as a part.
        if (!partsWanted && partsPending > 0 && partsClock.Elapsed.TotalSeconds < PartsPatienceSeconds) return false;
        // A new target (the window resized it) or a new part of the frame gets the current picture at once, also while paused.
        var moved = h.IsOpenGl && prepared && surface != null && (surface != drawnInto || surface.Part != drawnPart);
        var fresh = h.TakeFrameUpdate(anyway: moved);
        if (!fresh && !moved) return false;
        drawnInto = surface;
        drawnPart = surface?.Part;
        if (h.IsOpenGl)
        {
            if (surface is not { FramebufferId: > 0 })
            {
                if (!warnedSurface) Log.Warning("video: the surface has no framebuffer for OpenGL drawing; frames are dropped");
                warnedSurface = true;
                return false;
            }
            var (fboWidth, fboHeight) = DrawsParts && surface.Part is { } part ? (part.FrameWidth - part.X, part.FrameHeight - part.Y) : (surface.Width, surface.Height);
            RenderGl(h, surface, fboWidth, fboHeight);
            // the same picture again into a new target is no new frame
            return fresh;
        }
        int w = surface?.Width ?? 16, hgt = surface?.Height ?? 16;
        var (dw, dh) = PixelRotation.SwapsSides(rotation) ? (hgt, w) : (w, hgt);
        if (scratch.Length != w * hgt * 4) scratch = new byte[w * hgt * 4];
        fixed (byte* p = scratch)
        {
            if (h.RenderSoftware(p, dw, dh, dw * 4, "rgba") < 0) return false;
        }
        if (surface == null) return false;
        if (rotation != 0)
        {
            if (turned.Length != scratch.Length) turned = new byte[scratch.Length];
            PixelRotation.Rotate(scratch, dw, dh, rotation, turned);
            surface.WriteRgba(turned, w, hgt, w * 4);
        }
        else surface.WriteRgba(scratch, w, hgt, w * 4);
        return true;
    }

    /// <summary>Draws into the surface's framebuffer, telling mpv it is <paramref name="width"/> x <paramref name="height"/>.</summary>
    static void RenderGl(MpvHandle h, IVideoSurface surface, int width, int height)
    {
        // Flush raylib's pending draws, and leave GL state as raylib expects it afterwards.
        Rlgl.DrawRenderBatchActive();
        var viewport = stackalloc int[4];
        var fbo = stackalloc int[1];
        Gl.GetIntegers(Gl.Viewport, viewport);
        Gl.GetIntegers(Gl.FramebufferBinding, fbo);
        var cull = Gl.IsEnabled(Gl.CullFace);
        var blend = Gl.IsEnabled(Gl.Blend);
        var depth = Gl.IsEnabled(Gl.DepthTest);
        var scissor = Gl.IsEnabled(Gl.ScissorTest);
        Gl.Set(Gl.CullFace, false);
        Gl.Set(Gl.Blend, false);
        Gl.Set(Gl.DepthTest, false);
        Gl.Set(Gl.ScissorTest, false);
        h.RenderOpenGl((int)surface.FramebufferId, width, height, surface.FlipY);
        Gl.BindFramebuffer(fbo[0]);
        Gl.SetViewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        Gl.Set(Gl.CullFace, cull);
        Gl.Set(Gl.Blend, blend);
        Gl.Set(Gl.DepthTest, depth);
        Gl.Set(Gl.ScissorTest, scissor);
        h.ReportSwap();
        surface.FrameDrawn();
    }

    public void Dispose() => Close();
}
