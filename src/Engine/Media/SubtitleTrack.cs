namespace Engine.Media;

/// <summary>
/// One subtitle track of the open file: the decoder's id, its language and title where known, whether it
/// was added from a file beside the video, whether it is pictures rather than text (which only the
/// decoder could draw), and whether the file marks it as the one to show by default.
/// </summary>
public sealed record SubtitleTrack(long Id, string? Language = null, string? Title = null, bool External = false, bool Bitmap = false, bool Default = false);
