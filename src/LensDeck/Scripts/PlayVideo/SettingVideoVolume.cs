using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The volume panel of the goggles menu (its slider and mute come with the volume and size settings).</summary>
public sealed class SettingVideoVolume : SingleInstance<SettingVideoVolume>
{
    public GameObject? volumeSettingUI;
    public Button? closeButton;

    protected override void Start() => closeButton?.onClick.AddListener(CloseVolumeSettingUI);

    public void OpenVolumeSettingUI() => volumeSettingUI?.SetActive(true);

    public void CloseVolumeSettingUI()
    {
        volumeSettingUI?.SetActive(false);
        VideoUIManager.Instance?.HideMenuUI();
    }

    public void SetVolume(float value) => Log.Info($"volume asked: {value:0.##}");
}
