/*
 * Checks that a video left part way starts there again, from the rule for which positions count to
 * the state file, the message and the settings switch. Harness scripts videos of 600 s; Watch
 * moves the decoder's clock, Leave takes the way out, and Stored reads the position back from the
 * video's JSON file under videoState. Because the decoder's clock and the host's clock are moved
 * separately, a test can watch minutes of video within one frame, or let the save interval pass
 * without moving the video. The failure tests take away write permission and restore it in a
 * finally block.
 */
using Engine.Input;
using Engine.Platform;

namespace LensDeck.Tests.Playback;

public sealed class ResumePointTests
{
    /// <summary>
    /// With 600 s the last five percent begin at 570, which is itself left out; with 12 s they
    /// begin at 11.4, so 11 is kept and 11.5 is not. The zero length, NaN and a position beyond the
    /// length have to give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData(9.99, 600, false)]
    [InlineData(10, 600, true)]
    [InlineData(300, 600, true)]
    [InlineData(569.9, 600, true)]
    [InlineData(570, 600, false)]
    [InlineData(600, 600, false)]
    [InlineData(11, 12, true)]
    [InlineData(11.5, 12, false)]
    [InlineData(9, 8, false)]
    [InlineData(30, 0, false)]
    [InlineData(double.NaN, 600, false)]
    [InlineData(30, double.NaN, false)]
    [InlineData(-5, 600, false)]
    public void Only_positions_after_the_first_ten_seconds_and_before_the_last_five_percent_are_kept(double position, double length, bool kept) =>
        Assert.Equal(kept, ResumePoint.IsWorthKeeping(position, length));
}

/// <summary>
/// xUnit runs tests of one collection one after another, which these need because the app's
/// managers, the preferences and the decoder factory are static.
/// </summary>
[Collection("App")]
public sealed class ResumeTests
{
    const double Length = 600;

    static PlaybackHarness Harness(bool resume = true, string? root = null)
    {
        var h = new PlaybackHarness(root: root, prepare: a =>
        {
            // Resume is on when the key is absent, so it is written just for the off case.
            if (!resume) PlayerPrefs.SetInt("ResumePlayback", 0);
            LensDeck.Tests.VideoList.LibraryFixture.Write(a.Host.DataDir, Enumerable.Range(0, 3)
                .Select(i => LensDeck.Tests.VideoList.LibraryFixture.Video($"id{i}", $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray());
        });
        // Set after the app has started, which is early enough because the factory reads it when
        // it makes a decoder.
        h.Scripted = (1920, 1080, Length);
        return h;
    }

    static double? Stored(PlaybackHarness h, int video) => Stored(h.Host.DataDir, video);

    /// <summary>
    /// Null means that no file was written, which is different from a stored 0.
    /// </summary>
    static double? Stored(string dataDir, int video)
    {
        var path = Path.Combine(dataDir, "videoState", $"id{video}.json");
        if (!File.Exists(path)) return null;
        return JsonUtility.FromJson<VideoState>(File.ReadAllText(path))!.resumePosition;
    }

    static void Watch(PlaybackHarness h, double seconds)
    {
        // Moves the video alone. The host's clock goes on by a single frame, so the save interval
        // does not run out here.
        h.Decoder.Advance(seconds);
        h.Host.RunFrames(1);
    }

    static void Leave(PlaybackHarness h)
    {
        h.Host.PressKey(Key.Escape);
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
    }

    /// <summary>
    /// Null while the message is hidden, whatever text its label still holds.
    /// </summary>
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    [Fact]
    public void A_video_left_in_the_middle_starts_there_next_time_with_the_message_for_both_eyes()
    {
        using var h = Harness();
        h.PlayRow(1);
        Assert.Null(MiniMessage());
        Watch(h, 125);
        Leave(h);
        Assert.Equal(125, Stored(h, 1)!.Value, 1);

        h.PlayRow(1);
        Assert.Equal(125, h.Player.time, 1);
        Assert.Equal(VideoResumeManager.ResumedText, MiniMessage());
        Assert.True(h.Player.isPlaying);
        // The message's own time and 0.6 s more for it to go away.
        h.Host.Advance(VideoResumeManager.MessageSeconds + 0.6);
        Assert.Null(MiniMessage());
    }

    /// <summary>
    /// With 600 s the kept range runs from 10 up to 570, so 200 is kept while 8 and 590 fall
    /// outside it and start from 0.
    /// </summary>
    public static IEnumerable<object[]> LeaveCases() => new[]
    {
        // how video 0 is left, after how many seconds, and what the next start begins from
        new object[] { "next", 200, 200 },
        new object[] { "way out", 200, 200 },
        new object[] { "window closes", 200, 200 },
        new object[] { "end", 200, 0 },
        new object[] { "way out", 8, 0 },
        new object[] { "way out", 590, 0 },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void Leaving_a_video_stores_where_it_was_or_nothing_at_its_ends(string how, double watched, double resumesAt)
    {
        // Its own folder, so that what the closing window wrote can be read after the host is gone.
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block closes the app before the position is read, so what is checked
            // includes anything written on closing.
            using (var h = Harness(root: root))
            {
                h.PlayRow(0);
                Watch(h, watched);
                switch (how)
                {
                    case "next": h.Host.PressKey(Key.N); h.Host.RunFrames(2); break;
                    case "way out": Leave(h); break;
                    // Nothing to do here: leaving the using block closes the app while the video
                    // is still playing.
                    case "window closes": break;
                    // Video 0 is not the last in the list, so its end does not lead back to the
                    // list and the test has to leave by itself.
                    case "end": h.Decoder.Advance(Length); h.Host.RunFrames(3); Leave(h); break;
                }
            }
            // A missing file counts as 0, since either way the next start is from the beginning.
            Assert.Equal(resumesAt, Stored(Path.Combine(root, "data"), 0) ?? 0, 1);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_video_played_to_its_end_starts_from_the_beginning_without_the_message()
    {
        using var h = Harness();
        h.PlayRow(2);
        Watch(h, 300);
        Leave(h);
        h.PlayRow(2);
        Assert.Equal(300, h.Player.time, 1);
        h.Decoder.Advance(Length);
        // Row 2 is the last one, so its end leads back to the list without a key press.
        h.Host.Advance(5.5);
        Assert.True(h.OnList);
        // Not null: the earlier 300 has been replaced by a stored 0.
        Assert.Equal(0, Stored(h, 2));
        h.Host.Advance(3);
        h.PlayRow(2);
        Assert.Equal(0, h.Player.time, 1);
        Assert.NotEqual(VideoResumeManager.ResumedText, MiniMessage());
    }

    [Fact]
    public void During_playback_the_position_is_written_at_most_every_few_seconds()
    {
        using var h = Harness();
        h.PlayRow(0);
        var path = Path.Combine(h.Host.DataDir, "videoState", "id0.json");
        var writes = new List<double>();
        double? last = null;
        // 30 s of playback at 60 frames a second.
        for (var i = 0; i < 30 * 60; i++)
        {
            h.Decoder.Advance(1.0 / 60);
            h.Host.RunFrames(1);
            var now = Stored(h, 0);
            // A write is noticed as a change of the stored position between two frames. The
            // position grows with each frame, so two writes do not look like one.
            if (now != last && now != null) writes.Add(h.Host.Now);
            last = now;
        }
        Assert.InRange(writes.Count, 4, 6);
        // The tolerance of 0.05 s is three frames at 60 a second, since a write can be noticed no
        // finer than by the frame.
        foreach (var (a, b) in writes.Zip(writes.Skip(1))) Assert.True(b - a >= VideoResumeManager.SaveIntervalSeconds - 0.05, $"written {b - a:0.00} s apart");
        // The file may trail playback by up to 6 s of the 30, which is what a crash could lose.
        Assert.InRange(Stored(h, 0)!.Value, 24.0, 30.0);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void With_resume_switched_off_nothing_is_read_or_written()
    {
        using var h = Harness(resume: false);
        Directory.CreateDirectory(Path.Combine(h.Host.DataDir, "videoState"));
        // 100 and the 250 watched below are both positions worth keeping, so a read would show in
        // the start time and a write would replace the 100.
        File.WriteAllText(Path.Combine(h.Host.DataDir, "videoState", "id0.json"), "{\"resumePosition\": 100}");
        h.PlayRow(0);
        Assert.Equal(0, h.Player.time);
        Watch(h, 250);
        Leave(h);
        Assert.Equal(100, Stored(h, 0));
    }

    [Fact]
    public void A_damaged_state_file_is_kept_aside_and_playback_starts_from_the_beginning()
    {
        using var h = Harness();
        var folder = Path.Combine(h.Host.DataDir, "videoState");
        Directory.CreateDirectory(folder);
        // The closing brace is missing, so the text cannot be parsed.
        File.WriteAllText(Path.Combine(folder, "id0.json"), "{\"resumePosition\": 1");
        h.PlayRow(0);
        Assert.Equal(0, h.Player.time);
        Watch(h, 40);
        Leave(h);
        Assert.Equal(40, Stored(h, 0)!.Value, 1);
        // Exactly one copy set aside, with the damaged text unchanged, while id0.json now holds
        // the new position.
        Assert.Equal("{\"resumePosition\": 1", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "id0.json.damaged-*"))));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_position_that_cannot_be_stored_is_told_once()
    {
        using var h = Harness();
        var folder = Path.Combine(h.Host.DataDir, "videoState");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "id0.json");
        File.WriteAllText(file, "{\"resumePosition\": 0}");
        // The file can still be read but not opened for writing. This holds for an ordinary user;
        // root would write to it all the same.
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        try
        {
            h.PlayRow(0);
            Watch(h, 30);
            // Lets the save interval pass on the host's clock, so that a save is tried and fails.
            h.Host.Advance(VideoResumeManager.SaveIntervalSeconds + 0.1);
            Assert.Equal(VideoResumeManager.SaveFailedText, MiniMessage());
            h.Host.Advance(VideoResumeManager.MessageSeconds + 0.6);
            Watch(h, 30);
            // A second interval brings another failed save, and this time no message may appear.
            h.Host.Advance(VideoResumeManager.SaveIntervalSeconds + 0.1);
            Assert.Null(MiniMessage());
            Assert.Equal(0, Stored(h, 0));
        }
        finally { File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}

/// <summary>
/// Covers the switch on the settings page: a choice that is stored, and one that cannot be.
/// </summary>
[Collection("App")]
public sealed class ResumeSettingTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_settings_switch_stores_the_choice_or_flips_back_and_tells_when_it_cannot()
    {
        using var app = new LensDeck.Tests.Settings.ResetApp();
        app.ShowSettingsPage();
        var toggle = app.App.Host.Find("App/ListCanvas").GetComponentsInChildren<Engine.UI.Toggle>().Single(t => t.gameObject.name == "ResumePlaybackToggle");
        app.App.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "settings-resume.png"));
        Assert.True(toggle.isOn);
        app.App.Host.Tap(toggle.gameObject);
        Assert.False(toggle.isOn);
        // Drops the values in memory, so the next check reads what reached the disk.
        PlayerPrefs.Reload();
        Assert.False(UserSettingManager.IsResumePlaybackEnabled());

        File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead);
        try
        {
            // Tries to switch resume on again while the file is read-only; the toggle has to
            // return to off, matching what is stored.
            app.App.Host.Tap(toggle.gameObject);
            Assert.False(toggle.isOn);
            Assert.False(UserSettingManager.IsResumePlaybackEnabled());
            Assert.True(app.App.Shown(LensDeck.Tests.Settings.ResetApp.Message));
            Assert.Equal("設定を保存できませんでした。", app.MessageTitle);
        }
        finally { File.SetUnixFileMode(app.PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
