/*
 * Exercises the app's shared dialogs: messages, confirmation, text input, loading panel and mini
 * message. Each test starts the whole app through Ready, opens dialogs through the manager
 * singletons, then moves the host's clock or sends taps and keys and checks what is shown. Time
 * passes only as the host advances, so timers and fades are checked by stepping just past their
 * due time. The later tests measure card layout and check that stacked dialogs show one card and
 * one dimming, with input going to the topmost.
 */
using Engine.UI;

namespace LensDeck.Tests.Dialogs;

/// <summary>
/// The manager instances are process-wide, so two of these tests running at once would drive each
/// other's dialogs.
/// </summary>
[Collection("App")]
public sealed class DialogTests
{
    const string Message = AppHarness.Dialogs + "/MessageUI";
    const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    const string Loading = AppHarness.Dialogs + "/LoadingUI";
    const string TextInput = AppHarness.Dialogs + "/TextInputUI";
    const string Mini = AppHarness.Dialogs + "/MiniMessageUI";
    const string Spinner = "App/SpinnerCanvas/Spinner/Card/LoadingIcon";

    /// <summary>
    /// Starts the app as a later launch and advances 2.5 seconds before handing it over, so that a
    /// test begins after start-up. The caller owns the result and must dispose it.
    /// </summary>
    static AppHarness Ready()
    {
        var app = new AppHarness().Launched(false).Start();
        app.Host.Advance(2.5);
        return app;
    }

    /// <summary>
    /// Looked up on each use, so it follows the scene of the running test; it is usable only after
    /// Ready has built one.
    /// </summary>
    static CommonUIManager UI => CommonUIManager.Instance!;

    [Fact]
    public void An_automatic_message_holds_its_caller_for_two_seconds_and_its_timer_is_never_cancelled()
    {
        using var app = Ready();
        var firstDone = false;
        // The continuation is scheduled on the current synchronization context, so firstDone is
        // set on the test's own thread while the host advances.
        UI.ShowMessageUI("一つ目", "説明", UI.messageIconSprite).ContinueWith(_ => firstDone = true, TaskScheduler.FromCurrentSynchronizationContext());
        Assert.False(app.Shown(Message + "/Card/CloseButton"));
        app.Host.Advance(1);
        _ = UI.ShowMessageUI("二つ目", "", UI.errorIconSprite);
        Assert.Same(UI.errorIconSprite, UI.messageIconImage.sprite);
        // The clock is now at 2.02 seconds. The first message's timer fired at 2 and closed the
        // panel, though the second message had been up for only about one second.
        app.Host.Advance(1.02);
        Assert.False(app.Shown(Message));
        Assert.True(firstDone);
        // showing again before the second timer fires: it hides this one too
        _ = UI.ShowMessageUI("三つ目", "", UI.messageIconSprite, isWait: true);
        Assert.True(app.Shown(Message + "/Card/CloseButton"));
        // This reaches 3.04 seconds, just past the second message's timer at 3. The third message
        // has no timer of its own, so only that leftover one can have hidden it.
        app.Host.Advance(1.02);
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void A_waiting_message_completes_at_once_and_closes_by_its_button()
    {
        using var app = Ready();
        var t = UI.ShowMessageUI("完了", "", UI.messageIconSprite, isWait: true);
        // With isWait the task is complete on return: the caller is not held, and the panel stays
        // until its button is pressed, here beyond the two seconds of an automatic message.
        Assert.True(t.IsCompleted);
        app.Host.Advance(3);
        Assert.True(app.Shown(Message));
        app.Host.Tap(Message + "/Card/CloseButton");
        Assert.False(app.Shown(Message));
        Assert.Equal(1, UI.messageCloseButton.onClick.Count);
    }

    [Fact]
    public void The_second_message_panel_has_its_own_timer()
    {
        using var app = Ready();
        _ = UI.ShowMessageUI2("説明", "長い説明");
        Assert.True(app.Shown(AppHarness.Dialogs + "/MessageUI2"));
        Assert.False(app.Shown(AppHarness.Dialogs + "/MessageUI2/Card/CloseButton"));
        app.Host.Advance(2.02);
        Assert.False(app.Shown(AppHarness.Dialogs + "/MessageUI2"));
    }

    [Fact]
    public void The_confirmation_binds_only_the_latest_actions_and_runs_ok_before_closing()
    {
        using var app = Ready();
        var calls = new List<string>();
        UI.ShowConfirmUI("t", "d", () => calls.Add("first"));
        // The action records whether the panel is still shown when it runs; "second:True"
        // therefore proves both that it replaced the first action and that it ran before the panel
        // closed.
        UI.ShowConfirmUI("題", "説明", () => calls.Add($"second:{app.Shown(Confirm)}"));
        Assert.Equal("題", app.Text(Confirm + "/Card/ConfirmTitle"));
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.Equal(new[] { "second:True" }, calls);
        Assert.False(app.Shown(Confirm));

        // A null action is allowed: OK then does nothing but close the panel.
        UI.ShowConfirmUI("t", "d", null);
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.False(app.Shown(Confirm));
        UI.ShowConfirmUI("t", "d", () => calls.Add("cancelled"));
        app.Host.Tap(Confirm + "/Card/CancelButton");
        Assert.False(app.Shown(Confirm));
        // Still the one call from the first OK, so Cancel closed the panel without running its
        // action.
        Assert.Single(calls);
    }

    [Fact]
    public void The_text_dialog_starts_afresh_and_only_its_action_closes_it()
    {
        using var app = Ready();
        var submitted = new List<string>();
        var input = TextInputUIManager.Instance!;
        input.ShowTextInputUI("名前の変更", "新しい名前", () => submitted.Add(input.GetInputText()));
        Assert.Equal("", input.textInputField.text);
        Assert.Equal("", input.textInputField.placeholder!.text);
        // Nothing has tapped the field, so the typed text arrives only if showing the dialog also
        // gave the field the focus.
        app.Host.Type("旅行2024");
        app.Host.Tap(TextInput + "/Card/OKButton");
        Assert.Equal(new[] { "旅行2024" }, submitted);
        // OK runs the action and leaves the dialog open, so an action that accepts the text has to
        // close it itself. Cancel, below, closes it directly.
        Assert.True(app.Shown(TextInput));
        // Showing it again while it is open replaces the typed text and the placeholder with the
        // values passed in.
        input.ShowTextInputUI("t", "d", () => { }, placeholder: "プレイリスト名", inputText: "前の名前");
        Assert.Equal("前の名前", input.GetInputText());
        Assert.Equal("プレイリスト名", input.textInputField.placeholder.text);
        app.Host.Tap(TextInput + "/Card/CancelButton");
        Assert.False(app.Shown(TextInput));
    }

    [Fact]
    public void Escape_cancels_the_topmost_dialog_only()
    {
        using var app = Ready();
        var confirmed = false;
        UI.ShowConfirmUI("t", "d", () => confirmed = true);
        TextInputUIManager.Instance!.ShowTextInputUI("t", "d", () => { });
        _ = UI.ShowMessageUI("完了", "", UI.messageIconSprite, isWait: true);
        // Three dialogs are open and the message is on top. Each Escape closes one, in the order
        // message, text input, confirmation.
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(Message));
        Assert.True(app.Shown(TextInput));
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(TextInput));
        Assert.True(app.Shown(Confirm));
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(Confirm));
        // Escape on a confirmation counts as Cancel, so the OK action must not have run.
        Assert.False(confirmed);
        // an automatic message has no close button: Escape leaves it to its timer
        _ = UI.ShowMessageUI("自動", "", UI.messageIconSprite);
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(app.Shown(Message));
    }

    /// <summary>
    /// Only null and the empty string are refused; two spaces pass, as the text is not trimmed. The
    /// log line appears exactly when the text is refused.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  ", true)]
    [InlineData("旅行", true)]
    public void Input_validation(string? text, bool valid)
    {
        using var app = Ready();
        Assert.Equal(valid, ValidateManager.Instance!.IsValidInputText(text));
        Assert.Equal(!valid, app.Logs.Contains("入力されていません"));
    }

    [Fact]
    public void The_loading_icon_spins_clockwise_and_keeps_its_angle_across_showings()
    {
        using var app = Ready();
        // Set to a known start so that the angles below can be worked out: the icon turns 100
        // degrees a second, and clockwise is a negative z angle.
        UI.rotationAngle = 0;
        UI.ShowLoadingUI("読み込み中", "1/3");
        app.Host.Advance(1);
        Assert.Equal(100f, UI.rotationAngle, 0);
        Assert.Equal(-100f, UI.loadingIcon.transform.localEulerZ, 0);
        UI.UpdateDescriptionText("2/3");
        Assert.Equal("2/3", app.Text(AppHarness.LoadingCard + "/LoadingDescriptionText"));
        UI.HideLoadingUI();
        // Hiding puts the icon itself upright but leaves rotationAngle at 100, so half a second of
        // the next showing brings it to 150.
        Assert.Equal(0f, UI.loadingIcon.transform.localEulerZ, 3);
        UI.ShowLoadingUI("a", "");
        app.Host.Advance(0.5);
        Assert.Equal(150f, UI.rotationAngle, 0);
    }

    [Fact]
    public void The_mini_message_fades_in_and_out_over_half_a_second()
    {
        using var app = Ready();
        var group = UI.miniMessageUI.GetComponent<CanvasGroup>()!;
        UI.ShowMiniMessageUI("追加しました");
        Assert.Equal(0f, group.Alpha);
        app.Host.Advance(0.25);
        // Halfway through the fade alpha should be near 0.5; the wide range leaves room for frame
        // steps and easing.
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        app.Host.Advance(0.27);
        Assert.Equal(1f, group.Alpha);
        UI.HideMiniMessageUI();
        app.Host.Advance(0.25);
        // The panel has to stay active while it fades out, and is hidden only once alpha has
        // reached 0.
        Assert.True(app.Shown(Mini));
        app.Host.Advance(0.27);
        Assert.False(app.Shown(Mini));
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Small_helpers()
    {
        using var app = Ready();
        var parent = Widgets.Rect("Parent", app.Host.Find(AppHarness.Dialogs).transform);
        // An empty parent must be accepted too. With two children, childCount is 0 right after the
        // call, without a frame in between.
        UI.DeleteScrollContent(parent.transform);
        Assert.Equal(0, parent.transform.childCount);
        Widgets.Rect("A", parent.transform); Widgets.Rect("B", parent.transform);
        UI.DeleteScrollContent(parent.transform);
        Assert.Equal(0, parent.transform.childCount);

        var image = Widgets.Image("I", parent.transform, new Color(0.2f, 0.4f, 0.6f));
        UI.SetImageAlpha(image, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);

        var b = Widgets.Button("B", parent.transform, "", Color.white, Color.black);
        var n = 0;
        b.onClick.AddListener(() => n += 10);
        // The helper replaces the listeners instead of adding one: n ends at 1, where keeping the
        // earlier listener would give 11.
        UI.SetButtonAddListener(b, () => n++);
        b.Press();
        Assert.Equal(1, n);
    }

    const string LongTitle = "動画の長さが短すぎます。6秒以上の動画をインポートしてください。";
    const string LongDescription = "/home/user/.local/share/LensDeck/videoData.json に書き込めませんでした。空き容量と書き込みの権限を確認してから、もう一度お試しください。";

    /// <summary>
    /// Each row holds the kind that Show switches on, the panel's path, and the names of its title
    /// and description labels under Card.
    /// </summary>
    public static TheoryData<string, string, string, string> Panels => new()
    {
        { "message", Message, "MessageText", "MessageDescriptionText" },
        { "second message", AppHarness.Dialogs + "/MessageUI2", "MessageText2", "MessageDescriptionText2" },
        { "confirmation", Confirm, "ConfirmTitle", "ConfirmDescription" },
        { "text input", TextInput, "TextInputTitle", "TextInputDescription" },
    };

    /// <summary>
    /// Opens the chosen dialog. Both messages use isWait, so no timer can close them while they are
    /// being measured.
    /// </summary>
    static void Show(string kind, string title, string description)
    {
        switch (kind)
        {
            case "message": _ = UI.ShowMessageUI(title, description, UI.errorIconSprite, isWait: true); break;
            case "second message": _ = UI.ShowMessageUI2(title, description, isWait: true); break;
            case "confirmation": UI.ShowConfirmUI(title, description, null); break;
            default: TextInputUIManager.Instance!.ShowTextInputUI(title, description, () => { }); break;
        }
    }

    static Engine.UI.RectTransform RectOf(AppHarness app, string path) => (Engine.UI.RectTransform)app.Host.Find(path).transform;

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_long_title_and_description_are_shown_whole_and_the_card_grows_to_hold_them(string kind, string panel, string titleName, string descriptionName)
    {
        using var app = Ready();
        var card = RectOf(app, panel + "/Card");
        Label Label(string name) => app.Host.Find($"{panel}/Card/{name}").GetComponent<Label>()!;

        // A short text first gives the height of the normal card, against which the growth is
        // measured. The frames after each Show let the layout settle.
        Show(kind, "完了", "保存しました。");
        app.Host.RunFrames(2);
        var small = card.Height;

        Show(kind, LongTitle, LongDescription);
        app.Host.RunFrames(2);
        app.Host.SaveScreenshot(Path.Combine(app.Host.Root, "shot.png"));
        var title = Label(titleName);
        var description = Label(descriptionName);
        Assert.Equal(LongTitle, string.Concat(title.Lines));
        // Spaces are left out on both sides because a line break may swallow the space it falls
        // on.
        Assert.Equal(LongDescription.Replace(" ", ""), string.Concat(description.Lines).Replace(" ", ""));
        Assert.False(title.IsTruncated, string.Join("|", title.Lines));
        Assert.False(description.IsTruncated, string.Join("|", description.Lines));
        Assert.True(title.Lines.Count >= 2 && description.Lines.Count >= 2);
        Assert.True(card.Height > small + 40, $"the card stayed {card.Height} high (was {small})");

        // Everything lies inside the card, one part under the other, the card inside the screen.
        var parts = card.Children.Where(c => c.gameObject.activeSelf && c.gameObject.GetComponent<Engine.UI.Graphic>() != null)
            .Select(c => ((Engine.UI.RectTransform)c).CanvasRect).OrderBy(r => r.Top).ToList();
        var box = card.CanvasRect;
        Assert.All(parts, r => Assert.True(r.Left >= box.Left && r.Right <= box.Right && r.Top >= box.Top && r.Bottom <= box.Bottom, $"{r} outside the card {box}"));
        // Parts are sorted by top edge, so comparing neighbours is enough. A part must start below
        // the one before it or share its top within half a unit, as buttons side by side do.
        for (var i = 1; i < parts.Count; i++)
            Assert.True(parts[i].Top >= parts[i - 1].Bottom || Math.Abs(parts[i].Top - parts[i - 1].Top) < 0.5f, $"{parts[i]} overlaps {parts[i - 1]}");
        var screen = RectOf(app, AppHarness.Dialogs).CanvasRect;
        Assert.True(box.Top >= screen.Top && box.Bottom <= screen.Bottom);
    }

    [Fact]
    public void A_name_of_absurd_length_ends_in_an_ellipsis_inside_a_card_that_fits_the_screen()
    {
        using var app = Ready();
        // Seven characters repeated 30,000 times make 210,000, far more than any card on this
        // screen can hold.
        var name = string.Concat(Enumerable.Repeat("とても長い名前", 30_000));
        _ = UI.ShowMessageUI($"「{name}」を削除しました", $"「{name}」の動画とサムネイルを削除しました。", UI.messageIconSprite, isWait: true);
        app.Host.RunFrames(2);
        var card = RectOf(app, Message + "/Card").CanvasRect;
        var screen = RectOf(app, AppHarness.Dialogs).CanvasRect;
        // However long the text, the card keeps at least 20 units of the canvas free above and
        // below.
        Assert.True(card.Top >= screen.Top + 20 && card.Bottom <= screen.Bottom - 20, $"{card} in {screen}");
        Assert.True(UI.messageText.IsTruncated && UI.messageDescriptionText.IsTruncated);
        Assert.EndsWith("…", UI.messageDescriptionText.Lines[^1]);
        var close = RectOf(app, Message + "/Card/CloseButton").CanvasRect;
        // The close button must remain under the cut description and inside the card, or the
        // message could not be dismissed by tapping.
        Assert.True(close.Bottom <= card.Bottom && close.Top >= UI.messageDescriptionText.RT().CanvasRect.Bottom);
    }

    /// <summary>
    /// Counts active dialog panels whose own background image is not fully transparent. A panel can
    /// stay active with its dimming at alpha 0, so counting active panels would not do.
    /// </summary>
    static int Dimmings(AppHarness app) => app.Host.Find(AppHarness.Dialogs).transform.Children
        .Where(c => c.gameObject.activeInHierarchy && c.Find("Card") != null)
        .Count(c => c.gameObject.GetComponent<Image>()!.color.a > 0);

    /// <summary>
    /// A card without a CanvasGroup has nothing to fade it, so it counts as fully visible.
    /// </summary>
    static float CardAlpha(AppHarness app, string panel) => app.Host.Find(panel + "/Card").GetComponent<CanvasGroup>()?.Alpha ?? 1f;

    [Fact]
    public void A_message_over_the_loading_panel_shows_one_card_and_one_dimming()
    {
        using var app = Ready();
        UI.ShowLoadingUI("インポート実行中", "インポート準備中…");
        app.Host.RunFrames(1);
        Assert.Equal(1, Dimmings(app));
        Assert.Equal(1f, CardAlpha(app, Loading));
        Assert.True(app.Shown(AppHarness.LoadingCard + "/LoadingText"));
        Assert.True(app.Shown(Spinner));

        _ = UI.ShowMessageUI("動画の読み込みに失敗しました", "a.mp4: 対応していない形式です。", UI.errorIconSprite);
        app.Host.RunFrames(1);
        // The loading panel stays active beneath the message; only its card's alpha and its
        // dimming are taken away, so both can return when the message closes.
        Assert.True(app.Shown(Loading));
        Assert.Equal(1, Dimmings(app));
        Assert.Equal(0f, CardAlpha(app, Loading));
        // the spinner and the lines, laid over the card from canvases of their own, go with it
        Assert.False(app.Shown(AppHarness.LoadingCard));
        Assert.False(app.Shown(Spinner));
        Assert.Equal(1f, CardAlpha(app, Message));
        // what is on screen: just above the message card the screen is dimmed once, like its corners
        var screen = app.Host.Find(AppHarness.Dialogs).GetComponent<Canvas>()!;
        var card = RectOf(app, Message + "/Card").CanvasRect;
        // CanvasRect is in canvas units, while the screenshot is read in pixels, hence the scale
        // factor. The sample lies 4 units above the card.
        var above = new System.Numerics.Vector2(card.MidX, card.Top - 4) * screen.ScaleFactor;
        var shot = Path.Combine(app.Host.Root, "stacked.png");
        app.Host.SaveScreenshot(shot);
        using (var bmp = SkiaSharp.SKBitmap.Decode(shot))
        {
            var corner = bmp.GetPixel(5, bmp.Height - 5);
            var near = bmp.GetPixel((int)above.X, (int)above.Y);
            Assert.True(Math.Abs(corner.Red - near.Red) <= 3 && Math.Abs(corner.Blue - near.Blue) <= 3, $"{near} above the card, {corner} in the corner");
        }

        app.Host.Advance(2.1);   // the message's timer
        Assert.False(app.Shown(Message));
        // With the message gone, the one dimming counted belongs to the loading panel, whose card
        // and spinner are visible again.
        Assert.Equal(1, Dimmings(app));
        Assert.Equal(1f, CardAlpha(app, Loading));
        Assert.True(app.Shown(AppHarness.LoadingCard + "/LoadingText"));
        Assert.True(app.Shown(Spinner));
        UI.HideLoadingUI();
        app.Host.RunFrames(1);
        Assert.Equal(0, Dimmings(app));
        Assert.False(app.Shown(AppHarness.LoadingCard));
    }

    [Fact]
    public void Only_the_topmost_dialog_takes_taps_and_keys()
    {
        using var app = Ready();
        var confirmed = false;
        UI.ShowConfirmUI("t", "d", () => confirmed = true);
        _ = UI.ShowMessageUI("完了", "", UI.messageIconSprite, isWait: true);
        app.Host.RunFrames(1);
        // The position is taken once and tapped twice: first while the message covers the button,
        // then after the message has closed.
        var ok = app.Host.ScreenCenterOf(Confirm + "/Card/OKButton");
        app.Host.TapAt(ok);
        Assert.False(confirmed);
        app.Host.PressKey(Engine.Input.Key.Tab);
        Assert.Same(UI.messageCloseButton, app.Host.UI.Events.Selected);
        // The close button is the only stop within the message, so a second Tab comes back to it
        // instead of reaching the confirmation beneath.
        app.Host.PressKey(Engine.Input.Key.Tab);
        Assert.Same(UI.messageCloseButton, app.Host.UI.Events.Selected);
        app.Host.Tap(Message + "/Card/CloseButton");
        app.Host.RunFrames(1);
        app.Host.TapAt(ok);
        Assert.True(confirmed);
    }
}
