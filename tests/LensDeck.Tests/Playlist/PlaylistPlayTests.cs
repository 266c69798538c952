/*
 * Checks how an open playlist feeds the shared play queue, in list order and shuffled.
 * WithPlaylist prepares a library of four videos and one playlist for the playback harness, and
 * OpenPlaylist goes to the tab, opens that playlist and returns its video rows. The tests then tap
 * a row's play button, wait for playback on the goggles and compare the queue and the opened
 * paths.
 */
using Engine.Platform;
using LensDeck.Tests.Playback;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playlist;

[Collection("App")]
public sealed class PlaylistPlayTests
{
    /// <summary>
    /// Ids outside id0 to id3 stay in the stored playlist but match no video in the library.
    /// </summary>
    static PlaybackHarness WithPlaylist(params string[] ids) => new(prepare: a =>
    {
        Write(a.Host.DataDir, Enumerable.Range(0, 4).Select(i => Video($"id{i}", $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray());
        var list = new PlaylistDataList { playlists = new() { new PlaylistData { playlistId = "p1", playlistName = "順番", videoIds = ids.ToList() } } };
        AtomicFile.WriteAllText(Path.Combine(a.Host.DataDir, "playlistData.json"), JsonUtility.ToJson(list, true));
    });

    /// <summary>
    /// Opens the first row, which is the playlist WithPlaylist wrote; the video rows are read
    /// straight after the tap, without a wait.
    /// </summary>
    static List<VideoItemUI> OpenPlaylist(PlaybackHarness h)
    {
        h.Host.Tap(PlaylistApp.PlaylistTab);
        h.Host.Advance(0.7);
        var ui = PlaylistUIManager.Instance!;
        h.Host.Tap(ui.selectPlaylistContentParent.GetChild(0).gameObject);
        return ui.selectPlaylistVideoUIContentParent.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();
    }

    [Fact]
    public void Playing_from_a_playlist_queues_its_videos_in_order_from_the_chosen_one()
    {
        using var h = WithPlaylist("id3", "gone", "id1", "id0");
        var rows = OpenPlaylist(h);
        Assert.Equal(new[] { "id3", "id1", "id0" }, rows.Select(r => r.videoId));
        h.Host.Tap(rows[1].playButton.gameObject);
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        // The missing id is left out of the queue, so id1 sits at index 1 here although it is
        // third in the stored list.
        Assert.Equal(new[] { "id3", "id1", "id0" }, h.Queue.CurrentPlaylist.Select(v => v.videoId));
        Assert.Equal(1, h.Queue.CurrentVideoIndex);
        Assert.Equal("/videos/clip1.mp4", h.OpenedPaths.Last());
        // Ending clip1 moves on to id0, the entry after it, whose file is clip0.
        h.EndVideo();
        h.Host.RunFrames(3);
        Assert.Equal("/videos/clip0.mp4", h.OpenedPaths.Last());
    }

    [Fact]
    public void The_playlist_shuffle_button_switches_the_shared_play_order_and_both_icons()
    {
        using var h = WithPlaylist("id0", "id1", "id2", "id3");
        var rows = OpenPlaylist(h);
        var controller = PlaylistEditController.Instance!;
        // The button belongs to the playlist screen, but the option lives in the queue, so both
        // screens' icons must dim or light together.
        h.Host.Tap(controller.playOptionButton!.gameObject);
        Assert.Equal(PlayOption.shuffle, h.Queue.playOption);
        Assert.Equal(PlayVideoQueue.ShuffleOnAlpha, controller.PlayOptionImage!.color.a, 3);
        Assert.Equal(PlayVideoQueue.ShuffleOnAlpha, h.Queue.playOptionImage!.color.a, 3);

        h.Host.Tap(rows[2].playButton.gameObject);
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        // Shuffling puts the chosen video first at index 0; the rest may come in any order, so the
        // ids are sorted before comparing.
        var queued = h.Queue.CurrentPlaylist.Select(v => v.videoId).ToList();
        Assert.Equal("id2", queued[0]);
        Assert.Equal(new[] { "id0", "id1", "id2", "id3" }, queued.Order());
        Assert.Equal(0, h.Queue.CurrentVideoIndex);
    }
}
