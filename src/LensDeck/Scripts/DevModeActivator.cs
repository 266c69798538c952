using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The hidden developer switch: a quick burst of taps unlocks it, then a panel on the settings page turns it on and off.</summary>
public sealed class DevModeActivator : Component
{
    /// <summary>Seven taps, none more than a second after the one before (the habit of phone settings pages).</summary>
    public const int requiredTaps = 7;
    public const float tapInterval = 1.0f;
    public const float MiniMessageSeconds = 2.0f;

    public const string UnlockedText = "開発者モードを有効化しました。";
    public const string AlreadyUnlockedText = "開発者モードは既に有効です。";
    public const string TurnedOffText = "開発者モードを無効化しました。";

    public Button? tapTarget;
    public Template<GameObject>? developerPanelTemplate;
    public Transform? settingTabContentParent;
    public Image? devModeIcon;

    public int tapCount;
    public float lastTapTime;
    CancellationTokenSource? tapCts;
    GameObject? developerPanel;

    public GameObject? DeveloperPanel => developerPanel;

    protected override void Start()
    {
        tapTarget?.onClick.AddListener(() => OnTap().Forget(nameof(OnTap)));
        if (UserSettingManager.IsDevModeEnabled()) AddDeveloperPanel();
        ShowIcon(UserSettingManager.IsDevModeActive());
    }

    protected override void OnDestroy() => tapCts?.Cancel();

    async Task OnTap()
    {
        var now = Time.time;
        if (now - lastTapTime > tapInterval) tapCount = 0;
        tapCount++;
        lastTapTime = now;
        if (tapCount < requiredTaps) return;
        if (UserSettingManager.IsDevModeEnabled())
        {
            await ShowMiniMessageAsync(AlreadyUnlockedText, MiniMessageSeconds);
            return;
        }
        // the count starts over either way, so a failed unlock does not fire again on every further tap
        tapCount = 0;
        if (UserSettingManager.SaveDevModeEnabled(true) != StoreResult.Done)
        {
            ShowSaveFailed("開発者モードを有効にできませんでした。");
            return;
        }
        ShowIcon(true);
        AddDeveloperPanel();
        await ShowMiniMessageAsync(UnlockedText, MiniMessageSeconds);
    }

    void AddDeveloperPanel()
    {
        if (developerPanel != null || developerPanelTemplate == null || settingTabContentParent == null) return;
        developerPanel = developerPanelTemplate.Instantiate(settingTabContentParent);
        developerPanel.SetActive(true);
        var button = developerPanel.GetComponentInChildren<Button>(includeInactive: true);
        if (button == null)
        {
            Log.Warning("開発者パネルにボタンがありません");
            return;
        }
        CommonUIManager.Instance!.SetButtonAddListener(button, ToggleDevMode);
    }

    void ToggleDevMode()
    {
        var wasOn = UserSettingManager.IsDevModeActive();
        if (UserSettingManager.SaveDevModeEnabled(!wasOn) != StoreResult.Done)
        {
            ShowSaveFailed(wasOn ? "開発者モードを無効にできませんでした。" : "開発者モードを有効にできませんでした。");
            return;
        }
        ShowIcon(!wasOn);
        ShowMiniMessageAsync(wasOn ? TurnedOffText : UnlockedText, MiniMessageSeconds).Forget(nameof(ShowMiniMessageAsync));
    }

    void ShowIcon(bool on)
    {
        if (devModeIcon != null) devModeIcon.gameObject.SetActive(on);
    }

    /// <summary>The stored switch stays as it was, and so does what the screen shows.</summary>
    static void ShowSaveFailed(string title)
    {
        if (CommonUIManager.Instance is not { } common) return;
        common.ShowMessageUI(title, "設定ファイルに書き込めませんでした。", common.errorIconSprite).Forget(nameof(CommonUIManager.ShowMessageUI));
    }

    /// <summary>A newer message takes over the older one's pending hide, so it stays its full time.</summary>
    async Task ShowMiniMessageAsync(string text, float seconds)
    {
        tapCts?.Cancel();
        var cts = tapCts = new CancellationTokenSource();
        var common = CommonUIManager.Instance!;
        common.ShowMiniMessageUI(text);
        try { await Wait.Seconds(seconds, cts.Token); }
        catch (OperationCanceledException) { return; }
        if (!IsDestroyed) common.HideMiniMessageUI();
    }
}
