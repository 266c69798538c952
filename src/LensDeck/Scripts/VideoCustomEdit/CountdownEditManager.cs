using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The countdown editor: a muted looping preview of one video with its seek bar and step buttons, the
/// insert of a countdown ending at the preview's position, and the list of the video's events.
/// Events are stored in the order they were inserted; every change is saved at once.
/// </summary>
public sealed partial class CountdownEditManager : SingleInstance<CountdownEditManager>
{
    public const string SizeUnknownLog = "動画の縦横サイズが取得できませんでした。";
    public const string HelpTitle = "カウントダウンの挿入";
    public const string HelpText =
        "1. カウントダウンで0秒にしたい位置に再生位置を合わせます。\n" +
        "2. 演出(残り10秒以下で画面端をピンクにする)をつけるか選択します。\n" +
        "3. カウントダウンの時間を選択し、挿入ボタンをタップします。\n";
    public const string OverlapTitle = "重複エラー";
    public const string OverlapDescription = "カウントダウンイベントの範囲が既存のものと重複しています。";
    public const string BeforeStartTitle = "エラー";
    public const string BeforeStartDescription = "カウントダウンの開始時間が動画の開始時間を下回ることはできません。";
    public const string InsertFailedTitle = "カウントダウンを保存できませんでした。";
    public const string DeleteFailedTitle = "カウントダウンを削除できませんでした。";
    public const string NotInLibraryDescription = "この動画はライブラリに見つからないため、変更を元に戻しました。";

    /// <summary>Pixel box the preview is decoded into, at the video's shape.</summary>
    public const int PreviewPixelsWide = 960, PreviewPixelsHigh = 540;

    public VideoSeekBarController videoSeekBarController = null!;
    public GameObject countdownEditPanel = null!;
    public Label videoTitleText = null!;
    public Button insertCountdownButton = null!;
    public Dropdown countdownTypeDropdown = null!;
    public Toggle isEffectToggle = null!;
    public GameObject loadingUI = null!;
    public Image loadingIcon = null!;
    public float rotationSpeed = 100f;
    public float rotationAngle;
    public VideoPlayer previewPlayer = null!;
    public VideoImage previewImage = null!;
    public RatioFitter? previewFitter;
    public VideoFrameBuffer previewTexture = new(16 * 8, 9 * 8);
    /// <summary>Tells why the preview cannot be shown (hidden while it can).</summary>
    public Label? previewMessageText;
    /// <summary>The preview's position and length.</summary>
    public Label? previewTimeText;
    public Button playAndPauseButton = null!;
    public Image playAndPauseImage = null!;
    public Sprite playIcon = null!, pauseIcon = null!;
    public bool isMuted = true;
    public Button muteButton = null!;
    public Image muteImage = null!;
    public Sprite muteIcon = null!, unmuteIcon = null!;
    public Button helpButton = null!;
    public VideoData? editVideoData;

    CancellationTokenSource? previewRun;
    // Where the editor last moved the paused preview: the decoder reports a seek's position only once it
    // has been carried out, and steps or an insert right after must build on the target.
    double? movedTo;

    /// <summary>The preview's position as the editor sees it.</summary>
    public double PreviewPosition => movedTo is { } t && !previewPlayer.isPlaying ? t : previewPlayer.time;

    protected override void Start()
    {
        var common = CommonUIManager.Instance!;
        common.SetButtonAddListener(playAndPauseButton, togglePlayPause);
        common.SetButtonAddListener(muteButton, ToggleMute);
        common.SetButtonAddListener(helpButton, ShowHelpMessage);
        previewPlayer.errorReceived += OnPreviewError;
        videoSeekBarController.onSeek += () => movedTo = null;
    }

    protected override void Update()
    {
        if (loadingUI.activeSelf)
        {
            rotationAngle += rotationSpeed * Time.deltaTime;
            loadingIcon.transform.localEulerZ = -rotationAngle;
        }
        if (previewTimeText != null && countdownEditPanel.activeInHierarchy)
            previewTimeText.text = previewPlayer.isPrepared
                ? $"{CountdownListRenderer.Clock(PreviewPosition)} / {CountdownListRenderer.Clock(previewPlayer.length)}"
                : "";
    }

    protected override void OnDestroyed() => previewRun?.Cancel();

    public void OpenCountdownEditPanel(VideoData video)
    {
        editVideoData = video;
        CommonUIManager.Instance!.SetButtonAddListener(insertCountdownButton, () => OnConfirm(video));
        countdownEditPanel.SetActive(true);
        videoTitleText.text = video.title ?? "";
        ShowPreview(video).Forget(nameof(ShowPreview));
    }

    public async Task ShowPreview(VideoData video)
    {
        previewRun?.Cancel();
        var run = previewRun = CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken);
        var ct = run.Token;
        loadingUI.SetActive(true);
        if (previewMessageText != null) previewMessageText.gameObject.SetActive(false);
        previewTexture.ClearToBlack();
        previewImage.source = previewTexture;
        UpdatePlayPauseIcon(false);

        var player = previewPlayer;
        movedTo = null;
        player.Stop();
        player.url = video.path;
        try
        {
            await videoSeekBarController.SetVideoData(video, ct);
            player.targetTexture = previewTexture;
            player.audioOutputMode = VideoAudioOutputMode.Direct;
            SetAudioMute(true);
            isMuted = true;
            player.isLooping = true;
            player.playOnAwake = false;
            player.Prepare();
            // the player gives up by itself after its time limit, with an error
            while (!player.isPrepared)
            {
                if (player.lastError != null) return;
                await Wait.NextFrame(ct);
            }
        }
        catch (OperationCanceledException) { return; }
        if (ct.IsCancellationRequested) return;

        var (w, h) = (player.width, player.height);
        double aspect;
        if (w <= 0 || h <= 0)
        {
            Log.Error(SizeUnknownLog);
            aspect = 16.0 / 9.0;
        }
        else aspect = player.displayAspect > 0 ? player.displayAspect : (double)w / h;
        if (previewFitter != null) previewFitter.aspectRatio = (float)aspect;
        previewTexture = FrameBufferFor(aspect);
        player.targetTexture = previewTexture;

        player.Play();
        UpdatePlayPauseIcon(true);
        loadingUI.SetActive(false);
        previewImage.source = previewTexture;
        ShowCountdownList();
        Log.Info($"countdown preview ready: {video.path}");
    }

    /// <summary>A black buffer of the video's shape within the preview's pixel box.</summary>
    static VideoFrameBuffer FrameBufferFor(double aspect)
    {
        var (w, h) = aspect >= (double)PreviewPixelsWide / PreviewPixelsHigh
            ? (PreviewPixelsWide, (int)Math.Round(PreviewPixelsWide / aspect))
            : ((int)Math.Round(PreviewPixelsHigh * aspect), PreviewPixelsHigh);
        var buffer = new VideoFrameBuffer(Math.Max(2, w), Math.Max(2, h));
        buffer.ClearToBlack();
        return buffer;
    }

    /// <summary>A preview that cannot be played says so with the file's name; the list is still drawn
    /// (on the length the library knows), so its events can be seen and deleted.</summary>
    void OnPreviewError(VideoPlayer player, string reason)
    {
        if (editVideoData == null || !countdownEditPanel.activeInHierarchy) return;
        Log.Warning($"カウントダウン編集のプレビューを表示できません: {reason}");
        loadingUI.SetActive(false);
        UpdatePlayPauseIcon(false);
        if (previewMessageText != null)
        {
            previewMessageText.text = $"動画を再生できません。\n{Path.GetFileName(editVideoData.path ?? "")}";
            previewMessageText.gameObject.SetActive(true);
        }
        ShowCountdownList();
    }

    /// <summary>Stops decoding and ends a preview still being prepared (the panel is closing).</summary>
    public void StopPreview()
    {
        previewRun?.Cancel();
        previewRun = null;
        previewPlayer.Stop();
        loadingUI.SetActive(false);
    }

    /// <summary>Empties the list of rows.</summary>
    public void Initialize() => CountdownListRenderer.Instance?.Clear();

    public void togglePlayPause()
    {
        if (!previewPlayer.isPrepared) return;
        if (previewPlayer.isPlaying) previewPlayer.Pause();
        else
        {
            movedTo = null;
            previewPlayer.Play();
        }
        UpdatePlayPauseIcon(previewPlayer.isPlaying);
    }

    public void UpdatePlayPauseIcon(bool isPlaying) => playAndPauseImage.sprite = isPlaying ? pauseIcon : playIcon;

    public void ChangeVideoTime(float time)
    {
        if (!previewPlayer.isPrepared) return;
        previewPlayer.time = time;
        movedTo = Math.Clamp(time, 0, Math.Max(0, previewPlayer.length));
        previewPlayer.Pause();
        UpdatePlayPauseIcon(false);
    }

    public void SeekBy(float seconds)
    {
        if (!previewPlayer.isPrepared) return;
        previewPlayer.Pause();
        UpdatePlayPauseIcon(false);
        var target = Math.Max(0, PreviewPosition + seconds);
        if (previewPlayer.length > 0) target = Math.Min(target, previewPlayer.length);
        previewPlayer.time = target;
        movedTo = target;
    }

    public void ToggleMute()
    {
        if (previewPlayer.audioOutputMode != VideoAudioOutputMode.Direct) return;
        isMuted = !isMuted;
        SetAudioMute(isMuted);
    }

    public void SetAudioMute(bool mute)
    {
        previewPlayer.SetDirectAudioMute(0, mute);
        muteImage.sprite = mute ? muteIcon : unmuteIcon;
    }

    public void ShowHelpMessage() =>
        CommonUIManager.Instance!.ShowMessageUI2(HelpTitle, HelpText, isWait: true).Forget(nameof(ShowHelpMessage));

    public void OnConfirm(VideoData video)
    {
        var newEnd = (float)PreviewPosition;
        if (!TryReadCountFrom(countdownTypeDropdown.SelectedText, out var countFrom))
        {
            Log.Error("カウントダウンの長さを読み取れません: " + countdownTypeDropdown.SelectedText);
            return;
        }
        var newStart = newEnd - countFrom;
        var common = CommonUIManager.Instance!;
        if (IsOverlappingExistingRange(video, newStart, newEnd))
        {
            common.ShowMessageUI(OverlapTitle, OverlapDescription, common.errorIconSprite).Forget(nameof(OnConfirm));
            return;
        }
        if (newStart < 0)
        {
            common.ShowMessageUI(BeforeStartTitle, BeforeStartDescription, common.errorIconSprite).Forget(nameof(OnConfirm));
            return;
        }
        var created = video.countdownEvents == null;
        video.countdownEvents ??= new List<CountdownEvent>();
        var added = new CountdownEvent { targetTime = newEnd, countFrom = countFrom, withEffect = isEffectToggle.isOn };
        video.countdownEvents.Add(added);
        if (!Save(video, InsertFailedTitle))
        {
            // what is shown is what is stored: the event goes again, and a list made for it too
            video.countdownEvents.Remove(added);
            if (created) video.countdownEvents = null;
        }
        ShowCountdownList();
    }

    /// <summary>The length in an option's text: everything but digits and the full stop removed.</summary>
    public static bool TryReadCountFrom(string optionText, out float countFrom) =>
        float.TryParse(NotNumber().Replace(optionText ?? "", ""), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out countFrom)
        && float.IsFinite(countFrom);

    [GeneratedRegex("[^0-9.]")]
    private static partial Regex NotNumber();

    /// <summary>True when the range overlaps an event's range; ranges that only touch do not.</summary>
    public bool IsOverlappingExistingRange(VideoData video, float newStart, float newEnd)
    {
        if (video.countdownEvents == null) return false;
        foreach (var e in video.countdownEvents)
            if (e != null && newStart < e.targetTime && newEnd > e.targetTime - e.countFrom) return true;
        return false;
    }

    public void ShowCountdownList()
    {
        var video = editVideoData;
        if (video?.countdownEvents == null) return;
        CountdownListRenderer.Instance!.Render(video.countdownEvents, (float)VideoLength(video), OnDelete);
    }

    /// <summary>The decoder's length once it has one, else the length the library recorded at import.</summary>
    double VideoLength(VideoData video)
    {
        if (previewPlayer.isPrepared && previewPlayer.length > 0) return previewPlayer.length;
        return PlayTimeSeconds(video.playTime);
    }

    /// <summary>Seconds of a "hh:mm:ss" play time; 0 when it cannot be read.</summary>
    public static double PlayTimeSeconds(string? playTime)
    {
        var parts = (playTime ?? "").Split(':');
        if (parts.Length != 3) return 0;
        double total = 0;
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return 0;
            total = total * 60 + n;
        }
        return total;
    }

    void OnDelete(CountdownEvent e)
    {
        var video = editVideoData;
        var list = video?.countdownEvents;
        if (video == null || list == null) return;
        var index = list.IndexOf(e);
        if (index < 0) return;
        list.RemoveAt(index);
        if (!Save(video, DeleteFailedTitle)) list.Insert(index, e);
        ShowCountdownList();
    }

    /// <summary>Saves the video's record; a failure is told (the caller undoes its change).</summary>
    static bool Save(VideoData video, string failedTitle)
    {
        var result = VideoEditManager.Instance!.UpdateVideoData(video);
        if (result == StoreResult.Done)
        {
            VideoEditManager.Instance.LoadFavoriteVideoData();
            return true;
        }
        var common = CommonUIManager.Instance!;
        var description = result == StoreResult.NotFound ? NotInLibraryDescription : VideoEditController.SaveFailedDescription;
        common.ShowMessageUI(failedTitle, description, common.errorIconSprite).Forget(nameof(Save));
        return false;
    }
}
