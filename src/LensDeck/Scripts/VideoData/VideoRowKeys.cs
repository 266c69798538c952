using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Keys on the focused video row: Menu opens its edit menu; Delete asks to delete the video, but only
/// in the all-videos list (in a playlist the same entry would remove the video from the whole app).
/// </summary>
public sealed class VideoRowKeys : Component
{
    protected override void Update()
    {
        var menu = Input.GetKeyDown(Key.Menu);
        var delete = Input.GetKeyDown(Key.Delete);
        if (!menu && !delete) return;
        if (EventSystem.Current?.Selected is not Component focused || focused.gameObject.IsDestroyed) return;
        var row = RowOf(focused.transform);
        if (row?.videoData == null || EditMenuController.Instance?.IsShown == true) return;
        if (!EventSystem.OnTopmostFocusCanvas(row.gameObject) || !CanvasGroup.AllowsInteraction(row.gameObject)) return;
        if (menu) row.OnEditClick(row);
        else if (row.transform.parent == VideoListManager.Instance?.contentParent) VideoEditController.Instance!.ShowDeleteConfirmUI(row.videoData);
    }

    static VideoItemUI? RowOf(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<VideoItemUI>() is { } row) return row;
        return null;
    }
}
