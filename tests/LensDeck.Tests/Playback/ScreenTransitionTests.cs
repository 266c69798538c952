/*
 * Follows ScreenTransitionManager between the video list and the goggles screen on the host's
 * clock. The way in covers the list with middleCanvas, fades and holds it, then hands over to the
 * eye cameras and opens the decoder. The way out covers the goggles with SBSMiddleCanvas, fades
 * the sound, stops the player, restores the volume and returns to the list. Tests advance the
 * clock to chosen moments and check opacity, volume and the sleep lock there, so a changed fade or
 * hold time moves the expected values.
 */
using Engine.Core;
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class ScreenTransitionTests
{
    [Fact]
    public void The_way_in_fades_background_and_icon_then_text_holds_2_s_and_hands_over_to_the_eye_cameras()
    {
        using var h = new PlaybackHarness();
        var t = h.Transition;
        var start = h.Host.Now;
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.True(t.middleCanvas.activeSelf);
        Assert.Equal(ScreenTransitionManager.WayInText, t.middleText.text);
        Assert.Same(t.goToPlayerIcon, t.middleIcon.sprite);
        Assert.True(h.OnList);
        // A quarter of a second in, background and icon are partly faded in while the text has not
        // begun, which shows that the fades run one after the other.
        h.Host.Advance(0.25);
        Assert.InRange(t.middleBackground.color.a, 0.5f, 0.99f);
        Assert.InRange(t.middleIcon.color.a, 0.5f, 0.99f);
        Assert.Equal(0f, t.middleText.color.a);
        h.Host.Advance(0.5);
        Assert.Equal(1f, t.middleBackground.color.a);
        Assert.Equal(1f, t.middleIcon.color.a);
        Assert.InRange(t.middleText.color.a, 0.5f, 1f);
        // Now 0.25 + 0.5 + 2.1 = 2.85 s after the tap, just before the hold ends.
        h.Host.Advance(2.1);
        Assert.True(t.middleCanvas.activeSelf);
        Assert.True(h.OnList);
        h.Host.RunUntil(() => !t.middleCanvas.activeSelf, 5);
        // Two fades and the 2 s hold add up to about 3 s; the range leaves room for whole frames.
        // It also fails if the wait above ran out.
        Assert.InRange(h.Host.Now - start, 2.95, 3.15);
        h.Host.RunFrames(2);
        Assert.True(h.OnGoggles);
        Assert.False(t.videoListUI.activeSelf);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal("Open /videos/clip0.mp4", h.Decoder.Calls.First(c => c.StartsWith("Open")));
    }

    [Fact]
    public void The_way_out_fades_the_sound_restores_it_and_returns_to_the_list_after_about_4_5_s()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        var t = h.Transition;
        h.Player.SetDirectAudioVolume(0, 0.4f);
        // The stop button is pressed in the 3D menu, through the left eye.
        h.Menu.ShowMenuUI();
        Assert.Equal(h.Menu.disablegyroScale, h.Menu.videoUICanvas.transform.localScale);
        Assert.False(h.Menu.resetCrosshairButton!.activeSelf);
        h.Host.Tap(h.Menu.stopButton.gameObject);
        var start = h.Host.Now;
        Assert.True(t.SBSMiddleCanvas.activeSelf);
        Assert.Equal(ScreenTransitionManager.WayOutText, t.SBSMiddleText.text);
        Assert.Same(t.goToListIcon, t.SBSMiddleIcon.sprite);
        // Late in the sound fade: the volume has dropped from 0.4 to 0.1 or less, yet the video
        // still plays behind the overlay.
        h.Host.Advance(0.75);
        Assert.InRange(h.Player.GetDirectAudioVolume(0), 0.001f, 0.1f);
        Assert.True(h.Player.isPlaying);
        Assert.True(h.OnGoggles);
        h.Host.Advance(0.85);
        Assert.False(h.Player.isPrepared);
        // The user's volume comes back only once the player has stopped, so the restored sound is
        // not heard.
        Assert.Equal(0.4f, h.Player.GetDirectAudioVolume(0), 3);
        Assert.Equal(0.4f, t.previousVolume, 3);
        // The sleep lock lasts until the list is shown, not just until the player stops.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        h.Host.RunUntil(() => h.OnList, 5);
        Assert.InRange(h.Host.Now - start, 4.45, 4.7);
        Assert.False(t.SBSMiddleCanvas.activeSelf);
        Assert.False(h.Player.enabled);
        Assert.False(GyroCamera.Instance!.IsGyroEnabled());
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.False(h.Host.ScreenSaver.Inhibited);

        // The next video starts at the user's volume.
        h.PlayRow(1);
        Assert.Equal(0.4f, h.Decoder.Volume, 3);
    }

    [Fact]
    public void A_second_way_out_during_the_fade_keeps_the_users_volume()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Player.SetDirectAudioVolume(0, 0.8f);
        h.Press(h.Menu.stopButton);
        h.Host.Advance(0.7);
        // The volume is already low at this point. Were it taken as the user's volume,
        // previousVolume would lose the 0.8 and the next video would start almost silent.
        h.Transition.BackToListButton();
        h.Host.Advance(0.7);
        h.Transition.BackToListButton();
        h.Host.RunUntil(() => h.OnList, 6);
        // Gives any second run of the way out time to show its effects before the final checks.
        h.Host.Advance(5);
        Assert.True(h.OnList);
        Assert.Equal(0.8f, h.Player.GetDirectAudioVolume(0), 3);
        Assert.Equal(0.8f, h.Transition.previousVolume, 3);
    }

    [Fact]
    public void Playback_from_a_playlist_keeps_the_desktop_awake_too_and_releases_it_on_the_way_out()
    {
        using var h = new PlaybackHarness();
        var pm = PlaylistManager.Instance!;
        var list = pm.CreatePlaylistData("リスト");
        list.videoIds = new() { "id2", "id0" };
        pm.CreatePlaylist(list);
        pm.SetSelectedPlaylistId(list.playlistId);
        HeaderMenuManager.Instance!.currentTab = HeaderMenuManager.TabName.Playlist;
        // Not awaited, because the time it waits for passes only in the Advance below.
        h.Rows_()[0].OnPlayClick().Forget();
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        Assert.Equal(new[] { "id2", "id0" }, h.Queue.CurrentPlaylist.Select(v => v.videoId));
        // The queue keeps the playlist's order but starts at the pressed row's video, id0, its
        // second entry. As that is also the last one, the end of the video leads back to the list.
        Assert.Equal(1, h.Queue.CurrentVideoIndex);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(h.Host.ScreenSaver.Inhibited);
        h.EndVideo();
        h.Host.RunUntil(() => h.OnList, 6);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.False(h.Host.ScreenSaver.Inhibited);
    }

    [Fact]
    public void Stop_during_the_way_in_and_a_second_play_leave_the_user_on_the_list_with_no_player_started()
    {
        using var h = new PlaybackHarness();
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        h.Host.Advance(1);
        h.Rows_()[1].OnPlayClick().Forget();
        h.Transition.BackToListButton();
        // 4 s after the tap, past the moment at which an uncancelled way in would have opened a
        // decoder.
        h.Host.Advance(3);
        Assert.True(h.OnList);
        Assert.False(h.Transition.middleCanvas.activeSelf);
        Assert.Empty(h.Decoders);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        // The cancelled start must not block a later one, which opens exactly one decoder.
        h.PlayRow(1);
        Assert.True(h.OnGoggles);
        Assert.Single(h.Decoders);
    }

    [Fact]
    public void An_empty_path_takes_the_flat_screen_down_at_once_and_the_start_goes_on()
    {
        using var h = new PlaybackHarness(prepare: a => Write(a.Host.DataDir, Video("a", "パスなし", path: "")));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        Assert.Contains("動画パスが無効です。", h.App.Logs);
        Assert.False(h.Transition.middleCanvas.activeSelf);
        // The overlay is gone already, but the start still takes its usual 3 s before the goggles
        // screen shows the message.
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        Assert.Equal("動画を再生できませんでした。", CommonUIManager.Instance!.messageText.text);
        h.Host.RunUntil(() => h.OnList, 6);
    }
}
