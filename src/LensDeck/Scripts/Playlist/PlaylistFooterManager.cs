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

    /// <summary>Raises the buttons a mode offers and lowers the rest; in Add the panel covers the footer, so only
    /// the add button is disabled and nothing moves.</summary>
    void SetButtonActiveAndMove(EditMode mode)
    {
        switch (mode)
        {
            case EditMode.None:
                Arrange(editButton, editButtonObj, true, true);
                Arrange(addButton, addButtonObj, false, false);
                Arrange(deleteButton, deleteButtonObj, false, false);
                Arrange(cancelButton, cancelButtonObj, false, false);
                break;
            case EditMode.Edit:
                Arrange(editButton, editButtonObj, false, false);
                Arrange(addButton, addButtonObj, true, true);
                Arrange(deleteButton, deleteButtonObj, false, false);
                Arrange(cancelButton, cancelButtonObj, true, true);
                break;
            case EditMode.Delete:
                Arrange(editButton, editButtonObj, false, null);
                Arrange(addButton, addButtonObj, false, null);
                Arrange(deleteButton, deleteButtonObj, true, true);
                Arrange(cancelButton, cancelButtonObj, true, null);
                break;
            case EditMode.Add:
                addButton.interactable = false;
                break;
        }
    }

    /// <summary>Moves a button up or down; a null <paramref name="enabled"/> leaves its enabling as it is.</summary>
    void Arrange(Button button, RectTransform rect, bool shown, bool? enabled)
    {
        if (enabled is { } e) button.interactable = e;
        Move(rect, shown);
    }

    public bool IsRaised(RectTransform rect) => MathF.Abs(rect.AnchoredPosition.Y + buttonActivePosY) < 0.5f;

    void Move(RectTransform button, bool shown)
    {
        // the positions count upwards from the footer's top edge; screen y grows downwards
        var y = -(shown ? buttonActivePosY : buttonInitialPosY);
        Tweens.KillTarget(button);
        button.TweenAnchorPos(button.AnchoredPosition with { Y = y }, MoveSeconds).SetEase(Ease.InOutCubic);
    }
}
