/*
 * Runs the video list in a headless app with libraries of 120 to 10,000 entries and checks that
 * the few rows that exist stand in for the whole list. WithVideos writes the library, starts the
 * app and rests the pointer on the list; the tests then page, tab or tap and let time pass before
 * they look. Shown pairs the existing rows with their entry indexes, and AssertRowsMatchEntries
 * compares them with the manager's entries. The manager, the menus and the picture cache are
 * reached through static members, so the "App" collection keeps these tests from running beside
 * others of that collection.
 */
using Engine.Input;
using Engine.UI;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.VideoList;

/// <summary>A library far longer than the window: only the rows in view exist, yet keys, focus and pictures
/// behave as in a list of every row.</summary>
[Collection("App")]
public sealed class LargeLibraryTests
{
    const string Scroll = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll";
    /// <summary>
    /// Row i is expected at Top + i * Pitch below the content's top edge. Both figures have to
    /// agree with the layout the list really uses, or the position check and the arithmetic of the
    /// paging test fail.
    /// </summary>
    const float Pitch = VideoListScene.RowHeight + 10, Top = 4;

    /// <summary>
    /// The harness comes first because the callback needs its data directory. The callback runs
    /// once per index, in order, while the library is being put together, so it may also create the
    /// picture files before the app starts and reads them.
    /// </summary>
    static AppHarness WithVideos(int count, Func<AppHarness, int, List<string>> thumbs, int height = 720)
    {
        var app = new AppHarness(1280, height).Launched(false);
        Write(app.Host.DataDir, Enumerable.Range(0, count).Select(i => Video($"v{i}", $"動画 {i}", thumbs: thumbs(app, i))).ToArray());
        app.Start();
        app.Host.Advance(2.2);
        app.Host.MovePointer(app.Host.ScreenCenterOf(Scroll));
        return app;
    }

    /// <summary>
    /// Gives all entries the same path and creates no file: the test's own callback draws one.png
    /// when it is called for index 0.
    /// </summary>
    static List<string> OnePicture(AppHarness app, int _) => new() { Path.Combine(app.Host.DataDir, "thumbnails", "fixture", "one.png") };

    static ScrollRect View(AppHarness app) => app.Host.Find(Scroll).GetComponent<ScrollRect>()!;

    /// <summary>
    /// The index is the object's place in rowList, not its place among the children. With only some
    /// rows built, the first child may well belong to entry 3000.
    /// </summary>
    static List<(int Index, VideoItemUI Row)> Shown(AppHarness app)
    {
        var list = VideoListManager.Instance!;
        return list.contentParent.Children.Select(c => (list.rowList.IndexOf(c.gameObject), c.gameObject.GetComponent<VideoItemUI>()!)).ToList();
    }

    /// <summary>Every existing row shows the entry of its place, stands at that place, and the rows follow the entries' order.</summary>
    static void AssertRowsMatchEntries(AppHarness app)
    {
        var content = VideoListManager.Instance!.contentParent.gameObject.RT().CanvasRect;
        var shown = Shown(app);
        Assert.Equal(shown.Select(s => s.Index).Order(), shown.Select(s => s.Index));
        foreach (var (index, row) in shown)
        {
            Assert.Equal($"動画 {index}", row.titleText.text);
            Assert.Same(VideoListManager.Instance.Entries[index], row.videoData);
            // Measuring from the content's top takes the scroll offset out, so the check holds at
            // any position. Row 2, for example, must stand at 4 + 2 * Pitch, compared to one
            // decimal.
            Assert.Equal(Top + index * Pitch, row.RT().CanvasRect.Top - content.Top, 1);
        }
    }

    [Fact]
    public void Ten_thousand_videos_make_a_screenful_of_rows_and_Page_Down_2600_times_reaches_the_right_row()
    {
        using var app = WithVideos(10_000, (a, i) => { if (i == 0) Picture(a.Host.DataDir, "one.png", 64, 36); return OnePicture(a, i); }, height: 540);
        var view = View(app);
        Assert.Equal(10_000, VideoListManager.Instance!.Entries.Count);
        Assert.InRange(Shown(app).Count, 4, 12);
        AssertRowsMatchEntries(app);

        var page = MathF.Max(40f, view.rectTransform.Height * 0.85f);
        Assert.True(2600 * page < view.ScrollRange, $"the pages reach the end ({page} a page, {view.ScrollRange} in all): the test would not tell a missed key");
        // No time is advanced between the presses, so each one has to add its full page to the
        // distance, whether or not the movement before it is over.
        for (var i = 0; i < 2600; i++) app.Host.PressKey(Key.PageDown);
        app.Host.Advance(1);
        Assert.InRange(view.Offset, 2600 * page - 10, 2600 * page + 10);   // float sums over a million units
        // the first row reaching into the viewport is the entry at that distance down the list
        var first = (int)MathF.Floor((view.Offset - Top - VideoListScene.RowHeight) / Pitch) + 1;
        // Row i ends at Top + i * Pitch + RowHeight, so the division finds the last row that ends
        // above the offset, and the one after it is first in view. With a row height of 100 and an
        // offset of 1000, (1000 - 4 - 100) / 110 is 8.1, which gives row 9: it spans 994 to 1094,
        // while row 8 ends at 984. Rows may also exist above the viewport, hence the search by
        // bottom edge.
        var top = view.rectTransform.CanvasRect.Top;
        Assert.Equal($"動画 {first}", Shown(app).First(s => s.Row.RT().CanvasRect.Bottom > top).Row.titleText.text);
        // The limit is higher than at the start because, away from the top, both edges of the
        // viewport can cut through a row.
        Assert.InRange(Shown(app).Count, 4, 14);
        AssertRowsMatchEntries(app);

        app.Host.PressKey(Key.End);
        app.Host.Advance(1);
        Assert.Equal("動画 9999", Shown(app).Last().Row.titleText.text);
        Assert.True(Shown(app).Last().Row.RT().CanvasRect.Bottom <= view.rectTransform.CanvasRect.Bottom + 0.5f);
        AssertRowsMatchEntries(app);
    }

    /// <summary>
    /// The row object is held in a variable all the way: it must still stand for entry 2 after
    /// thirty pages, so a focused row may not be handed to another entry while it is out of view.
    /// </summary>
    [Fact]
    public void Tab_goes_on_from_a_focused_row_that_was_paged_away_and_brings_it_back()
    {
        using var app = WithVideos(500, (a, i) => { if (i == 0) Picture(a.Host.DataDir, "one.png", 64, 36); return OnePicture(a, i); });
        var view = View(app);
        var third = Shown(app).Single(s => s.Index == 2).Row;
        app.Host.UI.Events.SetSelected(third.playButton, byKeyboard: true);
        for (var i = 0; i < 30; i++) app.Host.PressKey(Key.PageDown);
        app.Host.Advance(1);
        Assert.True(view.Offset > 5000, $"offset {view.Offset}");

        app.Host.PressKey(Key.Tab);
        Assert.Same(third.editButton, app.Host.UI.Events.Selected);
        Assert.Equal("動画 2", third.titleText.text);
        app.Host.Advance(1);
        var r = third.RT().CanvasRect;
        Assert.True(r.Top >= view.rectTransform.CanvasRect.Top - 0.5f && r.Bottom <= view.rectTransform.CanvasRect.Bottom + 0.5f, $"row {r} not in view");
        // on into the next row, as in a list of every row
        app.Host.PressKey(Key.Tab);
        // Edit is the last button of a row and favourite the first of the next, so this step
        // crosses from entry 2 to entry 3.
        var next = Shown(app).Single(s => s.Index == 3).Row;
        Assert.Same(next.favoriteButton, app.Host.UI.Events.Selected);
        AssertRowsMatchEntries(app);
    }

    [Fact]
    public void Paging_through_many_pictures_keeps_the_decoded_ones_within_the_budget_and_shows_them_again_on_the_way_back()
    {
        // The budget is static and outlives this app, so the old value is put back in the finally
        // block even when an assertion fails.
        var budget = ImageCache.BudgetBytes;
        // Four bytes a pixel make 9,216 bytes a picture and 110,592 for twelve. The library below
        // has 120 different pictures, ten times what fits.
        ImageCache.BudgetBytes = 12 * 64 * 36 * 4L;   // a dozen of these small pictures
        try
        {
            using var app = WithVideos(120, (a, i) => new() { Picture(a.Host.DataDir, $"p{i}.png", 64, 36) });
            // the headless host paints on request: a page at a time, each drawn, as a window would
            void Paint() => app.Host.UI.LayoutAndPaint(paint: true);
            // Draws the first screen before the counter is read, so its pictures are not part of
            // the count; that is why at least 100 decodes are asked for and not 120.
            Paint();
            var decodes = ImageCache.Decodes;
            for (var i = 0; i < 40; i++)
            {
                app.Host.PressKey(Key.PageDown);
                // Painting after each frame lets the rows that pass by during the movement ask for
                // their pictures too, not just those at the end of a page.
                for (var f = 0; f < 15; f++) { app.Host.RunFrames(1); Paint(); }
            }
            Assert.Equal("動画 119", Shown(app).Last().Row.titleText.text);
            Assert.True(ImageCache.Decodes - decodes >= 100, $"{ImageCache.Decodes - decodes} decodes");
            Assert.True(ImageCache.DecodedBytes <= ImageCache.BudgetBytes, $"{ImageCache.DecodedBytes} bytes held");

            var paged = ImageCache.Decodes;
            app.Host.PressKey(Key.Home);
            app.Host.Advance(1);
            Paint();
            var back = ImageCache.Decodes;
            Assert.True(back > paged, "the first rows' pictures were never let go");
            // every row in view shows its own picture, decoded again (never the default, never blank)
            var top = View(app).rectTransform.CanvasRect;
            // Rows can exist below the viewport without having been painted, so those starting
            // beneath its bottom edge are left out.
            foreach (var (index, row) in Shown(app).Where(s => s.Row.RT().CanvasRect.Top < top.Bottom))
            {
                Assert.Equal($"p{index}.png", row.thumbnailImage.sprite!.Name);
                Assert.True(row.thumbnailImage.sprite.IsDecoded, $"row {index} has no picture");
            }
            Assert.True(ImageCache.DecodedBytes <= ImageCache.BudgetBytes);
        }
        finally { ImageCache.BudgetBytes = budget; }
    }

    [Fact]
    public void An_edit_menu_whose_row_came_to_show_another_video_still_acts_on_the_one_it_was_opened_for()
    {
        using var app = WithVideos(300, (a, i) => { if (i == 0) Picture(a.Host.DataDir, "one.png", 64, 36); return OnePicture(a, i); });
        var row = Shown(app).Single(s => s.Index == 1).Row;
        app.Host.Tap(row.editButton.gameObject);
        // The menu has to finish sliding in before its entry can be tapped at its resting place.
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        // the video above goes (deleted elsewhere): the rows move up one entry, and this row now shows the next video
        VideoListManager.Instance!.RemoveVideoItemUI(VideoListManager.Instance.Entries[0]);
        app.Host.Advance(0.1);
        // Confirms that the row really changed hands from v1 to v2; without that, the title check
        // at the end would prove nothing.
        Assert.Equal("v2", row.videoId);

        var entry = EditMenuManager.Instance!.menuParentContent.Children.Select(c => c.gameObject.GetComponent<EditMenuItem>()!).Single(e => e.label.text == "タイトルを編集");
        app.Host.Tap(entry.gameObject);
        Assert.Equal("動画 1", TextInputUIManager.Instance!.GetInputText());
    }
}
