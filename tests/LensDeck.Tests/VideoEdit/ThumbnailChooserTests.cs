/*
 * Checks the thumbnail chooser from the edit menu to the stored index: the grid of picture cells,
 * the confirmation panel over it, and the row's picture afterwards. Pictures are read while a
 * loading panel is up, so a test has to call WaitLoaded after opening before it looks at the
 * cells. Several checks count or match log lines, which makes the wording of those logs part of
 * the tested behaviour. The class is marked for Linux because one test uses Unix file modes to
 * make the library file unwritable.
 */
using LensDeck.SceneBuilding;
using LensDeck.Tests.Screens;

namespace LensDeck.Tests.VideoEdit;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the screens' managers are reached through static Instance properties.
/// </summary>
[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ThumbnailChooserTests
{
    static void OpenChooser(EditApp app, int row)
    {
        app.MenuEntry(app.VideoRows()[row], "サムネイルの設定");
        app.WaitLoaded();
    }

    /// <summary>A tap beside the panel's card, where only the background is.</summary>
    static void TapBeside(EditApp app)
    {
        // Half the card's left and top offsets gives a point between the canvas corner and the
        // card. CanvasRect is in canvas units, so the scale factor turns it into a screen point: a
        // card at (400, 100) with scale 0.5 gives (200, 50), then (100, 25). HitAt confirms that
        // the background button is what lies there before the tap.
        var corner = ((Engine.UI.RectTransform)app.Panels.ThumbnailSelectUI.transform.Find("Card")!).CanvasRect;
        var point = new System.Numerics.Vector2(corner.Left / 2, corner.Top / 2) * Engine.UI.Canvas.Of(app.Panels.ThumbnailSelectUI)!.ScaleFactor;
        Assert.Same(app.Panels.ThumbnailBackgroundButton.gameObject, app.Host.HitAt(point));
        app.Host.TapAt(point);
    }

    static Engine.UI.Image ConfirmPicture(EditApp app) =>
        app.Thumbs.thumbnailConfirmParent.GetChild(0).Find("Image")!.gameObject.GetComponent<Engine.UI.Image>()!;

    /// <summary>
    /// Counts grid builds by the log line each one writes. The confirmation panel's similar line
    /// starts with "Confirm用", so StartsWith leaves it out.
    /// </summary>
    static int GridBuilds(EditApp app) => app.App.Logs.Count(l => l.StartsWith("Grid cellSize を"));

    [Fact]
    public void The_grid_shows_every_picture_in_order_in_cells_of_their_shape()
    {
        using var app = new EditApp(2, 7);
        // Sets a width that does not fit the pictures, so the result must be computed: the height
        // of 270 is kept and the width becomes 270 × 640 / 360 = 480.
        app.Thumbs.gridLayout.cellSize = new System.Numerics.Vector2(100, 270);
        app.MenuEntry(app.VideoRows()[1], "サムネイルの設定");
        Assert.True(app.Panels.ThumbnailSelectUI.activeSelf);
        Assert.True(app.Common.loadingUI.activeSelf);
        app.WaitLoaded();

        Assert.Equal(new System.Numerics.Vector2(480, 270), app.Thumbs.gridLayout.cellSize);
        Assert.Contains("Grid cellSize を 480x270 に設定しました (aspect: 1.7777778)", app.App.Logs);
        var cells = app.Cells();
        Assert.Equal(Enumerable.Range(0, 7), cells.Select(c => c.thumbnailIndex));
        Assert.All(cells, c => Assert.Same(app.Library.AllVideoDataList[1], c.currentVideoData));
        // EditApp names the seven pictures thumbnail_5.png to thumbnail_35.png in steps of five,
        // and the badges show those numbers as minutes and seconds.
        Assert.Equal(new[] { "0:05", "0:10", "0:15", "0:20", "0:25", "0:30", "0:35" }, cells.Select(c => c.timeText!.text));
        Assert.All(cells, c => Assert.Equal(new SkiaSharp.SKSize(640, 360), c.image.sprite!.Size));
        // MakeVideo sets no selected index, so it is 0 and the first cell carries the mark.
        Assert.Equal(new[] { true, false, false, false, false, false, false }, cells.Select(c => c.selectedMark!.activeSelf));
        // laid out as a grid: a row of cells side by side, then the next row below
        app.Host.RunFrames(1);
        var rects = cells.Select(c => ((Engine.UI.RectTransform)c.transform).CanvasRect).ToList();
        // The column count is left open: the checks ask for at least two cells side by side and a
        // last cell below the first row.
        Assert.Equal(rects[0].Top, rects[1].Top);
        Assert.True(rects[1].Left >= rects[0].Right);
        Assert.True(rects[^1].Top > rects[0].Bottom);
    }

    [Fact]
    public void Opening_again_for_the_same_video_builds_nothing_and_another_video_rebuilds()
    {
        using var app = new EditApp(2, 3);
        OpenChooser(app, 0);
        var first = app.Cells();
        TapBeside(app);
        Assert.False(app.Panels.ThumbnailSelectUI.activeSelf);
        // Closing the chooser leaves the edit menu open, so the entry is tapped directly;
        // MenuEntry would tap the row's "…" button first.
        app.Host.Tap(EditMenuManager.Instance!.menuParentContent.Children.Select(c => c.gameObject.GetComponent<EditMenuItem>()!).Single(e => e.label.text == "サムネイルの設定").gameObject);
        app.WaitLoaded();
        Assert.Equal(first, app.Cells());
        // An unchanged count shows that the cells were kept, not rebuilt into an equal grid.
        Assert.Equal(1, GridBuilds(app));

        TapBeside(app);
        EditMenuController.Instance!.HideEditMenu();
        app.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        OpenChooser(app, 1);
        Assert.Equal(2, GridBuilds(app));
        Assert.All(app.Cells(), c => Assert.Equal("id1", c.currentVideoData!.videoId));
    }

    [Fact]
    public void Cancel_keeps_the_choice_and_OK_stores_it_and_refreshes_the_row()
    {
        using var app = new EditApp(1, 3);
        var stored = File.ReadAllText(app.LibraryFile);
        OpenChooser(app, 0);
        app.Host.Tap(app.Cells()[2].gameObject);
        Assert.True(app.Panels.ThumbnailConfirmUI.activeSelf);
        Assert.Contains("サムネイル 2 が選択されました", app.App.Logs);
        var shown = ConfirmPicture(app);
        Assert.Equal(new SkiaSharp.SKSize(640, 360), shown.sprite!.Size);
        Assert.Contains("Confirm用 Grid cellSize 設定: (640, 360)", app.App.Logs);

        app.Host.Tap(app.Panels.ThumbnailConfirmCancelButton.gameObject);
        Assert.False(app.Panels.ThumbnailConfirmUI.activeSelf);
        Assert.True(app.Panels.ThumbnailSelectUI.activeSelf);
        app.WaitLoaded();
        Assert.Equal(0, app.Library.AllVideoDataList[0].selectedThumbnailIndex);
        Assert.Equal(stored, File.ReadAllText(app.LibraryFile));

        // a choice that cannot be stored is told and not shown
        app.Host.Tap(app.Cells()[1].gameObject);
        // Locked after the cell is tapped, so the confirmation opens normally and the failure
        // comes from OK.
        File.SetUnixFileMode(app.LibraryFile, UnixFileMode.UserRead);
        app.Host.Tap(app.Panels.ThumbnailConfirmOKButton.gameObject);
        Assert.Equal("サムネイルを変更できませんでした。", app.Common.messageText.text);
        Assert.Equal(0, app.Library.AllVideoDataList[0].selectedThumbnailIndex);
        // Picture names follow (index + 1) × 5: index 0 is thumbnail_5.png, and index 1, once
        // stored, is thumbnail_10.png.
        Assert.Equal("thumbnail_5.png", app.VideoRows()[0].thumbnailImage.sprite!.Name);
        app.MessageGone();
        // The confirmation stays up after the error, so the next OK retries the same choice
        // without another tap on a cell.
        Assert.True(app.Panels.ThumbnailConfirmUI.activeSelf);

        File.SetUnixFileMode(app.LibraryFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        app.Host.Tap(app.Panels.ThumbnailConfirmOKButton.gameObject);
        Assert.False(app.Panels.ThumbnailConfirmUI.activeSelf);
        Assert.False(app.Panels.ThumbnailSelectUI.activeSelf);
        Assert.Equal(("サムネイル選択", "「動画0」のサムネイルを変更しました。"), (app.Common.messageText.text, app.Common.messageDescriptionText.text));
        Assert.Equal(1, app.Stored()[0].selectedThumbnailIndex);
        Assert.Equal("thumbnail_10.png", app.VideoRows()[0].thumbnailImage.sprite!.Name);
        app.MessageGone();
        Assert.False(app.Menu.IsShown);
    }

    [Fact]
    public void A_deleted_picture_leaves_an_empty_cell_whose_confirmation_shows_the_placeholder()
    {
        using var app = new EditApp(1, 3);
        var gone = app.Library.AllVideoDataList[0].thumbnailPaths![1];
        // The path stays in the video's list after the file is gone, so the grid still has three
        // cells and the later indexes do not shift.
        File.Delete(gone);
        OpenChooser(app, 0);
        Assert.Equal(3, app.Cells().Count);
        Assert.Null(app.Cells()[1].image.sprite);
        Assert.Contains("Thumbnail not found: " + gone, app.App.Logs);
        app.Host.Tap(app.Cells()[1].gameObject);
        var shown = ConfirmPicture(app);
        Assert.Same(VideoListScene.DefaultThumbnail, shown.sprite);
        Assert.Contains("サムネイルが見つかりません: " + gone, app.App.Logs);
    }

    [Fact]
    public void A_video_without_pictures_shows_an_empty_grid_and_keeps_the_cell_size()
    {
        // With no pictures there is no aspect ratio to take a width from, so the cell size must
        // stay as it was.
        using var app = new EditApp(1, 0);
        var size = app.Thumbs.gridLayout.cellSize;
        OpenChooser(app, 0);
        Assert.Empty(app.Cells());
        Assert.Equal(size, app.Thumbs.gridLayout.cellSize);
        Assert.True(app.Panels.ThumbnailSelectUI.activeSelf);
    }

    [Fact]
    public void The_grid_renders_every_picture_in_its_own_cell()
    {
        // Nine shades give nine different grounds: red repeats every 4 shades and green every 5,
        // so a colour comes back only after 20. A picture in the wrong cell therefore fails.
        using var app = new EditApp(1, 9);
        OpenChooser(app, 0);
        // off every cell, so none shows its hover tint
        app.Host.MovePointer(new System.Numerics.Vector2(4, 4));
        app.Host.RunFrames(2);
        using var shot = Shots.Save(app.Host, "thumbnail-chooser-grid");

        var view = Shots.ScreenRect(app.Panels.ThumbnailScrollRect.gameObject);
        var cells = app.Cells();
        Assert.Equal(9, cells.Count);
        foreach (var cell in cells)
        {
            var rect = Shots.ScreenRect(cell.gameObject);
            Assert.True(view.Contains(rect), $"cell {cell.thumbnailIndex} at {rect} lies outside the view {view}");
            // the upper right of the picture: clear of its disc, its time badge and the chosen outline
            var seen = Shots.At(shot, rect, 0.9f, 0.15f);
            // The disc reaches up to 0.55 − 0.22 = 0.33 of the height, so a sample at 0.15 sees
            // the plain ground.
            Assert.True(Shots.Near(EditApp.PictureColour(cell.thumbnailIndex), seen), $"cell {cell.thumbnailIndex} shows {seen}");
        }
    }
}
