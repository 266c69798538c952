using Engine.Media;

namespace LensDeck;

/// <summary>How a subtitle choice is named in the mini message: its place, its language, and the file's name or the track's title.</summary>
public static class SubtitleTrackText
{
    public const string Off = "字幕：オフ";

    /// <summary>"字幕 1/2：日本語（movie.ja.srt）", "字幕 2/2：英語・SDH", "字幕 1/3：movie.srt"; <paramref name="fileName"/> for a file beside the video.</summary>
    public static string Of(SubtitleTrack track, int index, int count, string? fileName)
    {
        var head = $"字幕 {index + 1}/{count}";
        var language = AudioTrackText.LanguageName(track.Language);
        if (!string.IsNullOrEmpty(fileName)) return language != null ? $"{head}：{language}（{fileName}）" : $"{head}：{fileName}";
        var parts = new List<string>();
        if (language != null) parts.Add(language);
        var title = track.Title?.Trim();
        if (!string.IsNullOrEmpty(title) && !parts.Contains(title)) parts.Add(title);
        return parts.Count == 0 ? head : $"{head}：{string.Join("・", parts)}";
    }
}
