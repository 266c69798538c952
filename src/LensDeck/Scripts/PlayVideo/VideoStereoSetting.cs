using Engine.Core;

namespace LensDeck;

/// <summary>
/// A video's 3D layout in its state file: the word stored, and the guess from the file name for a
/// video that has none stored (imported before layouts were kept, or its state could not be written).
/// </summary>
public static class VideoStereoSetting
{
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

    public static StereoLayout Guess(VideoData video) =>
        StereoLayout.GuessFromFileName(video.originalTitle ?? video.title ?? Path.GetFileNameWithoutExtension(video.path));

    /// <summary>Stores the layout; false (logged by the store) when it could not be written.</summary>
    public static bool Store(VideoData video, StereoLayout layout) =>
        VideoStateStore.Update(video.videoId, s => s.stereoLayout = StoredName(layout));
}
