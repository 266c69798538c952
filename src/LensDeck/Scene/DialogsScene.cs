using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Builds the shared dialogs and wires them into their managers.</summary>
public static class DialogsScene
{
    public static void Build(Transform canvas, GameObject managers)
    {
        var common = new CommonUIManager();
        var textInput = new TextInputUIManager();

        // loading
        var (loading, lcard) = Modal(canvas, "LoadingUI", new Vector2(380, 220));
        var spinner = Widgets.Image("LoadingIcon", lcard, Theme.Accent, sprite: Icons.Spinner);
        spinner.raycastTarget = false;
        spinner.RT().Place(new Vector2(0.5f, 0), new Vector2(56, 56), new Vector2(0, 60));
        spinner.RT().Pivot = new Vector2(0.5f, 0.5f);
        common.loadingUI = loading;
        common.loadingIcon = spinner;
        common.loadingText = Panels.Title(lcard, "LoadingText", 108, 340);
        common.loadingText.fontSize = 17;
        common.loadingDescriptionText = Panels.Body(lcard, "LoadingDescriptionText", 146, new Vector2(340, 48));
        LoadingCancel(common, loading, lcard);

        // confirmation
        var (confirm, ccard) = Modal(canvas, "ConfirmUI", new Vector2(560, 300));
        common.confirmUI = confirm;
        common.confirmTitle = Panels.Title(ccard, "ConfirmTitle", 28, 500, TextAnchor.MiddleLeft);
        common.confirmDescription = Panels.Body(ccard, "ConfirmDescription", 76, new Vector2(512, 140), TextAnchor.UpperLeft);
        common.confirmDescription.raycastTarget = true;
        common.confirmDescription.gameObject.AddComponent<TextLinkOpener>();
        common.confirmCancelButton = Panels.Secondary(ccard, "CancelButton", "キャンセル");
        common.confirmOKButton = Panels.Primary(ccard, "OKButton", "OK");
        Panels.ButtonRow(ccard, 132, common.confirmCancelButton, common.confirmOKButton);
        Panels.OnEscape(confirm, common.confirmCancelButton);

        // text input
        var (input, icard) = Modal(canvas, "TextInputUI", new Vector2(560, 290));
        textInput.textInputUI = input;
        textInput.textInputTitle = Panels.Title(icard, "TextInputTitle", 28, 500, TextAnchor.MiddleLeft);
        textInput.textInputDescription = Panels.Body(icard, "TextInputDescription", 70, new Vector2(512, 44), TextAnchor.UpperLeft);
        textInput.textInputField = Field(icard, "TextInputField", new Vector2(512, 48), new Vector2(0, 126));
        textInput.textInputCancelButton = Panels.Secondary(icard, "CancelButton", "キャンセル");
        textInput.textInputOKButton = Panels.Primary(icard, "OKButton", "OK");
        Panels.ButtonRow(icard, 132, textInput.textInputCancelButton, textInput.textInputOKButton);
        Panels.OnEscape(input, textInput.textInputCancelButton);
        var fixer = textInput.textInputField.gameObject.AddComponent<KeyboardFixer>(k => k.inputField = textInput.textInputField);

        // second message panel (longer instructions, no icon)
        var (message2, m2card) = Modal(canvas, "MessageUI2", new Vector2(580, 340));
        common.messageUI2 = message2;
        common.messageText2 = Panels.Title(m2card, "MessageText2", 30, 520);
        common.messageDescriptionText2 = Panels.Body(m2card, "MessageDescriptionText2", 78, new Vector2(520, 170));
        common.messageCloseButton2 = Panels.Secondary(m2card, "CloseButton", "閉じる");
        common.messageCloseButton2.RT().Place(new Vector2(0.5f, 1), new Vector2(160, 44), new Vector2(0, -Theme.Padding));
        Panels.OnEscape(message2, common.messageCloseButton2);

        // message panel with icon; the card shrinks when the close button is hidden
        var (message, mcard) = Modal(canvas, "MessageUI", new Vector2(460, 280));
        common.messageUI = message;
        mcard.gameObject.AddComponent<LayoutGroup>(g =>
        {
            g.paddingTop = 28; g.paddingBottom = Theme.Padding; g.spacing = 12;
            g.controlCrossSize = false; g.crossAlign = 0.5f;
        });
        mcard.gameObject.AddComponent<ContentSizeFitter>();
        common.messageIconImage = Widgets.Image("MessageIcon", mcard, Theme.Accent, sprite: Icons.Info);
        common.messageIconImage.preserveAspect = true;
        common.messageIconImage.raycastTarget = false;
        common.messageIconImage.RT().SizeDelta = new Vector2(52, 52);
        common.messageText = Widgets.Label("MessageText", mcard, "", Theme.TitleSize, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        common.messageText.RT().SizeDelta = new Vector2(412, 30);
        common.messageDescriptionText = Widgets.Label("MessageDescriptionText", mcard, "", Theme.BodySize, Theme.TextSecondary, TextAnchor.UpperCenter);
        common.messageDescriptionText.lineSpacing = 1.25f;
        common.messageDescriptionText.RT().SizeDelta = new Vector2(412, 52);
        common.messageCloseButton = Panels.Secondary(mcard, "CloseButton", "閉じる");
        common.messageCloseButton.RT().SizeDelta = new Vector2(160, 44);
        Panels.OnEscape(message, common.messageCloseButton);
        common.messageIconSprite = Icons.Info;
        common.errorIconSprite = Icons.Error;

        // mini message: a pill near the bottom that lets taps through
        var mini = Widgets.Image("MiniMessageUI", canvas, Theme.SurfaceRaised, 22);
        mini.raycastTarget = false;
        mini.shadowRadius = 16;
        mini.RT().Place(new Vector2(0.5f, 1), new Vector2(420, 44), new Vector2(0, -40));
        mini.gameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        common.miniMessageUI = mini.gameObject;
        common.miniMessageText = Widgets.Label("MiniMessageText", mini.transform, "", 14, Theme.TextPrimary, TextAnchor.MiddleCenter);
        common.miniMessageText.RT().Stretch(16, 0, 16, 0);
        mini.gameObject.SetActive(false);

        managers.AddComponent(common);
        managers.AddComponent(textInput);
        managers.AddComponent<ValidateManager>();
    }

    /// <summary>The loading panel's cancel button: just below the card, so the card keeps its own layout.</summary>
    static void LoadingCancel(CommonUIManager common, GameObject panel, RectTransform card)
    {
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        cancel.RT().Place(new Vector2(0.5f, 1), new Vector2(160, 44), new Vector2(0, 44 + 16));
        cancel.gameObject.SetActive(false);
        common.loadingCancelButton = cancel;
        Panels.OnEscape(panel, cancel);
    }

    static (GameObject, RectTransform) Modal(Transform canvas, string name, Vector2 size) => Panels.Modal(name, canvas, size);

    public static InputField Field(Transform parent, string name, Vector2 size, Vector2 offset)
    {
        var bg = Widgets.Image(name, parent, Theme.Background, 10);
        bg.RT().Place(new Vector2(0.5f, 0), size, offset);
        var outline = Widgets.Image("Outline", bg.transform, Theme.Divider, 10);
        outline.strokeWidth = 1.5f; outline.raycastTarget = false;
        outline.RT().Stretch();
        var text = Widgets.Label("Text", bg.transform, "", 16, Theme.TextPrimary);
        text.wrap = false;
        text.RT().Stretch(14, 0, 14, 0);
        var placeholder = Widgets.Label("Placeholder", bg.transform, "", 16, Theme.TextMuted);
        placeholder.wrap = false;
        placeholder.RT().Stretch(14, 0, 14, 0);
        return bg.gameObject.AddComponent<InputField>(f =>
        {
            f.targetGraphic = bg;
            f.tintTarget = false;
            f.textComponent = text;
            f.placeholder = placeholder;
            f.caretColor = Theme.Accent;
        });
    }
}
