using Engine.Core;

namespace Engine.UI;

/// <summary>Opacity and interactivity for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    bool interactable = true, blocksRaycasts = true;

    public float Alpha { get => alpha; set { if (alpha != value) { alpha = value; UIElement.Invalidate(gameObject); } } }
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; Version++; UIElement.Invalidate(gameObject); } } }

    /// <summary>Changes whenever any group's interactivity changes (widgets re-check theirs then).</summary>
    public static int Version { get; private set; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether widgets under the object may react to input (every group up the tree allows it).</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool AllowsRaycast(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
