/*
 * Checks the panel that adds library videos to a playlist, from its opening to saving, cancelling
 * and a failed save. PanelOpen walks the same path as a user: playlist tab, playlist, edit button,
 * add button. Ticks collect in the store's selectedVideoIds, which starts with the videos already
 * in the playlist; saving writes that list, and cancelling clears it. Results are compared both in
 * the store and in the stored file.
 */
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistAddVideosTests
{
    /// <summary>A library of five videos, a playlist holding id3 and id1, opened, its edit list shown, then the panel.</summary>
    static PlaylistApp PanelOpen(int videos = 5, params string[] ids)
    {
        // An empty ids array means the default pair, so this helper cannot open an empty playlist;
        // the test for that case builds its own app.
        var app = new PlaylistApp(videos, List("p1", "週末", ids.Length > 0 ? ids : new[] { "id3", "id1" }));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        Settle(app);
        app.Host.Tap(app.Footer.editButton.gameObject);
        Settle(app);
        app.Host.Tap(app.Footer.addButton.gameObject);
        return app;
    }

    /// <summary>
    /// Waits a little longer than the footer's movement, so that the next tap meets buttons at
    /// rest.
    /// </summary>
    static void Settle(PlaylistApp app) => app.Host.Advance(PlaylistFooterManager.MoveSeconds + 0.1);

    static List<PlaylistVideoItemUI> Rows(PlaylistApp app) =>
        app.Store.itemParent.Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()!).ToList();

    /// <summary>
    /// Single throws when the id has no row or more than one, so a lookup also proves that the row
    /// is unique.
    /// </summary>
    static PlaylistVideoItemUI Row(PlaylistApp app, string id) => Rows(app).Single(r => r.videoId == id);

    static bool SaveEnabled(PlaylistApp app) => app.Store.preserveButton.interactable;

    [Fact]
    public void The_panel_lists_the_library_with_the_playlists_videos_ticked_and_locked()
    {
        using var app = PanelOpen();
        Assert.True(app.Store.IsAddVideoUIShown);
        Assert.Equal(PlaylistFooterManager.EditMode.Add, app.Footer.currentEditMode);
        Assert.False(app.Footer.addButton.interactable);
        Assert.Equal("追加する動画を選択", app.Store.titleText.text);
        Assert.Equal("週末", app.Store.descriptionText.text);
        Assert.Equal(PlaylistManager.AddCaption, app.Header.modeName.text);
        // Rows follow the library's order, not the playlist's id3, id1. The three lists below line
        // up with it, so the second and fourth rows are the ticked, locked ones.
        Assert.Equal(new[] { "id0", "id1", "id2", "id3", "id4" }, Rows(app).Select(r => r.videoId));
        Assert.Equal(new[] { false, true, false, true, false }, Rows(app).Select(r => r.videoToggle.isOn));
        Assert.Equal(new[] { false, true, false, true, false }, Rows(app).Select(r => r.rockedImage!.activeSelf));
        Assert.Equal(new[] { true, false, true, false, true }, Rows(app).Select(r => r.videoToggle.interactable));
        Assert.Equal(2, app.Store.alreadySelectedCount);
        Assert.False(SaveEnabled(app));

        // a locked row cannot be unticked; a new tick enables saving, taking it back disables it again
        app.Host.Tap(Row(app, "id1").gameObject);
        Assert.True(Row(app, "id1").videoToggle.isOn);
        Assert.False(SaveEnabled(app));
        app.Host.Tap(Row(app, "id4").gameObject);
        Assert.True(SaveEnabled(app));
        app.Host.Tap(Row(app, "id4").gameObject);
        Assert.False(SaveEnabled(app));
        // Back to the two locked videos: the tick on id4 was taken out again, and the tap on id1
        // removed nothing.
        Assert.Equal(2, app.Store.selectedVideoIds.Count);
    }

    [Fact]
    public void Saving_appends_the_new_videos_in_the_order_they_were_ticked_and_returns_to_the_playlist()
    {
        using var app = PanelOpen();
        app.Host.Tap(Row(app, "id4").gameObject);
        app.Host.Tap(Row(app, "id0").gameObject);
        app.Host.Tap(app.Store.preserveButton.gameObject);

        // The old order stays in front and the new ids follow in tick order: id4 was tapped before
        // id0, although it comes later in the library.
        Assert.Equal(new[] { "id3", "id1", "id4", "id0" }, app.Store.GetPlaylistData("p1")!.videoIds);
        Assert.Contains("\"id0\"", app.StoredFile);
        Assert.Contains("プレイリスト「週末」に 4 件の動画を追加しました。", app.App.Logs);
        Assert.Equal("動画を追加しました", app.Common.messageText.text);
        Assert.Equal("プレイリストに戻ります", app.Common.messageDescriptionText.text);
        Assert.False(SaveEnabled(app));
        // A second tap while the button is disabled must not save again, so the log still holds a
        // single line.
        app.Host.Tap(app.Store.preserveButton.gameObject);
        Assert.Single(app.App.Logs, l => l.Contains("件の動画を追加しました"));

        // The panel closes by itself only after the success message has had its time.
        app.Host.Advance(2.1);
        Assert.False(app.Store.IsAddVideoUIShown);
        Assert.Equal("videos", app.State());
        Assert.Equal(new[] { "id3", "id1", "id4", "id0" }, app.VideoRows().Select(r => r.videoId));
        Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);
        Assert.Equal("プレイリスト動画", app.Header.modeName.text);
        Assert.Empty(app.Store.selectedVideoIds);
    }

    [Fact]
    public void Cancelling_writes_nothing_and_goes_back_to_the_edit_list()
    {
        using var app = PanelOpen();
        // The whole text is kept, so that a change anywhere in the file would show.
        var before = app.StoredFile;
        app.Host.Tap(Row(app, "id2").gameObject);
        app.Host.Tap(app.Store.cancelButton.gameObject);
        Settle(app);
        Assert.False(app.Store.IsAddVideoUIShown);
        Assert.Equal(before, app.StoredFile);
        Assert.Equal(new[] { "id3", "id1" }, app.Store.GetPlaylistData("p1")!.videoIds);
        Assert.Empty(app.Store.selectedVideoIds);
        Assert.Equal(PlaylistFooterManager.EditMode.Edit, app.Footer.currentEditMode);
        // The add button was disabled while the panel was open and has to be usable again for the
        // second half of the test.
        Assert.True(app.Footer.addButton.interactable);
        Assert.True(app.UI.videoUI.activeInHierarchy);
        Assert.Equal("プレイリストを編集", app.Header.modeName.text);

        // Escape is the desktop's cancel
        app.Host.Tap(app.Footer.addButton.gameObject);
        Assert.True(app.Store.IsAddVideoUIShown);
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(app.Store.IsAddVideoUIShown);
        Assert.Equal(PlaylistFooterManager.EditMode.Edit, app.Footer.currentEditMode);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_panel_and_its_ticks_and_stores_nothing()
    {
        using var app = PanelOpen();
        app.Host.Tap(Row(app, "id2").gameObject);
        var before = app.StoredFile;
        // Reading still works, but the write fails, which is the failure the panel has to survive.
        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead);
        // The finally block gives the permission back even when an assertion throws, so the file
        // is not left read-only.
        try
        {
            app.Host.Tap(app.Store.preserveButton.gameObject);
            Assert.Equal("動画を追加できませんでした", app.Common.messageText.text);
            Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
            Assert.Equal(new[] { "id3", "id1" }, app.Store.GetPlaylistData("p1")!.videoIds);
            Assert.Equal(before, app.StoredFile);
            Assert.DoesNotContain(app.App.Logs, l => l.Contains("件の動画を追加しました"));
            // The same wait closes the panel after a successful save; here it has to stay open
            // with its ticks.
            app.Host.Advance(2.1);
            Assert.True(app.Store.IsAddVideoUIShown);
            Assert.True(Row(app, "id2").videoToggle.isOn);
            Assert.True(SaveEnabled(app));
        }
        finally { File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }

        // once the folder is writable again the same ticks go in
        app.Host.Tap(app.Store.preserveButton.gameObject);
        // Only id2 is added, once: the failed attempt left nothing behind in the playlist.
        Assert.Equal(new[] { "id3", "id1", "id2" }, app.Store.GetPlaylistData("p1")!.videoIds);
    }

    [Fact]
    public void The_empty_playlists_button_opens_the_panel_and_an_empty_library_offers_nothing_to_save()
    {
        // No videos in the library and no ids in the playlist, so the empty state with its own add
        // button appears.
        using var app = new PlaylistApp(0, List("p1", "空"));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        Assert.Equal("empty", app.State());
        app.Host.Tap(app.UI.addVideoButton.gameObject);
        Assert.True(app.Store.IsAddVideoUIShown);
        // The panel was not reached from the edit list, so the footer mode stays None instead of
        // changing to Add.
        Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);
        Assert.Empty(Rows(app));
        Assert.Equal(0, app.Store.alreadySelectedCount);
        Assert.False(SaveEnabled(app));
        Assert.Contains("動画一覧を 0 件生成しました", app.App.Logs);
        // The empty text is checked after one more frame, once the list has had an update.
        app.Host.RunFrames(1);
        Assert.True(app.Host.Find("App/ListCanvas/AddVideoUI/Card/ListArea/EmptyText").GetComponent<Engine.UI.Label>()!.enabled);
        app.Host.Tap(app.Store.cancelButton.gameObject);
        // Cancelling goes back to where the panel was opened, here the empty playlist and its
        // title.
        Assert.Equal("動画がありません", app.Header.modeName.text);
    }
}
