using Engine.Core;
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>The hand-over screens between the list screen and the goggles screen, and the switch of interfaces and cameras.</summary>
public sealed class ScreenTransitionManager : SingleInstance<ScreenTransitionManager>
{
    public const string WayInText = "スマホをゴーグルにセットしてください";
    public const string WayOutText = "スマホをゴーグルから外してください";
    public const float ContentFadeSeconds = 0.5f, BackgroundFadeInSeconds = 0.5f, BackgroundFadeOutSeconds = 1.5f;
    public const double HoldSeconds = 2.0;
    /// <summary>
    /// The volume fade is not tied to a graphic, so KillTarget on the graphics would not reach it;
    /// this id lets BackToList end it.
    /// </summary>
    const string VolumeFadeId = "ScreenTransitionManager.volume";

    public GameObject middleCanvas = null!;
    public CanvasGroup middleCanvasGroup = null!;
    public Image middleBackground = null!;
    public Label middleText = null!;
    public Image middleIcon = null!;
    public GameObject SBSMiddleCanvas = null!;
    public CanvasGroup SBSMiddleCanvasGroup = null!;
    public Image SBSMiddleBackground = null!;
    public Label SBSMiddleText = null!;
    public Image SBSMiddleIcon = null!;
    public Sprite goToPlayerIcon = null!, goToListIcon = null!;
    public GameObject videoListUI = null!, videoPlayerUI = null!;
    public VideoPlayer videoPlayer = null!;
    public Camera cameraUI = null!, cameraLeft = null!, cameraRight = null!;
    /// <summary>The onlookers' flat view (desktop): on with the eyes; it draws only while the window has a mirror monitor.</summary>
    public Camera? cameraMirror;
    /// <summary>
    /// The volume read just before the way out fades it, kept so that it can be put back once the
    /// player has stopped.
    /// </summary>
    public float previousVolume = 1.0f;

    /// <summary>
    /// entering and leaving are cleared in finally blocks, so a cancelled wait cannot leave the
    /// manager busy. leaveAsked outlives the way in, until it is consumed or the next way in
    /// starts.
    /// </summary>
    bool entering, leaving, leaveAsked;

    /// <summary>A way in or out runs, or the goggles screen is shown: a new start must wait.</summary>
    public bool IsBusy => entering || leaving || videoPlayerUI.activeSelf;
    public bool IsLeaving => leaving;
    /// <summary>The way in or the way out runs.</summary>
    public bool IsMoving => entering || leaving;
    /// <summary>The goggles screen's interface is up (also during the way out, which draws on it).</summary>
    public bool IsGogglesShown => videoPlayerUI.activeSelf;

    /// <summary>
    /// Takes about 3 seconds: 0.5 for the icon, 0.5 for the text and 2 for the hold, with the
    /// background fading in beside the icon. It does not switch to the goggles interface itself.
    /// </summary>
    public async Task ShowMiddleScreen(string displayText, string path = "")
    {
        entering = true;
        // Drops a request left over from an earlier way in, which would otherwise cancel this
        // start.
        leaveAsked = false;
        try
        {
            InitializeMiddleScreen(displayText, goToPlayerIcon);
            middleCanvas.SetActive(true);
            PrepareForVideoPlayer(path);
            await ShowMiddleContent();
            await Wait.Seconds(HoldSeconds, destroyCancellationToken);
            middleCanvas.SetActive(false);
            Screen.sleepTimeout = SleepTimeout.SystemSetting;
        }
        finally { entering = false; }
    }

    /// <summary>True once when a way out was asked for during the way in: the starter then stays on the list.</summary>
    public bool ConsumeLeaveRequest()
    {
        var asked = leaveAsked;
        leaveAsked = false;
        return asked;
    }

    public void SwitchToVideoPlayerUI()
    {
        Log.Info("goggles screen shown");
        videoListUI.SetActive(false);
        videoPlayerUI.SetActive(true);
        cameraUI.enabled = false;
        cameraLeft.enabled = true;
        cameraRight.enabled = true;
        if (cameraMirror != null) cameraMirror.enabled = true;
        // Awake for the whole goggles screen, whichever starter brought us here; the way out releases it.
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    public void BackToListButton() => BackToList().Forget(nameof(BackToList));

    public async Task BackToList()
    {
        if (entering)
        {
            leaveAsked = true;
            Log.Info("way out asked during the way in: playback will not start");
            return;
        }
        // One way out at a time: a second one would save the faded volume as the user's.
        if (leaving) return;
        leaving = true;
        Log.Info("ScreenTransitionManager: way out");
        try
        {
            VideoController.Instance?.LeaveVideo();
            InitializeMiddleScreen(WayOutText, goToListIcon);
            SBSMiddleCanvas.SetActive(true);
            previousVolume = videoPlayer.GetDirectAudioVolume(0);
            Tweens.To(() => videoPlayer.GetDirectAudioVolume(0), v => videoPlayer.SetDirectAudioVolume(0, v), 0f, BackgroundFadeOutSeconds)
                .SetEase(Ease.OutCubic).SetId(VolumeFadeId);
            await SBSMiddleBackground.Fade(1f, BackgroundFadeOutSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
            Tweens.Kill(VolumeFadeId);
            videoPlayer.Stop();
            videoPlayer.SetDirectAudioVolume(0, previousVolume);
            await SBSMiddleIcon.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
            await SBSMiddleText.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
            await Wait.Seconds(HoldSeconds, destroyCancellationToken);
            cameraUI.enabled = true;
            cameraLeft.enabled = false;
            cameraRight.enabled = false;
            if (cameraMirror != null) cameraMirror.enabled = false;
            GyroCamera.Instance?.SetGyroEnabled(false).Forget(nameof(GyroCamera.SetGyroEnabled));
            videoPlayer.enabled = false;
            SwitchToVideoListUI();
            Screen.sleepTimeout = SleepTimeout.SystemSetting;
        }
        finally { leaving = false; }
    }

    /// <summary>
    /// Sets neither entering nor leaving, so IsMoving does not report it. The stereo canvas is
    /// still up when this returns; SwitchToVideoListUI takes it down.
    /// </summary>
    public async Task ShowSBSMiddleScreen(string displayText, Sprite iconSprite)
    {
        InitializeMiddleScreen(displayText, iconSprite);
        await ShowSBSMiddleContent();
    }

    public void InitializeMiddleScreen(string text, Sprite icon)
    {
        middleText.text = text;
        SBSMiddleText.text = text;
        middleIcon.sprite = icon;
        SBSMiddleIcon.sprite = icon;
        // Running tweens are killed before alpha goes to 0, since a fade left from an earlier
        // screen would go on writing to the colour.
        foreach (var g in new Graphic[] { middleBackground, SBSMiddleBackground, middleIcon, SBSMiddleIcon, middleText, SBSMiddleText })
        {
            Tweens.KillTarget(g);
            g.color = g.color.WithAlpha(0f);
        }
        // The groups stay fully opaque, so what shows depends on each graphic's own alpha.
        middleCanvasGroup.Alpha = 1f;
        SBSMiddleCanvasGroup.Alpha = 1f;
    }

    /// <summary>
    /// With a path it starts the background fade and returns at once, so the icon can fade in
    /// meanwhile. Without one it logs an error, hides the hand-over canvas and shows the list.
    /// </summary>
    public void PrepareForVideoPlayer(string path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            middleBackground.Fade(1f, BackgroundFadeInSeconds).SetEase(Ease.OutCubic);
            return;
        }
        Log.Error("動画パスが無効です。");
        middleCanvas.SetActive(false);
        videoListUI.SetActive(true);
    }

    public async Task ShowMiddleContent()
    {
        // Awaited one after the other, so the text starts only when the icon is fully visible.
        await middleIcon.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
        await middleText.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
    }

    /// <summary>The stereo screen's sequence: background, icon, text, then the hold.</summary>
    public async Task ShowSBSMiddleContent()
    {
        SBSMiddleCanvas.SetActive(true);
        await SBSMiddleBackground.Fade(1f, BackgroundFadeOutSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
        await SBSMiddleIcon.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
        await SBSMiddleText.Fade(1f, ContentFadeSeconds).SetEase(Ease.OutCubic).AsTask(destroyCancellationToken);
        await Wait.Seconds(HoldSeconds, destroyCancellationToken);
    }

    public void SwitchToVideoListUI()
    {
        // Also ends IsGogglesShown; during a way out IsBusy stays true until BackToList clears
        // leaving.
        SBSMiddleCanvas.SetActive(false);
        videoPlayerUI.SetActive(false);
        videoListUI.SetActive(true);
    }
}
