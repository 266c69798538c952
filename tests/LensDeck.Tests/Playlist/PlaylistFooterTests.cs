/*
 * Exercises the footer of an open playlist, which leads from viewing through editing to removing
 * videos. Opened starts the app with one playlist and opens it, after which tests tap footer
 * buttons and edit rows and call Settle so the buttons finish moving. Buttons condenses the
 * positions and enabling into one string, and EditRows reads the editing list, which is separate
 * from the viewing list behind VideoRows. Ticking rows switches between the Edit and Delete modes,
 * and the ticked ids are held in the store's selectedVideoIds.
 */
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistFooterTests
{
    /// <summary>
    /// The library is id0 to id3, so other ids passed in, such as "gone", name no video.
    /// </summary>
    static PlaylistApp Opened(params string[] ids)
    {
        var app = new PlaylistApp(4, List("p1", "旅行", ids));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Host.Advance(PlaylistFooterManager.MoveSeconds + 0.1);
        return app;
    }

    /// <summary>Raised buttons, in the order edit, add, delete, cancel, with their enabling.</summary>
    static string Buttons(PlaylistApp app)
    {
        // Position and enabling are reported separately: "down-off" is lowered and disabled, while
        // plain "down" is lowered but still interactable, as the add button is in Delete mode.
        var f = app.Footer;
        string One(Engine.UI.Button b, Engine.UI.RectTransform r) => (f.IsRaised(r) ? "up" : "down") + (b.interactable ? "" : "-off");
        return string.Join(" ", One(f.editButton, f.editButtonObj), One(f.addButton, f.addButtonObj), One(f.deleteButton, f.deleteButtonObj), One(f.cancelButton, f.cancelButtonObj));
    }

    /// <summary>
    /// Fetched anew for each use, since entering edit mode or reopening the playlist can change the
    /// rows.
    /// </summary>
    List<PlaylistVideoItemUI> EditRows(PlaylistApp app) =>
        app.UI.selectPlaylistVideoContentParent.Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()!).ToList();

    void Settle(PlaylistApp app) => app.Host.Advance(PlaylistFooterManager.MoveSeconds + 0.1);

    [Fact]
    public void The_footer_moves_through_its_modes_with_the_buttons_each_offers()
    {
        using var app = Opened("id2", "gone", "id0", "id1");
        Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);
        Assert.Equal("up down-off down-off down-off", Buttons(app));

        app.Host.Tap(app.Footer.editButton.gameObject);
        Settle(app);
        Assert.Equal(PlaylistFooterManager.EditMode.Edit, app.Footer.currentEditMode);
        Assert.Equal("down-off up down-off up", Buttons(app));
        Assert.Equal("プレイリストを編集", app.Header.modeName.text);
        // "gone" gets no edit row, and the others keep the playlist's order, so row 1 is id0.
        Assert.Equal(new[] { "id2", "id0", "id1" }, EditRows(app).Select(r => r.videoId));
        Assert.All(EditRows(app), r => Assert.False(r.videoToggle.isOn));

        // The first tick moves the footer from Edit to Delete, raising the delete button and
        // lowering the add button.
        app.Host.Tap(EditRows(app)[1].gameObject);
        Settle(app);
        Assert.Equal(PlaylistFooterManager.EditMode.Delete, app.Footer.currentEditMode);
        Assert.Equal("down-off down up up", Buttons(app));
        Assert.Equal(new[] { "id0" }, app.Store.selectedVideoIds);

        // Unticking the last ticked row leads back to Edit, not out of editing.
        app.Host.Tap(EditRows(app)[1].gameObject);
        Settle(app);
        Assert.Equal(PlaylistFooterManager.EditMode.Edit, app.Footer.currentEditMode);
        Assert.Equal("down-off up down-off up", Buttons(app));

        // Cancel is tapped straight after the tick, while the buttons are still moving; it must
        // still end in None with the selection cleared.
        app.Host.Tap(EditRows(app)[0].gameObject);
        app.Host.Tap(app.Footer.cancelButton.gameObject);
        Settle(app);
        Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);
        Assert.Equal("videos", app.State());
        Assert.Empty(app.Store.selectedVideoIds);
        Assert.Equal("up down-off down-off down-off", Buttons(app));
    }

    [Fact]
    public void Removing_ticked_videos_asks_then_saves_and_reopens_the_playlist()
    {
        using var app = Opened("id2", "id0", "id1");
        app.Host.Tap(app.Footer.editButton.gameObject);
        Settle(app);
        // Rows 0 and 2 are id2 and id1, so id0 is what should remain.
        app.Host.Tap(EditRows(app)[0].gameObject);
        app.Host.Tap(EditRows(app)[2].gameObject);
        Settle(app);
        app.Host.Tap(app.Footer.deleteButton.gameObject);
        Assert.Equal("動画を削除", app.Common.confirmTitle.text);
        Assert.Equal("選択した動画をプレイリストから削除しますか？", app.Common.confirmDescription.text);
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        Assert.Equal("動画を削除しました", app.Common.messageText.text);
        Assert.Equal(new[] { "id0" }, app.Store.GetPlaylistData("p1")!.videoIds);
        // The quotes make the search match a whole JSON string, not a part of a longer one.
        Assert.Contains("\"id0\"", app.StoredFile);
        Assert.DoesNotContain("\"id2\"", app.StoredFile);
        // The playlist reopens in viewing mode after the message has run out, so the rows are read
        // after this wait.
        app.Host.Advance(2.1);
        Assert.Equal("videos", app.State());
        Assert.Equal(new[] { "id0" }, app.VideoRows().Select(r => r.videoId));
        Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);

        // emptying the playlist reopens it in its empty state without the footer
        Settle(app);
        app.Host.Tap(app.Footer.editButton.gameObject);
        Settle(app);
        app.Host.Tap(EditRows(app)[0].gameObject);
        Settle(app);
        app.Host.Tap(app.Footer.deleteButton.gameObject);
        app.Host.Tap(app.Common.confirmOKButton.gameObject);
        app.Host.Advance(2.1);
        Assert.Equal("empty", app.State());
        Assert.False(app.FooterShown);
    }

    [Fact]
    public void A_removal_that_cannot_be_saved_keeps_the_videos_and_the_ticks()
    {
        using var app = Opened("id2", "id0");
        app.Host.Tap(app.Footer.editButton.gameObject);
        Settle(app);
        app.Host.Tap(EditRows(app)[0].gameObject);
        Settle(app);
        // Taken while the file is still as the app wrote or found it, for comparison after the
        // failed save.
        var before = app.StoredFile;
        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead);
        // Write permission is restored in the finally block whatever the assertions do.
        try
        {
            app.Host.Tap(app.Footer.deleteButton.gameObject);
            app.Host.Tap(app.Common.confirmOKButton.gameObject);
            Assert.Equal("動画を削除できませんでした", app.Common.messageText.text);
            Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
            app.Host.Advance(2.1);
            // A failed removal must leave memory, file, mode, toggle and selection all as they
            // were, so that the user can try again without ticking the rows anew.
            Assert.Equal(new[] { "id2", "id0" }, app.Store.GetPlaylistData("p1")!.videoIds);
            Assert.Equal(before, app.StoredFile);
            Assert.Equal(PlaylistFooterManager.EditMode.Delete, app.Footer.currentEditMode);
            Assert.True(EditRows(app)[0].videoToggle.isOn);
            Assert.Equal(new[] { "id2" }, app.Store.selectedVideoIds);
        }
        finally { File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
