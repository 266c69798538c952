using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The goggles menu's switch for follow mode: a button (so the gaze presses it too) that shows the stored
/// choice, its knob sliding across; a change that cannot be stored stays undone and is told in the goggles.
/// </summary>
public sealed class FollowSettingToggle : Component
{
    public const float SlideSeconds = 0.18f;

    public Button button = null!;
    /// <summary>The switch's track (accent while on), its knob and the word beside it.</summary>
    public Image track = null!;
    public RectTransform knob = null!;
    public Label stateText = null!;
    public float knobOffX, knobOnX;
    public Color trackOff, trackOn;

    public static string StateText(bool on) => on ? "オン" : "オフ";
    /// <summary>The choice as a mini message (the key has no switch to show it).</summary>
    public static string MessageText(bool on) => $"追従モード：{StateText(on)}";
    public const string SaveFailedText = "設定を保存できませんでした（追従モードは変わりません）";

    protected override void Start()
    {
        button.onClick.AddListener(Flip);
        if (ScreenFollowManager.Instance is { } follow) follow.Changed += _ => Show(animate: true);
        Show(animate: false);
    }

    protected override void OnEnable()
    {
        if (button != null) Show(animate: false);
    }

    static bool IsOn => ScreenFollowManager.Instance?.IsEnabled == true;

    void Flip()
    {
        var follow = ScreenFollowManager.Instance;
        if (follow == null) return;
        if (follow.SetEnabled(!follow.IsEnabled) == StoreResult.WriteFailed)
            CommonUIManager.Instance?.ShowMiniMessageFor(SaveFailedText, GogglesKeys.MessageSeconds * 2);
    }

    void Show(bool animate)
    {
        var on = IsOn;
        stateText.text = StateText(on);
        track.color = on ? trackOn : trackOff;
        var x = on ? knobOnX : knobOffX;
        Tweens.KillTarget(knob);
        if (!animate || !gameObject.activeInHierarchy) { knob.AnchoredPosition = knob.AnchoredPosition with { X = x }; return; }
        Tweens.To(() => knob.AnchoredPosition.X, v => knob.AnchoredPosition = knob.AnchoredPosition with { X = v }, x, SlideSeconds, knob)
            .SetEase(Ease.OutCubic);
    }
}
