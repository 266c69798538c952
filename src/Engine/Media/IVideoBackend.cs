namespace Engine.Media;

public enum VideoAudioOutputMode
{
    /// <summary>No sound is decoded or played.</summary>
    None,
    /// <summary>Sound goes to the default audio output (a silent null output when there is none).</summary>
    Direct,
}

public enum VideoRenderMode
{
    /// <summary>OpenGL into the surface's framebuffer when there is one and a GL context is current, else software.</summary>
    Auto,
    OpenGl,
    Software,
}

/// <summary>Where a player draws its frames: a GL framebuffer, or RGBA pixels handed over in software.</summary>
public interface IVideoSurface
{
    int Width { get; }
    int Height { get; }
    /// <summary>GL framebuffer object to draw into with the current context; 0 when the surface only takes software frames.</summary>
    uint FramebufferId { get; }
    /// <summary>True when row 0 of the framebuffer is the bottom of the picture (as in GL textures shown unflipped).</summary>
    bool FlipY { get; }
    /// <summary>
    /// The part of the frame the surface holds pixel for pixel (the part's size is the surface's), when the decoder
    /// draws parts; null: the whole frame scaled to the surface.
    /// </summary>
    FramePart? Part => null;
    /// <summary>Receives a frame drawn in software: 4 bytes a pixel, R, G, B, A, rows top to bottom.</summary>
    void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride);
    /// <summary>A frame was drawn into the framebuffer with OpenGL (the renderer knows to show it again).</summary>
    void FrameDrawn() { }
    /// <summary>Paints the whole picture opaque black (colour and depth), so no frame of an earlier video stays on it; leaves no render target bound.</summary>
    void ClearToBlack();
}

/// <summary>A rectangle of a frame of <see cref="FrameWidth"/> x <see cref="FrameHeight"/> pixels, from its top-left corner.</summary>
public readonly record struct FramePart(int X, int Y, int Width, int Height, int FrameWidth, int FrameHeight)
{
    /// <summary>The rectangle from (x0, y0) to (x1, y1) lies inside this part.</summary>
    public bool Holds(int x0, int y0, int x1, int y1) => x0 >= X && y0 >= Y && x1 <= X + Width && y1 <= Y + Height;
}

/// <summary>A software surface: the latest frame as an RGBA buffer that the renderer can upload or copy.</summary>
public sealed class VideoFrameBuffer : IVideoSurface
{
    public int Width { get; }
    public int Height { get; }
    public uint FramebufferId => 0;
    public bool FlipY => false;
    /// <summary>RGBA pixels of the latest frame, <see cref="Width"/> × 4 bytes a row.</summary>
    public byte[] Rgba { get; }
    /// <summary>Goes up by one with every frame written; compare to know whether to upload again.</summary>
    public int Version { get; private set; }

    public VideoFrameBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"surface size {width}x{height}");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride)
    {
        var rows = Math.Min(height, Height);
        var rowBytes = Math.Min(width, Width) * 4;
        for (var y = 0; y < rows; y++) rgba.Slice(y * stride, rowBytes).CopyTo(Rgba.AsSpan(y * Width * 4, rowBytes));
        Version++;
    }

    /// <summary>Paints the whole buffer opaque black, so no frame of an earlier video stays on it.</summary>
    public void ClearToBlack()
    {
        var px = Rgba.AsSpan();
        px.Clear();
        for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        Version++;
    }
}

public enum VideoBackendEventKind
{
    /// <summary>The file is open and its first frame is ready: length and size are known.</summary>
    Prepared,
    /// <summary>Playback reached the end of the file.</summary>
    EndReached,
    /// <summary>The file could not be opened or decoded; <see cref="VideoBackendEvent.Error"/> tells why.</summary>
    Error,
}

public readonly record struct VideoBackendEvent(VideoBackendEventKind Kind, VideoError? Error = null);

public sealed record VideoOpenOptions(
    VideoAudioOutputMode Audio = VideoAudioOutputMode.Direct,
    float Volume = 1f,
    bool Mute = false,
    VideoRenderMode Render = VideoRenderMode.Auto,
    IVideoSurface? Surface = null,
    double Speed = 1,
    bool HardwareDecoding = false);

/// <summary>
/// One decoder as the player sees it. Every call is made on the main loop; events are collected by
/// <see cref="TryGetEvent"/>, never delivered from other threads.
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Starts preparing the file, paused at its start. A later call replaces the file.</summary>
    void Open(string path, VideoOpenOptions options);
    /// <summary>Unloads the file.</summary>
    void Close();
    void Play();
    void Pause();
    /// <summary>Exact seek to a position in seconds.</summary>
    void Seek(double seconds);
    void SetVolume(float volume);
    void SetMute(bool mute);
    /// <summary>Playback speed (1 = normal); the sound keeps its pitch.</summary>
    void SetSpeed(double speed);

    bool IsPaused { get; }
    double Position { get; }
    /// <summary>Where the position will be once the latest seek lands (clamped to the file); null when no seek is in flight.
    /// A decoder may report its old position for a frame or two after a seek.</summary>
    double? PendingSeek => null;
    double Length { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Number of the frame shown, counted from 0; -1 before the first.</summary>
    long FrameNumber { get; }
    /// <summary>Frames the decoder skipped and frames its output dropped for lateness since the file opened; null when unknown.</summary>
    (long decoder, long output)? DroppedFrames => null;
    /// <summary>Width over height of the picture as shown (pixel aspect and turn applied); 0 before it is known.</summary>
    double DisplayAspect => Height > 0 ? (double)Width / Height : 0;

    /// <summary>The file's sound tracks in the file's order; empty before the file is open.</summary>
    IReadOnlyList<AudioTrack> AudioTracks => Array.Empty<AudioTrack>();
    /// <summary>Id of the sound track played; null when none is.</summary>
    long? AudioTrackId => null;
    /// <summary>Plays the sound track with this id; false when the file has no such track.</summary>
    bool SelectAudioTrack(long id) => false;

    /// <summary>The file's chapters in the file's order; empty before the file is open and for a file without any.</summary>
    IReadOnlyList<VideoChapter> Chapters => Array.Empty<VideoChapter>();

    /// <summary>The file's subtitle tracks (its own, then those added), in the decoder's order; empty before the file is open.</summary>
    IReadOnlyList<SubtitleTrack> SubtitleTracks => Array.Empty<SubtitleTrack>();
    /// <summary>Id of the subtitle track shown; null when none is.</summary>
    long? SubtitleTrackId => null;
    /// <summary>Shows the subtitle track with this id, or none for null; false when the file has no such track.</summary>
    bool SelectSubtitleTrack(long? id) => false;
    /// <summary>Adds a subtitle file (UTF-8 text) as a track, not shown yet; its id, or null when the decoder refused it.
    /// The file is read whole by the call and may be removed afterwards.</summary>
    long? AddSubtitleFile(string path, string? language, string? title) => null;
    /// <summary>As <see cref="AddSubtitleFile"/>, but the decoder reads the file without holding the caller; <paramref name="added"/>
    /// gets the id (or null) on the main loop once it has, and is not called when the file is closed first.</summary>
    void AddSubtitleFileAsync(string path, string? language, string? title, Action<long?> added) => added(AddSubtitleFile(path, language, title));
    /// <summary>The text of the shown subtitle at the current position, without styling; "" when there is none.</summary>
    string SubtitleText => "";
    /// <summary>The hardware decoder in use once prepared (e.g. "vaapi-copy"); null when decoding in software.</summary>
    string? HardwareDecoder => null;
    /// <summary>
    /// Whether a surface's <see cref="IVideoSurface.Part"/> is drawn pixel for pixel (see <see cref="DrawParts"/>);
    /// until then a surface gets the whole frame scaled to its size.
    /// </summary>
    bool DrawsParts => false;
    /// <summary>Asks for parts of the frame to be drawn into surfaces that name one, or for the whole frame again; it may take a moment.</summary>
    void DrawParts(bool on) { }

    /// <summary>Takes the next pending notification; false when none waits.</summary>
    bool TryGetEvent(out VideoBackendEvent e);
    /// <summary>Draws a newly decoded frame into the surface (or discards it when there is none). True when a new frame was drawn.</summary>
    bool RenderIfNew(IVideoSurface? surface);
}
