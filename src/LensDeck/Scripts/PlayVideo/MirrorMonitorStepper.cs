using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The settings page's choice of the mirror's monitor: − and + step through off and every monitor but the
/// goggles view's; the label shows what is in effect. A choice that could not be applied or stored is not
/// shown, and the user is told.
/// </summary>
public sealed class MirrorMonitorStepper : Component
{
    public const string OffText = "オフ";
    public Button minusButton = null!, plusButton = null!;
    public Label valueText = null!;

    public static string MonitorText(int monitor) => $"モニター {monitor}";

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

    /// <summary>Off first, then the monitors in their order.</summary>
    static List<int?> Options() =>
        new List<int?> { null }.Concat((MirrorViewManager.Instance?.Choices() ?? Array.Empty<int>()).Select(m => (int?)m)).ToList();

    void Step(int delta)
    {
        var mirror = MirrorViewManager.Instance;
        if (mirror == null) return;
        var options = Options();
        var at = Math.Max(0, options.IndexOf(Screen.mirror));
        var next = options[Math.Clamp(at + delta, 0, options.Count - 1)];
        if (next != Screen.mirror && !mirror.SetMirror(next, out _))
        {
            var common = CommonUIManager.Instance!;
            common.ShowMessageUI("ミラー表示を変更できませんでした。", "モニターが見つからないか、設定ファイルに書き込めませんでした。", common.errorIconSprite)
                .Forget(nameof(CommonUIManager.ShowMessageUI));
        }
        Show();
    }

    void Show()
    {
        var options = Options();
        var at = Math.Max(0, options.IndexOf(Screen.mirror));
        valueText.text = options[at] is { } m ? MonitorText(m) : OffText;
        minusButton.interactable = at > 0;
        plusButton.interactable = at < options.Count - 1;
    }
}
