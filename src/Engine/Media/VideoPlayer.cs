using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Media;

/// <summary>
/// Plays a video file into a surface, with sound or without. Notifications (prepared, end reached,
/// error, frame ready) are raised on the main loop when the player is polled: by <see cref="MediaLoop"/>
/// in the loop's poll phase when it is attached, else in the player's own Update.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Makes the decoder of each new player; tests put a scripted one here.</summary>
    public static Func<IVideoBackend> BackendFactory { get; set; } = () => new MpvVideoBackend();

    static List<VideoPlayer> live => SessionState.Current.Players;
    internal static IReadOnlyList<VideoPlayer> Live => live;

    IVideoBackend? backend;
    string? source;
    bool preparing, prepared, playRequested;
    double? pendingSeek;
    readonly Stopwatch prepareClock = new();
    long framesDrawn, lastFrameDrawn = -1;
    // Into an OpenGL target the first picture is drawn (and shown) before the clock runs: the software GL
    // builds its pipelines on that first draw, and frames due meanwhile would be dropped as late.
    bool holdStart;
    readonly Stopwatch holdClock = new();
    const double LongestHoldSeconds = 0.5;
    float volume = 1f;
    bool mute;
    double speed = 1;

    /// <summary>Starts playing when the component becomes enabled and a source is set.</summary>
    public bool playOnAwake = true;
    /// <summary>Starts again from the beginning at the end (after <see cref="loopPointReached"/>).</summary>
    public bool isLooping;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    public VideoRenderMode renderMode = VideoRenderMode.Auto;
    /// <summary>Asks the decoder for hardware decoding (it falls back to software by itself); taken at the next prepare.</summary>
    public bool hardwareDecoding;
    /// <summary>Where frames are drawn; none: frames are decoded and dropped.</summary>
    public IVideoSurface? targetTexture;
    /// <summary>Raise <see cref="frameReady"/> for every frame drawn.</summary>
    public bool sendFrameReadyEvents;
    /// <summary>Real-time seconds that preparing may take before it fails with a timeout.</summary>
    public double prepareTimeout = 15;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    /// <summary>The reason in words; <see cref="lastError"/> has the kind.</summary>
    public event Action<VideoPlayer, string>? errorReceived;
    public event Action<VideoPlayer, long>? frameReady;

    /// <summary>The last failure, cleared when preparing starts again.</summary>
    public VideoError? lastError { get; private set; }

    /// <summary>Path of the file to play. Changing it stops the current one.</summary>
    public string? url
    {
        get => source;
        set
        {
            if (source == value) return;
            if (backend != null && (preparing || prepared)) Stop();
            source = value;
        }
    }

    public bool isPrepared => prepared;
    public bool isPlaying => prepared && playRequested && (holdStart || backend is { IsPaused: false });
    public bool isPaused => !isPlaying;
    public double length => prepared ? backend!.Length : 0;
    public int width => prepared ? backend!.Width : 0;
    public int height => prepared ? backend!.Height : 0;
    /// <summary>Width over height as the picture is shown (wide pixels widened, a turn made); 0 until prepared.</summary>
    public double displayAspect => prepared ? backend!.DisplayAspect : 0;
    /// <summary>Number of the frame shown; -1 before the first.</summary>
    public long frame => prepared ? backend!.FrameNumber : -1;

    /// <summary>The file's sound tracks; empty until prepared.</summary>
    public IReadOnlyList<AudioTrack> audioTracks => prepared ? backend!.AudioTracks : Array.Empty<AudioTrack>();
    /// <summary>Id of the sound track played; null until prepared or when none is.</summary>
    public long? audioTrackId => prepared ? backend!.AudioTrackId : null;

    /// <summary>Plays another of the file's sound tracks; false when not prepared or there is no such track.</summary>
    public bool SelectAudioTrack(long id) => prepared && backend!.SelectAudioTrack(id);

    /// <summary>The file's chapters in its order; empty until prepared and for a file without any.</summary>
    public IReadOnlyList<VideoChapter> chapters => prepared ? backend!.Chapters : Array.Empty<VideoChapter>();

    /// <summary>The file's subtitle tracks with those added; empty until prepared.</summary>
    public IReadOnlyList<SubtitleTrack> subtitleTracks => prepared ? backend!.SubtitleTracks : Array.Empty<SubtitleTrack>();
    /// <summary>Id of the subtitle track shown; null until prepared or when none is.</summary>
    public long? subtitleTrackId => prepared ? backend!.SubtitleTrackId : null;
    /// <summary>Shows a subtitle track, or none for null; false when not prepared or there is no such track.</summary>
    public bool SelectSubtitleTrack(long? id) => prepared && backend!.SelectSubtitleTrack(id);
    /// <summary>Adds a subtitle file of UTF-8 text as a track (not shown); its id, or null when not prepared or refused.</summary>
    public long? AddSubtitleFile(string path, string? language, string? title) => prepared ? backend!.AddSubtitleFile(path, language, title) : null;
    /// <summary>Adds a subtitle file without holding the loop while the decoder reads it; <paramref name="added"/> gets its id (null when refused
    /// or not prepared), unless the file is closed first.</summary>
    public void AddSubtitleFileAsync(string path, string? language, string? title, Action<long?> added)
    {
        if (prepared) backend!.AddSubtitleFileAsync(path, language, title, added);
        else added(null);
    }
    /// <summary>The shown subtitle's text now, without styling; "" when none.</summary>
    public string subtitleText => prepared ? backend!.SubtitleText : "";
    /// <summary>The hardware decoder in use; null when decoding in software or not prepared.</summary>
    public string? hardwareDecoder => prepared ? backend!.HardwareDecoder : null;

    /// <summary>Whether the decoder draws the part of the frame a target names (<see cref="IVideoSurface.Part"/>) instead of the whole frame.</summary>
    public bool drawsFrameParts => prepared && backend!.DrawsParts;
    /// <summary>Asks the decoder to draw parts of the frame, or whole frames again (see <see cref="drawsFrameParts"/> for when it does).</summary>
    public void DrawFrameParts(bool on)
    {
        if (prepared) backend!.DrawParts(on);
    }

    /// <summary>Position in seconds; while a seek is in flight, its target. Setting it seeks exactly (once prepared, if not yet).</summary>
    public double time
    {
        get => prepared ? pendingSeek ?? backend!.PendingSeek ?? backend!.Position : pendingSeek ?? 0;
        set
        {
            if (prepared) { backend!.Seek(value); pendingSeek = null; }
            else pendingSeek = value;
        }
    }

    protected internal override void Awake() => live.Add(this);

    protected internal override void OnEnable()
    {
        if (playOnAwake && !string.IsNullOrEmpty(source)) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        live.Remove(this);
        backend?.Dispose();
        backend = null;
    }

    protected internal override void Update()
    {
        if (!MediaLoop.IsAttached) Poll();
    }

    /// <summary>Uses the given decoder instead of one from <see cref="BackendFactory"/> (before preparing).</summary>
    public void UseBackend(IVideoBackend decoder)
    {
        if (backend != null && backend != decoder)
        {
            Stop();
            backend.Dispose();
        }
        backend = decoder;
    }

    /// <summary>Opens the source and starts preparing; <see cref="prepareCompleted"/> follows, or <see cref="errorReceived"/>.</summary>
    public void Prepare()
    {
        if (preparing || prepared) return;
        lastError = null;
        if (string.IsNullOrEmpty(source))
        {
            Raise(new VideoError(VideoErrorKind.FileMissing, "no source set"));
            return;
        }
        backend ??= BackendFactory();
        preparing = true;
        framesDrawn = 0;
        lastFrameDrawn = -1;
        prepareClock.Restart();
        backend.Open(source, new VideoOpenOptions(audioOutputMode, volume, mute, renderMode, targetTexture, speed, hardwareDecoding));
    }

    /// <summary>Plays; prepares first when needed.</summary>
    public void Play()
    {
        playRequested = true;
        if (prepared) { if (!holdStart) backend!.Play(); }
        else Prepare();
    }

    public void Pause()
    {
        playRequested = false;
        if (prepared) backend!.Pause();
        else Prepare();
    }

    /// <summary>Stops and unloads: position back to 0, no longer prepared.</summary>
    public void Stop()
    {
        if (prepared && backend != null) LogPlayed(backend);
        playRequested = false;
        preparing = prepared = false;
        holdStart = false;
        pendingSeek = null;
        backend?.Close();
    }

    public void SetDirectAudioVolume(ushort track, float value)
    {
        volume = Math.Clamp(value, 0f, 1f);
        backend?.SetVolume(volume);
    }

    public float GetDirectAudioVolume(ushort track) => volume;

    public void SetDirectAudioMute(ushort track, bool value)
    {
        mute = value;
        backend?.SetMute(value);
    }

    public bool GetDirectAudioMute(ushort track) => mute;

    /// <summary>Playback speed, 1 for normal (kept from one file to the next); positions stay the video's own time.</summary>
    public double playbackSpeed
    {
        get => speed;
        set
        {
            if (!double.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed");
            speed = value;
            backend?.SetSpeed(value);
        }
    }

    /// <summary>Takes the decoder's notifications and draws a waiting frame. Only on the main loop.</summary>
    public void Poll()
    {
        var b = backend;
        if (b == null) return;
        while (b == backend && b.TryGetEvent(out var e))
        {
            switch (e.Kind)
            {
                case VideoBackendEventKind.Prepared when preparing:
                    preparing = false;
                    prepared = true;
                    holdStart = targetTexture is { FramebufferId: > 0 };
                    holdClock.Restart();
                    if (pendingSeek is { } t) { b.Seek(t); pendingSeek = null; }
                    Invoke(prepareCompleted, "prepareCompleted");
                    if (playRequested && prepared && !holdStart) b.Play();
                    break;
                case VideoBackendEventKind.EndReached when prepared:
                    Invoke(loopPointReached, "loopPointReached");
                    if (isLooping && prepared)
                    {
                        b.Seek(0);
                        if (playRequested) b.Play();
                    }
                    break;
                case VideoBackendEventKind.Error:
                    Raise(e.Error ?? new VideoError(VideoErrorKind.DecodeFailed, $"decoding failed: {source}"));
                    return;
            }
        }
        if (preparing && prepareClock.Elapsed.TotalSeconds > prepareTimeout)
        {
            Raise(VideoError.TimedOut("preparing", source ?? "", TimeSpan.FromSeconds(prepareTimeout)));
            return;
        }
        // The first picture was drawn by the previous poll, and the window has shown it since: the clock may run.
        if (holdStart && prepared && backend != null && (framesDrawn > 0 || holdClock.Elapsed.TotalSeconds > LongestHoldSeconds))
        {
            holdStart = false;
            if (playRequested) backend.Play();
        }
        Draw();
    }

    /// <summary>
    /// Draws into the target now when there is a new frame, or the target is new or names another part of the frame
    /// (the current picture again); the host calls it after changing the target, so the change shows in the same frame.
    /// </summary>
    public void Draw()
    {
        if (backend == null || !backend.RenderIfNew(targetTexture)) return;
        // The first picture and the count of distinct frames at the end tell in the log how quickly and how
        // smoothly a file played (a frame drawn again, after a pause or a new target, counts once).
        var number = backend.FrameNumber;
        if (number != lastFrameDrawn || framesDrawn == 0)
        {
            lastFrameDrawn = number;
            if (++framesDrawn == 1) Log.Info($"video: first frame of {Path.GetFileName(source)} drawn {prepareClock.Elapsed.TotalMilliseconds:0} ms after opening");
        }
        if (sendFrameReadyEvents && frameReady is { } handler)
        {
            try { handler(this, frame); }
            catch (Exception ex) { Log.Error($"video frameReady handler failed: {ex}"); }
        }
    }

    void LogPlayed(IVideoBackend b)
    {
        var dropped = b.DroppedFrames is { } d ? $" (dropped by the decoder {d.decoder}, by the output {d.output})" : "";
        Log.Info($"video: stopped {Path.GetFileName(source)} at {b.Position:0.00} s: {framesDrawn} distinct frames drawn{dropped}");
    }

    void Raise(VideoError error)
    {
        lastError = error;
        preparing = prepared = false;
        playRequested = false;
        backend?.Close();
        Log.Warning($"video: {error.Reason}");
        if (errorReceived is { } handler)
        {
            try { handler(this, error.Reason); }
            catch (Exception ex) { Log.Error($"video errorReceived handler failed: {ex}"); }
        }
    }

    void Invoke(Action<VideoPlayer>? handler, string what)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception ex) { Log.Error($"video {what} handler failed: {ex}"); }
    }
}

/// <summary>Polls every player in the loop's poll phase, before waits and updates run.</summary>
public static class MediaLoop
{
    static EngineLoop? attached { get => SessionState.Current.MediaLoop; set => SessionState.Current.MediaLoop = value; }
    public static bool IsAttached => attached != null;

    public static void Attach(EngineLoop loop)
    {
        if (attached == loop) return;
        Detach();
        attached = loop;
        loop.Poll += PollAll;
    }

    public static void Detach()
    {
        if (attached != null) attached.Poll -= PollAll;
        attached = null;
    }

    public static void PollAll()
    {
        foreach (var p in VideoPlayer.Live.ToArray())
            if (!p.IsDestroyed) p.Poll();
    }
}
