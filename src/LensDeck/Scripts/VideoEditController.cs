using Engine.Core;

namespace LensDeck;

/// <summary>The actions on one library video: saving a record and the favourite star.</summary>
public sealed class VideoEditController : SingleInstance<VideoEditController>
{
    /// <returns>whether the library file was written</returns>
    public bool SaveVideoData(VideoData videoData) => VideoEditManager.Instance!.UpdateVideoData(videoData);

    public void ToggleFavorite(VideoData videoData)
    {
        videoData.isFavorite = !videoData.isFavorite;
        VideoEditManager.Instance!.UpdateVideoData(videoData);
        VideoListManager.Instance?.UpdateVideoItemUI(videoData);
        VideoEditManager.Instance.LoadFavoriteVideoData();
    }
}
