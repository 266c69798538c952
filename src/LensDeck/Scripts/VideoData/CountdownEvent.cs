namespace LensDeck;

/// <summary>One countdown overlay attached to a video.</summary>
[Serializable]
public class CountdownEvent
{
    /// <summary>Seconds into the video at which the count reaches zero.</summary>
    public float targetTime;
    /// <summary>Number of seconds counted down before <see cref="targetTime"/>.</summary>
    public float countFrom;
    /// <summary>Whether the screen-edge effect accompanies the count.</summary>
    public bool withEffect;
}
