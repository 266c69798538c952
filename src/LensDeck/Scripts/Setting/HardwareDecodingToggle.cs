using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The settings page's 「ハードウェアデコード」 switch: taken by the next video started. A change that cannot be stored flips back and is told.</summary>
public sealed class HardwareDecodingToggle : Component
{
    public Toggle toggle = null!;

    protected override void Start()
    {
        toggle.SetIsOnWithoutNotify(UserSettingManager.IsHardwareDecodingEnabled());
        toggle.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnable()
    {
        if (toggle != null) toggle.SetIsOnWithoutNotify(UserSettingManager.IsHardwareDecodingEnabled());
    }

    void OnChanged(bool on)
    {
        if (UserSettingManager.SaveHardwareDecodingEnabled(on) != StoreResult.WriteFailed)
        {
            Log.Info($"hardware decoding {(on ? "on" : "off")} from the next video");
            return;
        }
        toggle.SetIsOnWithoutNotify(!on);
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI("設定を保存できませんでした。", "設定ファイルに書き込めないため、ハードウェアデコードの設定は変わりません。", common.errorIconSprite)
            .Forget(nameof(CommonUIManager.ShowMessageUI));
    }
}
