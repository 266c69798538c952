/*
 * Exercises renaming and deleting a playlist through its row's edit menu, against an app running
 * on real files. Each test starts from ListShown, opens the menu and taps an entry with MenuEntry,
 * answers the text or confirm dialog, then reads back the message, the rows, the store and the
 * file. Success closes the dialog and the menu once the message has run out, while failure leaves
 * the menu open, and the rename dialog with it. The waits passed to Advance decide which of these
 * stages a check sees.
 */
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the app's
/// managers are reached through static Instance properties that two running apps would share.
/// </summary>
[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistEditTests
{
    /// <summary>
    /// The library holds id0 and id1, so "gone" in p1 names no video.
    /// </summary>
    static PlaylistApp ListShown()
    {
        var app = new PlaylistApp(2, List("p1", "旅行", "id0", "gone"), List("p2", "料理", "id1"));
        app.Tab(PlaylistTab);
        return app;
    }

    /// <summary>Opens a playlist row's edit menu and taps one of its entries.</summary>
    static void MenuEntry(PlaylistApp app, int row, string label)
    {
        app.Host.Tap(app.PlaylistRows()[row].editButton.gameObject);
        // The extra 0.1 seconds carries the clock past the end of the slide, so the entries are at
        // rest when they are read and tapped.
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        // Labels are compared in child order, so an entry renamed, added or moved in this menu
        // fails each test that goes through here.
        var entries = EditMenuManager.Instance!.menuParentContent.Children.Select(c => c.gameObject.GetComponent<EditMenuItem>()!).ToList();
        Assert.Equal(new[] { "プレイリスト名を編集", "プレイリストを削除", "閉じる" }, entries.Select(e => e.label.text));
        app.Host.Tap(entries.Single(e => e.label.text == label).gameObject);
    }

    static bool MenuShown => EditMenuController.Instance!.IsShown;

    [Fact]
    public void Renaming_shows_the_result_then_closes_the_dialog_and_menu_and_refreshes_the_row()
    {
        using var app = ListShown();
        MenuEntry(app, 0, "プレイリスト名を編集");
        Assert.Equal("プレイリスト名変更", app.Input.textInputTitle.text);
        Assert.Equal("旅行", app.Input.GetInputText());

        // An empty name is turned down without a message, and the dialog stays open for another
        // try.
        app.Submit("");
        Assert.False(app.Common.messageUI.activeSelf);
        Assert.True(app.Input.textInputUI.activeSelf);

        // The outer spaces must survive: the message, the row and the file are all compared with
        // them, so a trim anywhere on the way fails this test.
        app.Submit(" 夏の旅行 ");
        Assert.Equal("プレイリスト名を変更しました", app.Common.messageText.text);
        Assert.Equal("新しいプレイリスト名:  夏の旅行 ", app.Common.messageDescriptionText.text);
        Assert.Same(app.Common.messageIconSprite, app.Common.messageIconImage.sprite);
        // the dialog and the menu wait for the message
        Assert.True(app.Input.textInputUI.activeSelf);
        Assert.True(MenuShown);
        // The 2.1 seconds outlast the message and SlideSeconds covers the menu sliding away after
        // it.
        app.Host.Advance(2.1 + EditMenuController.SlideSeconds);
        Assert.False(app.Input.textInputUI.activeSelf);
        Assert.False(MenuShown);
        Assert.Equal("list", app.State());
        Assert.Equal(new[] { " 夏の旅行 ", "料理" }, app.PlaylistRows().Select(r => r.playlistName.text));
        Assert.Contains("\" 夏の旅行 \"", app.StoredFile);
    }

    [Fact]
    public void Renaming_to_the_same_name_still_saves_and_succeeds()
    {
        using var app = ListShown();
        // With the file removed first, finding it again afterwards proves that an unchanged name
        // was still written out.
        File.Delete(app.PlaylistFile);
        MenuEntry(app, 1, "プレイリスト名を編集");
        app.Submit("料理");
        Assert.Equal("プレイリスト名を変更しました", app.Common.messageText.text);
        Assert.True(File.Exists(app.PlaylistFile));
    }

    [Fact]
    public void Deleting_asks_with_the_name_then_reports_and_shows_what_is_left()
    {
        using var app = ListShown();
        MenuEntry(app, 0, "プレイリストを削除");
        Assert.True(app.Common.confirmUI.activeSelf);
        Assert.Equal("プレイリスト削除", app.Common.confirmTitle.text);
        Assert.Equal("旅行を削除しますか？", app.Common.confirmDescription.text);
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        Assert.False(app.Common.confirmUI.activeSelf);
        Assert.Equal("プレイリストを削除しました", app.Common.messageText.text);
        Assert.Equal("プレイリスト名: 旅行", app.Common.messageDescriptionText.text);
        Assert.True(MenuShown);
        app.Host.Advance(2.1 + EditMenuController.SlideSeconds);
        Assert.False(MenuShown);
        Assert.Equal("list", app.State());
        Assert.Equal(new[] { "料理" }, app.PlaylistRows().Select(r => r.playlistName.text));

        // With p1 deleted, 料理 has moved up to row 0, so this removes the last playlist and the tab
        // drops to its "none" state.
        MenuEntry(app, 0, "プレイリストを削除");
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        app.Host.Advance(2.1 + EditMenuController.SlideSeconds);
        Assert.Equal("none", app.State());
        Assert.False(app.FooterShown);
        Assert.DoesNotContain("料理", app.StoredFile);
    }

    public static IEnumerable<object[]> FailureCases() => new[]
    {
        // action, cause, title, description is "not found" (else the save-failed one)
        new object[] { "rename", "gone", "プレイリスト名の変更に失敗しました", true },
        new object[] { "rename", "read-only", "プレイリスト名の変更に失敗しました", false },
        new object[] { "delete", "gone", "プレイリストの削除に失敗しました", true },
        new object[] { "delete", "read-only", "プレイリストの削除に失敗しました", false },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_rename_or_delete_says_why_and_leaves_the_menu_and_what_is_stored(string action, string cause, string title, bool notFound)
    {
        using var app = ListShown();
        MenuEntry(app, 0, action == "rename" ? "プレイリスト名を編集" : "プレイリストを削除");
        // The playlist disappears after its menu has opened, so the action runs on an id that the
        // store no longer holds.
        if (cause == "gone") Assert.Equal(StoreResult.Done, app.Store.DeletePlaylist("p1"));
        // Both snapshots are taken after that deletion, so they measure the failed action alone;
        // in the "gone" cases they hold just p2.
        var before = app.StoredFile;
        var names = app.Store.PlaylistDataList.Select(p => p.playlistName).ToList();
        // The file is read-only in the "gone" cases too, yet those expect the not-found text, so a
        // missing playlist has to be reported ahead of a save error.
        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead);
        // The finally block gives write permission back even when an assertion throws, and runs
        // before the app is disposed.
        try
        {
            if (action == "rename") app.Submit("新しい名前");
            else app.Host.Tap(app.Common.confirmOKButton.gameObject);
            Assert.True(app.Common.messageUI.activeSelf);
            Assert.Equal(title, app.Common.messageText.text);
            Assert.Equal(notFound ? "プレイリストが見つかりません" : PlaylistEditController.SaveFailedDescription, app.Common.messageDescriptionText.text);
            Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
            // This is the same wait that closes the menu after a success, so a menu still shown
            // afterwards was kept open by the failure.
            app.Host.Advance(2.1 + EditMenuController.SlideSeconds);
            Assert.False(app.Common.messageUI.activeSelf);
            Assert.True(MenuShown);
            if (action == "rename")
            {
                Assert.True(app.Input.textInputUI.activeSelf);
                Assert.Equal("新しい名前", app.Input.GetInputText());
            }
            Assert.Equal(names, app.Store.PlaylistDataList.Select(p => p.playlistName));
            Assert.Equal(before, app.StoredFile);
            // In the "gone" cases p1 has already left the store, so its old row is checked just
            // for the failed saves.
            if (!notFound) Assert.Equal("旅行", app.PlaylistRows()[0].playlistName.text);
        }
        finally { File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
