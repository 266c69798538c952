using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Builds the shared dialogs and wires them into their managers.</summary>
public static class DialogsScene
{
    static readonly Vector2 LoadingCardSize = new(380, 220);

    /// <param name="loadingCanvas">a canvas over <paramref name="canvas"/>, cropped to what it shows: the loading panel's lines and cancel button</param>
    /// <param name="spinnerCanvas">one over that, cropped too: the loading panel's spinner</param>
    public static CommonUIManager Build(Transform canvas, Transform loadingCanvas, Transform spinnerCanvas, GameObject managers)
    {
        var common = new CommonUIManager();
        var textInput = new TextInputUIManager();

        // loading
        var (loading, lcard) = Modal(canvas, "LoadingUI", LoadingCardSize);
        common.loadingUI = loading;
        var loadingLayers = LoadingContent(common, loadingCanvas, spinnerCanvas, loading);

        // confirmation
        var (confirm, ccard) = Modal(canvas, "ConfirmUI", new Vector2(560, 0));
        Stack(ccard, ButtonRowHeight);
        common.confirmUI = confirm;
        common.confirmTitle = Title(ccard, "ConfirmTitle", 512, TextAnchor.UpperLeft);
        common.confirmDescription = Description(ccard, "ConfirmDescription", 512, TextAnchor.UpperLeft);
        common.confirmDescription.raycastTarget = true;
        common.confirmDescription.gameObject.AddComponent<TextLinkOpener>();
        common.confirmCancelButton = Panels.Secondary(ccard, "CancelButton", "キャンセル");
        common.confirmOKButton = Panels.Primary(ccard, "OKButton", "OK");
        ButtonRow(ccard, common.confirmCancelButton, common.confirmOKButton);
        Panels.OnEscape(confirm, common.confirmCancelButton);

        // text input
        var (input, icard) = Modal(canvas, "TextInputUI", new Vector2(560, 0));
        Stack(icard, ButtonRowHeight);
        textInput.textInputUI = input;
        textInput.textInputTitle = Title(icard, "TextInputTitle", 512, TextAnchor.UpperLeft);
        textInput.textInputDescription = Description(icard, "TextInputDescription", 512, TextAnchor.UpperLeft);
        Spacer(icard, "FieldGap", 6);
        textInput.textInputField = Field(icard, "TextInputField", new Vector2(512, 48), Vector2.Zero);
        textInput.textInputCancelButton = Panels.Secondary(icard, "CancelButton", "キャンセル");
        textInput.textInputOKButton = Panels.Primary(icard, "OKButton", "OK");
        ButtonRow(icard, textInput.textInputCancelButton, textInput.textInputOKButton);
        Panels.OnEscape(input, textInput.textInputCancelButton);
        var fixer = textInput.textInputField.gameObject.AddComponent<KeyboardFixer>(k => k.inputField = textInput.textInputField);

        // second message panel (longer instructions, no icon); the card shrinks when the close button is hidden
        var (message2, m2card) = Modal(canvas, "MessageUI2", new Vector2(580, 0));
        Stack(m2card, 0);
        common.messageUI2 = message2;
        common.messageText2 = Title(m2card, "MessageText2", 520, TextAnchor.UpperCenter);
        common.messageDescriptionText2 = Description(m2card, "MessageDescriptionText2", 520, TextAnchor.UpperCenter);
        common.messageCloseButton2 = Panels.Secondary(m2card, "CloseButton", "閉じる");
        common.messageCloseButton2.RT().SizeDelta = new Vector2(160, ButtonHeight);
        Panels.OnEscape(message2, common.messageCloseButton2);

        // message panel with icon; the card shrinks when the close button is hidden
        var (message, mcard) = Modal(canvas, "MessageUI", new Vector2(460, 0));
        Stack(mcard, 0);
        common.messageUI = message;
        common.messageIconImage = Widgets.Image("MessageIcon", mcard, Theme.Accent, sprite: Icons.Info);
        common.messageIconImage.preserveAspect = true;
        common.messageIconImage.raycastTarget = false;
        common.messageIconImage.RT().SizeDelta = new Vector2(52, 52);
        common.messageText = Title(mcard, "MessageText", 412, TextAnchor.UpperCenter);
        common.messageDescriptionText = Description(mcard, "MessageDescriptionText", 412, TextAnchor.UpperCenter);
        common.messageCloseButton = Panels.Secondary(mcard, "CloseButton", "閉じる");
        common.messageCloseButton.RT().SizeDelta = new Vector2(160, ButtonHeight);
        Panels.OnEscape(message, common.messageCloseButton);
        common.messageIconSprite = Icons.Info;
        common.errorIconSprite = Icons.Error;

        // only the topmost dialog shows its card and dims the screen
        canvas.gameObject.AddComponent<DialogStack>(d =>
        {
            d.scrim = Theme.Scrim;
            d.companions[loading] = loadingLayers;
        });

        // mini message: a pill near the bottom that lets taps through
        var mini = Widgets.Image("MiniMessageUI", canvas, Theme.SurfaceRaised, 22);
        mini.raycastTarget = false;
        mini.shadowRadius = 16;
        mini.RT().Place(new Vector2(0.5f, 1), new Vector2(420, 44), new Vector2(0, -40));
        mini.gameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // As wide as its text; a long one wraps instead of being cut.
        Widgets.FitToText(mini.gameObject, maxWidth: 640, sides: 20, ends: 12);
        common.miniMessageUI = mini.gameObject;
        common.miniMessageText = Widgets.Label("MiniMessageText", mini.transform, "", 14, Theme.TextPrimary, TextAnchor.MiddleCenter);
        common.miniMessageText.gameObject.AddComponent<ContentSizeFitter>();
        mini.gameObject.SetActive(false);

        managers.AddComponent(common);
        managers.AddComponent(textInput);
        managers.AddComponent<ValidateManager>();
        return common;
    }

    const float ButtonHeight = 44, TextGap = 14;
    // Room the stack leaves at the card's bottom for a row of buttons and the gap above it.
    const float ButtonRowHeight = ButtonHeight + 24;
    // A title takes at most this many lines; only a name of absurd length reaches it.
    const int TitleLines = 4, DescriptionLines = 14;

    /// <summary>The loading panel's cancel button: just below the card, so the card keeps its own layout.</summary>
    static void LoadingCancel(CommonUIManager common, GameObject panel, Transform card)
    {
        var cancel = Panels.Secondary(card, "CancelButton", "キャンセル");
        cancel.RT().Place(new Vector2(0.5f, 1), new Vector2(160, 44), new Vector2(0, 44 + 16));
        cancel.gameObject.SetActive(false);
        common.loadingCancelButton = cancel;
        Panels.OnEscape(panel, cancel);
    }

    /// <summary>
    /// What the loading panel shows on and below its card, where the card puts it, on canvases of their own: the
    /// spinner turns every frame, the line changes with each step of the work and the cancel button comes and goes,
    /// and only their own small part of the window is painted again each time, not the card with its shadow and the
    /// dimmed screen under it (the spinner alone each frame).
    /// </summary>
    static GameObject[] LoadingContent(CommonUIManager common, Transform loadingCanvas, Transform spinnerCanvas, GameObject panel)
    {
        RectTransform Layer(string name, Transform canvas)
        {
            var layer = Widgets.Rect(name, canvas);
            layer.RT().Stretch();
            var card = Widgets.Rect("Card", layer.transform);
            card.RT().Place(new Vector2(0.5f, 0.5f), LoadingCardSize);
            layer.SetActive(false);
            return card.RT();
        }
        var lines = Layer("Loading", loadingCanvas);
        common.loadingText = Panels.Title(lines, "LoadingText", 108, 340);
        common.loadingText.fontSize = 17;
        common.loadingDescriptionText = Panels.Body(lines, "LoadingDescriptionText", 146, new Vector2(340, 48));
        LoadingCancel(common, panel, lines);
        var turning = Layer("Spinner", spinnerCanvas);
        var spinner = Widgets.Image("LoadingIcon", turning, Theme.Accent, sprite: Icons.Spinner);
        spinner.raycastTarget = false;
        spinner.RT().Place(new Vector2(0.5f, 0), new Vector2(56, 56), new Vector2(0, 60));
        spinner.RT().Pivot = new Vector2(0.5f, 0.5f);
        common.loadingIcon = spinner;
        return [lines.parent!.gameObject, turning.parent!.gameObject];
    }

    static (GameObject, RectTransform) Modal(Transform canvas, string name, Vector2 size) => Panels.Modal(name, canvas, size);

    /// <summary>Stacks the card's children from the top and sizes the card to them, never beyond the screen.</summary>
    static void Stack(RectTransform card, float bottomRoom)
    {
        card.gameObject.AddComponent<LayoutGroup>(g =>
        {
            g.paddingTop = 28; g.paddingBottom = Theme.Padding + bottomRoom; g.spacing = TextGap;
            g.paddingLeft = g.paddingRight = Theme.Padding;
            g.controlCrossSize = false; g.crossAlign = 0.5f;
        });
        card.gameObject.AddComponent<ContentSizeFitter>(f => f.parentMargin = Theme.Padding);
    }

    /// <summary>A bold title that wraps into balanced lines and grows the card.</summary>
    static Label Title(RectTransform card, string name, float width, TextAnchor anchor)
    {
        var l = Widgets.Label(name, card, "", Theme.TitleSize, Theme.TextPrimary, anchor, bold: true);
        l.lineSpacing = 1.15f;
        l.maxLines = TitleLines;
        l.balanceLines = true;
        l.RT().SizeDelta = new Vector2(width, 0);
        l.gameObject.AddComponent<ContentSizeFitter>();
        // on a very short screen it gives way too, after the description, down to one line
        l.gameObject.AddComponent<LayoutElement>(e => { e.flexibleHeight = 1; e.minHeight = Theme.TitleSize * 1.5f; });
        return l;
    }

    /// <summary>A description that wraps and grows the card; it gives up height first on a short screen.</summary>
    static Label Description(RectTransform card, string name, float width, TextAnchor anchor)
    {
        var l = Widgets.Label(name, card, "", Theme.BodySize, Theme.TextSecondary, anchor);
        l.lineSpacing = 1.25f;
        l.maxLines = DescriptionLines;
        l.RT().SizeDelta = new Vector2(width, 0);
        l.gameObject.AddComponent<ContentSizeFitter>();
        l.gameObject.AddComponent<LayoutElement>(e => { e.flexibleHeight = 2; e.minHeight = 20; });
        return l;
    }

    static void Spacer(RectTransform card, string name, float height) =>
        Widgets.Rect(name, card).AddComponent<LayoutElement>(e => e.preferredHeight = height);

    /// <summary>Buttons side by side at the card's bottom right, outside the stack.</summary>
    static void ButtonRow(RectTransform card, params Button[] buttons)
    {
        Panels.ButtonRow(card, 132, buttons);
        foreach (var b in buttons) b.gameObject.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
    }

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
