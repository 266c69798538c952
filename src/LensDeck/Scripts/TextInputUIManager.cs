/*
 * Fills one shared dialog with the caller's texts and button actions and shows it; the caller's OK
 * action then reads the entry through GetInputText and closes the dialog.
 */
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The one text-entry dialog (renaming videos, naming playlists).</summary>
public sealed class TextInputUIManager : SingleInstance<TextInputUIManager>
{
    public GameObject textInputUI = null!;
    public Label textInputTitle = null!, textInputDescription = null!;
    public InputField textInputField = null!;
    public Button textInputOKButton = null!, textInputCancelButton = null!;

    /// <summary>OK runs <paramref name="onSubmit"/> and leaves the dialog open; the action closes it with <see cref="HideUI"/>.</summary>
    public void ShowTextInputUI(string title, string description, Action onSubmit, string placeholder = "", string inputText = "")
    {
        // A dialog still open is hidden first, so its texts and buttons change only while it is
        // out of sight.
        HideUI();
        textInputTitle.text = title;
        textInputDescription.text = description;
        // A field without a placeholder label ignores this argument.
        if (textInputField.placeholder != null) textInputField.placeholder.text = placeholder;
        textInputField.text = inputText;
        CommonUIManager.Instance!.SetButtonAddListener(textInputOKButton, onSubmit);
        CommonUIManager.Instance.SetButtonAddListener(textInputCancelButton, HideUI);
        textInputUI.SetActive(true);
        textInputField.Select();
    }

    /// <summary>
    /// The text as it stands, neither trimmed nor checked, so the caller must handle an empty
    /// entry.
    /// </summary>
    public string GetInputText() => textInputField.text;

    /// <summary>
    /// Does not reset the field itself; the next ShowTextInputUI overwrites its text.
    /// </summary>
    public void HideUI() => textInputUI.SetActive(false);
}
