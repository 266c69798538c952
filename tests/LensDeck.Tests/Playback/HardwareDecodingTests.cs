/*
 * Checks how the stored setting and the switch for a single run decide whether a video asks for
 * hardware decoding, and how the settings page stores that choice. The playback test holds the
 * decoder before it is prepared, scripts what it finds and then reads the options and the log. The
 * settings test works on the real preferences file and makes a write fail on purpose.
 */
using Engine.Platform;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>The player asks for hardware decoding unless the setting or "--hwdec=no" says otherwise, and logs the decoder used once per video.</summary>
[Collection("App")]
public sealed class HardwareDecodingTests
{
    /// <summary>
    /// With nothing stored the default is to ask. In the last row the switch for the run outweighs
    /// a stored 1. Whenever hardware was not asked for, the log names software even though the
    /// scripted decoder could offer more.
    /// </summary>
    [Theory]
    // stored setting (null: never stored), off for this run, what the decoder finds, asked for, logged
    [InlineData(null, false, null, true, "デコーダー: ソフトウェア")]
    [InlineData(null, false, "vaapi-copy", true, "デコーダー: vaapi-copy")]
    [InlineData(1, false, "nvdec-copy", true, "デコーダー: nvdec-copy")]
    [InlineData(0, false, "vaapi-copy", false, "デコーダー: ソフトウェア")]
    [InlineData(1, true, "vaapi-copy", false, "デコーダー: ソフトウェア")]
    public void Each_video_asks_as_set_and_logs_its_decoder_once(int? stored, bool offForRun, string? found, bool asked, string logged)
    {
        // The library and the setting are written in the prepare step, so they are in place before
        // playback starts. A null leaves the setting unstored instead of writing a default.
        using var h = new PlaybackHarness(prepare: a =>
        {
            Write(a.Host.DataDir, Video("id0", "動画0", path: "/videos/clip0.mp4"), Video("id1", "動画1", path: "/videos/clip1.mp4"));
            if (stored is { } v) PlayerPrefs.SetInt("HardwareDecoding", v);
        });
        h.Controller.softwareDecodingForThisRun = offForRun;
        // Holding back the preparation leaves time to script the decoder's finding between opening
        // the video and finishing it.
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        h.Decoder.ScriptedHardwareDecoder = found;
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.Equal(asked, h.Decoder.Options!.HardwareDecoding);
        // Two frames have run by now, so a line written once per frame would already show up
        // twice.
        Assert.Single(h.App.Logs, l => l.StartsWith("デコーダー: "));
        Assert.Contains(logged, h.App.Logs);
        h.Controller.NextVideo();
        h.Host.RunFrames(2);
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        // The second video adds one line of its own, which shows that logging once applies to each
        // video and not to the whole run.
        Assert.Equal(2, h.App.Logs.Count(l => l.StartsWith("デコーダー: ")));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_settings_switch_stores_a_number_and_flips_back_when_it_cannot()
    {
        // The switch starts on because nothing is stored. The first tap is saved as the number 0;
        // the second is refused by a read-only file, so the switch must return to off and a
        // message must appear.
        using var app = new LensDeck.Tests.Settings.ResetApp();
        app.ShowSettingsPage();
        var toggle = app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Engine.UI.Toggle>().Single(t => t.gameObject.name == "HardwareDecodingToggle");
        Assert.True(toggle.isOn);
        app.Reach(toggle.gameObject);
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-hardware-decoding.png"));
        app.App.Host.Tap(toggle.gameObject);
        Assert.False(toggle.isOn);
        Assert.Matches("\"HardwareDecoding\":\\s*0", File.ReadAllText(app.PrefsFile));
        File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead);
        // The write permission is given back even when a check fails, so the file is not left
        // read-only.
        try
        {
            app.App.Host.Tap(toggle.gameObject);
            Assert.False(toggle.isOn);
            Assert.Equal("設定を保存できませんでした。", app.MessageTitle);
        }
        finally { File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // Reading the file again shows that the refused change did not reach the disk and the
        // stored value is still off.
        PlayerPrefs.Reload();
        Assert.False(UserSettingManager.IsHardwareDecodingEnabled());
    }
}
