using Engine.Media.Native;

namespace Engine.Media;

public enum VideoErrorKind
{
    /// <summary>The path names no file.</summary>
    FileMissing,
    /// <summary>The file has no bytes.</summary>
    EmptyFile,
    /// <summary>The file exists but cannot be opened for reading.</summary>
    Unreadable,
    /// <summary>The decoder does not recognise the file's format.</summary>
    UnknownFormat,
    /// <summary>The decoder recognised the file but could not open it.</summary>
    LoadFailed,
    /// <summary>The file holds no picture.</summary>
    NoVideo,
    /// <summary>The decoder did not answer within the time limit.</summary>
    Timeout,
    /// <summary>The decoder library is missing or refused to start.</summary>
    DecoderUnavailable,
    /// <summary>Decoding or drawing failed.</summary>
    DecodeFailed,
    /// <summary>The file states no length and none could be measured in time.</summary>
    LengthUnknown,
    /// <summary>The position lies past the video's last frame (its header claimed more than there is).</summary>
    PastEnd,
}

/// <summary>Why a media operation failed, with a reason fit for a log line or a message.</summary>
public sealed record VideoError(VideoErrorKind Kind, string Reason)
{
    public override string ToString() => Reason;

    /// <summary>Checks the file before handing it to the decoder; null when it looks openable.</summary>
    public static VideoError? CheckFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return new VideoError(VideoErrorKind.FileMissing, "no file given");
        try
        {
            if (Directory.Exists(path)) return new VideoError(VideoErrorKind.Unreadable, $"not a file: {path}");
            var info = new FileInfo(path);
            if (!info.Exists) return new VideoError(VideoErrorKind.FileMissing, $"file not found: {path}");
            if (info.Length == 0) return new VideoError(VideoErrorKind.EmptyFile, $"empty file: {path}");
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new VideoError(VideoErrorKind.Unreadable, $"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>Translates an mpv end-of-file error code.</summary>
    internal static VideoError FromMpv(int code, string path) => code switch
    {
        LibMpv.ErrorUnknownFormat => new VideoError(VideoErrorKind.UnknownFormat, $"unknown format: {path}"),
        LibMpv.ErrorLoadingFailed => File.Exists(path)
            ? new VideoError(VideoErrorKind.LoadFailed, $"cannot open: {path}")
            : new VideoError(VideoErrorKind.FileMissing, $"file not found: {path}"),
        LibMpv.ErrorNothingToPlay => new VideoError(VideoErrorKind.NoVideo, $"nothing to play in {path}"),
        LibMpv.ErrorUnsupported => new VideoError(VideoErrorKind.UnknownFormat, $"unsupported format: {path}"),
        _ => new VideoError(VideoErrorKind.DecodeFailed, $"{LibMpv.ErrorText(code)}: {path}"),
    };

    public static VideoError UnknownLength(string path) =>
        new(VideoErrorKind.LengthUnknown, $"the length of the video is unknown: {path}");

    public static VideoError TimedOut(string what, string path, TimeSpan limit) =>
        new(VideoErrorKind.Timeout, $"{what} took longer than {limit.TotalSeconds:0.###} s: {path}");
}

/// <summary>Thrown by media operations; carries the <see cref="VideoError"/>.</summary>
public sealed class MediaException : Exception
{
    public VideoError Error { get; }
    public MediaException(VideoError error) : base(error.Reason) => Error = error;
}
