using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The settings page's stepper for the eye distance: − and + move it 1 mm within 54 … 74, the label
/// shows what the eyes use; a change that could not be stored is not shown and the user is told.
/// </summary>
public sealed class EyeDistanceStepper : Component
{
    public Button minusButton = null!, plusButton = null!;
    public Label valueText = null!;

    protected override void Start()
    {
        minusButton.onClick.AddListener(() => Step(-1));
        plusButton.onClick.AddListener(() => Step(1));
        Show();
    }

    protected override void OnEnable()
    {
        if (valueText != null) Show();
    }

    void Step(int delta)
    {
        var eyes = EyeDistanceManager.Instance;
        if (eyes == null) return;
        if (eyes.SetEyeDistance(eyes.currentMm + delta) == StoreResult.WriteFailed)
        {
            var common = CommonUIManager.Instance!;
            common.ShowMessageUI("設定を保存できませんでした。", "設定ファイルに書き込めないため、目の間隔は変わりません。", common.errorIconSprite)
                .Forget(nameof(CommonUIManager.ShowMessageUI));
        }
        Show();
    }

    void Show()
    {
        var mm = EyeDistanceManager.Instance?.currentMm ?? UserSettingManager.LoadEyeDistanceMm();
        valueText.text = $"{mm} mm";
        minusButton.interactable = mm > UserSettings.EyeDistanceMm.Min;
        plusButton.interactable = mm < UserSettings.EyeDistanceMm.Max;
    }
}
