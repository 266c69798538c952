using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>A settings page switch for one stored yes/no: shows the stored choice and stores a change, or flips
/// back and tells the user when it could not be stored.</summary>
public sealed class StoredSettingToggle : Component
{
    public Toggle toggle = null!;
    public Func<bool> read = null!;
    public Func<bool, StoreResult> save = null!;
    /// <summary>The setting as the failure message names it.</summary>
    public string settingName = "";
    /// <summary>Called once a change is stored.</summary>
    public Action<bool>? stored;

    protected override void Start()
    {
        toggle.SetIsOnWithoutNotify(read());
        toggle.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnable()
    {
        if (toggle != null && read != null) toggle.SetIsOnWithoutNotify(read());
    }

    void OnChanged(bool on)
    {
        if (save(on) != StoreResult.WriteFailed)
        {
            stored?.Invoke(on);
            return;
        }
        toggle.SetIsOnWithoutNotify(!on);
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI("設定を保存できませんでした。", $"設定ファイルに書き込めないため、{settingName}の設定は変わりません。", common.errorIconSprite)
            .Forget(nameof(CommonUIManager.ShowMessageUI));
    }
}
