using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The subtitle rows of the goggles menu's screen panel: text size and the depth at which a 3D video's
/// subtitles float, each a slider that touch and gaze move; both are stored.
/// </summary>
public sealed class SettingSubtitle : SingleInstance<SettingSubtitle>
{
    public Slider? sizeSlider, depthSlider;
    public Label? sizeText, depthText;
    /// <summary>Shown while the last write of either value failed (the value applies, but is not kept).</summary>
    public GameObject? saveErrorText;

    readonly CoalescedSetting sizeStore, depthStore;
    bool sizeFailed, depthFailed;

    public SettingSubtitle()
    {
        sizeStore = new CoalescedSetting(UserSettingManager.SaveSubtitleSize, SettingVideoVolume.StoreInterval);
        sizeStore.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"字幕の大きさを保存できませんでした: {v:0.##}");
            sizeFailed = !ok;
            saveErrorText?.SetActive(sizeFailed || depthFailed);
        };
        depthStore = new CoalescedSetting(UserSettingManager.SaveSubtitleDepth, SettingVideoVolume.StoreInterval);
        depthStore.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"字幕の奥行きを保存できませんでした: {v:0.##}");
            depthFailed = !ok;
            saveErrorText?.SetActive(sizeFailed || depthFailed);
        };
    }

    static FloatSetting Size => UserSettings.SubtitleSize;
    static FloatSetting Depth => UserSettings.SubtitleDepth;

    public float CurrentSize { get; private set; } = Size.Default;
    public float CurrentDepth { get; private set; } = Depth.Default;
    public bool IsStorePending => sizeStore.IsPending || depthStore.IsPending;

    protected override void Start()
    {
        sizeSlider?.onValueChanged.AddListener(ApplySizeSlider);
        depthSlider?.onValueChanged.AddListener(ApplyDepthSlider);
        Show();
    }

    protected override void Update()
    {
        sizeStore.Tick();
        depthStore.Tick();
    }

    protected override void OnDestroyed() => Flush();

    /// <summary>Writes what a drag left unwritten (the panel closes).</summary>
    public void Flush()
    {
        sizeStore.Flush();
        depthStore.Flush();
    }

    public static float SizeOf(float slider) => Size.FromFraction(slider);
    public static float DepthOf(float slider) => Depth.FromFraction(slider);
    public static float SliderOfSize(float size) => Size.ToFraction(size);
    public static float SliderOfDepth(float depth) => Depth.ToFraction(depth);

    public void ApplySizeSlider(float slider)
    {
        CurrentSize = SizeOf(slider);
        Show();
        sizeStore.Request(CurrentSize);
    }

    public void ApplyDepthSlider(float slider)
    {
        CurrentDepth = DepthOf(slider);
        Show();
        depthStore.Request(CurrentDepth);
    }

    /// <summary>The stored values at startup (already checked by the store); nothing is written.</summary>
    public void Load(float size, float depth)
    {
        CurrentSize = Size.Clamp(size);
        CurrentDepth = Depth.Clamp(depth);
        Show();
    }

    public static string SizeText(float size) => $"{size * 100:0}%";
    /// <summary>How far in front of the screen, in centimetres.</summary>
    public static string DepthText(float depth) => depth < 0.005f ? "画面の上" : $"{depth * 100:0} cm 手前";

    void Show()
    {
        sizeSlider?.SetValueWithoutNotify(SliderOfSize(CurrentSize));
        depthSlider?.SetValueWithoutNotify(SliderOfDepth(CurrentDepth));
        if (sizeText != null) sizeText.text = SizeText(CurrentSize);
        if (depthText != null) depthText.text = DepthText(CurrentDepth);
        if (SubtitleDisplay.Instance is { } display) (display.size, display.depth) = (CurrentSize, CurrentDepth);
    }
}
