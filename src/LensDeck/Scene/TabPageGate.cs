using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// Lets the pointer and the keyboard focus reach a tab page's widgets only while its tab is the
/// current one (during a slide the leaving page is still active beside it, so Tab would otherwise wander off-screen).
/// </summary>
public sealed class TabPageGate : Component
{
    public HeaderMenuManager.TabName tab;
    CanvasGroup? group;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void Update()
    {
        var shown = HeaderMenuManager.Instance?.currentTab == tab;
        if (group != null && group.BlocksRaycasts != shown) group.BlocksRaycasts = shown;
    }
}
