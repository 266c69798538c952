using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The custom-edit panel over the edit menu: opens the countdown editor for a row's video, and on
/// closing sets the row up again so its countdown label shows what is stored.</summary>
public sealed class VideoCustomEditManager : SingleInstance<VideoCustomEditManager>
{
    public GameObject customEditPanel = null!;
    /// <summary>Changes are saved as they are made, so this only closes the panel too.</summary>
    public Button? preserveButton;
    public Button cancelButton = null!;
    public VideoItemUI? currentVideoItemUI;

    public bool IsOpen => customEditPanel.activeSelf;

    protected override void Start()
    {
        var common = CommonUIManager.Instance!;
        common.SetButtonAddListener(cancelButton, CloseCustomEditPanel);
        if (preserveButton != null) common.SetButtonAddListener(preserveButton, CloseCustomEditPanel);
        customEditPanel.SetActive(false);
    }

    public VideoItemUI? GetCurrentVideoItemUI() => currentVideoItemUI;
    public void SetCurrentVideoItemUI(VideoItemUI? row) => currentVideoItemUI = row;

    public void OpenCustomEditPanel(VideoItemUI row)
    {
        if (row.videoData != null) OpenCustomEditPanel(row, row.videoData);
    }

    /// <summary>Opens the editor on the video; the row (when it still shows it) is set up again on close.</summary>
    public void OpenCustomEditPanel(VideoItemUI? row, VideoData video)
    {
        currentVideoItemUI = row;
        customEditPanel.SetActive(true);
        CountdownEditManager.Instance!.OpenCountdownEditPanel(video);
    }

    public void CloseCustomEditPanel()
    {
        var video = currentVideoItemUI?.videoData;
        if (CountdownEditManager.Instance is { } editor)
        {
            video ??= editor.editVideoData;
            editor.Initialize();
            // nobody sees the preview any more: no decoding in the background
            editor.StopPreview();
        }
        customEditPanel.SetActive(false);
        var row = currentVideoItemUI;
        if (row != null && !row.IsDestroyed && row.videoData != null) row.SetUp(row.videoData);
        // the same video's row on the other screen shows its countdown label too
        if (video != null)
        {
            VideoListManager.Instance?.UpdateVideoItemUI(video);
            PlaylistUIManager.Instance?.UpdateVideoItemUI(video);
        }
        currentVideoItemUI = null;
    }
}
