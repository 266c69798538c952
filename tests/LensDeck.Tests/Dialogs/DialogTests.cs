using Engine.UI;

namespace LensDeck.Tests.Dialogs;

[Collection("App")]
public sealed class DialogTests
{
    const string Message = AppHarness.Dialogs + "/MessageUI";
    const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    const string Loading = AppHarness.Dialogs + "/LoadingUI";
    const string TextInput = AppHarness.Dialogs + "/TextInputUI";
    const string Mini = AppHarness.Dialogs + "/MiniMessageUI";

    static AppHarness Ready()
    {
        var app = new AppHarness().Launched(false).Start();
        app.Host.Advance(2.5);
        return app;
    }

    static CommonUIManager UI => CommonUIManager.Instance!;

    [Fact]
    public void An_automatic_message_holds_its_caller_for_two_seconds_and_its_timer_is_never_cancelled()
    {
        using var app = Ready();
        var firstDone = false;
        UI.ShowMessageUI("一つ目", "説明", UI.messageIconSprite).ContinueWith(_ => firstDone = true, TaskScheduler.FromCurrentSynchronizationContext());
        Assert.False(app.Shown(Message + "/Card/CloseButton"));
        app.Host.Advance(1);
        _ = UI.ShowMessageUI("二つ目", "", UI.errorIconSprite);
        Assert.Same(UI.errorIconSprite, UI.messageIconImage.sprite);
        app.Host.Advance(1.02);
        Assert.False(app.Shown(Message));
        Assert.True(firstDone);
        // showing again before the second timer fires: it hides this one too
        _ = UI.ShowMessageUI("三つ目", "", UI.messageIconSprite, isWait: true);
        Assert.True(app.Shown(Message + "/Card/CloseButton"));
        app.Host.Advance(1.02);
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void A_waiting_message_completes_at_once_and_closes_by_its_button()
    {
        using var app = Ready();
        var t = UI.ShowMessageUI("完了", "", UI.messageIconSprite, isWait: true);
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
        UI.ShowConfirmUI("題", "説明", () => calls.Add($"second:{app.Shown(Confirm)}"));
        Assert.Equal("題", app.Text(Confirm + "/Card/ConfirmTitle"));
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.Equal(new[] { "second:True" }, calls);
        Assert.False(app.Shown(Confirm));

        UI.ShowConfirmUI("t", "d", null);
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.False(app.Shown(Confirm));
        UI.ShowConfirmUI("t", "d", () => calls.Add("cancelled"));
        app.Host.Tap(Confirm + "/Card/CancelButton");
        Assert.False(app.Shown(Confirm));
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
        app.Host.Type("旅行2024");
        app.Host.Tap(TextInput + "/Card/OKButton");
        Assert.Equal(new[] { "旅行2024" }, submitted);
        Assert.True(app.Shown(TextInput));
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
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(Message));
        Assert.True(app.Shown(TextInput));
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(TextInput));
        Assert.True(app.Shown(Confirm));
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Shown(Confirm));
        Assert.False(confirmed);
        // an automatic message has no close button: Escape leaves it to its timer
        _ = UI.ShowMessageUI("自動", "", UI.messageIconSprite);
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(app.Shown(Message));
    }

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
        UI.rotationAngle = 0;
        UI.ShowLoadingUI("読み込み中", "1/3");
        app.Host.Advance(1);
        Assert.Equal(100f, UI.rotationAngle, 0);
        Assert.Equal(-100f, UI.loadingIcon.transform.localEulerZ, 0);
        UI.UpdateDescriptionText("2/3");
        Assert.Equal("2/3", app.Text(Loading + "/Card/LoadingDescriptionText"));
        UI.HideLoadingUI();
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
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        app.Host.Advance(0.27);
        Assert.Equal(1f, group.Alpha);
        UI.HideMiniMessageUI();
        app.Host.Advance(0.25);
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
        UI.SetButtonAddListener(b, () => n++);
        b.Press();
        Assert.Equal(1, n);
    }
}
