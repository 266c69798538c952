namespace LensDeck;

/// <summary>The root record of "videoData.json". A new one starts with an empty list; one read
/// from a file whose root lacks "videos" has none (null).</summary>
[Serializable]
public class VideoDataList
{
    public List<VideoData>? videos = new();
}
