using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck;

/// <summary>The volume panel of the goggles menu: slider, mute toggle, percentage text and icon; the volume is stored.</summary>
public sealed class SettingVideoVolume : SingleInstance<SettingVideoVolume>
{
    /// <summary>A drag sets the volume every frame; the file is written at most this often, and once more at the end.</summary>
    public const float StoreInterval = 0.25f;

    public GameObject? volumeSettingUI;
    public Slider? volumeSlider;
    public Button? muteButton, closeButton;
    public Label? volumeText;
    public Image? iconImage;
    public Sprite? muteSprite, normalSprite;
    public float volumeStep = 0.05f;
    public float minVolume = UserSettings.Volume.Min, maxVolume = UserSettings.Volume.Max;
    /// <summary>The player whose sound this panel controls.</summary>
    public VideoPlayer? audioSource;
    /// <summary>Shown on the panel while the last write of the volume failed (the volume plays, but is not kept).</summary>
    public GameObject? saveErrorText;
    public bool isMuted;
    public float previousVolume = 1f;

    readonly CoalescedSetting store;

    public SettingVideoVolume()
    {
        store = new CoalescedSetting(UserSettingManager.SaveVolumeSettings, StoreInterval);
        store.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"音量を保存できませんでした: {v:0.##}");
            saveErrorText?.SetActive(!ok);
        };
    }

    public bool IsStorePending => store.IsPending;

    protected override void Start()
    {
        if (volumeSlider != null)
        {
            (volumeSlider.minValue, volumeSlider.maxValue) = (minVolume, maxVolume);
            volumeSlider.onValueChanged.AddListener(SetVolume);
        }
        if (audioSource != null) previousVolume = audioSource.GetDirectAudioVolume(0);
        muteButton?.onClick.AddListener(ToggleMute);
        closeButton?.onClick.AddListener(CloseVolumeSettingUI);
        // A first start pushes no stored volume: the panel shows the one the output plays at.
        isMuted = IsZero(CurrentVolume);
        volumeSlider?.SetValueWithoutNotify(CurrentVolume);
        UpdateUI(CurrentVolume);
    }

    protected override void Update() => store.Tick();

    protected override void OnDestroyed() => store.Flush();

    public void OpenVolumeSettingUI() => volumeSettingUI?.SetActive(true);

    public void CloseVolumeSettingUI()
    {
        store.Flush();
        volumeSettingUI?.SetActive(false);
        VideoUIManager.Instance?.HideMenuUI();
    }

    public void SetVolume(float value)
    {
        var v = Clamp(value);
        audioSource?.SetDirectAudioVolume(0, v);
        if (IsZero(v)) isMuted = true;
        else (previousVolume, isMuted) = (v, false);
        store.Request(v);
        UpdateUI(v);
    }

    float Clamp(float value) => float.IsNaN(value) ? minVolume : Math.Clamp(value, minVolume, maxVolume);

    /// <summary>Moves the volume by whole <see cref="volumeStep"/>s through the slider, so text, icon and store follow as for a drag.</summary>
    public void StepVolume(int steps)
    {
        var v = Clamp(MathF.Round((CurrentVolume + steps * volumeStep) / volumeStep) * volumeStep);
        if (volumeSlider != null) volumeSlider.value = v;
        else SetVolume(v);
    }

    public void ToggleMute()
    {
        if (isMuted)
        {
            isMuted = false;
            SetVolume(previousVolume);
            return;
        }
        isMuted = true;
        previousVolume = Math.Max(audioSource?.GetDirectAudioVolume(0) ?? 0f, previousVolume);
        SetVolume(0f);
    }

    /// <summary>Takes another player as the controlled output and shows its state.</summary>
    public void ApplyExternalAudioSource(VideoPlayer source)
    {
        audioSource = source;
        var v = source.GetDirectAudioVolume(0);
        isMuted = IsZero(v);
        UpdateUI(v);
    }

    /// <summary>Whole percent, a half going to the even neighbour (0.125 gives 12).</summary>
    public static int Percent(float volume) => (int)MathF.Round(volume * 100f, MidpointRounding.ToEven);

    public static string VolumeText(float volume) => $"音量：{Percent(volume)}%";

    /// <summary>The volume the output plays at now.</summary>
    public float CurrentVolume => audioSource?.GetDirectAudioVolume(0) ?? volumeSlider?.value ?? 0f;

    public static bool IsZero(float v) => MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), 8f * float.Epsilon);

    void UpdateUI(float volume)
    {
        if (volumeText != null) volumeText.text = VolumeText(volume);
        if (volumeSlider != null)
        {
            if (!volumeSlider.interactable) volumeSlider.interactable = true;
            if (!IsZero(volumeSlider.value - volume)) volumeSlider.value = volume;
        }
        UpdateVolumeIcon();
    }

    void UpdateVolumeIcon()
    {
        if (iconImage == null || muteSprite == null || normalSprite == null) return;
        iconImage.sprite = isMuted ? muteSprite : normalSprite;
        iconImage.enabled = false;
        iconImage.enabled = true;
    }
}
