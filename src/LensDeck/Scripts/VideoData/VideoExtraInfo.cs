namespace LensDeck;

/// <summary>The result of probing a video file; never stored.</summary>
[Serializable]
public class VideoExtraInfo
{
    /// <summary>"{0:D2}:{1:D2}:{2:D2}" hours, minutes, seconds.</summary>
    public string? playTime;
    /// <summary>Decimal pixel count.</summary>
    public string? width;
    /// <summary>Decimal pixel count.</summary>
    public string? height;
}
