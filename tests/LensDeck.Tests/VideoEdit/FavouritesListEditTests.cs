/*
 * Edits the same videos alternately from the favourites-filtered list and from the playlist
 * screen, and compares the library file with the rows on both after the steps. Each edit starts
 * from a list whose rows were built before the other list's last change, which is how a stale copy
 * would write old values back. The first test does this with titles and stars through EditApp, the
 * second with a countdown made in the editor through EditorHarness.
 */
using Engine.Platform;
using LensDeck.Tests.CountdownEdit;
using static LensDeck.Tests.VideoEdit.EditApp;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.VideoEdit;

/// <summary>
/// The favourites-filtered list shows copies of the records: edits made there and on the playlist screen
/// must all reach the file and both lists, and a later edit from the other list must not undo an earlier one.
/// </summary>
[Collection("App")]
public sealed class FavouritesListEditTests
{
    /// <summary>
    /// Writes rows as "新A*, 動画1", with a star for a favourite. The star is read from the sprite on
    /// display, not from a record, so it shows what the user sees.
    /// </summary>
    static string Shown(IEnumerable<VideoItemUI> rows) =>
        string.Join(", ", rows.Select(r => r.titleText.text + (r.favoriteImage.sprite == r.favoriteOnSprite ? "*" : "")));

    /// <summary>
    /// Same notation as for the rows, which lets one assertion hold the file against the lists.
    /// </summary>
    static string Stored(EditApp app) =>
        string.Join(", ", app.Stored().Select(v => v.title + (v.isFavorite ? "*" : "")));

    [Fact]
    public void Renames_and_stars_from_either_list_reach_the_file_and_both_lists()
    {
        using var app = new EditApp(3, 1, List("p1", "旅行", "id0", "id1"));
        // Stars id0 and id1, the two videos in the playlist. The third stays out of both, so it
        // must come through every step unchanged.
        foreach (var i in new[] { 0, 1 }) app.Host.Tap(app.VideoRows()[i].favoriteButton.gameObject);
        // The playlist rows have to exist before the first edit, otherwise there would be nothing
        // on that screen to go stale.
        app.OpenFirstPlaylistThenVideos();
        app.Host.Tap(VideoListManager.Instance!.favoriteButton.gameObject);
        void Tab(string tab) { app.Host.Tap(tab); app.Host.Advance(0.7); }
        void Rename(VideoItemUI row, string title)
        {
            app.MenuEntry(row, "タイトルを編集");
            app.Input.textInputField.text = title;
            app.Host.Tap(app.Input.textInputOKButton.gameObject);
            // Lets the message and the sliding menu go away before the next tap.
            app.MessageGone();
        }

        Rename(app.VideoRows()[0], "新A");
        Assert.Equal(("新A*, 動画1*, 動画2", "新A*, 動画1*", "新A*, 動画1*"), (Stored(app), Shown(app.VideoRows()), Shown(app.PlaylistVideoRows())));

        Tab(PlaylistTab);
        // Removes the star of id0 here, so the filtered list must have dropped it on the return to
        // the video tab.
        app.Host.Tap(app.PlaylistVideoRows()[0].favoriteButton.gameObject);
        Rename(app.PlaylistVideoRows()[1], "新B");
        Assert.Equal(("新A, 新B*, 動画2", "新A, 新B*"), (Stored(app), Shown(app.PlaylistVideoRows())));

        Tab(VideoTab);
        Assert.Equal("新B*", Shown(app.VideoRows()));
        app.Host.Tap(app.VideoRows()[0].favoriteButton.gameObject);
        Rename(app.VideoRows()[0], "新B2");
        // The row whose star was just removed is still listed, now without its star. It is gone
        // only after the next change of tabs.
        Assert.Equal(("新A, 新B2, 動画2", "新B2"), (Stored(app), Shown(app.VideoRows())));

        Tab(PlaylistTab);
        Assert.Equal("新A, 新B2", Shown(app.PlaylistVideoRows()));
        app.Host.Tap(app.PlaylistVideoRows()[0].favoriteButton.gameObject);
        Tab(VideoTab);
        Assert.Equal(("新A*, 新B2, 動画2", "新A*"), (Stored(app), Shown(app.VideoRows())));
        // Turns the filter off: all three records appear in file order with the edits from both
        // sides.
        app.Host.Tap(VideoListManager.Instance!.favoriteButton.gameObject);
        Assert.Equal("新A*, 新B2, 動画2", Shown(app.VideoRows()));
    }

    [Fact]
    public void A_countdown_added_from_the_favourites_list_survives_a_star_from_the_playlist_screen()
    {
        using var h = new EditorHarness(a =>
        {
            // Set before the app starts, so the video list is filtered from the beginning and the
            // countdown is added through a favourites row.
            PlayerPrefs.SetInt("showFavorites", 1);
            var playlists = new PlaylistDataList { playlists = new() { List("p1", "旅行", "id0") } };
            AtomicFile.WriteAllText(Path.Combine(a.Host.DataDir, "playlistData.json"), JsonUtility.ToJson(playlists, true));
        }, Video("id0", "動画0", favorite: true), Video("id1", "動画1", favorite: true));
        // Builds the playlist rows before the countdown exists, then returns to the video list to
        // add it.
        h.Host.Tap(PlaylistTab);
        h.Host.Advance(0.7);
        h.Host.Tap(PlaylistUIManager.Instance!.selectPlaylistContentParent.GetChild(0).gameObject);
        h.Host.Advance(0.7);
        h.Host.Tap(VideoTab);
        h.Host.Advance(0.7);

        h.OpenPrepared(0);
        h.InsertAt(30, 1);
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        EditMenuController.Instance!.HideEditMenu();
        h.Host.Advance(EditMenuController.SlideSeconds + 0.1);
        h.Host.Tap(PlaylistTab);
        h.Host.Advance(0.7);
        var playlistRow = PlaylistUIManager.Instance.selectPlaylistVideoUIContentParent.GetChild(0).gameObject.GetComponent<VideoItemUI>()!;
        Assert.Equal("カウントダウン", playlistRow.customText.text);
        // Saves the record from the playlist side. Were that copy older than the countdown, this
        // tap would wipe it from the file.
        h.Host.Tap(playlistRow.favoriteButton.gameObject);

        // Both edits must be in the one record: the star gone and the event at 30 seconds kept.
        var stored = JsonUtility.FromJson<VideoDataList>(File.ReadAllText(h.LibraryFile))!.videos![0];
        Assert.False(stored.isFavorite);
        Assert.Equal(new[] { 30f }, stored.countdownEvents!.Select(e => e.targetTime));
        h.Host.Tap(VideoTab);
        h.Host.Advance(0.7);
        // Destroyed rows can still be among the children after a rebuild, so they are left out
        // before comparing.
        Assert.Equal(new[] { "動画1" }, h.VideoRows().Where(r => !r.gameObject.IsDestroyed).Select(r => r.titleText.text));
        h.Host.Tap(VideoListManager.Instance!.favoriteButton.gameObject);
        Assert.Equal(new[] { "カウントダウン", "設定なし" }, h.VideoRows().Where(r => !r.gameObject.IsDestroyed).Select(r => r.customText.text));
    }
}
