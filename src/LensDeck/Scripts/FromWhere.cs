namespace LensDeck;

/// <summary>Which screen a playback was started from.</summary>
public enum FromWhere { AllVideo = 0, PlaylistVideo = 1, Setting = 2 }
