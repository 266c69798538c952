namespace LensDeck;

/// <summary>Why a video on the goggles screen ended.</summary>
public enum VideoEndReason
{
    /// <summary>The way out began (stop, Esc, the queue ran out, the window closed).</summary>
    Left,
    /// <summary>It played to its end; the queue steps on.</summary>
    Finished,
    /// <summary>The decoder failed while it played.</summary>
    Failed,
    /// <summary>Another video was started in its place (next, previous).</summary>
    Replaced,
}
