using Engine.Core;

namespace LensDeck;

/// <summary>The actions on one library video: saving a record and the favourite star.</summary>
public sealed class VideoEditController : SingleInstance<VideoEditController>
{
    /// <summary>The message for a change that could not be saved (the change is not shown as made).</summary>
    public const string SaveFailedTitle = "変更を保存できませんでした。";

    public static string SaveFailedDescription => Path.GetFileName(DataLayout.LibraryFile) + " に書き込めないため、変更を元に戻しました。";

    public StoreResult SaveVideoData(VideoData videoData) => VideoEditManager.Instance!.UpdateVideoData(videoData);

    /// <summary>Flips the favourite flag and saves. When the write fails the flag is flipped back, so the
    /// record, the row and the file agree; the caller tells the user.</summary>
    public StoreResult ToggleFavorite(VideoData videoData)
    {
        videoData.isFavorite = !videoData.isFavorite;
        var result = VideoEditManager.Instance!.UpdateVideoData(videoData);
        if (result == StoreResult.WriteFailed)
        {
            videoData.isFavorite = !videoData.isFavorite;
            return result;
        }
        VideoListManager.Instance?.UpdateVideoItemUI(videoData);
        PlaylistUIManager.Instance?.UpdateVideoItemUI(videoData);
        VideoEditManager.Instance.LoadFavoriteVideoData();
        return result;
    }
}
