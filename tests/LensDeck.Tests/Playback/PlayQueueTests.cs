/*
 * Checks what the play queue holds and in which order, and how the order and repeat options are
 * switched, shown and stored. The queue tests fill a library or playlist, call one of the queue's
 * Set methods and compare the resulting ids. The option tests go through the change methods and
 * look at the icons, the message and the preferences, once across two runs of the app. Queue and
 * managers are static instances, hence the shared App collection.
 */
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class PlayQueueTests
{
    /// <summary>
    /// The library always holds a, b and c, while ids may repeat a video or name one that does not
    /// exist. The playlist is also selected, so tests can read its id from SelectedPlaylistId. The
    /// caller disposes the harness.
    /// </summary>
    static PlaybackHarness WithPlaylist(params string[] ids)
    {
        var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir, Video("a", "A"), Video("b", "B"), Video("c", "C")));
        var pm = PlaylistManager.Instance!;
        var list = pm.CreatePlaylistData("リスト");
        list.videoIds = ids.ToList();
        pm.CreatePlaylist(list);
        pm.SetSelectedPlaylistId(list.playlistId);
        return h;
    }

    static string[] Ids(PlayVideoQueue q) => q.CurrentPlaylist.Select(v => v.videoId!).ToArray();

    [Fact]
    public void Shuffle_from_the_library_puts_the_chosen_record_first_and_draws_the_rest_forward_on_the_shared_generator()
    {
        using var h = new PlaybackHarness(videos: 6);
        var q = h.Queue;
        var chosen = h.Library[2];
        // Seeding the queue's own generator lets the test replay its draws; the expected order
        // below holds only if the queue starts from library order and draws once per position,
        // front to back.
        q.random = new Random(7);
        q.SetShufflePlaylist(chosen);
        // Forward Fisher–Yates on the same draws.
        var expected = h.Library.Where(v => v.videoId != chosen.videoId).Select(v => v.videoId!).ToList();
        var r = new Random(7);
        for (var i = 0; i < expected.Count; i++) { var j = r.Next(i, expected.Count); (expected[i], expected[j]) = (expected[j], expected[i]); }
        Assert.Equal(new[] { chosen.videoId! }.Concat(expected), Ids(q));
        Assert.Equal(0, q.GetCurrentVideoIndex(chosen));

        // The rest is left out by id, the position is found by the very record only.
        var twin = new VideoData { videoId = chosen.videoId, path = chosen.path };
        q.SetShufflePlaylist(twin);
        // Six records, less the one that shares the twin's id, plus the twin itself. The library's
        // own record is therefore no longer in the queue, and looking it up gives -1.
        Assert.Equal(6 - 1 + 1, q.CurrentPlaylist.Count);
        Assert.Equal(-1, q.GetCurrentVideoIndex(chosen));
        Assert.Equal(0, q.GetCurrentVideoIndex(twin));
    }

    [Fact]
    public void In_order_with_the_favourites_filter_holds_only_favourites_in_their_order()
    {
        // The library and the filter preference are both set up in the prepare step; b is no
        // favourite and drops out, while a and c keep their order.
        using var h = new PlaybackHarness(prepare: a =>
        {
            Write(a.Host.DataDir, Video("a", "A", favorite: true), Video("b", "B"), Video("c", "C", favorite: true));
            PlayerPrefs.SetInt("showFavorites", 1);
        });
        h.Queue.SetNormalPlaylist();
        Assert.Equal(new[] { "a", "c" }, Ids(h.Queue));
        Assert.Contains("SetNormalPlaylist called", h.App.Logs);
    }

    [Fact]
    public void A_playlist_listing_a_video_twice_and_a_lost_id()
    {
        using var h = WithPlaylist("a", "gone", "b", "a");
        var q = h.Queue;
        var id = PlaylistManager.Instance!.SelectedPlaylistId;
        q.SetPlaylistFromSelectedVideos(id);
        // In order, the repeated a stays and the lost id is skipped with a log entry.
        Assert.Equal(new[] { "a", "b", "a" }, Ids(q));
        Assert.Contains("動画データが見つかりません: gone", h.App.Logs);

        var a = VideoEditManager.Instance!.GetVideoDataById("a")!;
        q.SetShufflePlaylistFromSelectedVideos(id, a);
        // Shuffling removes the chosen video by id, so both entries of a go and only b is left to
        // follow it. With a single remaining entry the result does not depend on the generator.
        Assert.Equal(2, q.CurrentPlaylist.Count);
        Assert.Same(a, q.CurrentPlaylist[0]);
        Assert.Equal("b", q.CurrentPlaylist[1].videoId);
    }

    [Fact]
    public void Toggling_the_order_twice_within_2_s_leaves_the_second_message_up_for_2_s_and_sets_both_icons()
    {
        using var h = new PlaybackHarness();
        var q = h.Queue;
        var other = new Engine.UI.Image();
        var playlistIcon = new Engine.Core.GameObject("PlaylistShuffleIcon").AddComponent(other);
        // Gives the playlist screen an icon of its own, so the test can see one change reach both
        // images.
        PlaylistEditController.Instance!.playOptionImage = playlistIcon;
        var mini = CommonUIManager.Instance!.miniMessageUI;

        // The task is not awaited: option, preference and icons must be set before its first wait,
        // since the checks follow without a frame in between.
        _ = q.ChangePlayOption();
        Assert.Equal(PlayOption.shuffle, q.playOption);
        Assert.Equal(1, PlayerPrefs.GetInt("shufflePlay", 0));
        Assert.Equal(1.0f, q.playOptionImage!.color.a);
        Assert.Equal(1.0f, playlistIcon.color.a);
        h.Host.Advance(1.0);
        _ = q.ChangePlayOption();
        Assert.Equal("再生順：順番", CommonUIManager.Instance.miniMessageText.text);
        Assert.Equal(0.1f, q.playOptionImage.color.a, 3);
        Assert.Equal(0.1f, playlistIcon.color.a, 3);
        Assert.Equal(0, PlayerPrefs.GetInt("shufflePlay", 1));
        // Now 2.5 s after the first message and 1.5 s after the second: the first one's timer has
        // run out and must not have hidden the second.
        h.Host.Advance(1.5);
        Assert.True(mini.activeSelf);
        h.Host.Advance(0.6 + 0.6);
        Assert.False(mini.activeSelf);
    }

    [Fact]
    public void Repeat_cycles_none_all_one_and_the_stored_options_come_back_at_the_next_start()
    {
        // Both runs share this fresh folder, which is how the second finds what the first stored.
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-queue-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var first = new AppHarness(root: root).Launched(false).Start())
            {
                first.Host.Advance(2.2);
                var q = PlayVideoQueue.Instance!;
                var seen = new List<RepeatOption>();
                for (var i = 0; i < 3; i++) { q.ChangeRepeatOption(); seen.Add(q.repeatOption); }
                Assert.Equal(new[] { RepeatOption.All, RepeatOption.One, RepeatOption.None }, seen);
                Assert.Same(SceneBuilding.PlayerIcons.RepeatNone, q.repeatOptionImage!.sprite);
                // Three changes came back to None; two more lead over All to One, a value the
                // second run could not show by default.
                q.ChangeRepeatOption();
                q.ChangeRepeatOption();
                _ = q.ChangePlayOption();
            }
            using var second = new AppHarness(root: root).Start();
            second.Host.Advance(2.2);
            var again = PlayVideoQueue.Instance!;
            Assert.Equal(RepeatOption.One, again.repeatOption);
            Assert.Same(SceneBuilding.PlayerIcons.RepeatOne, again.repeatOptionImage!.sprite);
            Assert.Equal(PlayOption.shuffle, again.playOption);
            Assert.Equal(1.0f, again.playOptionImage!.color.a);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void An_unknown_stored_repeat_value_keeps_the_icon()
    {
        using var h = new PlaybackHarness();
        var icon = h.Queue.repeatOptionImage!;
        var before = icon.sprite;
        // 7 lies outside the enum: the value is kept as it is, and no icon is chosen for it.
        h.Queue.SetRepeatOption(7);
        Assert.Same(before, icon.sprite);
        Assert.Equal((RepeatOption)7, h.Queue.repeatOption);
    }
}
