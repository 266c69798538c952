using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The settings page's switch for resuming videos: shows the stored choice and stores a change,
/// or flips back and tells the user when it could not be stored.</summary>
public sealed class ResumeSettingToggle : Component
{
    public Toggle toggle = null!;

    protected override void Start()
    {
        toggle.SetIsOnWithoutNotify(UserSettingManager.IsResumePlaybackEnabled());
        toggle.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnable()
    {
        if (toggle != null) toggle.SetIsOnWithoutNotify(UserSettingManager.IsResumePlaybackEnabled());
    }

    void OnChanged(bool on)
    {
        if (UserSettingManager.SaveResumePlaybackEnabled(on) != StoreResult.WriteFailed) return;
        toggle.SetIsOnWithoutNotify(!on);
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI("設定を保存できませんでした。", "設定ファイルに書き込めないため、続きから再生の設定は変わりません。", common.errorIconSprite)
            .Forget(nameof(CommonUIManager.ShowMessageUI));
    }
}
