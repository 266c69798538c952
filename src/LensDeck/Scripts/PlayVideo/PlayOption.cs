namespace LensDeck;

/// <summary>Play order of the queue.</summary>
public enum PlayOption { normal = 0, shuffle = 1 }

/// <summary>What happens when a video of the queue ends.</summary>
public enum RepeatOption { None = 0, All = 1, One = 2 }
