namespace Engine.Media;

/// <summary>A chapter of a file: where it starts (seconds, on the position's timeline) and its title, if it has one.</summary>
public sealed record VideoChapter(double Time, string? Title);
