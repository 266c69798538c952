/*
 * Tests the list screen from the outside: the rows and their pictures, the favourites filter, the
 * tab bar, scrolling and the keyboard. Each class has a helper or a first step that builds a
 * harness, starts it and advances 2.2 seconds before anything is checked. Libraries and settings
 * are written before the start, because the app reads them then. After that the tests tap, press
 * keys or call the managers directly, and read the outcome from scene objects, logs and the saved
 * JSON. The managers are static instances of the running app, so the classes share the "App"
 * collection and do not run in parallel.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.VideoList;

[Collection("App")]
public sealed class VideoListTests
{
    const string Page = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body";
    const string Rows = Page + "/Scroll/Content";

    /// <summary>
    /// The order matters: prepare needs the harness's data directory, and both the stored filter
    /// and the library must be in place before Start, or the first list would be built without
    /// them.
    /// </summary>
    static AppHarness Started(Action<AppHarness>? prepare = null, bool favorites = false)
    {
        var app = new AppHarness().Launched(false);
        if (favorites) PlayerPrefs.SetInt("showFavorites", 1);
        prepare?.Invoke(app);
        app.Start();
        app.Host.Advance(2.2);
        return app;
    }

    /// <summary>
    /// Reads the rows that exist, in child order. The list builds rows only for what is in view, so
    /// a count of rows equals a count of entries only for libraries as small as the ones used here.
    /// </summary>
    static List<VideoItemUI> RowsOf(AppHarness app) =>
        app.Host.Find(Rows).transform.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    [Fact]
    public void Rows_follow_the_library_order_with_their_texts_and_countdown_label()
    {
        // Three kinds of event list are covered: a filled one gives the countdown label, while an
        // empty one and null both give the "not set" label.
        var ev = new CountdownEvent { targetTime = 10, countFrom = 5, withEffect = true };
        using var app = Started(a => Write(a.Host.DataDir,
            Video("a", "旅行", events: new() { ev, ev }),
            Video("b", "料理", events: new()),
            Video("c", "猫", events: null)));
        var rows = RowsOf(app);
        Assert.Equal(new[] { "旅行", "料理", "猫" }, rows.Select(r => r.titleText.text));
        Assert.Equal(new[] { "カウントダウン", "設定なし", "設定なし" }, rows.Select(r => r.customText.text));
        Assert.All(rows, r => Assert.Equal("00:01:05", r.playTimeText.text));
        Assert.All(rows, r => Assert.Equal("1920 x 1080", r.videoResolutionText.text));
        Assert.Equal("a", rows[0].videoId);
        // The row must hold the very object of the manager's list, not an equal copy, so that a
        // change made through one is seen through the other.
        Assert.Same(VideoEditManager.Instance!.AllVideoDataList[0], rows[0].videoData);
    }

    [Fact]
    public void An_empty_library_shows_no_rows_and_a_missing_file_is_logged_only_by_the_full_list()
    {
        using var app = Started();
        Assert.Empty(RowsOf(app));
        Assert.True(app.Shown(Page + "/Scroll/EmptyHint/Text"));
        // The file is removed only after the start, so the message can come just from the calls
        // below. The full list has to log it; the favourites list, run on the same missing file,
        // must leave the count as it was.
        File.Delete(Path.Combine(app.Host.DataDir, "videoData.json"));
        VideoListManager.Instance!.GenerateVideoList();
        Assert.Contains("JSONファイルが存在しません", app.Logs);
        var before = app.Logs.Count(l => l == "JSONファイルが存在しません");
        VideoListManager.Instance.CreateFavoriteVideoList();
        Assert.Equal(before, app.Logs.Count(l => l == "JSONファイルが存在しません"));
    }

    /// <summary>
    /// Each case holds a label, the picture names, the chosen index, the start of the expected
    /// message and its level. Null names stand for a library file without the property, "missing"
    /// for a path with no file behind it, and other names become real pictures. Index 3 with three
    /// pictures is the first one past the end, as the valid ones are 0 to 2.
    /// </summary>
    public static IEnumerable<object?[]> ThumbnailCases()
    {
        yield return new object?[] { "absent", null, 0, "thumbnailPathsがnullです。データ生成に問題がある可能性があります。", LogLevel.Error };
        yield return new object?[] { "empty", new string[0], 0, "thumbnailPathsが空 or インデックスが不正", LogLevel.Warning };
        yield return new object?[] { "index out of range", new[] { "p1", "p2", "p3" }, 3, "thumbnailPathsが空 or インデックスが不正", LogLevel.Warning };
        yield return new object?[] { "negative index", new[] { "p1" }, -1, "thumbnailPathsが空 or インデックスが不正", LogLevel.Warning };
        yield return new object?[] { "missing file", new[] { "missing" }, 0, "サムネイルが見つかりません: ", LogLevel.Warning };
    }

    [Theory]
    [MemberData(nameof(ThumbnailCases))]
    public void Unusable_thumbnails_show_the_default_picture_and_say_why(string _, string[]? paths, int index, string log, LogLevel level)
    {
        using var app = Started(a =>
        {
            var real = paths?.Select(p => p == "missing" ? Path.Combine(a.Host.DataDir, "thumbnails", "gone.png") : Picture(a.Host.DataDir, p + ".png", 64, 36)).ToList();
            Write(a.Host.DataDir, Video("a", "t", thumbs: real, index: index));
            // Passing null still writes an empty list, so the property is cut out of the JSON text
            // to make it truly absent. The pattern depends on the exact form the fixture writes,
            // with "[]" and a comma after it; if that changed, nothing would be cut and the case
            // would fail with the message for an empty list.
            if (paths == null)
            {
                var file = Path.Combine(a.Host.DataDir, "videoData.json");
                File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file), @"\s*""thumbnailPaths"": \[\],", ""));
            }
        });
        var row = RowsOf(app).Single();
        Assert.Same(SceneBuilding.VideoListScene.DefaultThumbnail, row.thumbnailImage.sprite);
        // Compares only the start because the message for a missing file goes on after the colon.
        Assert.Contains(app.Host.Logs, l => l.Level == level && l.Message.StartsWith(log));
    }

    /// <summary>
    /// Index 1 picks the second picture, 300 by 400, so the ratio is 0.75; the first would give
    /// 1.78 and fail.
    /// </summary>
    [Fact]
    public void The_chosen_picture_is_shown_at_its_aspect_ratio_and_decoded_once()
    {
        using var app = Started(a => Write(a.Host.DataDir, Video("a", "t", index: 1,
            thumbs: new() { Picture(a.Host.DataDir, "t5.png", 640, 360), Picture(a.Host.DataDir, "t10.png", 300, 400) })));
        var row = RowsOf(app).Single();
        Assert.Equal(0.75f, row.thumbnailFitter.aspectRatio, 3);
        Assert.NotSame(SceneBuilding.VideoListScene.DefaultThumbnail, row.thumbnailImage.sprite);
        // Read after the first showing. Both rebuilds then get two frames to ask for the picture,
        // and an unchanged count proves that it came from the cache.
        var decodes = ImageCache.Decodes;
        VideoListManager.Instance!.GenerateVideoList();
        app.Host.RunFrames(2);
        VideoListManager.Instance.GenerateVideoList();
        app.Host.RunFrames(2);
        Assert.Equal(decodes, ImageCache.Decodes);
    }

    [Fact]
    public void The_favourites_filter_is_stored_and_restored_at_the_next_start()
    {
        // A directory of its own, handed to both harnesses, is what carries the setting from one
        // run to the next. The random part of the name keeps runs apart.
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-fav-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The braces end the first app before the second begins, as a real restart would; two
            // at once would compete for the same static managers and files.
            using (var app = new AppHarness(root: root).Launched(false))
            {
                Write(app.Host.DataDir, Video("a", "好き", favorite: true), Video("b", "普通"));
                app.Start();
                app.Host.Advance(2.2);
                Assert.Equal(2, RowsOf(app).Count);
                Assert.Equal("OFF", app.Text(Page + "/Toolbar/FavoriteButton/StatePill/State"));
                app.Host.Tap(Page + "/Toolbar/FavoriteButton");
                Assert.Contains("お気に入りボタンが押されました。", app.Logs);
                Assert.Equal(new[] { "好き" }, RowsOf(app).Select(r => r.titleText.text));
                Assert.Equal("ON", app.Text(Page + "/Toolbar/FavoriteButton/StatePill/State"));
                Assert.True(VideoListManager.Instance!.IsFavorite());
                Assert.Same(Icons.StarOn, VideoListManager.Instance.favoriteImage.sprite);
            }
            // Gets nothing but the directory: neither a library nor a setting is written again, so
            // the filter and the single row can only come from what the first run left there.
            using (var again = new AppHarness(root: root).Start())
            {
                again.Host.Advance(2.2);
                Assert.True(VideoListManager.Instance!.IsFavorite());
                Assert.Equal(new[] { "好き" }, RowsOf(again).Select(r => r.titleText.text));
            }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Two entries share a path and the data passed in has other ids, so a match by id would change
    /// nothing. The titles go from 一, 二, 三 to 新しい, 二, 三, then to 二, 三; an unknown path leaves these
    /// two, and an added video goes to the end. No frame runs between a call and the reading, so
    /// each call must have updated the rows when it returns.
    /// </summary>
    [Fact]
    public void Rows_are_matched_by_path_and_only_the_first_match_is_touched()
    {
        using var app = Started(a => Write(a.Host.DataDir, Video("a", "一", path: "/same.mp4"), Video("b", "二", path: "/same.mp4"), Video("c", "三")));
        var list = VideoListManager.Instance!;
        list.UpdateVideoItemUI(Video("x", "新しい", path: "/same.mp4"));
        Assert.Equal(new[] { "新しい", "二", "三" }, RowsOf(app).Select(r => r.titleText.text));
        list.RemoveVideoItemUI(Video("y", "?", path: "/same.mp4"));
        Assert.Equal(new[] { "二", "三" }, RowsOf(app).Select(r => r.titleText.text));
        list.RemoveVideoItemUI(Video("z", "?", path: "/nowhere.mp4"));
        Assert.Equal(2, RowsOf(app).Count);
        list.AddVideoToList(Video("d", "四"));
        Assert.Equal("四", RowsOf(app).Last().titleText.text);
    }

    /// <summary>
    /// The row stays although its video is no longer a favourite: the manager's favourites are
    /// empty at once, while the list on screen is not filtered again by the tap.
    /// </summary>
    [Fact]
    public void The_star_toggles_the_favourite_saves_it_and_keeps_the_row_in_the_favourites_view()
    {
        using var app = Started(a => Write(a.Host.DataDir, Video("a", "一", favorite: true)), favorites: true);
        var row = RowsOf(app).Single();
        Assert.Same(Icons.StarOn, row.favoriteImage.sprite);
        app.Host.Tap(row.favoriteButton.gameObject);
        Assert.Same(Icons.StarOff, row.favoriteImage.sprite);
        // The library holds a single video, so this text can only be its flag. The space after the
        // colon is part of the saved format.
        Assert.Contains("\"isFavorite\": false", File.ReadAllText(Path.Combine(app.Host.DataDir, "videoData.json")));
        Assert.Single(RowsOf(app));
        Assert.Empty(VideoEditManager.Instance!.FavoriteVideoDataList);
    }

    [Fact]
    public void Play_follows_the_current_tab_and_the_selection_panel_setting()
    {
        using var app = Started(a => Write(a.Host.DataDir, Video("a", "一")));
        var row = RowsOf(app).Single();
        app.Host.Tap(row.playButton.gameObject);
        Assert.True(app.Shown("App/PlayModeCanvas/SelectPlayModePanelParent/SelectPlayModePanel"));
        Assert.False(app.Shown("App/MiddleCanvas"));
        // Sets the tab without a tap, so no page slides and the row is still there to be asked to
        // play.
        HeaderMenuManager.Instance!.currentTab = HeaderMenuManager.TabName.Settings;
        var play = row.OnPlayClick();
        // The click handler returns a task that may need frames to finish. IsCompleted is also
        // true for a failed or cancelled task, which is why success is asserted separately.
        Assert.True(app.Host.RunUntil(() => play.IsCompleted));
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Contains("現在のタブでは再生できません: Settings", app.Logs);
    }
}

/// <summary>
/// Follows the tab bar by three signs: the current tab of the header manager, the marker's opacity
/// under each button and the X position of each page, where -50 is the resting place of the shown
/// one.
/// </summary>
[Collection("App")]
public sealed class TabBarTests
{
    const string Tabs = "App/ListCanvas/MainScreen/Header/Tabs";
    const string Pages = "App/ListCanvas/MainScreen/Pages";

    static AppHarness Ready()
    {
        var app = new AppHarness().Launched(false).Start();
        app.Host.Advance(2.2);
        return app;
    }

    static float X(AppHarness app, string page) => ((RectTransform)app.Host.Find($"{Pages}/{page}").transform).AnchoredPosition.X;
    /// <summary>
    /// The marker is told by its alpha: 1 under the chosen tab, 0 under the others.
    /// </summary>
    static float Marker(AppHarness app, string tab) => app.Host.Find($"{Tabs}/{tab}/Marker").GetComponent<Image>()!.color.a;

    [Fact]
    public void At_start_the_video_tab_is_marked_without_a_slide()
    {
        using var app = Ready();
        Assert.Equal(1f, Marker(app, "AllVideoListButton"));
        Assert.Equal(0f, Marker(app, "HelpButton"));
        // The message of a tapped tab is there although nothing was tapped, so the start itself
        // chooses the video tab.
        Assert.Contains("タブがクリックされました: AllVideoList", app.Logs);
        Assert.Equal(-50f, X(app, "AllVideoListPage"));
        Assert.Equal(HeaderMenuManager.TabName.AllVideoList, HeaderMenuManager.Instance!.currentTab);
    }

    [Fact]
    public void Switching_tabs_slides_the_pages_for_half_a_second_with_the_pages_blocked()
    {
        using var app = Ready();
        var group = HeaderMenuManager.Instance!.listCanvasGroup;
        app.Host.Tap($"{Tabs}/HelpButton");
        Assert.Equal(HeaderMenuManager.TabName.Help, HeaderMenuManager.Instance.currentTab);
        Assert.Equal(1f, Marker(app, "HelpButton"));
        Assert.Equal(0f, Marker(app, "AllVideoListButton"));
        Assert.False(group.Interactable);
        app.Host.Advance(0.2);
        Assert.True(X(app, "AllVideoListPage") < -50f);
        Assert.True(X(app, "HelpPage") > 0f);
        Assert.False(group.Interactable);
        // Together with the 0.2 seconds before, this makes 0.52, just past the half second of the
        // slide, so a slide that took noticeably longer would fail here.
        app.Host.Advance(0.32);
        Assert.True(group.Interactable);
        Assert.Equal(-50f, X(app, "HelpPage"));
        var width = ((RectTransform)app.Host.Find($"{Pages}/AllVideoListPage").transform).Width;
        // The page left towards smaller X values but ends at plus its own width: after the slide
        // it is parked on the right-hand side, not where the movement took it.
        Assert.Equal(width, X(app, "AllVideoListPage"));
    }

    [Fact]
    public void The_in_back_curve_swings_the_entering_page_right_before_it_moves_left()
    {
        using var app = Ready();
        var start = X(app, "SettingsPage");
        HeaderMenuManager.Instance!.OnClickTabButton(HeaderMenuManager.Instance.settingsButton, "Settings");
        var max = start;
        // The swing to the right is over long before the slide is, so the position is sampled
        // after each frame and the largest kept. Thirty frames also have to cover the whole slide,
        // because the resting place is asserted straight afterwards.
        for (var i = 0; i < 30; i++) { app.Host.RunFrames(1); max = Math.Max(max, X(app, "SettingsPage")); }
        Assert.True(max > start);
        Assert.Equal(-50f, X(app, "SettingsPage"));
    }

    [Fact]
    public void Tapping_the_current_tab_only_marks_it_and_logs()
    {
        using var app = Ready();
        var rowsBefore = app.Host.Find(Pages + "/AllVideoListPage/Body/Scroll/Content").transform.childCount;
        // Counted beforehand because the start has already logged this message once.
        var logs = app.Logs.Count(l => l == "タブがクリックされました: AllVideoList");
        app.Host.Tap($"{Tabs}/AllVideoListButton");
        Assert.Equal(logs + 1, app.Logs.Count(l => l == "タブがクリックされました: AllVideoList"));
        // With no tween running, no slide was begun; the pages also stay open to input, which a
        // slide would have blocked.
        Assert.Equal(0, Tweens.Count);
        Assert.True(HeaderMenuManager.Instance!.listCanvasGroup.Interactable);
        Assert.Equal(rowsBefore, app.Host.Find(Pages + "/AllVideoListPage/Body/Scroll/Content").transform.childCount);
    }

    [Fact]
    public void Coming_back_to_the_video_tab_rebuilds_the_list_and_unknown_names_warn_after_moving_the_marker()
    {
        using var app = new AppHarness().Launched(false);
        LibraryFixture.Write(app.Host.DataDir, LibraryFixture.Video("a", "一"));
        app.Start();
        app.Host.Advance(2.2);
        var content = app.Host.Find(Pages + "/AllVideoListPage/Body/Scroll/Content").transform;
        // The old row object is kept because the count is 1 both before and after; only its
        // destruction tells a rebuilt list from an untouched one.
        var first = content.GetChild(0).gameObject;
        app.Host.Tap($"{Tabs}/PlaylistButton");
        // Longer than the slide, so the way back starts from pages at rest.
        app.Host.Advance(0.6);
        app.Host.Tap($"{Tabs}/AllVideoListButton");
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, content.childCount);

        var header = HeaderMenuManager.Instance!;
        // The button is a real one and only the name is unknown. The marker therefore moves to
        // Help, while the current tab stays as it was.
        header.OnClickTabButton(header.helpButton, "Nope");
        Assert.Contains("不明なタブ名です", app.Logs);
        Assert.Equal(1f, Marker(app, "HelpButton"));
        Assert.Equal(HeaderMenuManager.TabName.AllVideoList, header.currentTab);
    }

    /// <summary>
    /// With access to all files the app opens its own file browser; without it the platform's
    /// picker opens instead. Either way the import button is not a tab, so the current tab and its
    /// marker must not move.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Import_follows_the_permission_mode_and_keeps_the_tab(bool allFiles)
    {
        using var app = new AppHarness().Launched(allFiles).DeviceGrants(allFiles).Start();
        app.Host.Advance(2.2);
        app.Host.Tap("App/ListCanvas/MainScreen/Header/ImportButton");
        Assert.Equal(!allFiles, app.Host.Picker.IsOpen);
        if (allFiles) Assert.True(app.Shown("App/FileBrowserCanvas/FileBrowserPanel"));
        else
        {
            app.Host.Picker.Cancel();
            // The cancelled result reaches the app over the next frames, so the log is read only
            // after them.
            app.Host.RunFrames(2);
            Assert.Contains("動画選択がキャンセルされました。", app.Logs);
        }
        Assert.Equal(HeaderMenuManager.TabName.AllVideoList, HeaderMenuManager.Instance!.currentTab);
        Assert.Equal(1f, Marker(app, "AllVideoListButton"));
    }
}

/// <summary>
/// Checks where the list stands after the filter changes and after the keyboard moves the focus,
/// using real scrolling with enough entries to overflow the window.
/// </summary>
[Collection("App")]
public sealed class ListScrollTests
{
    const string Scroll = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll";

    /// <summary>
    /// Each third video, beginning with index 0, is a favourite: of 300 entries these are 0, 3 and
    /// so on to 297, which makes 100.
    /// </summary>
    static AppHarness WithVideos(int count, int height = 720)
    {
        var app = new AppHarness(1280, height).Launched(false);
        Write(app.Host.DataDir, Enumerable.Range(0, count).Select(i => Video($"v{i}", $"動画 {i}", favorite: i % 3 == 0)).ToArray());
        app.Start();
        app.Host.Advance(2.2);
        return app;
    }

    static ScrollRect View(AppHarness app) => app.Host.Find(Scroll).GetComponent<ScrollRect>()!;
    static Transform Rows(AppHarness app) => app.Host.Find(Scroll + "/Content").transform;

    [Fact]
    public void Changing_the_favourites_filter_starts_the_list_at_its_top()
    {
        using var app = WithVideos(300);
        var view = View(app);
        var toggle = Scroll.Replace("/Body/Scroll", "/Body/Toolbar/FavoriteButton");
        app.Host.Scroll(app.Host.ScreenCenterOf(Scroll), -60);   // far down the full list
        app.Host.Advance(1);
        Assert.True(view.Offset > 1000, $"offset {view.Offset}");
        // The first tap turns the filter on and leaves 100 entries, the second turns it off and
        // brings back 300.
        foreach (var expected in new[] { 100, 300 })
        {
            app.Host.Tap(toggle);
            app.Host.Advance(1);
            Assert.Equal(expected, VideoListManager.Instance!.Entries.Count);   // only the rows in view exist
            Assert.Equal(0f, view.Offset);
            var first = (RectTransform)Rows(app).GetChild(0);
            Assert.True(first.CanvasRect.Top >= view.rectTransform.CanvasRect.Top, "the first row is not at the top");
            // Moves away from the top again, so that the next change of the filter has an offset
            // to reset.
            app.Host.Scroll(app.Host.ScreenCenterOf(Scroll), -10);
            app.Host.Advance(1);
        }
    }

    /// <summary>
    /// The lower window has less room for rows, which would show a viewport that keeps a fixed
    /// height and reaches below the window's edge.
    /// </summary>
    [Theory]
    [InlineData(720)]
    [InlineData(500)]
    public void A_row_reached_by_the_keyboard_is_scrolled_fully_into_view(int height)
    {
        using var app = WithVideos(30, height);
        var view = View(app);
        // Taken once, since the rows move under the viewport while the viewport itself stays put.
        var viewport = view.rectTransform.CanvasRect;
        var canvas = app.Host.Find("App/ListCanvas").GetComponent<Canvas>()!;
        Assert.True(viewport.Bottom <= canvas.rectTransform.CanvasRect.Bottom + 0.5f, "the list reaches below the window");

        // The second of waiting lets the scrolling come to rest. Both edges of the row are tested
        // with half a unit to spare for rounding, so a row that is only partly in view fails.
        void AssertRowShown(Transform row)
        {
            app.Host.Advance(1);
            var r = ((RectTransform)row).CanvasRect;
            Assert.True(r.Top >= viewport.Top - 0.5f && r.Bottom <= viewport.Bottom + 0.5f, $"row {r} outside the viewport {viewport}");
        }

        app.Host.PressKey(Engine.Input.Key.Tab, Engine.Input.Key.LeftShift);   // backwards from nothing: the last row's last button
        var last = Rows(app).GetChild(Rows(app).childCount - 1);
        Assert.Same(last.gameObject.GetComponent<VideoItemUI>()!.editButton, app.Host.UI.Events.Selected);
        AssertRowShown(last);
        // and back up: a row above the viewport comes in whole at the top
        app.Host.Scroll(app.Host.ScreenCenterOf(Scroll), 100);
        app.Host.Advance(1);
        var row = Rows(app).GetChild(Rows(app).childCount - 2);
        // The selection is made in code but flagged as coming from the keyboard, to stand for a
        // focus reached by key.
        app.Host.UI.Events.SetSelected(row.gameObject.GetComponent<VideoItemUI>()!.playButton, byKeyboard: true);
        AssertRowShown(row);
    }
}

[Collection("App")]
public sealed class KeyboardTests
{
    /// <summary>
    /// With nothing selected, the first Tab lands on the video tab and the second on the playlist
    /// tab beside it. Focus alone does not switch the page; Enter does, acting as a tap on the
    /// focused button.
    /// </summary>
    [Fact]
    public void Tab_starts_at_the_tabs_and_enter_switches_the_page()
    {
        using var app = new AppHarness().Launched(false).Start();
        app.Host.Advance(2.2);
        app.Host.PressKey(Engine.Input.Key.Tab);
        Assert.Same(HeaderMenuManager.Instance!.allVideoListButton, app.Host.UI.Events.Selected);
        app.Host.PressKey(Engine.Input.Key.Tab);
        app.Host.PressKey(Engine.Input.Key.Enter);
        Assert.Equal(HeaderMenuManager.TabName.Playlist, HeaderMenuManager.Instance.currentTab);
    }
}
