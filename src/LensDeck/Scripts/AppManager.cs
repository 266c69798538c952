using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>Brings the app from launch to an interactive list screen.</summary>
public sealed class AppManager : SingleInstance<AppManager>
{
    public Image userSettingBackgroundImage = null!;
    public CanvasGroup mainCanvasGroup = null!;

    protected override void OnAwake() => SetMainUIInteractable(false);

    protected override void Start() => ContinueAppStartup().Forget(nameof(ContinueAppStartup));

    public void SetMainUIInteractable(bool interactable) => mainCanvasGroup.Interactable = interactable;

    async Task ContinueAppStartup()
    {
        ShowStoreNotices();
        if (!UserSettingManager.IsFirstLaunch())
        {
            userSettingBackgroundImage.gameObject.SetActive(false);
            // A settings file that was lost (damaged or unreadable) beside an existing library lands here
            // too: the list is built all the same (on a real first start it is empty).
            VideoListManager.Instance?.SetFavorite(UserSettingManager.LoadFavoriteSettings());
            InitialSetupManager.Instance!.SetInitialSetup().Forget(nameof(InitialSetupManager.SetInitialSetup));
            return;
        }
        if (!await LockModeManager.Instance!.CheckExternalStoragePermission()) return;
        await LoadUserSettings();
    }

    /// <summary>One waiting message for the store files that were kept aside or left alone while loading.</summary>
    void ShowStoreNotices()
    {
        var notices = new[] { VideoEditManager.Instance?.TakeNotice(), PlaylistManager.Instance?.TakeNotice(), UserSettingManager.StartNotice() }
            .OfType<StoreNotice>().ToList();
        if (notices.Count == 0 || CommonUIManager.Instance is not { } common) return;
        var title = notices.Count == 1 ? notices[0].Title : "データファイルを読み込めませんでした。";
        common.ShowMessageUI(title, string.Join("\n", notices.Select(n => n.Description)), common.errorIconSprite, isWait: true)
            .Forget(nameof(CommonUIManager.ShowMessageUI));
    }

    /// <summary>Pushes the stored settings into the managers, then reveals the list screen.</summary>
    public async Task LoadUserSettings()
    {
        SettingVideoVolume.Instance?.SetVolume(UserSettingManager.LoadVolumeSettings());
        PlayVideoQueue.Instance?.SetPlayOption(UserSettingManager.LoadShuffleSettings());
        PlayVideoQueue.Instance?.SetRepeatOption(UserSettingManager.LoadRepeatSettings());
        VideoListManager.Instance?.SetFavorite(UserSettingManager.LoadFavoriteSettings());
        SettingPOV.Instance?.SetPOV(UserSettingManager.LoadPOVSettings());
        SettingTilt.Instance?.LoadTilt(UserSettingManager.LoadScreenTilt());
        SettingSubtitle.Instance?.Load(UserSettingManager.LoadSubtitleSize(), UserSettingManager.LoadSubtitleDepth());
        ScreenFollowManager.Instance?.LoadFollow(UserSettingManager.LoadScreenFollow());
        var common = CommonUIManager.Instance!;
        common.ShowLoadingUI("ユーザー設定を読み込み中...", "");
        await Wait.Seconds(1f, destroyCancellationToken);
        common.HideLoadingUI();
        UpdateChecker.Instance?.CheckForUpdate().Forget(nameof(UpdateChecker.CheckForUpdate));
        var image = userSettingBackgroundImage;
        image.Fade(0f, 1f)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                image.gameObject.SetActive(false);
                SetMainUIInteractable(true);
            });
    }
}
