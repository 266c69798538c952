namespace Engine.Media;

/// <summary>
/// A scripted decoder for tests that need exact timing: nothing happens until the test says so.
/// Every call is recorded in <see cref="Calls"/>.
/// </summary>
public sealed class FakeVideoBackend : IVideoBackend
{
    readonly Queue<VideoBackendEvent> events = new();
    bool newFrame;

    public List<string> Calls { get; } = new();
    public string? OpenedPath { get; private set; }
    public VideoOpenOptions? Options { get; private set; }
    public bool IsOpen { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool IsDisposed { get; private set; }
    public float Volume { get; private set; } = 1f;
    public bool Muted { get; private set; }
    /// <summary>Playback speed: <see cref="Advance"/> moves the position by this many video seconds a second.</summary>
    public double Speed { get; private set; } = 1;
    /// <summary>Frames a second used to turn positions into frame numbers.</summary>
    public double FrameRate { get; set; } = 30;
    /// <summary>Length, width and height that <see cref="CompletePrepare"/> reports.</summary>
    public double ScriptedLength { get; set; } = 10;
    public int ScriptedWidth { get; set; } = 1920;
    public int ScriptedHeight { get; set; } = 1080;
    /// <summary>Sound tracks the open file reports once prepared; the first is played unless another is selected.</summary>
    public List<AudioTrack> ScriptedAudioTracks { get; set; } = new();
    /// <summary>The hardware decoder reported when hardware decoding was asked for; null: software.</summary>
    public string? ScriptedHardwareDecoder { get; set; }
    public string? HardwareDecoder => IsPrepared && Options?.HardwareDecoding == true ? ScriptedHardwareDecoder : null;
    /// <summary>Chapters the open file reports once prepared.</summary>
    public List<VideoChapter> ScriptedChapters { get; set; } = new();
    /// <summary>The file's own subtitle tracks once prepared; files added later follow them.</summary>
    public List<SubtitleTrack> ScriptedSubtitleTracks { get; set; } = new();
    /// <summary>What the shown subtitle says now (by track id); a track with no entry says nothing.</summary>
    public Dictionary<long, string> ScriptedSubtitleText { get; } = new();
    /// <summary>Each added subtitle file: its path, language, title and the text it held when added.</summary>
    public List<(string Path, string? Language, string? Title, string Text)> AddedSubtitles { get; } = new();
    /// <summary>When set, files added without waiting are answered only by <see cref="AnswerSubtitles"/> (as the decoder takes its time).</summary>
    public bool DeferSubtitleAnswers { get; set; }
    readonly List<(string path, string? language, string? title, Action<long?> added)> subtitlesReading = new();
    /// <summary>Files added without waiting that have no answer yet.</summary>
    public int SubtitlesReading => subtitlesReading.Count;
    /// <summary>When set, added subtitle files are refused (as a decoder refuses a file it cannot parse).</summary>
    public bool RefuseSubtitleFiles { get; set; }
    /// <summary>When set, <see cref="Open"/> prepares at once with the scripted values.</summary>
    public bool PrepareOnOpen { get; set; }
    /// <summary>Frames (draw checks) a seek takes to land; until then <see cref="Position"/> stays where it was, as a real decoder's does.</summary>
    public int SeekLagFrames { get; set; }
    /// <summary>Surfaces of the frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    public void Open(string path, VideoOpenOptions options)
    {
        Calls.Add($"Open {path}");
        OpenedPath = path;
        Options = options;
        IsOpen = true;
        IsPrepared = false;
        Position = 0;
        PendingSeek = null;
        IsPaused = true;
        Volume = options.Volume;
        Muted = options.Mute;
        Speed = options.Speed;
        selectedAudio = null;
        selectedSubtitle = null;
        addedTracks.Clear();
        AddedSubtitles.Clear();
        events.Clear();
        if (PrepareOnOpen) CompletePrepare();
    }

    public void Close()
    {
        Calls.Add("Close");
        subtitlesReading.Clear();
        IsOpen = IsPrepared = false;
        IsPaused = true;
        PendingSeek = null;
        events.Clear();
    }

    public void Play() { Calls.Add("Play"); if (IsOpen) IsPaused = false; }
    public void Pause() { Calls.Add("Pause"); IsPaused = true; }

    public void Seek(double seconds)
    {
        Calls.Add($"Seek {seconds:0.###}");
        var target = Math.Clamp(seconds, 0, Length);
        if (SeekLagFrames > 0 && IsPrepared)
        {
            PendingSeek = target;
            seekFramesLeft = SeekLagFrames;
            return;
        }
        Position = target;
        PendingSeek = null;
        newFrame = IsPrepared;
    }

    int seekFramesLeft;
    public double? PendingSeek { get; private set; }

    void LandSeek()
    {
        if (PendingSeek is not { } target || --seekFramesLeft > 0) return;
        Position = target;
        PendingSeek = null;
        newFrame = true;
    }

    public void SetVolume(float volume) { Calls.Add($"Volume {volume:0.###}"); Volume = volume; }
    public void SetMute(bool mute) { Calls.Add($"Mute {mute}"); Muted = mute; }
    public void SetSpeed(double speed) { Calls.Add($"Speed {speed:0.###}"); Speed = speed; }

    public bool IsPaused { get; private set; } = true;
    public double Position { get; private set; }
    public double Length => IsPrepared ? ScriptedLength : 0;
    public int Width => IsPrepared ? ScriptedWidth : 0;
    public int Height => IsPrepared ? ScriptedHeight : 0;
    public long FrameNumber => IsPrepared ? (long)Math.Floor(Position * FrameRate + 1e-9) : -1;

    long? selectedAudio;
    public IReadOnlyList<AudioTrack> AudioTracks => IsPrepared ? ScriptedAudioTracks : Array.Empty<AudioTrack>();
    public long? AudioTrackId => IsPrepared ? selectedAudio ?? ScriptedAudioTracks.FirstOrDefault()?.Id : null;

    public bool SelectAudioTrack(long id)
    {
        Calls.Add($"AudioTrack {id}");
        if (AudioTracks.All(t => t.Id != id)) return false;
        selectedAudio = id;
        return true;
    }

    public IReadOnlyList<VideoChapter> Chapters => IsPrepared ? ScriptedChapters : Array.Empty<VideoChapter>();

    long? selectedSubtitle;
    readonly List<SubtitleTrack> addedTracks = new();
    public IReadOnlyList<SubtitleTrack> SubtitleTracks => IsPrepared ? ScriptedSubtitleTracks.Concat(addedTracks).ToList() : Array.Empty<SubtitleTrack>();
    public long? SubtitleTrackId => IsPrepared ? selectedSubtitle : null;

    public bool SelectSubtitleTrack(long? id)
    {
        Calls.Add($"SubtitleTrack {(id?.ToString() ?? "no")}");
        if (!IsPrepared || id != null && SubtitleTracks.All(t => t.Id != id)) return false;
        selectedSubtitle = id;
        return true;
    }

    public long? AddSubtitleFile(string path, string? language, string? title)
    {
        Calls.Add($"SubtitleAdd {Path.GetFileName(path)}");
        if (!IsPrepared || RefuseSubtitleFiles) return null;
        AddedSubtitles.Add((path, language, title, File.ReadAllText(path)));
        var id = SubtitleTracks.Select(t => t.Id).DefaultIfEmpty(0).Max() + 1;
        addedTracks.Add(new SubtitleTrack(id, language, title, External: true));
        return id;
    }

    public void AddSubtitleFileAsync(string path, string? language, string? title, Action<long?> added)
    {
        if (DeferSubtitleAnswers && IsPrepared) subtitlesReading.Add((path, language, title, added));
        else added(AddSubtitleFile(path, language, title));
    }

    /// <summary>The decoder has read every file added without waiting: each caller gets its track.</summary>
    public void AnswerSubtitles()
    {
        var reading = subtitlesReading.ToList();
        subtitlesReading.Clear();
        foreach (var (path, language, title, added) in reading) added(AddSubtitleFile(path, language, title));
    }

    public string SubtitleText => SubtitleTrackId is { } id && ScriptedSubtitleText.TryGetValue(id, out var text) ? text : "";

    public bool TryGetEvent(out VideoBackendEvent e) => events.TryDequeue(out e);

    public bool RenderIfNew(IVideoSurface? surface)
    {
        LandSeek();
        if (!newFrame) return false;
        newFrame = false;
        if (surface == null) return false;
        FramesDrawn++;
        var px = new byte[surface.Width * surface.Height * 4];
        surface.WriteRgba(px, surface.Width, surface.Height, surface.Width * 4);
        return true;
    }

    /// <summary>The file is open: reports Prepared with the scripted length and size.</summary>
    public void CompletePrepare()
    {
        IsPrepared = true;
        newFrame = true;
        events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Prepared));
    }

    public void Fail(VideoError error)
    {
        IsOpen = IsPrepared = false;
        events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.Error, error));
    }

    /// <summary>Playback time passes (wall-clock seconds): position moves by them times the speed while playing, a frame
    /// is made, the end is reported once reached.</summary>
    public void Advance(double seconds)
    {
        if (!IsPrepared || IsPaused) return;
        var before = Position;
        Position = Math.Min(Length, Position + seconds * Speed);
        if (Position > before) newFrame = true;
        if (Position >= Length && before < Length)
        {
            IsPaused = true;
            events.Enqueue(new VideoBackendEvent(VideoBackendEventKind.EndReached));
        }
    }

    /// <summary>A new frame is waiting to be drawn.</summary>
    public void MakeFrame() => newFrame = true;

    public void Dispose()
    {
        Calls.Add("Dispose");
        IsDisposed = true;
        IsOpen = IsPrepared = false;
    }
}
