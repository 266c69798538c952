/*
 * Walks the playlist tab through its screens and saves a picture of each for a person to look at.
 * Every_state_renders uses one app without playlists, then a second one that it takes through the
 * menu, rename, viewing, editing, dragging, adding and empty screens, calling Save at each stop.
 * The steps form one chain, so each depends on the screen left by the one before.
 */
using LensDeck.Tests.Screens;
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

/// <summary>Pictures of the playlist tab's states, for looking at (artifacts/screenshots).</summary>
[Collection("App")]
public sealed class PlaylistScreenshotTests
{
    [Fact]
    public void Every_state_renders()
    {
        // The block disposes this app before the next one starts, as both use the same static
        // managers.
        using (var none = new PlaylistApp(1))
        {
            none.Tab(PlaylistTab);
            Save(none, "none");
        }
        // The third name is 280 characters long, seven repeated 40 times, to show how an overlong
        // name is drawn.
        using var app = new PlaylistApp(4, List("p1", "週末の旅行", "id0", "id1", "id2"), List("p2", "空のプレイリスト"),
            List("p3", string.Concat(Enumerable.Repeat("とても長い名前", 40)), "id1", "gone"));
        app.Tab(PlaylistTab);
        Save(app, "list");
        app.Host.Tap(app.PlaylistRows()[0].editButton.gameObject);
        app.Host.Advance(0.5);
        Save(app, "playlist-menu");
        // The first entry is the rename one; its dialog is cancelled below, and the menu is then
        // hidden directly through its controller.
        app.Host.Tap(EditMenuManager.Instance!.menuParentContent.GetChild(0).gameObject);
        Save(app, "rename");
        app.Host.Tap(app.Input.textInputCancelButton.gameObject);
        EditMenuController.Instance!.HideEditMenu();
        app.Host.Advance(0.5);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Host.Advance(0.6);
        Save(app, "videos");
        app.Host.Tap(app.Footer.editButton.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.UI.selectPlaylistVideoContentParent.GetChild(1).gameObject);
        app.Host.Advance(0.6);
        Save(app, "edit");
        // a row lifted by its handle over the placeholder
        var handle = app.UI.selectPlaylistVideoContentParent.GetChild(2).gameObject.GetComponentInChildren<VideoListDragHandler>()!;
        var from = app.Host.ScreenCenterOf(handle.gameObject);
        // The pointer goes down on the handle and moves in six steps of 16, 96 in all; it is still
        // held when the picture is taken.
        app.Host.MovePointer(from);
        app.Host.PointerDown();
        for (var i = 1; i <= 6; i++) app.Host.MovePointer(from - new System.Numerics.Vector2(0, 16 * i));
        app.Host.Advance(0.2);
        Save(app, "drag");
        app.Host.PointerUp();
        // The drag may have changed the order, so the ticked row is found by its toggle. Unticking
        // it returns the footer to Edit, where the add button is raised.
        var ticked = app.UI.selectPlaylistVideoContentParent.Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()!).Single(r => r.videoToggle.isOn);
        app.Host.Tap(ticked.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Footer.addButton.gameObject);
        Save(app, "add-videos");
        app.Host.Tap(app.Store.cancelButton.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Footer.cancelButton.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Header.backPlaylistListButton.gameObject);
        app.Host.Tap(app.PlaylistRows()[1].gameObject);
        app.Host.Advance(0.6);
        Save(app, "empty");
        Assert.True(File.Exists(Path.Combine(ScreenSizeTests.ShotDir, "playlist-empty.png")));
    }

    static void Save(PlaylistApp app, string name)
    {
        // Two frames let the latest changes reach the screen before it is captured.
        app.Host.RunFrames(2);
        app.Host.SaveScreenshot(Path.Combine(ScreenSizeTests.ShotDir, $"playlist-{name}.png"));
    }
}
