/*
 * Follows the panels that come before playback: choosing the play mode, then the explanation of
 * sight mode. Ready builds the app and stores which panels are to be shown; the tests then operate
 * the buttons and look at the visible panels, the stored preferences and whether playback began.
 * The same panels open from a list row, where going on plays, and from the settings screen, where
 * it only stores and closes. Panels and preferences are static state, hence the shared App
 * collection.
 */
using Engine.Platform;

namespace LensDeck.Tests.Playback;

[Collection("App")]
public sealed class PlayModePanelTests
{
    const string Parent = "App/PlayModeCanvas/SelectPlayModePanelParent";
    static SelectPlayModeManager Panels => SelectPlayModeManager.Instance!;

    static PlaybackHarness Ready(bool select = true, bool howTo = true, bool sight = false)
    {
        var h = new PlaybackHarness(panels: true, sight: sight);
        // Written after the harness is built, so the tests depend on the flags being read when a
        // panel is about to open, not at start-up.
        PlayerPrefs.SetInt("ShowSelectPlayModePanel", select ? 1 : 0);
        PlayerPrefs.SetInt("ShowHowToSightModePanel", howTo ? 1 : 0);
        return h;
    }

    static void TapPlay(PlaybackHarness h, int row = 0) => h.Host.Tap(h.Rows_()[row].playButton.gameObject);
    /// <summary>
    /// Tells only that the playback canvas is up; the tests that need the goggles view or tracking
    /// advance another 3.2 s.
    /// </summary>
    static bool Started(PlaybackHarness h) => h.App.Shown("App/MiddleCanvas");

    [Fact]
    public void Cancel_on_the_selection_panel_plays_nothing()
    {
        using var h = Ready();
        TapPlay(h);
        Assert.True(h.App.Shown(PlaybackHarness.SelectPanel));
        Assert.True(Panels.notShowSelectToggle.gameObject.activeSelf);
        Assert.False(Panels.notShowSelectToggle.isOn);
        h.Host.Tap(Panels.selectCancelButton.gameObject);
        Assert.False(h.App.Shown(Parent));
        // Waits longer than a normal start takes, so a delayed playback would be caught as well.
        h.Host.Advance(4);
        Assert.False(Started(h));
        Assert.Empty(h.Decoders);
    }

    [Fact]
    public void Go_on_with_sight_off_and_do_not_show_again_stores_both_and_plays_at_once()
    {
        using var h = Ready();
        TapPlay(h);
        h.Host.Tap(Panels.notShowSelectToggle.gameObject);
        Assert.True(Panels.notShowSelectToggle.isOn);
        Assert.False(Panels.sightModeToggle.isOn);
        h.Host.Tap(Panels.selectNextButton.gameObject);
        // The fallback is the opposite of the expected value, here and in the other preference
        // checks, so a key that was never written fails the test.
        Assert.Equal(0, PlayerPrefs.GetInt("ShowSelectPlayModePanel", 1));
        Assert.Equal(0, PlayerPrefs.GetInt("SightModeEnabled", 1));
        Assert.False(h.App.Shown(Parent));
        Assert.True(Started(h));
        h.Host.Advance(3.2);
        Assert.True(h.OnGoggles);
        Assert.False(GyroCamera.Instance!.IsGyroEnabled());
    }

    [Fact]
    public void Sight_on_leads_through_the_explanation_whose_cancel_plays_nothing_and_whose_go_on_plays_with_tracking()
    {
        using var h = Ready();
        TapPlay(h);
        h.Host.Tap(Panels.sightModeToggle.gameObject);
        h.Host.Tap(Panels.selectNextButton.gameObject);
        Assert.Equal(1, PlayerPrefs.GetInt("SightModeEnabled", 0));
        Assert.True(h.App.Shown(PlaybackHarness.HowToPanel));
        Assert.False(h.App.Shown(PlaybackHarness.SelectPanel));
        Assert.True(Panels.notShowHowToToggle.gameObject.activeSelf);
        // Coming from the list, the explanation offers the opt-out; the before-play toggle belongs
        // to the way in from the settings.
        Assert.False(Panels.showBeforePlayToggle.gameObject.activeSelf);
        // Cancelling stops the playback but does not take back the sight mode stored by the step
        // before.
        h.Host.Tap(Panels.howToCancelButton.gameObject);
        Assert.False(Started(h));

        // Sight mode is stored now, so the list asks the selection panel again, then the explanation.
        TapPlay(h);
        Assert.True(Panels.sightModeToggle.isOn);
        h.Host.Tap(Panels.selectNextButton.gameObject);
        h.Host.Tap(Panels.notShowHowToToggle.gameObject);
        h.Host.Tap(Panels.howToNextButton.gameObject);
        Assert.Equal(0, PlayerPrefs.GetInt("ShowHowToSightModePanel", 1));
        Assert.True(Started(h));
        h.Host.Advance(3.2);
        Assert.True(GyroCamera.Instance!.IsGyroEnabled());
    }

    /// <summary>
    /// With the selection panel opted out, the stored sight mode decides: it is on, so the tap
    /// leads to the explanation and playback still waits for its go-on button.
    /// </summary>
    [Fact]
    public void With_only_the_explanation_enabled_and_sight_mode_on_the_list_opens_it_directly()
    {
        using var h = Ready(select: false, howTo: true, sight: true);
        TapPlay(h);
        Assert.True(h.App.Shown(PlaybackHarness.HowToPanel));
        Assert.True(Panels.notShowHowToToggle.gameObject.activeSelf);
        Assert.False(Started(h));
    }

    [Fact]
    public void From_the_settings_screen_no_opt_out_no_playback_and_the_before_play_choice_is_stored()
    {
        using var h = Ready();
        h.Host.Tap(h.App.Scene!.List.TabButtons[2].gameObject);
        h.Host.Advance(0.7);
        SettingController.Instance!.selectPlayModeButton!.Press();
        Assert.True(h.App.Shown(PlaybackHarness.SelectPanel));
        Assert.False(Panels.notShowSelectToggle.gameObject.activeSelf);

        // Sight off: go-on only closes.
        Panels.sightModeToggle.isOn = false;
        Panels.selectNextButton.Press();
        Assert.False(h.App.Shown(Parent));

        // Sight on: always the explanation, with the before-play toggle, whatever the stored flag.
        PlayerPrefs.SetInt("ShowHowToSightModePanel", 0);
        SettingController.Instance.selectPlayModeButton.Press();
        Panels.sightModeToggle.isOn = true;
        Panels.selectNextButton.Press();
        Assert.True(h.App.Shown(PlaybackHarness.HowToPanel));
        Assert.True(Panels.showBeforePlayToggle.gameObject.activeSelf);
        Assert.False(Panels.notShowHowToToggle.gameObject.activeSelf);
        // The toggle starts on although the stored flag was just set to 0, and going on writes its
        // state back as 1.
        Assert.True(Panels.showBeforePlayToggle.isOn);
        Panels.howToNextButton.Press();
        Assert.Equal(1, PlayerPrefs.GetInt("ShowHowToSightModePanel", 0));
        Assert.False(h.App.Shown(Parent));
        // No video was chosen on this way in, so even after 4 s nothing may play and no decoder
        // may exist.
        h.Host.Advance(4);
        Assert.False(Started(h));
        Assert.Empty(h.Decoders);
    }

    [Fact]
    public void A_missing_video_at_go_on_shows_the_message_and_plays_nothing()
    {
        using var h = Ready();
        // Opened directly instead of through a row, so no video has been handed over when go-on
        // tries to play.
        Panels.ShowSelectPlayModePanel(FromWhere.AllVideo);
        Panels.selectNextButton.Press();
        var common = CommonUIManager.Instance!;
        Assert.True(common.messageUI.activeSelf);
        Assert.Equal("動画データがありません", common.messageText.text);
        Assert.Equal("動画の再生に失敗しました", common.messageDescriptionText.text);
        // The message takes itself down within 2.1 s, without a tap.
        h.Host.Advance(2.1);
        Assert.False(common.messageUI.activeSelf);
        Assert.False(Started(h));
    }
}
