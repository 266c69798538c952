using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The screen-size panel of the goggles menu: a slider and a reset that scale the virtual screen; the value is stored.
/// While a 360° or 180° video plays the same slider zooms instead: it sets the eyes' field of view, stored under its own key.
/// </summary>
public sealed class SettingPOV : SingleInstance<SettingPOV>
{
    public GameObject? povSettingUI;
    public Slider? POVSlider;
    public Button? resetButton, closeButton;
    public Button? increaseButton, decreaseButton;
    /// <summary>Scaled together: the virtual screen (its video quad keeps its own aspect scale below them).</summary>
    public List<GameObject> videoPanels = new();
    public Vector3 initialScale = Vector3.One;
    public Vector3 currentScale;
    public float minScale = 0.5f, maxScale = 2.0f;
    public float minSliderValue = UserSettings.POV.Min, maxSliderValue = UserSettings.POV.Max;
    /// <summary>The slider value in use: the default until the stored one is applied or the slider moves.</summary>
    public float CurrentValue { get; private set; } = UserSettings.POV.Default;
    /// <summary>Shown on the panel while the last write of the size failed (the size applies, but is not kept).</summary>
    public GameObject? saveErrorText;
    /// <summary>The cameras a sphere video is zoomed with (the eyes and the onlookers' view), and their field of view otherwise.</summary>
    public List<Engine.Rendering.Camera> zoomCameras = new();
    public float flatFieldOfView = 70f;

    /// <summary>True while a sphere video plays: the slider is the zoom.</summary>
    public bool zooming { get; private set; }

    readonly CoalescedSetting store, zoomStore;

    public SettingPOV()
    {
        store = new CoalescedSetting(UserSettingManager.SavePOVSettings, SettingVideoVolume.StoreInterval);
        store.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"画面サイズを保存できませんでした: {v:0.##}");
            saveErrorText?.SetActive(!ok);
        };
        zoomStore = new CoalescedSetting(UserSettingManager.SaveSphereFieldOfView, SettingVideoVolume.StoreInterval);
        zoomStore.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"視野の広さを保存できませんでした: {v:0.#}°");
            saveErrorText?.SetActive(!ok);
        };
    }

    public bool IsStorePending => store.IsPending || zoomStore.IsPending;

    protected override void OnAwake() => currentScale = initialScale;

    protected override void Update()
    {
        store.Tick();
        zoomStore.Tick();
    }

    protected override void OnDestroyed()
    {
        store.Flush();
        zoomStore.Flush();
    }

    /// <summary>A video started: a sphere takes the stored zoom and the slider shows it; a flat video the plain field of view and the screen size.</summary>
    public void UseZoom(bool sphere)
    {
        zoomStore.Flush();
        zooming = sphere;
        var sphereFieldOfView = sphere ? UserSettingManager.LoadSphereFieldOfView() : 0;
        SetFieldOfView(sphere ? sphereFieldOfView : flatFieldOfView);
        POVSlider?.SetValueWithoutNotify(sphere ? SliderOf(sphereFieldOfView) : CurrentValue);
    }

    /// <summary>The slider's 0 … 1 onto the widest … the narrowest field of view: further right is closer, as for the screen.</summary>
    public static float FieldOfViewOf(float slider)
    {
        var s = UserSettings.SphereFieldOfView;
        return s.Max - Math.Clamp(float.IsNaN(slider) ? 0.5f : slider, 0f, 1f) * (s.Max - s.Min);
    }

    public static float SliderOf(float fieldOfView)
    {
        var s = UserSettings.SphereFieldOfView;
        return (s.Max - s.Clamp(fieldOfView)) / (s.Max - s.Min);
    }

    void SetFieldOfView(float degrees)
    {
        foreach (var cam in zoomCameras) cam.fieldOfView = degrees;
    }

    protected override void Start()
    {
        if (POVSlider != null)
        {
            (POVSlider.minValue, POVSlider.maxValue) = (minSliderValue, maxSliderValue);
            POVSlider.onValueChanged.AddListener(ApplyPOVToObject);
            // A first start applies no stored size: the slider shows the default, the size the screen has.
            POVSlider.SetValueWithoutNotify(CurrentValue);
        }
        resetButton?.onClick.AddListener(ResetPOV);
        closeButton?.onClick.AddListener(ClosePOVSettingUI);
    }

    public void OpenPOVSettingUI() => povSettingUI?.SetActive(true);

    public void ClosePOVSettingUI()
    {
        store.Flush();
        zoomStore.Flush();
        povSettingUI?.SetActive(false);
        VideoUIManager.Instance?.HideMenuUI();
    }

    /// <summary>The slider's 0 … 1 onto scales 0.5 … 1.5.</summary>
    public void ApplyPOVToObject(float sliderValue)
    {
        if (zooming)
        {
            var fov = FieldOfViewOf(sliderValue);
            SetFieldOfView(fov);
            POVSlider?.SetValueWithoutNotify(SliderOf(fov));
            zoomStore.Request(fov);
            return;
        }
        if (float.IsNaN(sliderValue)) sliderValue = UserSettings.POV.Default;
        Show(sliderValue);
        Apply(0.5f + UserSettings.POV.Clamp(sliderValue));
        store.Request(sliderValue);
    }

    public void ResetPOV()
    {
        if (zooming) { ApplyPOVToObject(SliderOf(UserSettings.SphereFieldOfView.Default)); return; }
        currentScale = initialScale;
        ApplyPOVToObject(UserSettings.POV.Default);
    }

    /// <summary>The stored value at startup, onto <see cref="minScale"/> … <see cref="maxScale"/>; nothing is stored.</summary>
    public void SetPOV(float value)
    {
        if (float.IsNaN(value)) value = UserSettings.POV.Default;
        Show(value);
        Apply(minScale + UserSettings.POV.Clamp(value) * (maxScale - minScale));
    }

    void Show(float sliderValue)
    {
        CurrentValue = sliderValue;
        POVSlider?.SetValueWithoutNotify(sliderValue);
    }

    void Apply(float s)
    {
        currentScale = new Vector3(s, s, currentScale.Z);
        foreach (var panel in videoPanels) panel.transform.localScale = currentScale;
    }
}
