/*
 * Checks the edit menu that slides in for a video or a playlist: its entries and icons, when it
 * accepts input, and what it logs. Each test builds a PlaylistApp, opens the menu from a row's
 * edit button or directly through the controller, and advances past SlideSeconds before using it.
 * EditMenuController holds the shown state and the slide, while EditMenuManager holds the entries
 * and the icon table. Both are reached through static instances, so the app has to be built first.
 */
using LensDeck.SceneBuilding;
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

/// <summary>
/// The menu's static instances are replaced with each app, so these tests must not run beside
/// others that start one; the shared collection prevents that.
/// </summary>
[Collection("App")]
public sealed class EditMenuTests
{
    static EditMenuController Menu => EditMenuController.Instance!;

    /// <summary>
    /// Reads the rows now in the menu, in display order. Call it again after each opening, since a
    /// list taken earlier may hold rows of the former menu.
    /// </summary>
    static List<EditMenuItem> Entries() =>
        EditMenuManager.Instance!.menuParentContent.Children.Select(c => c.gameObject.GetComponent<EditMenuItem>()!).ToList();

    static Engine.UI.Sprite? IconOf(EditMenuItem row) => row.transform.Find("Layout_Group/Image_Icon")!.gameObject.GetComponent<Engine.UI.Image>()!.sprite;

    [Fact]
    public void Each_menu_lists_its_entries_with_icons_and_the_last_one_opened_wins()
    {
        using var app = new PlaylistApp(2, List("p1", "旅行", "id0"));
        app.Tab(VideoTab);
        var videoRow = app.Host.Find("App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content").transform.GetChild(1).gameObject.GetComponent<VideoItemUI>()!;
        app.Host.Tap(videoRow.editButton.gameObject);
        // The extra 0.1 puts the clock safely past the end of the slide, before which the entries
        // do not react.
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.Equal(new[] { "タイトルを編集", "動画カスタム編集", "動画をアプリから削除", "サムネイルの設定", "プレイリストに追加", "3D表示の設定", "閉じる" }, Entries().Select(e => e.label.text));
        Assert.Equal(new[] { MenuIcons.Rename, MenuIcons.CustomEdit, MenuIcons.Delete, MenuIcons.Thumbnail, MenuIcons.AddToPlaylist, MenuIcons.Stereo, MenuIcons.Close }, Entries().Select(IconOf));
        Assert.Same(videoRow.videoData, Menu.videoData);
        // an entry acts on the row's video and leaves the menu open under its dialog
        app.Host.Tap(Entries()[0].gameObject);
        Assert.True(app.Input.textInputUI.activeSelf);
        // The dialog is filled with the title of the second row, which shows that the entry works
        // on the row tapped and not on the first one.
        Assert.Equal("動画1", app.Input.GetInputText());
        Assert.True(Menu.IsShown);
        app.Input.HideUI();

        // Opened while the video menu is still shown: its seven entries must be replaced by these
        // three, not added to.
        Menu.ShowPlaylistEditMenu(app.Store.PlaylistDataList[0]);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.Equal(new[] { "プレイリスト名を編集", "プレイリストを削除", "閉じる" }, Entries().Select(e => e.label.text));
        Assert.Equal(new[] { MenuIcons.Rename, MenuIcons.Delete, MenuIcons.Close }, Entries().Select(IconOf));
        Assert.Equal("旅行", Menu.menuTitle!.text);
    }

    [Fact]
    public void Every_opening_logs_the_icon_table_as_information()
    {
        using var app = new PlaylistApp(1, List("p1", "旅行"));
        var mappings = EditMenuManager.Instance!.menuIconMappings!;
        app.Tab(PlaylistTab);

        // Two openings show that the table is logged each time and not just at the first.
        for (var opening = 1; opening <= 2; opening++)
        {
            var before = app.Host.Logs.Count;
            app.Host.Tap(app.PlaylistRows()[0].editButton.gameObject);
            app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
            var lines = app.Host.Logs.Skip(before).Where(l => l.Message.StartsWith("メニューアイコン: ")).ToList();
            Assert.All(lines, l => Assert.Equal(Engine.Core.LogLevel.Info, l.Level));
            // Compares the whole sequence, so a missing, repeated or reordered line fails. The
            // expected text is built from the mappings, and the next check pins one line to fixed
            // words.
            Assert.Equal(mappings.Select(m => $"メニューアイコン: {m.menuAction} = {m.icon.Name}"), lines.Select(l => l.Message));
            Assert.Contains("メニューアイコン: Close = menu-close", lines.Select(l => l.Message));
            // Closes the menu and waits for it to leave, so the next tap reaches the row's edit
            // button.
            Menu.HideEditMenu();
            app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        }
    }

    [Fact]
    public void Input_waits_for_the_slide_in_and_close_slides_the_menu_out()
    {
        using var app = new PlaylistApp(1, List("p1", "旅行"));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].editButton.gameObject);
        // Halfway through the slide the rows exist but the group is not interactable, so the press
        // below must not open the rename dialog.
        app.Host.Advance(EditMenuController.SlideSeconds / 2);
        Assert.False(Menu.menuCanvasGroup.Interactable);
        Entries()[0].button.Press();
        app.Host.RunFrames(1);
        Assert.False(app.Input.textInputUI.activeSelf);
        app.Host.Advance(EditMenuController.SlideSeconds);
        Assert.True(Menu.menuCanvasGroup.Interactable);
        // The open menu rests at x = -10; when closed it sits at x = its own width, as checked at
        // the end.
        Assert.Equal(-10f, Menu.editMenuContent.AnchoredPosition.X, 1);

        // Entry 2 is the close entry of the playlist menu. Input is cut off at once, while the
        // menu counts as shown until the slide out has finished.
        app.Host.Tap(Entries()[2].gameObject);
        Assert.False(Menu.menuCanvasGroup.Interactable);
        Assert.True(Menu.IsShown);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.False(Menu.IsShown);
        Assert.Equal(Menu.editMenuContentWidth, Menu.editMenuContent.AnchoredPosition.X, 1);
    }

    [Fact]
    public void An_entry_without_an_icon_still_works_and_the_log_names_it()
    {
        using var app = new PlaylistApp(1, List("p1", "旅行"));
        // Removed before the menu is opened, because the icons are looked up as the entries are
        // built.
        EditMenuManager.Instance!.menuIconDictionary.Remove(EditMenuManager.MenuAction.Close);
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].editButton.gameObject);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.Contains("Iconが登録されていないMenuActionです: Close", app.App.Logs);
        // The generic More icon stands in for the missing one, and the tap below shows that the
        // entry keeps its action.
        Assert.Same(Icons.More, IconOf(Entries()[2]));
        app.Host.Tap(Entries()[2].gameObject);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.False(Menu.IsShown);
    }
}
