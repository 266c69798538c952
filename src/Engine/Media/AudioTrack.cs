namespace Engine.Media;

/// <summary>One sound track of the open file: the decoder's id, and its language and title where the file names them.</summary>
public sealed record AudioTrack(long Id, string? Language = null, string? Title = null);
