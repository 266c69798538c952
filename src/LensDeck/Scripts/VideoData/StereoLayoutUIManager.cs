using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The edit menu's 3D layout chooser: four layouts and a row of projections, the video's current ones marked.
/// A choice is stored in the video's state file as the user's; one that cannot be stored leaves the mark where
/// it was and tells the user. A layout closes the chooser, a projection stays in it so a layout can follow.
/// </summary>
public sealed class StereoLayoutUIManager : SingleInstance<StereoLayoutUIManager>
{
    public enum Choice { Mono = 0, SideBySide = 1, TopBottom = 2, Swapped = 3 }

    public static readonly string[] ChoiceLabels = { "2D（通常の動画）", "サイドバイサイド（左右）", "トップアンドボトム（上下）", "左右入れ替え（右左）" };

    /// <summary>The projection row's captions, in the order of <see cref="VideoProjection"/>.</summary>
    public static readonly string[] ProjectionLabels = { "平面", "180°", "360°" };

    public GameObject stereoLayoutUI = null!;
    public Label videoTitleText = null!;
    /// <summary>One per <see cref="Choice"/>, in order, each with its mark.</summary>
    public Button[] choiceButtons = Array.Empty<Button>();
    public GameObject[] choiceMarks = Array.Empty<GameObject>();
    /// <summary>One per <see cref="VideoProjection"/>, in order, each with its mark.</summary>
    public Button[] projectionButtons = Array.Empty<Button>();
    public GameObject[] projectionMarks = Array.Empty<GameObject>();
    public Button closeButton = null!;

    VideoData? video;
    StereoLayout current;

    protected override void Start()
    {
        for (var i = 0; i < choiceButtons.Length; i++)
        {
            var choice = (Choice)i;
            choiceButtons[i].onClick.AddListener(() => Choose(choice).Forget(nameof(Choose)));
        }
        for (var i = 0; i < projectionButtons.Length; i++)
        {
            var projection = (VideoProjection)i;
            projectionButtons[i].onClick.AddListener(() => ChooseProjection(projection).Forget(nameof(ChooseProjection)));
        }
        closeButton.onClick.AddListener(Hide);
    }

    public static Choice ChoiceOf(StereoLayout layout) => layout.mode switch
    {
        StereoMode.SideBySide => layout.swapped ? Choice.Swapped : Choice.SideBySide,
        StereoMode.TopBottom => Choice.TopBottom,
        _ => Choice.Mono,
    };

    /// <summary>The layout a choice stands for; a half or full packing the video had is kept when the mode stays.</summary>
    public static StereoLayout LayoutOf(Choice choice, StereoLayout was)
    {
        var (mode, swapped) = choice switch
        {
            Choice.SideBySide => (StereoMode.SideBySide, false),
            Choice.TopBottom => (StereoMode.TopBottom, was.mode == StereoMode.TopBottom && was.swapped),
            Choice.Swapped => (StereoMode.SideBySide, true),
            _ => (StereoMode.Mono, false),
        };
        if (mode == StereoMode.Mono) return StereoLayout.Mono;
        return new StereoLayout(mode, swapped, was.mode == mode ? was.packing : StereoPacking.Auto);
    }

    public void ShowStereoLayoutUI(VideoData videoData)
    {
        video = videoData;
        var state = VideoStateStore.Load(videoData.videoId);
        current = VideoStereoSetting.LayoutOf(videoData, state);
        videoTitleText.text = videoData.title ?? "";
        Mark(ChoiceOf(current));
        MarkProjection(VideoStereoSetting.ProjectionOf(videoData, state));
        stereoLayoutUI.SetActive(true);
    }

    public void Hide() => stereoLayoutUI.SetActive(false);

    void Mark(Choice choice)
    {
        for (var i = 0; i < choiceMarks.Length; i++) choiceMarks[i].SetActive(i == (int)choice);
    }

    void MarkProjection(VideoProjection projection)
    {
        for (var i = 0; i < projectionMarks.Length; i++) projectionMarks[i].SetActive(i == (int)projection);
    }

    async Task ChooseProjection(VideoProjection projection)
    {
        if (video == null) return;
        if (!VideoStereoSetting.Store(video, projection))
        {
            var common = CommonUIManager.Instance!;
            await common.ShowMessageUI("投影を変更できませんでした。", "動画の状態ファイルに書き込めないため、投影は変わりません。", common.errorIconSprite);
            return;
        }
        MarkProjection(projection);
        Log.Info($"projection of {video.videoId}: {VideoProjections.StoredName(projection)}");
    }

    async Task Choose(Choice choice)
    {
        if (video == null) return;
        var common = CommonUIManager.Instance!;
        var chosen = LayoutOf(choice, current);
        if (!VideoStereoSetting.Store(video, chosen))
        {
            await common.ShowMessageUI("3D表示を変更できませんでした。", "動画の状態ファイルに書き込めないため、3D表示は変わりません。", common.errorIconSprite);
            return;
        }
        current = chosen;
        Mark(choice);
        Log.Info($"3D layout of {video.videoId}: {VideoStereoSetting.StoredName(chosen)}");
        Hide();
        await common.ShowMessageUI("3D表示", "「" + video.title + "」を" + ChoiceLabels[(int)choice] + "で再生します。", common.messageIconSprite);
        EditMenuController.Instance?.HideEditMenu();
    }
}
