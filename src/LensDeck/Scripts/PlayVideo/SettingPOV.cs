using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The screen-size panel of the goggles menu (its slider and scaling come with the volume and size settings).</summary>
public sealed class SettingPOV : SingleInstance<SettingPOV>
{
    public GameObject? povSettingUI;
    public Button? closeButton;

    protected override void Start() => closeButton?.onClick.AddListener(ClosePOVSettingUI);

    public void OpenPOVSettingUI() => povSettingUI?.SetActive(true);

    public void ClosePOVSettingUI()
    {
        povSettingUI?.SetActive(false);
        VideoUIManager.Instance?.HideMenuUI();
    }
}
