using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// A video's 3D layout and projection in its state file: the words stored with who set them, and the guesses
/// for what nobody chose. The user's choice in the edit menu wins over what the file says about itself, and
/// the file over the words of its name.
/// </summary>
public static class VideoStereoSetting
{
    public const string ByUser = "user", ByFile = "file", ByName = "name";

    /// <summary>The stored word of a layout: its mode, "-rl" when swapped, "-half"/"-full" when the packing is fixed.</summary>
    public static string StoredName(StereoLayout layout)
    {
        var name = layout.mode switch { StereoMode.SideBySide => "sbs", StereoMode.TopBottom => "tb", _ => "2d" };
        if (layout.mode == StereoMode.Mono) return name;
        if (layout.swapped) name += "-rl";
        return layout.packing switch { StereoPacking.Half => name + "-half", StereoPacking.Full => name + "-full", _ => name };
    }

    public static bool TryParse(string? stored, out StereoLayout layout)
    {
        layout = StereoLayout.Mono;
        if (string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('-');
        var mode = parts[0] switch { "2d" => StereoMode.Mono, "sbs" => StereoMode.SideBySide, "tb" => StereoMode.TopBottom, _ => (StereoMode?)null };
        if (mode == null || (mode == StereoMode.Mono && parts.Length > 1)) return false;
        var (swapped, packing) = (false, StereoPacking.Auto);
        foreach (var p in parts.Skip(1))
        {
            switch (p)
            {
                case "rl": swapped = true; break;
                case "half": packing = StereoPacking.Half; break;
                case "full": packing = StereoPacking.Full; break;
                default: return false;
            }
        }
        layout = mode == StereoMode.Mono ? StereoLayout.Mono : new StereoLayout(mode.Value, swapped, packing);
        return true;
    }

    /// <summary>The layout to play the video with: the stored one, else the guess from its original file name.</summary>
    public static StereoLayout LayoutOf(VideoData video) => LayoutOf(video, VideoStateStore.Load(video.videoId));

    /// <summary>The layout from a state already read (a started video's), else the guess from the original file name.</summary>
    public static StereoLayout LayoutOf(VideoData video, VideoState state)
    {
        var stored = state.stereoLayout;
        if (TryParse(stored, out var layout)) return layout;
        if (!string.IsNullOrEmpty(stored)) Log.Warning($"unknown 3D layout \"{stored}\" for {video.videoId}: guessing from the file name");
        return Guess(video);
    }

    public static StereoLayout Guess(VideoData video) => StereoLayout.GuessFromFileName(NameOf(video));

    static string? NameOf(VideoData video) => video.originalTitle ?? video.title ?? Path.GetFileNameWithoutExtension(video.path);

    public static VideoProjection ProjectionOf(VideoData video) => ProjectionOf(video, VideoStateStore.Load(video.videoId));

    /// <summary>The stored projection; flat when none is stored, and (logged) when the stored word is unknown.</summary>
    public static VideoProjection ProjectionOf(VideoData video, VideoState state)
    {
        if (VideoProjections.TryParse(state.projection, out var p)) return p;
        if (!string.IsNullOrEmpty(state.projection)) Log.Warning($"unknown projection \"{state.projection}\" for {video.videoId}: shown flat");
        return VideoProjection.Flat;
    }

    /// <summary>Whether the stored layout is the user's: chosen in the menu, or stored before who set it was kept.</summary>
    static bool LayoutChosen(VideoState s) => s.stereoLayoutFrom == ByUser || (string.IsNullOrEmpty(s.stereoLayoutFrom) && !string.IsNullOrEmpty(s.stereoLayout));

    /// <summary>
    /// Puts the guesses for what the user has not chosen into <paramref name="s"/>: the layout and projection the
    /// file states, else what its name's words say (a sphere only when the frame has a sphere's shape).
    /// </summary>
    public static void ApplyGuesses(VideoState s, VideoData video, SpatialMetadata file)
    {
        var name = NameOf(video);
        if (!LayoutChosen(s))
        {
            var fromFile = LayoutOf(file.stereo);
            var layout = fromFile ?? StereoLayout.GuessFromFileName(name);
            // VR180 is a stereo format: without a layout word its eyes are side by side.
            if (fromFile == null && layout.mode == StereoMode.Mono && StereoLayout.NamesVr180(name)) layout = new StereoLayout(StereoMode.SideBySide);
            (s.stereoLayout, s.stereoLayoutFrom) = (StoredName(layout), fromFile != null ? ByFile : ByName);
        }
        if (s.projectionFrom == ByUser) return;
        if (StatedProjection(video.videoId, file) is { } stated)
        {
            (s.projection, s.projectionFrom) = (VideoProjections.StoredName(stated), ByFile);
            return;
        }
        var guess = StereoLayout.GuessProjectionFromFileName(name) ?? VideoProjection.Flat;
        var aspect = VideoProjections.AspectOf(video.videoResolution);
        TryParse(s.stereoLayout, out var shown);
        if (!VideoProjections.FitsFrame(guess, shown, aspect))
        {
            Log.Info($"{video.videoId}: the name says {VideoProjections.StoredName(guess)} but a {video.videoResolution} frame of layout {StoredName(shown)} is not one: shown flat");
            guess = VideoProjection.Flat;
        }
        (s.projection, s.projectionFrom) = (VideoProjections.StoredName(guess), ByName);
    }

    static StereoLayout? LayoutOf(SpatialStereo? stereo) => stereo switch
    {
        SpatialStereo.Mono => StereoLayout.Mono,
        SpatialStereo.SideBySide => new StereoLayout(StereoMode.SideBySide),
        SpatialStereo.SideBySideRightFirst => new StereoLayout(StereoMode.SideBySide, true),
        SpatialStereo.TopBottom => new StereoLayout(StereoMode.TopBottom),
        SpatialStereo.TopBottomRightFirst => new StereoLayout(StereoMode.TopBottom, true),
        _ => null,
    };

    /// <summary>The projection the file states: a sphere of less than 270° of longitude is the half in front.</summary>
    static VideoProjection? StatedProjection(string? videoId, SpatialMetadata file)
    {
        switch (file.projection)
        {
            case SpatialProjection.Equirectangular:
                return (file.bounds ?? EquirectBounds.Full).HorizontalDegrees < 270 ? VideoProjection.Sphere180 : VideoProjection.Sphere360;
            case SpatialProjection.Flat:
                return VideoProjection.Flat;
            case SpatialProjection.Cubemap or SpatialProjection.Mesh:
                Log.Warning($"{videoId}: the file's {file.projection} projection is not supported: shown flat");
                return VideoProjection.Flat;
            default:
                return null;
        }
    }

    /// <summary>Reads what the file says about itself, its problems logged.</summary>
    public static SpatialMetadata ReadFile(VideoData video)
    {
        var file = string.IsNullOrEmpty(video.path) ? SpatialMetadata.None : SpatialMetadata.Read(video.path);
        foreach (var problem in file.problems) Log.Warning($"3D metadata of {video.videoId}: {problem}");
        return file;
    }

    /// <summary>Stores the guesses at import; false (logged by the store) when they could not be written.</summary>
    /// <summary>A plain video (2D, flat, nothing stated by its file) stores nothing.</summary>
    public static bool StoreGuesses(VideoData video, SpatialMetadata file)
    {
        var guessed = new VideoState();
        ApplyGuesses(guessed, video, file);
        return IsPlain(guessed) || VideoStateStore.Update(video.videoId, s => Copy(guessed, s));
    }

    /// <summary>Nothing to keep: a 2D flat guess from a name (a plain video's file is read again at each start, a few small reads).</summary>
    static bool IsPlain(VideoState s) => s is { stereoLayout: "2d", stereoLayoutFrom: ByName, projection: "flat", projectionFrom: ByName };

    static void Copy(VideoState from, VideoState to) =>
        (to.stereoLayout, to.stereoLayoutFrom, to.projection, to.projectionFrom) = (from.stereoLayout, from.stereoLayoutFrom, from.projection, from.projectionFrom);

    /// <summary>
    /// What a started video is shown as. A video imported before projections were kept has none stored: its file
    /// is read now and the guesses stored unless plain (shown as guessed even when they cannot be written).
    /// </summary>
    public static (StereoLayout layout, VideoProjection projection) ShownAs(PlayingVideo started)
    {
        var state = started.state;
        // a file written before these members reads them as null
        if (string.IsNullOrEmpty(state.projection))
        {
            var file = ReadFile(started.video);
            var guessed = new VideoState();
            Copy(state, guessed);
            ApplyGuesses(guessed, started.video, file);
            if (!IsPlain(guessed) && !started.UpdateState(s => Copy(guessed, s)))
                Log.Warning($"3D guesses of {started.video.videoId} not stored; they are made again at its next start");
            state = guessed;
        }
        return (LayoutOf(started.video, state), ProjectionOf(started.video, state));
    }

    /// <summary>Stores the user's layout; false (logged by the store) when it could not be written.</summary>
    public static bool Store(VideoData video, StereoLayout layout) =>
        VideoStateStore.Update(video.videoId, s => (s.stereoLayout, s.stereoLayoutFrom) = (StoredName(layout), ByUser));

    /// <summary>Stores the user's projection; false (logged by the store) when it could not be written.</summary>
    public static bool Store(VideoData video, VideoProjection projection) =>
        VideoStateStore.Update(video.videoId, s => (s.projection, s.projectionFrom) = (VideoProjections.StoredName(projection), ByUser));
}
