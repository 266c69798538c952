/*
 * Covers what the playlist tab shows and keeps: its four states, the rows, the selected playlist,
 * creation and the link with the video list. Tests start a PlaylistApp on chosen playlists, move
 * through tabs and rows with taps, and compare the screen with the store and the stored file. The
 * store's SelectedPlaylistId decides what returning to the tab opens, so some tests set it
 * directly to reach states that taps alone would not give. Libraries number their videos from id0,
 * and ids such as "gone" stand for videos that are not in them.
 */
using static LensDeck.Tests.Playlist.PlaylistApp;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playlist;

[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlaylistScreenTests
{
    /// <summary>
    /// An empty playlist differs by route: opening its row hides the footer, while returning to the
    /// tab with it selected shows the footer. An unknown id takes the returning route as well and
    /// shows "---" for its name.
    /// </summary>
    public static IEnumerable<object[]> StateCases() => new[]
    {
        // how the tab is reached, state, caption, name, action button, footer
        new object[] { "no playlist", "none", "プレイリストの作成", "---", false, false },
        new object[] { "no playlist, a stale id selected", "none", "プレイリストの作成", "---", false, false },
        new object[] { "list", "list", "プレイリストを選択", "---", true, false },
        new object[] { "row with videos", "videos", "プレイリスト動画", "旅行", false, true },
        new object[] { "row of an empty playlist", "empty", "動画がありません", "空っぽ", false, false },
        new object[] { "tab back to an empty playlist", "empty", "動画がありません", "空っぽ", false, true },
        new object[] { "tab back to an unknown id", "empty", "動画がありません", "---", false, true },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void Each_state_shows_its_areas_caption_name_action_and_footer(string how, string state, string caption, string name, bool action, bool footer)
    {
        // The prefix covers both "no playlist" cases; every other case gets p1 with two videos and
        // p2 with none.
        var playlists = how.StartsWith("no playlist") ? Array.Empty<PlaylistData>()
            : new[] { List("p1", "旅行", "id0", "id1"), List("p2", "空っぽ") };
        using var app = new PlaylistApp(3, playlists);
        switch (how)
        {
            case "no playlist, a stale id selected":
                // Nothing is stored under p1 here, so the tab must ignore the selection and show
                // the "none" state.
                app.Store.SetSelectedPlaylistId("p1");
                app.Tab(PlaylistTab);
                break;
            case "row with videos":
            case "row of an empty playlist":
                app.Tab(PlaylistTab);
                app.Host.Tap(app.PlaylistRows()[how == "row with videos" ? 0 : 1].gameObject);
                break;
            case "tab back to an empty playlist":
            case "tab back to an unknown id":
                // The tab is visited and left first, so that the second visit is a return; the id
                // is set while the video tab is showing.
                app.Tab(PlaylistTab);
                app.Tab(VideoTab);
                app.Store.SetSelectedPlaylistId(how.EndsWith("unknown id") ? "gone" : "p2");
                app.Tab(PlaylistTab);
                break;
            // Reached by plain "no playlist" and by "list", which need just the one tap.
            default:
                app.Tab(PlaylistTab);
                break;
        }
        // Gives the header and footer time to finish changing before they are read.
        app.Host.Advance(0.6);
        Assert.Equal(state, app.State());
        Assert.Equal(caption, app.Header.modeName.text);
        Assert.Equal(name, app.Header.selectedPlaylistName.text);
        Assert.Equal(action, app.ActionShown);
        Assert.Equal(footer, app.FooterShown);
        if (action) Assert.Equal("追加する", app.Header.actionButton.GetComponentInChildren<Engine.UI.Label>()!.text);
        if (footer) Assert.Equal(PlaylistFooterManager.EditMode.None, app.Footer.currentEditMode);
        // the back button is offered exactly while a playlist is open
        Assert.Equal(state is "videos" or "empty", app.Header.backPlaylistListButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_row_counts_every_id_while_the_playlist_shows_only_videos_in_the_library()
    {
        // p1 has four ids but two videos in the library, so its row says "4動画" while opening it
        // lists two, in the playlist's order rather than the library's.
        using var app = new PlaylistApp(3, List("p1", "混在", "id2", "gone", "id0", "also-gone"), List("p2", "二つ目", "id1"));
        app.Tab(PlaylistTab);
        Assert.Equal(new[] { "4動画", "1動画" }, app.PlaylistRows().Select(r => r.videoCount.text));
        Assert.Equal(new[] { "混在", "二つ目" }, app.PlaylistRows().Select(r => r.playlistName.text));
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        Assert.Equal(new[] { "id2", "id0" }, app.VideoRows().Select(r => r.videoId));
        Assert.Equal(new[] { "動画2", "動画0" }, app.VideoRows().Select(r => r.titleText.text));
    }

    [Fact]
    public void Rows_filled_again_for_another_playlist_show_only_that_playlists_videos()
    {
        // a picture and a star, no picture list, another picture, a picture file that is gone
        using var app = new PlaylistApp(dir => new[]
        {
            Video("id0", "動画0", favorite: true, thumbs: new() { Picture(dir, "a.png", 64, 36) }),
            Video("id1", "動画1"),
            Video("id2", "動画2", thumbs: new() { Picture(dir, "b.png", 48, 36) }),
            Video("id3", "動画3", thumbs: new() { Path.Combine(dir, "thumbnails", "gone.png") }),
        }, List("p1", "全部", "id0", "id1", "id2", "id3"), List("p2", "二本", "id3", "gone", "id2"), List("p3", "三本", "id1", "id0", "id2"));
        app.Tab(PlaylistTab);
        // p1 holds all four videos, so its first opening records how each one looks as a reference
        // for later fillings.
        var fresh = new Dictionary<string, (string title, Engine.UI.Sprite? picture, float aspect, Engine.UI.Sprite? star)>();
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        foreach (var r in app.VideoRows()) fresh[r.videoId!] = (r.titleText.text, r.thumbnailImage.sprite, r.thumbnailFitter.aspectRatio, r.favoriteImage.sprite);
        // Guards the reference itself: if the real picture and the missing file gave the same
        // sprite, the later comparisons would prove little.
        Assert.NotEqual(fresh["id0"].picture, fresh["id3"].picture);

        // The list goes from four rows to two, then three, then four, so rows are both dropped and
        // added back. A star or picture left over from an earlier video would differ from the
        // reference.
        foreach (var (row, ids) in new[] { (1, new[] { "id3", "id2" }), (2, new[] { "id1", "id0", "id2" }), (0, new[] { "id0", "id1", "id2", "id3" }) })
        {
            app.Host.Tap(app.Header.backPlaylistListButton.gameObject);
            app.Host.Tap(app.PlaylistRows()[row].gameObject);
            // One frame runs before the rows are compared with the reference.
            app.Host.RunFrames(1);
            var rows = app.VideoRows();
            Assert.Equal(ids, rows.Select(r => r.videoId));
            Assert.All(rows, r => Assert.Equal(fresh[r.videoId!], (r.titleText.text, r.thumbnailImage.sprite, r.thumbnailFitter.aspectRatio, r.favoriteImage.sprite)));
            // Rows must point at the very objects in the library list, not at equal copies, so
            // that a change to a video reaches both screens.
            Assert.All(rows, r => Assert.Same(r.videoData, VideoEditManager.Instance!.AllVideoDataList.First(v => v.videoId == r.videoId)));
        }
    }

    [Fact]
    public void The_open_playlist_survives_a_tab_change_and_the_back_button_clears_it()
    {
        // The second playlist is the one opened, so falling back to the first would be noticed.
        using var app = new PlaylistApp(3, List("p1", "旅行", "id0"), List("p2", "料理", "id1", "id2"));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[1].gameObject);
        app.Tab(VideoTab);
        // Leaving the tab keeps the selection in the store, and that is what reopens p2 on return.
        Assert.Equal("p2", app.Store.SelectedPlaylistId);
        app.Tab(PlaylistTab);
        Assert.Equal("videos", app.State());
        Assert.Equal("料理", app.Header.selectedPlaylistName.text);
        Assert.Equal(new[] { "id1", "id2" }, app.VideoRows().Select(r => r.videoId));

        app.Host.Tap(app.Header.backPlaylistListButton.gameObject);
        Assert.Equal("list", app.State());
        Assert.Null(app.Store.SelectedPlaylistId);
        // With the selection cleared by the back button, a second round trip through the video tab
        // must end at the list.
        app.Tab(VideoTab);
        app.Tab(PlaylistTab);
        Assert.Equal("list", app.State());
    }

    [Fact]
    public void Creating_stores_the_name_as_typed_and_refuses_an_empty_one()
    {
        using var app = new PlaylistApp(1);
        app.Tab(PlaylistTab);
        // With no playlists, creation starts from the button in the empty area; once one exists,
        // the header's action button takes over.
        app.Host.Tap(app.UI.cretatePlaylistButton.gameObject);
        Assert.True(app.Input.textInputUI.activeSelf);
        Assert.Equal("プレイリスト作成", app.Input.textInputTitle.text);
        Assert.Equal("プレイリストの名前を入力してください。", app.Input.textInputDescription.text);
        Assert.Equal("例：My Playlist", app.Input.textInputField.placeholder!.text);

        // An empty name keeps the dialog open, writes a line to the log and stores nothing.
        app.Submit("");
        Assert.True(app.Input.textInputUI.activeSelf);
        Assert.Contains("入力されていません", app.App.Logs);
        Assert.False(app.Store.HasPlaylist());

        // Mixes what storing could damage: outer spaces, quotes, a backslash and a tab that JSON
        // must escape, an emoji outside the basic plane, and 10,000 further characters.
        var odd = "  \"引用\" \\ 🎬\t" + new string('長', 10_000) + " ";
        app.Submit(odd);
        Assert.False(app.Input.textInputUI.activeSelf);
        Assert.Equal("list", app.State());
        app.Host.Tap(app.Header.actionButton.gameObject);
        app.Submit("  旅行 ");
        app.Host.Tap(app.Header.actionButton.gameObject);
        // The same name twice is allowed, since playlists are told apart by id.
        app.Submit("  旅行 ");
        app.Host.RunFrames(2);

        var stored = app.Store.PlaylistDataList;
        Assert.Equal(new[] { odd, "  旅行 ", "  旅行 " }, stored.Select(p => p.playlistName));
        Assert.Equal(3, stored.Select(p => p.playlistId).Distinct().Count());
        // The pattern is a lower-case version 4 UUID: the third group starts with 4 and the fourth
        // with 8, 9, a or b.
        Assert.All(stored, p => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", p.playlistId!));
        // the new playlist comes last; a very long name is cut with an ellipsis, not spread over the row
        var rows = app.PlaylistRows();
        Assert.Equal(new[] { odd, "  旅行 ", "  旅行 " }, rows.Select(r => r.playlistName.text));
        Assert.True(rows[0].playlistName.IsTruncated);
        Assert.Single(rows[0].playlistName.Lines);
        // a fresh start reads back exactly what was typed
        var reread = Engine.Platform.JsonUtility.FromJson<PlaylistDataList>(app.StoredFile)!;
        Assert.Equal(odd, reread.playlists![0].playlistName);
    }

    [Fact]
    public void A_create_that_cannot_be_saved_says_so_and_keeps_the_dialog_and_the_list()
    {
        using var app = new PlaylistApp(1, List("p1", "既存"));
        var before = app.StoredFile;
        // Loading is already done, so the read-only file affects the save and not the list on
        // screen.
        File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead);
        try
        {
            app.Tab(PlaylistTab);
            app.Host.Tap(app.Header.actionButton.gameObject);
            app.Submit("新しい");
            Assert.True(app.Common.messageUI.activeSelf);
            Assert.Equal("プレイリストを作成できませんでした", app.Common.messageText.text);
            Assert.Equal(PlaylistEditController.SaveFailedDescription, app.Common.messageDescriptionText.text);
            Assert.Same(app.Common.errorIconSprite, app.Common.messageIconImage.sprite);
            // The dialog keeps the typed name, so the user can try again without typing it anew.
            Assert.True(app.Input.textInputUI.activeSelf);
            Assert.Equal("新しい", app.Input.GetInputText());
            Assert.Equal(new[] { "既存" }, app.PlaylistRows().Select(r => r.playlistName.text));
            // The new playlist must not linger in memory when its save fails, or the store and the
            // file would disagree.
            Assert.Single(app.Store.PlaylistDataList);
            Assert.Equal(before, app.StoredFile);
        }
        finally { File.SetUnixFileMode(app.PlaylistFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Fact]
    public void A_star_set_in_the_video_list_shows_on_the_open_playlist_too()
    {
        // The playlist lists the videos in reverse library order, so a star applied by position
        // instead of by id would land on the wrong row.
        using var app = new PlaylistApp(2, List("p1", "旅行", "id1", "id0"));
        app.Tab(PlaylistTab);
        app.Host.Tap(app.PlaylistRows()[0].gameObject);
        app.Tab(VideoTab);
        var videoRow = app.Host.Find("App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content").transform.GetChild(0).gameObject.GetComponent<VideoItemUI>()!;
        app.Host.Tap(videoRow.favoriteButton.gameObject);
        // The playlist's rows are read while the video tab is still showing, so the star has to
        // arrive without reopening the playlist.
        var playlistRow = app.VideoRows().Single(r => r.videoId == "id0");
        Assert.Same(playlistRow.favoriteOnSprite, playlistRow.favoriteImage.sprite);
        // The other video keeps its off star, which shows that the change touched a single video.
        Assert.Same(playlistRow.favoriteOffSprite, app.VideoRows().Single(r => r.videoId == "id1").favoriteImage.sprite);
    }
}
