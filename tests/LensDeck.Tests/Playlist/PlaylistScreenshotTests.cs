/*
 * Takes the playlist tab through its states in one run, checks the state by name or row count, and
 * hands the widgets that matter to Shows, which saves a picture and inspects its pixels. A short
 * first app covers the tab without playlists; a second one is tapped through list, menu, rename,
 * videos, edit, drag, add and empty. Each step starts on the screen the step before left open, so
 * a new step has to close what it opens before the next tap.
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
        // The block disposes this app before the second one is built, as the steps below reach the
        // menu through static Instance properties.
        using (var none = new PlaylistApp(1))
        {
            none.Tab(PlaylistTab);
            Assert.Equal("none", none.State());
            Shows(none, "none", none.UI.emptyPlaylistUI);
        }
        // The order counts: row 0, with three videos, is opened for the videos and edit pictures,
        // row 1, without videos, for the empty one. The third name has 7 × 40 = 280 characters, so
        // the list picture shows how a row copes with text far wider than itself.
        using var app = new PlaylistApp(4, List("p1", "週末の旅行", "id0", "id1", "id2"), List("p2", "空のプレイリスト"),
            List("p3", string.Concat(Enumerable.Repeat("とても長い名前", 40)), "id1", "gone"));
        app.Tab(PlaylistTab);
        Assert.Equal("list", app.State());
        Assert.Equal(3, app.PlaylistRows().Count);
        Shows(app, "list", app.PlaylistRows().Select(r => r.gameObject).ToArray());
        app.Host.Tap(app.PlaylistRows()[0].editButton.gameObject);
        app.Host.Advance(0.5);
        Assert.Equal(3, EditMenuManager.Instance!.menuParentContent.childCount);
        Shows(app, "playlist-menu", EditMenuController.Instance!.editMenuContent.gameObject);
        app.Host.Tap(EditMenuManager.Instance!.menuParentContent.GetChild(0).gameObject);
        Assert.Equal("週末の旅行", app.Input.GetInputText());
        Shows(app, "rename", app.Input.textInputUI.transform.Find("Card")!.gameObject);
        app.Host.Tap(app.Input.textInputCancelButton.gameObject);
        // The rename was cancelled, so only the menu is still open; it has to be gone before the
        // tap on row 0 can open the playlist.
        EditMenuController.Instance!.HideEditMenu();
        app.Host.Advance(0.5);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Host.Advance(0.6);
        Assert.Equal("videos", app.State());
        Assert.Equal(3, app.VideoRows().Count);
        Shows(app, "videos", app.VideoRows().Select(r => r.gameObject).ToArray());
        app.Host.Tap(app.Footer.editButton.gameObject);
        app.Host.Advance(0.6);
        // Ticks the middle of three rows, hence false, true, false below.
        app.Host.Tap(app.UI.selectPlaylistVideoContentParent.GetChild(1).gameObject);
        app.Host.Advance(0.6);
        var editRows = app.UI.selectPlaylistVideoContentParent.Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()!).ToList();
        Assert.Equal(new[] { false, true, false }, editRows.Select(r => r.videoToggle.isOn));
        Shows(app, "edit", editRows.Select(r => r.gameObject).Append(app.Footer.deleteButton.gameObject).ToArray());
        // a row lifted by its handle over the placeholder
        var handle = app.UI.selectPlaylistVideoContentParent.GetChild(2).gameObject.GetComponentInChildren<VideoListDragHandler>()!;
        var from = app.Host.ScreenCenterOf(handle.gameObject);
        app.Host.MovePointer(from);
        app.Host.PointerDown();
        // Six moves of 16 end 96 away from the press. The button stays down until the picture is
        // taken, because the release ends the drag.
        for (var i = 1; i <= 6; i++) app.Host.MovePointer(from - new System.Numerics.Vector2(0, 16 * i));
        app.Host.Advance(0.2);
        Assert.True(handle.IsDragging);
        Assert.Same(app.UI.selectPlaylistVideoContentParent, handle.Placeholder!.parent);
        Shows(app, "drag", handle.item);
        app.Host.PointerUp();
        // The drop may have reordered the rows, so the ticked one is found by its toggle and not
        // by index 1. Tapping it again takes the tick off.
        var ticked = app.UI.selectPlaylistVideoContentParent.Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()!).Single(r => r.videoToggle.isOn);
        app.Host.Tap(ticked.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Footer.addButton.gameObject);
        Assert.Equal(4, app.Store.itemParent.childCount);
        Shows(app, "add-videos", app.Store.addVideoUI.transform.Find("Card")!.gameObject);
        app.Host.Tap(app.Store.cancelButton.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Footer.cancelButton.gameObject);
        app.Host.Advance(0.6);
        app.Host.Tap(app.Header.backPlaylistListButton.gameObject);
        app.Host.Tap(app.PlaylistRows()[1].gameObject);
        app.Host.Advance(0.6);
        Assert.Equal("empty", app.State());
        Shows(app, "empty", app.UI.emptyPlaylistVideoUI);
    }

    /// <summary>Saves the screen for looking at and checks that each widget is shown on it, whole and painted.</summary>
    static void Shows(PlaylistApp app, string name, params Engine.Core.GameObject[] widgets)
    {
        app.Host.RunFrames(2);
        using var shot = Shots.Save(app.Host, "playlist-" + name);
        var screen = new SkiaSharp.SKRectI(0, 0, shot.Width, shot.Height);
        foreach (var widget in widgets)
        {
            Assert.True(widget.activeInHierarchy, $"{name}: {widget.name} is hidden");
            var rect = Shots.ScreenRect(widget);
            Assert.True(screen.Contains(rect), $"{name}: {widget.name} at {rect} lies off the screen");
            // Drawn counts pixels that differ from the rectangle's commonest colour by more than
            // 24 in some channel. A widget showing just a flat fill scores 0 and fails, even
            // though it is active and on the screen.
            Assert.True(Shots.Drawn(shot, rect) > 100, $"{name}: nothing is painted over {widget.name} at {rect}");
        }
    }
}
