using System.Text.RegularExpressions;
using Engine.Core;

namespace LensDeck;

/// <summary>A subtitle file found beside a video: its path, the language its name gives, and whether it is marked forced.</summary>
public sealed record SubtitleFile(string Path, string? Language = null, bool Forced = false)
{
    public string Name => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// Finds the subtitle files that belong to a video as desktop players do: same base name (exactly, as the
/// file system compares names), a subtitle extension in any case, and at most two tags between them
/// (a language code, a word such as "forced" or a language's name): "movie.srt", "movie.ja.srt",
/// "movie.en.forced.srt", but never "movie2.srt", "movie.part2.srt" or "other.srt".
/// </summary>
public static partial class SubtitleFiles
{
    public static readonly string[] Extensions = { ".srt", ".ass", ".ssa", ".vtt" };
    /// <summary>More than this beside one video is a folder of something else; the first ones are taken.</summary>
    public const int MaxFiles = 16;

    static readonly string[] Flags = { "forced", "sdh", "cc", "hi", "default" };

    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})?$")] private static partial Regex LanguageTag();
    [GeneratedRegex("^[A-Za-z]{4,16}$")] private static partial Regex WordTag();

    /// <summary>The subtitle file <paramref name="candidate"/> (a file name) as it belongs to the video named
    /// <paramref name="videoFileName"/>; null when it does not belong to it.</summary>
    public static SubtitleFile? Match(string videoFileName, string candidate, string folder = "")
    {
        var stem = Path.GetFileNameWithoutExtension(videoFileName);
        if (stem.Length == 0 || candidate.Length <= stem.Length) return null;
        var ext = Path.GetExtension(candidate);
        if (!Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) return null;
        var rest = candidate[..^ext.Length];
        if (!rest.StartsWith(stem, StringComparison.Ordinal)) return null;
        rest = rest[stem.Length..];
        var path = folder.Length == 0 ? candidate : Path.Combine(folder, candidate);
        if (rest.Length == 0) return new SubtitleFile(path);
        if (rest[0] != '.') return null;
        var tags = rest[1..].Split('.');
        if (tags.Length > 2) return null;
        string? language = null;
        var forced = false;
        foreach (var tag in tags)
        {
            if (Flags.Contains(tag, StringComparer.OrdinalIgnoreCase)) forced |= tag.Equals("forced", StringComparison.OrdinalIgnoreCase);
            else if (LanguageTag().IsMatch(tag) && language == null) language = tag;
            else if (!WordTag().IsMatch(tag)) return null;
        }
        return new SubtitleFile(path, language, forced);
    }

    /// <summary>The subtitle files beside the video: the plain name first, then by name. A folder that cannot
    /// be read gives none (logged).</summary>
    public static IReadOnlyList<SubtitleFile> Beside(string videoPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(videoPath));
        if (string.IsNullOrEmpty(folder)) return Array.Empty<SubtitleFile>();
        var name = Path.GetFileName(videoPath);
        var found = new List<SubtitleFile>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
                if (Match(name, Path.GetFileName(file), folder) is { } sub) found.Add(sub);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"subtitles: cannot list {folder}: {e.Message}");
            return Array.Empty<SubtitleFile>();
        }
        var stem = Path.GetFileNameWithoutExtension(name);
        found = found.OrderBy(f => Path.GetFileNameWithoutExtension(f.Name) == stem ? 0 : 1).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        if (found.Count > MaxFiles)
        {
            Log.Warning($"subtitles: {found.Count} files beside {videoPath}; the first {MaxFiles} are used");
            found.RemoveRange(MaxFiles, found.Count - MaxFiles);
        }
        return found;
    }
}
