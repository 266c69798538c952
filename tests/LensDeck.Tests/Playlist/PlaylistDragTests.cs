/*
 * Checks how the rows of a playlist's edit list are reordered, by dragging the handle or with Alt
 * and an arrow key. EditList opens the list; Press, MoveTo and PointerUp then play a drag step by
 * step, with At turning a position counted in rows into a screen point. While a row is dragged it
 * leaves the content and a placeholder keeps its place, so positions are measured before the row
 * is lifted. Shown reads the order on screen and Stored the order in the store, and the two have
 * to agree after a drop, a cancel or a failed save.
 */
using System.Numerics;
using Engine.Input;
using Engine.Platform;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.Playlist.PlaylistApp;

namespace LensDeck.Tests.Playlist;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistDragTests
{
    /// <summary>The playlist p1 with the given ids opened in its edit list.</summary>
    static PlaylistApp EditList(int videos, params string[] ids)
    {
        var app = new PlaylistApp(videos, List("p1", "並べ替え", ids));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Host.Advance(PlaylistFooterManager.MoveSeconds + 0.1);
        app.Host.Tap(app.Footer.editButton.gameObject);
        app.Host.Advance(PlaylistFooterManager.MoveSeconds + 0.1);
        return app;
    }

    static Engine.UI.RectTransform Content(PlaylistApp app) => (Engine.UI.RectTransform)app.UI.selectPlaylistVideoContentParent;

    /// <summary>
    /// OfType drops the nulls from children that are not video rows, such as the placeholder during
    /// a drag.
    /// </summary>
    static List<PlaylistVideoItemUI> Rows(PlaylistApp app) =>
        Content(app).Children.Select(c => c.gameObject.GetComponent<PlaylistVideoItemUI>()).OfType<PlaylistVideoItemUI>().ToList();

    static List<string> Shown(PlaylistApp app) => Rows(app).Select(r => r.videoId!).ToList();
    static List<string> Stored(PlaylistApp app) => app.Store.GetPlaylistData("p1")!.videoIds!;
    static VideoListDragHandler Handle(PlaylistVideoItemUI row) => row.GetComponentInChildren<VideoListDragHandler>()!;
    static Vector2 HandleAt(PlaylistApp app, int row) => app.Host.ScreenCenterOf(Handle(Rows(app)[row]).gameObject);
    /// <summary>
    /// Counts saves by their exact log line, so a change to that wording or to the playlist id
    /// breaks the tests that use it.
    /// </summary>
    static int Saves(PlaylistApp app) => app.App.Logs.Count(l => l == "プレイリスト p1 を更新しました。");

    /// <summary>Where a target lies, in rows from the first row's centre (the handle's x).</summary>
    static Vector2 At(PlaylistApp app, float rows)
    {
        // The distance between rows is measured from the first two, so at least two must be shown.
        // With -0.8 the point lies four fifths of a row above the first centre.
        var c0 = HandleAt(app, 0);
        var pitch = HandleAt(app, 1).Y - c0.Y;
        return c0 with { Y = c0.Y + rows * pitch };
    }

    /// <summary>
    /// The pointer is moved first, so that the press starts on the handle and not where the last
    /// gesture ended.
    /// </summary>
    static void Press(PlaylistApp app, Vector2 at)
    {
        app.Host.MovePointer(at);
        app.Host.PointerDown();
    }

    /// <summary>
    /// Goes in small steps from the present position, as a hand would. The last step has i equal to
    /// steps, so the pointer ends exactly on the target.
    /// </summary>
    static void MoveTo(PlaylistApp app, Vector2 to, int steps = 8)
    {
        var from = Engine.Input.Input.mousePosition;
        for (var i = 1; i <= steps; i++) app.Host.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>
    /// Rows are counted from 0. Row 0 let go at 1.3 is past the centre of row 1 and lands at index
    /// 1; row 2 let go at 0.7 is above that centre and lands there too.
    /// </summary>
    public static TheoryData<string, int, float, string[]> Drops => new()
    {
        // what, row dragged, where the pointer is let go (in rows from the first row's centre), the order after
        { "above the first row", 2, -0.8f, new[] { "id2", "id0", "id1", "id3" } },
        { "below the last row", 0, 3.8f, new[] { "id1", "id2", "id3", "id0" } },
        { "just past the next row", 0, 1.3f, new[] { "id1", "id0", "id2", "id3" } },
        { "just past the row above", 2, 0.7f, new[] { "id0", "id2", "id1", "id3" } },
        { "where it started", 1, 1f, new[] { "id0", "id1", "id2", "id3" } },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_puts_the_row_at_the_placeholder_and_stores_the_order_on_screen(string what, int row, float target, string[] order)
    {
        // "gone" has no library video, so no row: the stored order is the rows' order without it
        using var app = EditList(4, "id0", "gone", "id1", "id2", "id3");
        // The row object is kept, because its index no longer finds it once it has been lifted
        // out.
        var dragged = Rows(app)[row];
        var to = At(app, target);
        Press(app, HandleAt(app, row));
        // Goes 30 pixels too far and comes back. Without the detour, the case that ends where it
        // started would never move and so never become a drag.
        MoveTo(app, to + new Vector2(0, 30));
        MoveTo(app, to);
        app.Host.RunFrames(2);
        Assert.True(Handle(dragged).IsDragging, what);
        Assert.NotSame(Content(app), dragged.transform.parent);
        // The placeholder's index is already the final one: for row 2 dropped above the first it
        // is 0, the place of id2 in the expected order.
        Assert.Equal(Array.IndexOf(order, dragged.videoId), Handle(dragged).Placeholder!.GetSiblingIndex());
        app.Host.PointerUp();

        Assert.Equal(order, Shown(app));
        Assert.Equal(order, Stored(app));
        Assert.Equal(order, JsonUtility.FromJson<PlaylistDataList>(app.StoredFile)!.playlists![0].videoIds);
        // Also one save when the row ends where it began: the stored list still changes there, as
        // "gone" drops out of it.
        Assert.Equal(1, Saves(app));
        Assert.Same(Content(app), dragged.transform.parent);
        // Four children for four rows: the placeholder has been removed.
        Assert.Equal(4, Content(app).childCount);
        app.Host.Advance(VideoListDragHandler.LiftSeconds + 0.05);
        Assert.Equal(Vector3.One, dragged.transform.localScale);
    }

    [Fact]
    public void The_lifted_row_floats_scaled_and_outlined_and_Escape_puts_it_back_without_saving()
    {
        using var app = EditList(4, "id0", "id1", "id2", "id3");
        var before = app.StoredFile;
        var dragged = Rows(app)[2];
        var scroll = app.UI.editListScrollRect!;
        // Both targets are worked out now, while the rows still lie at their normal places.
        var (above, below) = (At(app, -0.8f), At(app, 3.8f));
        Press(app, HandleAt(app, 2));
        MoveTo(app, above);
        app.Host.Advance(VideoListDragHandler.LiftSeconds + 0.05);
        Assert.Equal(VideoListDragHandler.LiftScale, dragged.transform.localScale.X, 3);
        Assert.Equal(1f, Handle(dragged).selectedBackground!.color.a);
        // Elastic scrolling is off during the drag and has to come back when it ends, by Escape
        // too.
        Assert.False(scroll.elastic);
        Assert.Equal(0, Handle(dragged).Placeholder!.GetSiblingIndex());

        app.Host.PressKey(Key.Escape);
        Assert.False(Handle(dragged).IsDragging);
        Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Shown(app));
        Assert.Equal(4, Content(app).childCount);
        Assert.Equal(0f, Handle(dragged).selectedBackground!.color.a);
        Assert.True(scroll.elastic);

        // the rest of that press moves nothing
        MoveTo(app, below);
        app.Host.PointerUp();
        Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Shown(app));
        Assert.Equal(before, app.StoredFile);
        Assert.Equal(0, Saves(app));
        // Escape was used up by the drag, so it did not also leave the edit list.
        Assert.True(app.UI.videoUI.activeInHierarchy);
    }

    [Fact]
    public void A_tap_on_the_handle_does_not_tick_the_row()
    {
        using var app = EditList(3, "id0", "id1", "id2");
        app.Host.TapAt(HandleAt(app, 1));
        Assert.False(Rows(app)[1].videoToggle.isOn);
        Assert.Empty(app.Store.selectedVideoIds);
    }

    /// <summary>
    /// The cases vary length and frame rate separately: 20 against 200 rows at 60 frames, then 200
    /// rows at 60 against 30 frames.
    /// </summary>
    [Theory]
    [InlineData(20, 60)]
    [InlineData(200, 60)]
    [InlineData(200, 30)]
    public void Near_an_edge_the_list_scrolls_the_same_rows_a_second_whatever_its_length_and_frame_rate(int videos, int fps)
    {
        using var app = EditList(videos, Enumerable.Range(0, videos).Select(i => $"id{i}").ToArray());
        var scroll = app.UI.editListScrollRect!;
        var viewport = scroll.rectTransform;
        var handle = Handle(Rows(app)[0]);
        // Layout sizes are in canvas units and the pointer is in screen pixels; this factor
        // converts between them.
        var scale = Engine.UI.Canvas.Of(viewport.gameObject)!.ScaleFactor;
        app.Host.FrameDuration = 1.0 / fps;
        var pitch = PlaylistScene.EditRowHeight + 10;
        // Rows per second times row distance gives units per second, and dividing by fps gives the
        // step for one frame. At 30 frames a step is therefore twice as long as at 60.
        var perFrame = handle.scrollRowsPerSecond * pitch / fps;

        Press(app, HandleAt(app, 0));
        var x = HandleAt(app, 1).X;
        // Half the threshold inside the bottom edge, so the pointer is well within the scrolling
        // zone.
        MoveTo(app, new Vector2(x, (viewport.CanvasRect.Bottom - handle.edgeThreshold / 2) * scale));
        var steps = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var offset = scroll.Offset;
            app.Host.RunFrames(1);
            steps.Add(scroll.Offset - offset);
        }
        Assert.All(steps, s => Assert.Equal(perFrame, s, 2));

        // the top zone scrolls back at the same speed; the middle of the list holds still
        MoveTo(app, new Vector2(x, (viewport.CanvasRect.Top + handle.edgeThreshold / 2) * scale), 1);
        // Read after the move, so that scrolling during the move itself does not count towards the
        // measured frame.
        var top = scroll.Offset;
        app.Host.RunFrames(1);
        Assert.Equal(-perFrame, scroll.Offset - top, 2);
        MoveTo(app, new Vector2(x, viewport.CanvasRect.MidY * scale), 1);
        var still = scroll.Offset;
        app.Host.RunFrames(3);
        Assert.Equal(still, scroll.Offset);
        app.Host.PointerUp();
        // Scrolling far from the start must not lose or double a video when the row is dropped.
        Assert.Equal(videos, Stored(app).Count);
    }

    [Fact]
    public void Alt_with_an_arrow_moves_the_focused_row_and_stores_it_like_a_drop()
    {
        using var app = EditList(4, "id0", "id1", "id2", "id3");
        // The key moves the row that has the focus, so one has to be selected first.
        Engine.UI.EventSystem.Current!.SetSelected(Rows(app)[1].videoToggle, byKeyboard: true);
        app.Host.PressKey(Key.Down, Key.LeftAlt);
        Assert.Equal(new[] { "id0", "id2", "id1", "id3" }, Stored(app));
        Assert.Equal(Stored(app), Shown(app));
        app.Host.PressKey(Key.Up, Key.LeftAlt);
        app.Host.PressKey(Key.Up, Key.LeftAlt);
        // The focus stays with the moved row: id1 went from index 1 to 2, and two presses up bring
        // it to 0.
        Assert.Equal(new[] { "id1", "id0", "id2", "id3" }, Stored(app));
        Assert.Equal(3, Saves(app));

        // already first: nothing moves, nothing is written; an arrow without Alt does not move it
        app.Host.PressKey(Key.Up, Key.LeftAlt);
        app.Host.PressKey(Key.Down);
        Assert.Equal(3, Saves(app));
        Assert.Equal(new[] { "id1", "id0", "id2", "id3" }, Shown(app));
        Assert.False(Rows(app)[0].videoToggle.isOn);
    }

    [Fact]
    public void An_order_that_cannot_be_stored_is_told_and_the_rows_show_the_stored_order()
    {
        using var app = EditList(4, "id0", "id1", "id2", "id3");
        var before = app.StoredFile;
        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead);
        try
        {
            // Measured before the press, while the row is still in the list.
            var above = At(app, -0.8f);
            Press(app, HandleAt(app, 2));
            MoveTo(app, above);
            app.Host.PointerUp();
            Assert.Equal("並び順を保存できませんでした", app.Common.messageText.text);
            Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
            // The row had been moved on screen, so a failed save has to put it back as well as
            // leave the store alone.
            Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Shown(app));
            Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Stored(app));
            // Lets the message run out before the same failure is tried with the keyboard.
            app.Host.Advance(2.1);

            Engine.UI.EventSystem.Current!.SetSelected(Rows(app)[0].videoToggle, byKeyboard: true);
            app.Host.PressKey(Key.Down, Key.LeftAlt);
            Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Shown(app));
            Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, Stored(app));
            Assert.Equal(before, app.StoredFile);
        }
        finally { File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
