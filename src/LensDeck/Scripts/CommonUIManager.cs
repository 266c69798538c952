/*
 * Fills in and toggles the shared panels of the list screen. Each panel is one reused object, so a
 * later call overwrites the texts and button actions of an earlier one. The panels' active state
 * is the shared signal: Update spins the icon only while the loading panel is active, and
 * CommandLineOpener holds its files back while a loading, message or confirm panel is active. The
 * mini message stands apart: it fades in and out, and a cancellation source ties a timed hide to
 * the message that started it.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>The shared panels of the list screen: loading, two message panels, confirmation, mini message.</summary>
public sealed class CommonUIManager : SingleInstance<CommonUIManager>
{
    public GameObject loadingUI = null!;
    public Image loadingIcon = null!;
    public Label loadingText = null!, loadingDescriptionText = null!;
    /// <summary>Shown only while the work behind the loading panel can be cancelled.</summary>
    public Button? loadingCancelButton;

    public GameObject messageUI = null!;
    public Image messageIconImage = null!;
    public Button messageCloseButton = null!;
    public Label messageText = null!, messageDescriptionText = null!;
    public Sprite messageIconSprite = null!, errorIconSprite = null!;

    public GameObject messageUI2 = null!;
    public Button messageCloseButton2 = null!;
    public Label messageText2 = null!, messageDescriptionText2 = null!;

    public GameObject confirmUI = null!;
    public Label confirmTitle = null!, confirmDescription = null!;
    public Button confirmOKButton = null!, confirmCancelButton = null!;

    public GameObject miniMessageUI = null!;
    public Label miniMessageText = null!;
    /// <summary>The mini message drawn for both eyes; it stands in for the list screen's while the goggles screen is up.</summary>
    public GameObject? gogglesMiniMessageUI;
    /// <summary>
    /// The goggles panel is used only when both it and this label are set; otherwise the list
    /// screen's pair serves.
    /// </summary>
    public Label? gogglesMiniMessageText;

    /// <summary>
    /// Belongs to the latest ShowMiniMessageFor call; showing any newer mini message cancels it,
    /// and with it the pending hide.
    /// </summary>
    CancellationTokenSource? miniMessageCts;

    public float rotationSpeed = 100f;
    public float rotationAngle;

    protected override void Update()
    {
        if (!loadingUI.activeSelf) return;
        // Scaling by the frame time keeps the speed independent of the frame rate: at 100 per
        // second, a frame of 0.02 s adds 2 degrees.
        rotationAngle += rotationSpeed * Time.deltaTime;
        loadingIcon.transform.localEulerZ = -rotationAngle;
    }

    public void ShowLoadingUI(string text, string description)
    {
        loadingText.text = text;
        loadingDescriptionText.text = description;
        loadingUI.SetActive(true);
    }

    public void UpdateDescriptionText(string description) => loadingDescriptionText.text = description;

    /// <summary>Shows the loading panel's cancel button with <paramref name="onCancel"/> as its action; null hides it.</summary>
    public void SetLoadingCancel(Action? onCancel)
    {
        if (loadingCancelButton == null) return;
        loadingCancelButton.gameObject.SetActive(onCancel != null);
        if (onCancel != null) SetButtonAddListener(loadingCancelButton, onCancel);
    }

    public void HideLoadingUI()
    {
        // ShowLoadingUI leaves the cancel button alone, so it is withdrawn here; otherwise the
        // next loading panel would offer the cancel action of work already finished.
        SetLoadingCancel(null);
        loadingUI.SetActive(false);
        loadingIcon.transform.localRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>
    /// With isWait the task completes as soon as the panel is up, not when the user closes it;
    /// without it, the task completes after the automatic hide.
    /// </summary>
    public async Task ShowMessageUI(string text, string description, Sprite? iconSprite, bool isWait = false)
    {
        messageText.text = text;
        messageDescriptionText.text = description;
        messageIconImage.sprite = iconSprite;
        messageUI.SetActive(true);
        await AfterShowing(messageUI, messageCloseButton, HideMessageUI, isWait);
    }

    public async Task ShowMessageUI2(string text, string description, bool isWait = false)
    {
        messageText2.text = text;
        messageDescriptionText2.text = description;
        messageUI2.SetActive(true);
        await AfterShowing(messageUI2, messageCloseButton2, HideMessageUI2, isWait);
    }

    /// <summary>A waiting message keeps its close button; an automatic one hides itself after 2 s.</summary>
    async Task AfterShowing(GameObject panel, Button closeButton, Action hide, bool isWait)
    {
        if (isWait)
        {
            // An earlier automatic message may have left this button hidden, so it is switched on
            // again.
            closeButton.gameObject.SetActive(true);
            SetButtonAddListener(closeButton, hide);
            return;
        }
        closeButton.gameObject.SetActive(false);
        await Wait.Seconds(2f);
        // The panel may have been destroyed during the wait.
        if (!panel.IsDestroyed) hide();
    }

    public void HideMessageUI() => messageUI.SetActive(false);
    public void HideMessageUI2() => messageUI2.SetActive(false);

    public void ShowConfirmUI(string title, string description, Action? onConfirm)
    {
        confirmTitle.text = title;
        confirmDescription.text = description;
        // Listeners add up, so without clearing them an earlier question's action would run again
        // on this OK.
        confirmOKButton.onClick.RemoveAllListeners();
        confirmCancelButton.onClick.RemoveAllListeners();
        confirmOKButton.onClick.AddListener(() => ConfirmAction(onConfirm));
        confirmCancelButton.onClick.AddListener(() => HideCanvas(confirmUI));
        confirmUI.SetActive(true);
    }

    public void ConfirmAction(Action? onConfirm)
    {
        // A null action makes OK simply close the panel.
        onConfirm?.Invoke();
        HideCanvas(confirmUI);
    }

    public void HideCanvas(GameObject panel) => panel.SetActive(false);

    /// <summary>Makes the action the button's only click action.</summary>
    public void SetButtonAddListener(Button button, Action action)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public void ResetScrollPosition(ScrollRect scrollRect)
    {
        scrollRect.horizontalNormalizedPosition = 0f;
        scrollRect.verticalNormalizedPosition = 1f;
    }

    /// <summary>Destroys every child of the parent (the rows of a list).</summary>
    public void DeleteScrollContent(Transform content)
    {
        // Counting down keeps the remaining indices valid even if a destroyed child leaves the
        // list at once: three rows go as 2, 1, 0.
        for (var i = content.childCount - 1; i >= 0; i--) content.GetChild(i).gameObject.Destroy();
    }

    public void ShowMiniMessageUI(string text)
    {
        miniMessageCts?.Cancel();
        var (ui, label, other) = MiniMessageTarget();
        // Only one of the two panels may show, even if the goggles screen came or went since the
        // last message.
        other?.SetActive(false);
        label.text = text;
        var group = ui.GetComponent<CanvasGroup>();
        ui.SetActive(true);
        // Without a CanvasGroup there is nothing to fade, so the panel just stays shown.
        if (group == null) return;
        // A fade-out still running from HideMiniMessageUI would otherwise lower the alpha again
        // and then switch this new message off.
        Tweens.KillTarget(group);
        group.Alpha = 0f;
        group.Fade(1f, 0.5f);
    }

    public void HideMiniMessageUI()
    {
        // Both panels are checked, since the goggles screen may have opened or closed after the
        // message was shown.
        foreach (var ui in new[] { miniMessageUI, gogglesMiniMessageUI })
        {
            if (ui == null || !ui.activeSelf) continue;
            var group = ui.GetComponent<CanvasGroup>();
            if (group == null) { ui.SetActive(false); continue; }
            Tweens.KillTarget(group);
            group.Fade(0f, 0.5f).OnComplete(() => ui.SetActive(false));
        }
    }

    /// <summary>Shows a mini message and hides it after the given time, unless another one replaced it.</summary>
    public void ShowMiniMessageFor(string text, float seconds)
    {
        ShowMiniMessageUI(text);
        // Created after the show call, which cancels the source held in the field; created before
        // it, the new message would lose its own hide.
        var cts = miniMessageCts = new CancellationTokenSource();
        HideAfter(seconds, cts.Token).Forget(nameof(ShowMiniMessageFor));
    }

    async Task HideAfter(float seconds, CancellationToken token)
    {
        // Cancellation means a newer message took over the panel, so it is left showing.
        try { await Wait.Seconds(seconds, token); }
        catch (OperationCanceledException) { return; }
        if (!IsDestroyed) HideMiniMessageUI();
    }

    (GameObject ui, Label text, GameObject? other) MiniMessageTarget() =>
        ScreenTransitionManager.Instance?.IsGogglesShown == true && gogglesMiniMessageUI != null && gogglesMiniMessageText != null
            ? (gogglesMiniMessageUI, gogglesMiniMessageText, miniMessageUI)
            : (miniMessageUI, miniMessageText, gogglesMiniMessageUI);

    public void SetImageAlpha(Image image, float alpha) => image.color = image.color.WithAlpha(alpha);
}
