using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>The footer of an open playlist: edit, add, delete and cancel, raised or lowered by mode.</summary>
public sealed class PlaylistFooterManager : SingleInstance<PlaylistFooterManager>
{
    public enum EditMode { None = 0, Edit = 1, Add = 2, Delete = 3 }

    public GameObject footerUI = null!;
    public Button editButton = null!, addButton = null!, deleteButton = null!, cancelButton = null!;
    public RectTransform editButtonObj = null!, addButtonObj = null!, deleteButtonObj = null!, cancelButtonObj = null!;
    public float buttonInitialPosY = -125f;
    public float buttonActivePosY = -50f;
    public EditMode currentEditMode;

    public const float MoveSeconds = 0.5f;

    public void ShowFooterUI(bool isShow) => footerUI.SetActive(isShow);

    public void HideFooterUI() => footerUI.SetActive(false);

    public void RegisterButtonActions(Action? editAction, Action? addAction, Action? deleteAction, Action? cancelAction)
    {
        var common = CommonUIManager.Instance!;
        common.SetButtonAddListener(editButton, editAction ?? (() => { }));
        common.SetButtonAddListener(addButton, addAction ?? (() => { }));
        common.SetButtonAddListener(deleteButton, deleteAction ?? (() => { }));
        common.SetButtonAddListener(cancelButton, cancelAction ?? (() => { }));
    }

    public void SetEditMode(EditMode mode)
    {
        currentEditMode = mode;
        SetButtonActiveAndMove(mode);
    }

    public void CheckSelectedVideos() =>
        SetEditMode(PlaylistManager.Instance!.selectedVideoIds.Count > 0 ? EditMode.Delete : EditMode.Edit);

    /// <summary>None offers edit and add; the editing modes offer delete (with a selection) and cancel.</summary>
    void SetButtonActiveAndMove(EditMode mode)
    {
        var editing = mode != EditMode.None;
        Move(editButtonObj, !editing);
        Move(addButtonObj, !editing);
        Move(deleteButtonObj, mode == EditMode.Delete);
        Move(cancelButtonObj, editing);
    }

    void Move(RectTransform button, bool shown)
    {
        // the positions count upwards from the footer's top edge; screen y grows downwards
        var y = -(shown ? buttonActivePosY : buttonInitialPosY);
        Tweens.KillTarget(button);
        button.TweenAnchorPos(button.AnchoredPosition with { Y = y }, MoveSeconds).SetEase(Ease.InOutCubic);
    }
}
