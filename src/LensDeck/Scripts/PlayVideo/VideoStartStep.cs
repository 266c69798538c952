namespace LensDeck;

/// <summary>
/// The steps of a prepared video's start, run in this order (within a step, in the order the handlers were
/// added). A feature that needs another's result takes a later step.
/// </summary>
public enum VideoStartStep
{
    /// <summary>The virtual screen: aspect, 3D layout, projection, mirroring.</summary>
    Screen,
    /// <summary>The sound track.</summary>
    AudioTrack,
    /// <summary>The subtitle files and track.</summary>
    Subtitles,
    /// <summary>The position to start from.</summary>
    Resume,
    /// <summary>The decoder plays; the menu closes, the view re-centres, the countdowns are handed over.</summary>
    Play,
}
