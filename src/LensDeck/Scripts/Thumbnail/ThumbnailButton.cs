using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One cell of the thumbnail selection grid: its picture and the tap that opens the confirmation.</summary>
public sealed class ThumbnailButton : Component
{
    public Image image = null!;
    public Button button = null!;
    /// <summary>The picture's time in the video (cell k is (k + 1) × 5 s).</summary>
    public Label? timeText;
    /// <summary>Shown on the cell of the picture the video uses now.</summary>
    public GameObject? selectedMark;
    public int thumbnailIndex;
    public VideoData? currentVideoData;

    public void SetUp(VideoData data, int index)
    {
        currentVideoData = data;
        thumbnailIndex = index;
        var seconds = (index + 1) * 5;
        if (timeText != null) timeText.text = $"{seconds / 60}:{seconds % 60:D2}";
        selectedMark?.SetActive(data.selectedThumbnailIndex == index);
    }

    public void OnClick()
    {
        Log.Info($"サムネイル {thumbnailIndex} が選択されました");
        if (currentVideoData != null) VideoEditController.Instance!.ShowThumbnailConfirmUI(currentVideoData, thumbnailIndex);
    }
}
