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
        if (!UserSettingManager.IsFirstLaunch())
        {
            userSettingBackgroundImage.gameObject.SetActive(false);
            InitialSetupManager.Instance!.SetInitialSetup().Forget(nameof(InitialSetupManager.SetInitialSetup));
            return;
        }
        if (!await LockModeManager.Instance!.CheckExternalStoragePermission()) return;
        await LoadUserSettings();
    }

    /// <summary>Pushes the stored settings into the managers, then reveals the list screen.</summary>
    public async Task LoadUserSettings()
    {
        PlayVideoQueue.Instance?.SetPlayOption(UserSettingManager.LoadShuffleSettings());
        PlayVideoQueue.Instance?.SetRepeatOption(UserSettingManager.LoadRepeatSettings());
        VideoListManager.Instance?.SetFavorite(UserSettingManager.LoadFavoriteSettings());
        var common = CommonUIManager.Instance!;
        common.ShowLoadingUI("ユーザー設定を読み込み中...", "");
        await Wait.Seconds(1f, destroyCancellationToken);
        common.HideLoadingUI();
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
