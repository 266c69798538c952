/*
 * Runs the edit menu's actions through the real screens: renaming, starring, deleting, adding to
 * playlists, and opening and closing by mouse and keyboard. A test starts an EditApp, picks a row,
 * taps a menu entry, and compares the message, the rows of both lists, the data in memory and the
 * JSON files. MessageGone is a step of its own: after a successful action the menu closes, and
 * after a delete the rows change, once the message has run out, so checks before and after it
 * differ on purpose. Failures are provoked by making a data file read-only after start-up.
 */
using Engine.Input;
using static LensDeck.Tests.VideoEdit.EditApp;

namespace LensDeck.Tests.VideoEdit;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class VideoEditActionTests
{
    /// <summary>
    /// Leaves the owner's read permission, so the app and the test can still read the file while
    /// writing to it fails.
    /// </summary>
    static void ReadOnly(string path) => File.SetUnixFileMode(path, UnixFileMode.UserRead);

    /// <summary>
    /// An empty name falls back to the original title: "" on 動画1 gives "clip1". Two spaces are not
    /// empty and are kept untrimmed, and the unchanged name counts as no change at all.
    /// </summary>
    [Theory]
    // typed text, title afterwards, the message's description (null: no message)
    [InlineData("動画1", "動画1", null)]
    [InlineData("", "clip1", "「動画1」から「clip1」に変更しました。")]
    [InlineData("  ", "  ", "「動画1」から「  」に変更しました。")]
    [InlineData("夏の海", "夏の海", "「動画1」から「夏の海」に変更しました。")]
    public void Renaming_reports_the_change_saves_it_and_refreshes_both_lists(string typed, string title, string? description)
    {
        // The playlist holds id1 alone, so the same video is row 1 in the video list and row 0 in
        // the playlist. Visiting the playlist first builds its rows, which gives the rename a
        // second list to refresh.
        using var app = new EditApp(3, 1, List("p1", "旅行", "id1"));
        app.OpenFirstPlaylistThenVideos();
        var before = File.ReadAllText(app.LibraryFile);
        app.MenuEntry(app.VideoRows()[1], "タイトルを編集");
        Assert.Equal(("動画タイトル変更", "動画の名前を変更します。", "動画名を入力", "動画1"),
            (app.Input.textInputTitle.text, app.Input.textInputDescription.text, app.Input.textInputField.placeholder!.text, app.Input.GetInputText()));
        app.Input.textInputField.text = typed;
        app.Host.Tap(app.Input.textInputOKButton.gameObject);

        Assert.False(app.Input.textInputUI.activeSelf);
        // An unchanged name closes the dialog without a message or a write. Time still passes as
        // if there had been one, to show that the menu does not close late.
        if (description == null)
        {
            Assert.False(app.Common.messageUI.activeSelf);
            app.MessageGone();
            Assert.True(app.Menu.IsShown);
            Assert.Equal(before, File.ReadAllText(app.LibraryFile));
            return;
        }
        Assert.Equal(("動画タイトル変更", description), (app.Common.messageText.text, app.Common.messageDescriptionText.text));
        Assert.Same(app.Common.messageIconSprite, app.Common.messageIconImage.sprite);
        Assert.True(app.Menu.IsShown);
        app.MessageGone();
        Assert.False(app.Menu.IsShown);
        Assert.Equal(title, app.Stored()[1].title);
        // The original title must outlive a rename, since it is what an empty name goes back to.
        Assert.Equal("clip1", app.Stored()[1].originalTitle);
        Assert.Equal(title, app.VideoRows()[1].titleText.text);
        Assert.Equal(title, app.PlaylistVideoRows()[0].titleText.text);
    }

    [Fact]
    public void A_rename_that_cannot_be_saved_is_reported_and_not_shown()
    {
        using var app = new EditApp(2, 1);
        app.MenuEntry(app.VideoRows()[0], "タイトルを編集");
        // Locked once the dialog is open, so the save on OK is the step that fails.
        ReadOnly(app.LibraryFile);
        app.Input.textInputField.text = "新しい名前";
        app.Host.Tap(app.Input.textInputOKButton.gameObject);

        Assert.Equal("タイトルを変更できませんでした。", app.Common.messageText.text);
        Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
        // Memory, row and file must all keep the old name; a row showing the new one would promise
        // something that is not stored.
        Assert.Equal("動画0", app.Library.AllVideoDataList[0].title);
        Assert.Equal("動画0", app.VideoRows()[0].titleText.text);
        Assert.Equal("動画0", app.Stored()[0].title);
        // the typed text is still there to try again
        Assert.True(app.Input.textInputUI.activeSelf);
        Assert.Equal("新しい名前", app.Input.GetInputText());
        app.MessageGone();
        // After an error the menu stays open, where a successful rename closes it with the
        // message.
        Assert.True(app.Menu.IsShown);
    }

    [Fact]
    public void The_star_on_the_playlist_screen_updates_both_rows_and_the_favourites()
    {
        // id2 is the third record but the playlist's one video, so playlist row 0 and video row 2
        // stand for the same video.
        using var app = new EditApp(3, 1, List("p1", "旅行", "id2"));
        app.OpenFirstPlaylist();
        var star = app.PlaylistVideoRows()[0];
        app.Host.Tap(star.favoriteButton.gameObject);

        Assert.True(app.Stored()[2].isFavorite);
        Assert.Same(star.favoriteOnSprite, star.favoriteImage.sprite);
        // Checks a row on the other tab, which was not on screen when the star was tapped.
        Assert.Same(star.favoriteOnSprite, app.VideoRows()[2].favoriteImage.sprite);
        Assert.Equal(new[] { "id2" }, app.Library.FavoriteVideoDataList.Select(v => v.videoId));
    }

    [Fact]
    public void Deleting_removes_files_entry_playlists_and_then_the_rows()
    {
        // id1 stands last in one playlist's order and first in another's, and the third playlist
        // is empty, so the removal is checked at both ends of a list and on a list with nothing to
        // remove.
        using var app = new EditApp(3, 2, List("p1", "旅行", "id1", "id0"), List("p2", "料理", "id2", "id1"), List("p3", "空"));
        app.OpenFirstPlaylistThenVideos();
        app.MenuEntry(app.VideoRows()[1], "動画をアプリから削除");
        Assert.Equal(("動画を削除", "本当に「動画1」を削除しますか？"), (app.Common.confirmTitle.text, app.Common.confirmDescription.text));
        app.Host.Tap(app.Common.confirmOKButton.gameObject);

        Assert.Equal(("動画削除", "「動画1」を削除しました。"), (app.Common.messageText.text, app.Common.messageDescriptionText.text));
        Assert.False(File.Exists(app.CopyOf("id1")));
        Assert.False(Directory.Exists(app.PicturesOf("id1")));
        Assert.False(File.Exists(app.StateOf("id1")));
        Assert.Equal(new[] { "id0", "id2" }, app.Stored().Select(v => v.videoId));
        Assert.Equal(new[] { new[] { "id0" }, new[] { "id2" }, Array.Empty<string>() }, app.StoredPlaylists().Select(p => p.videoIds!.ToArray()));
        // the others keep theirs
        Assert.True(File.Exists(app.CopyOf("id0")) && Directory.Exists(app.PicturesOf("id2")) && File.Exists(app.StateOf("id2")));
        // the rows stay while the message is up
        Assert.Equal(3, app.VideoRows().Count);
        // The playlist's rows, built by the earlier visit, wait for the message too; both lists
        // drop the video in the checks after MessageGone.
        Assert.Equal(2, app.PlaylistVideoRows().Count);

        app.MessageGone();
        Assert.False(app.Menu.IsShown);
        Assert.Equal(new[] { "動画0", "動画2" }, app.VideoRows().Select(r => r.titleText.text));
        Assert.Equal(new[] { "動画0" }, app.PlaylistVideoRows().Select(r => r.titleText.text));
    }

    [Fact]
    public void A_delete_the_library_cannot_record_removes_nothing()
    {
        using var app = new EditApp(2, 2, List("p1", "旅行", "id0"));
        var playlists = File.ReadAllText(app.PlaylistFile);
        app.MenuEntry(app.VideoRows()[0], "動画をアプリから削除");
        // The library file is locked before the confirmation, so the delete fails at recording the
        // change, and the copy, pictures, state file and playlists must all still be there.
        ReadOnly(app.LibraryFile);
        app.Host.Tap(app.Common.confirmOKButton.gameObject);

        Assert.Equal("動画を削除できませんでした。", app.Common.messageText.text);
        Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
        Assert.Equal("video 0", File.ReadAllText(app.CopyOf("id0")));
        Assert.Equal(2, Directory.GetFiles(app.PicturesOf("id0")).Length);
        Assert.True(File.Exists(app.StateOf("id0")));
        // No entry ending in ".deleting" may remain anywhere under the data folder after the
        // failed delete.
        Assert.Empty(Directory.GetFileSystemEntries(app.Data, "*.deleting", SearchOption.AllDirectories));
        // id0 is in p1, so an unchanged text shows that the playlists are not touched when the
        // library cannot record the delete.
        Assert.Equal(playlists, File.ReadAllText(app.PlaylistFile));
        app.MessageGone();
        Assert.Equal(2, app.VideoRows().Count);
        Assert.True(app.Menu.IsShown);
    }

    [Fact]
    public void A_delete_whose_playlists_cannot_be_written_says_so_and_the_playlists_show_what_they_hold()
    {
        using var app = new EditApp(2, 1, List("p1", "旅行", "id0", "id1"), List("p2", "料理", "id0"));
        app.OpenFirstPlaylistThenVideos();
        var playlists = File.ReadAllText(app.PlaylistFile);
        app.MenuEntry(app.VideoRows()[0], "動画をアプリから削除");
        // The library file stays writable here, so the video itself is deleted and just the
        // playlist update fails.
        ReadOnly(app.PlaylistFile);
        app.Host.Tap(app.Common.confirmOKButton.gameObject);

        Assert.Equal(("動画削除", "「動画0」を削除しました。\nplaylistData.json に書き込めないため、プレイリストを更新できませんでした。"),
            (app.Common.messageText.text, app.Common.messageDescriptionText.text));
        // The title is the one of a successful delete, so the error icon and the second sentence
        // are what tell the user that part of it failed.
        Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
        Assert.Equal(new[] { "id1" }, app.Stored().Select(v => v.videoId));
        // memory agrees with the file, which still holds the id
        Assert.Equal(playlists, File.ReadAllText(app.PlaylistFile));
        Assert.Equal(new[] { "id0", "id1" }, PlaylistManager.Instance!.GetPlaylistData("p1")!.videoIds);
        Save(app, "delete-playlists-not-updated");
        app.MessageGone();
        // The playlist still lists id0 and id1, but id0 has no video any more, so one row is shown
        // for two ids.
        Assert.Equal(new[] { "動画1" }, app.PlaylistVideoRows().Select(r => r.titleText.text));
    }

    [Theory]
    // whether the playlist file can be written
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_only_video_of_the_open_playlist_from_its_list_shows_the_empty_playlist(bool writable)
    {
        using var app = new EditApp(2, 1, List("p1", "旅行", "id1"));
        app.OpenFirstPlaylist();
        if (!writable) ReadOnly(app.PlaylistFile);
        // Single also asserts that the playlist starts with exactly one row, so this delete is the
        // one that empties it.
        app.MenuEntry(app.PlaylistVideoRows().Single(), "動画をアプリから削除");
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        app.MessageGone();

        var ui = PlaylistUIManager.Instance!;
        Assert.Empty(app.PlaylistVideoRows());
        Assert.Equal("動画がありません", PlaylistHeaderManager.Instance!.modeName.text);
        Assert.Equal("旅行", PlaylistHeaderManager.Instance!.selectedPlaylistName.text);
        Assert.True(ui.emptyPlaylistVideoUI.activeInHierarchy);
        Assert.False(ui.playlistVideoUI.activeSelf);
        // no 編集 button for a playlist with nothing to edit, as when it is opened empty
        Assert.False(PlaylistFooterManager.Instance!.footerUI.activeSelf);
        app.Host.Tap(ui.addVideoButton.gameObject);
        Assert.True(PlaylistManager.Instance!.IsAddVideoUIShown);
        // The screen is empty in both cases, but the data differs: a writable file leaves 0 ids, a
        // locked one keeps the deleted video's id, so the count is 1.
        Assert.Equal(writable ? 0 : 1, PlaylistManager.Instance!.GetPlaylistData("p1")!.videoIds!.Count);
    }

    [Fact]
    public void With_the_favourites_filter_on_a_deleted_video_does_not_come_back()
    {
        using var app = new EditApp(3, 1);
        // Two favourites are set so that one remains after the delete; the filtered list then has
        // to show that one, not merely be empty.
        foreach (var i in new[] { 0, 1 }) app.Host.Tap(app.VideoRows()[i].favoriteButton.gameObject);
        app.Host.Tap(VideoListManager.Instance!.favoriteButton.gameObject);
        Assert.Equal(new[] { "動画0", "動画1" }, app.VideoRows().Select(r => r.titleText.text));
        app.MenuEntry(app.VideoRows()[0], "動画をアプリから削除");
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        app.MessageGone();

        // Leaving the tab and coming back shows the list again, which is where a stale favourites
        // list would bring the deleted row back.
        app.Host.Tap(PlaylistTab);
        app.Host.Advance(0.7);
        app.Host.Tap(VideoTab);
        app.Host.Advance(0.7);
        Assert.Equal(new[] { "動画1" }, app.VideoRows().Select(r => r.titleText.text));
        Assert.Equal(new[] { "id1" }, app.Library.FavoriteVideoDataList.Select(v => v.videoId));
    }

    [Fact]
    public void Adding_to_playlists_locks_the_ones_that_hold_it_and_offers_save_only_for_a_new_tick()
    {
        // id0 is in p1 and p3 but not in p2, so the expected pattern is ticked, free, ticked. In
        // p3 it stands second, so a check of the first id alone would miss it.
        using var app = new EditApp(2, 1, List("p1", "旅行", "id0"), List("p2", "料理"), List("p3", "音楽", "id1", "id0"));
        app.MenuEntry(app.VideoRows()[0], "プレイリストに追加");
        Assert.True(app.Edit.playlistViewCanvas.activeSelf);
        Assert.Equal(("追加するプレイリストを選択", "動画0を追加"), (app.Edit.playlistViewTitleText.text, app.Edit.playlistViewDescriptionText.text));
        Assert.Equal("プレイリストに追加", PlaylistHeaderManager.Instance!.modeName.text);
        var rows = app.PlaylistChoices();
        Assert.Equal(new[] { "旅行", "料理", "音楽" }, rows.Select(r => r.titleText.text));
        Assert.Equal(new[] { true, false, true }, rows.Select(r => r.playlistToggle.isOn));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.playlistToggle.interactable));
        Assert.Equal(new[] { true, false, true }, rows.Select(r => r.rockedImage!.activeSelf));
        Assert.Equal(new[] { "p1", "p3" }, app.Edit.SelectedPlaylistIds);
        // The two playlists that already hold the video count as selected from the start, so a
        // non-empty selection is not enough to enable Save.
        Assert.Equal(2, app.Edit.alreadySelectedCount);
        Assert.False(app.Edit.preserveButton.interactable);

        // a locked row does not untick
        app.Host.Tap(rows[0].gameObject);
        Assert.True(rows[0].playlistToggle.isOn);
        // The free row is tapped three times: the first tick enables Save, the second tap takes it
        // back and disables Save, and the third leaves it ticked for the save below.
        app.Host.Tap(rows[1].gameObject);
        Assert.True(app.Edit.preserveButton.interactable);
        app.Host.Tap(rows[1].gameObject);
        Assert.False(app.Edit.preserveButton.interactable);
        app.Host.Tap(rows[1].gameObject);
        app.Host.Tap(app.Edit.preserveButton.gameObject);

        Assert.Equal(("動画を追加しました", "動画一覧へ戻ります"), (app.Common.messageText.text, app.Common.messageDescriptionText.text));
        // p2 gains id0, while p1 and p3 keep theirs without a duplicate although they were ticked
        // when Save was pressed.
        Assert.Equal(new[] { new[] { "id0" }, new[] { "id0" }, new[] { "id1", "id0" } }, app.StoredPlaylists().Select(p => p.videoIds!.ToArray()));
        app.MessageGone();
        Assert.False(app.Edit.playlistViewCanvas.activeSelf);
        Assert.False(app.Menu.IsShown);
        Assert.Empty(app.Edit.SelectedPlaylistIds);
        Assert.NotEqual("プレイリストに追加", PlaylistHeaderManager.Instance!.modeName.text);
    }

    [Fact]
    public void A_video_in_every_playlist_can_only_be_cancelled()
    {
        using var app = new EditApp(1, 1, List("p1", "旅行", "id0"), List("p2", "料理", "id0"));
        var stored = File.ReadAllText(app.PlaylistFile);
        app.MenuEntry(app.VideoRows()[0], "プレイリストに追加");
        Assert.All(app.PlaylistChoices(), r => Assert.False(r.playlistToggle.interactable));
        Assert.False(app.Edit.preserveButton.interactable);
        // Taps the disabled button on purpose: no message may follow, and the file is compared at
        // the end.
        app.Host.Tap(app.Edit.preserveButton.gameObject);
        Assert.False(app.Common.messageUI.activeSelf);
        app.Host.Tap(app.Edit.cancelButton.gameObject);
        Assert.False(app.Edit.playlistViewCanvas.activeSelf);
        // Cancel goes back to the edit menu, where a successful save closes it.
        Assert.True(app.Menu.IsShown);
        Assert.Equal(stored, File.ReadAllText(app.PlaylistFile));
    }

    [Fact]
    public void Adding_to_the_open_playlist_shows_the_video_there_and_a_failed_save_adds_nothing()
    {
        using var app = new EditApp(2, 1, List("p1", "旅行", "id0"), List("p2", "料理"));
        app.OpenFirstPlaylistThenVideos();
        // Locks the file after the playlist's rows are built and before the save, so the first try
        // fails with p1 open on the other tab.
        ReadOnly(app.PlaylistFile);
        app.MenuEntry(app.VideoRows()[1], "プレイリストに追加");
        app.Host.Tap(app.PlaylistChoices()[0].gameObject);
        app.Host.Tap(app.Edit.preserveButton.gameObject);
        Assert.Equal("プレイリストに追加できませんでした。", app.Common.messageText.text);
        // Memory must not keep an addition that the file refused.
        Assert.Equal(new[] { "id0" }, PlaylistManager.Instance!.GetPlaylistData("p1")!.videoIds);
        app.MessageGone();
        Assert.True(app.Edit.playlistViewCanvas.activeSelf);

        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The row is not tapped again: its tick survived the failed save, so Save alone completes
        // the retry.
        app.Host.Tap(app.Edit.preserveButton.gameObject);
        Assert.Equal(new[] { "id0", "id1" }, app.StoredPlaylists()[0].videoIds);
        // The new video goes to the end of the playlist, and the rows built earlier show it at
        // once, before the message is gone.
        Assert.Equal(new[] { "動画0", "動画1" }, app.PlaylistVideoRows().Select(r => r.titleText.text));
        app.MessageGone();
        Assert.Equal("プレイリスト動画", PlaylistHeaderManager.Instance!.modeName.text);
    }

    [Fact]
    public void Right_click_and_the_Menu_key_open_the_menu_and_Escape_closes_it()
    {
        using var app = new EditApp(2, 1);
        var row = app.VideoRows()[1];
        // Clicks the title inside the row, so the right click has to work from a child of the row
        // as well.
        app.Host.RightClick(row.titleText.gameObject);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.True(app.Menu.IsShown);
        Assert.Same(row.videoData, app.Menu.videoData);
        app.Host.PressKey(Key.Escape);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.False(app.Menu.IsShown);

        // The Menu key acts on the row that holds the focused control: focus is on row 0's play
        // button, so the menu must open for video 0, not for row 1 used above.
        Engine.UI.EventSystem.Current!.SetSelected(app.VideoRows()[0].playButton, byKeyboard: true);
        app.Host.PressKey(Key.Menu);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.True(app.Menu.IsShown);
        Assert.Same(app.VideoRows()[0].videoData, app.Menu.videoData);
    }

    [Theory]
    [InlineData("プレイリストに追加")]
    [InlineData("サムネイルの設定")]
    public void Escape_closes_the_panels_top_first(string entry)
    {
        // The second playlist's name is 30 × 4 = 120 characters long, so the saved picture shows
        // how the panel copes with a long name.
        using var app = new EditApp(1, 2, List("p1", "旅行"), List("p2", string.Concat(Enumerable.Repeat("長い名前", 30))));
        app.MenuEntry(app.VideoRows()[0], entry);
        app.WaitLoaded();
        var panel = entry == "サムネイルの設定" ? app.Panels.ThumbnailSelectUI : app.Edit.playlistViewCanvas;
        // The thumbnail case has one panel more: Escape first closes the confirmation, then the
        // chooser, then the menu. The playlist case starts one step later, and its ticked row must
        // not keep the panel open.
        if (entry == "サムネイルの設定")
        {
            app.Host.Tap(app.Cells()[1].gameObject);
            Save(app, "thumbnail-chooser-confirm");
            app.Host.PressKey(Key.Escape);
            Assert.False(app.Panels.ThumbnailConfirmUI.activeSelf);
            app.WaitLoaded();
        }
        else
        {
            app.Host.Tap(app.PlaylistChoices()[1].gameObject);
            Save(app, "add-to-playlist");
        }
        Assert.True(panel.activeSelf);
        app.Host.PressKey(Key.Escape);
        Assert.False(panel.activeSelf);
        Assert.True(app.Menu.IsShown);
        app.Host.PressKey(Key.Escape);
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        Assert.False(app.Menu.IsShown);
    }

    static void Save(EditApp app, string name)
    {
        // Draws two frames first, so the picture shows the state after the last tap.
        app.Host.RunFrames(2);
        app.Host.SaveScreenshot(Path.Combine(Screens.ScreenSizeTests.ShotDir, name + ".png"));
    }

    [Fact]
    public void Delete_on_a_focused_row_asks_only_in_the_all_videos_list()
    {
        using var app = new EditApp(2, 1, List("p1", "旅行", "id0"));
        // Keyboard focus on a button inside the row is enough for Delete to pick that row's video.
        Engine.UI.EventSystem.Current!.SetSelected(app.VideoRows()[1].editButton, byKeyboard: true);
        app.Host.PressKey(Key.Delete);
        Assert.True(app.Common.confirmUI.activeSelf);
        Assert.Equal("本当に「動画1」を削除しますか？", app.Common.confirmDescription.text);
        // Escape dismisses the question, and both records must still be stored.
        app.Host.PressKey(Key.Escape);
        Assert.False(app.Common.confirmUI.activeSelf);
        Assert.Equal(2, app.Stored().Count);

        app.OpenFirstPlaylist();
        Engine.UI.EventSystem.Current!.SetSelected(app.PlaylistVideoRows()[0].editButton, byKeyboard: true);
        app.Host.PressKey(Key.Delete);
        // The same key and the same kind of focused button must open no question on the playlist
        // screen.
        Assert.False(app.Common.confirmUI.activeSelf);
    }
}
