/*
 * Checks how a video's sound tracks are named, cycled, stored and chosen again at the next start.
 * The naming tests call the text function alone. The scripted tests start a video through Harness
 * with a given track list and compare the decoder's track, the mini message and the state file on
 * disk. The last class repeats the switch and restart with the real decoder on a clip that ffmpeg
 * generates.
 */
using System.Diagnostics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>
/// Needs no running app, so it stays outside the App collection.
/// </summary>
public sealed class AudioTrackTextTests
{
    /// <summary>
    /// The place is index + 1. Language codes match in either case and with two or three letters;
    /// an unknown code such as tlh is shown as it is, and und counts as no language. A title that,
    /// once trimmed, equals the language name is left out, and with neither language nor title the
    /// colon goes too.
    /// </summary>
    [Theory]
    [InlineData("jpn", null, 0, 2, "音声 1/2：日本語")]
    [InlineData("ENG", "Commentary", 1, 2, "音声 2/2：英語・Commentary")]
    [InlineData("en", " 英語 ", 1, 3, "音声 2/3：英語")]
    [InlineData("tlh", "", 2, 3, "音声 3/3：tlh")]
    [InlineData("und", "ステレオ", 0, 2, "音声 1/2：ステレオ")]
    [InlineData(null, null, 1, 2, "音声 2/2")]
    [InlineData("  ", "  ", 0, 2, "音声 1/2")]
    public void A_track_is_named_by_its_place_language_and_title(string? language, string? title, int index, int count, string text) =>
        Assert.Equal(text, AudioTrackText.Of(new AudioTrack(index + 1, language, title), index, count));
}

[Collection("App")]
public sealed class AudioTrackTests
{
    /// <summary>
    /// The third track has neither language nor title, so its message is only its place. The list
    /// is shared between tests, so one that needs fewer tracks takes a copy.
    /// </summary>
    static readonly List<AudioTrack> Three = new() { new(1, "jpn"), new(2, "eng", "解説"), new(3) };

    /// <summary>
    /// Returns with row 0 playing and the given tracks in effect. The state is the JSON text put in
    /// id0's state file before the start; with null no file is written, which lets a test prove
    /// that nothing was stored.
    /// </summary>
    static PlaybackHarness Harness(List<AudioTrack> tracks, string? state = null)
    {
        var h = new PlaybackHarness(prepare: a =>
        {
            // Two videos, so that there is a next one to move on to.
            Write(a.Host.DataDir, Enumerable.Range(0, 2).Select(i => Video($"id{i}", $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray());
            if (state == null) return;
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "id0.json"), state);
        });
        h.Scripted = (1920, 1080, 600);
        h.PlayRow(0);
        h.Decoder.ScriptedAudioTracks = tracks;
        // The tracks are read when the video is prepared: start it again with the scripted list.
        Leave(h);
        h.PlayRow(0);
        return h;
    }

    static void Leave(PlaybackHarness h)
    {
        h.Menu.HideMenuUI();
        h.Host.PressKey(Key.Escape);
        h.Host.Advance(5.0);
        // A failed return to the list shows up here and not as a puzzling error in the next
        // PlayRow.
        Assert.True(h.OnList);
    }

    /// <summary>
    /// Reads the file anew on each call, so it shows what was really saved and not what the app
    /// holds in memory. It throws if the file does not exist.
    /// </summary>
    static VideoState Stored(PlaybackHarness h) =>
        JsonUtility.FromJson<VideoState>(File.ReadAllText(Path.Combine(h.Host.DataDir, "videoState", "id0.json")))!;

    /// <summary>
    /// Null means the message panel is hidden, whatever text it may still hold.
    /// </summary>
    static string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    /// <summary>
    /// Looked up on each use, so a test gets the button of the switcher that is current at that
    /// moment.
    /// </summary>
    static Engine.UI.Button Button => AudioTrackSwitcher.Instance!.cycleButton!;

    [Fact]
    public void The_key_and_the_button_cycle_the_tracks_and_the_last_choice_plays_next_time()
    {
        using var h = Harness(Three, state: "{\"resumePosition\": 120}");
        Assert.True(Button.gameObject.activeSelf);
        Assert.Equal(1, h.Decoder.AudioTrackId);

        // Starting from track 1 the presses give 2, 3, 1 and 2, so the step past the last track
        // wraps round. The full-width ＃ works like the plain one, and the key and the button share
        // one cycle.
        var steps = new (Action press, long id, string text)[]
        {
            (() => h.Host.Type("#"), 2, "音声 2/3：英語・解説"),
            (() => h.Press(Button), 3, "音声 3/3"),
            (() => h.Host.Type("＃"), 1, "音声 1/3：日本語"),
            (() => h.Host.Type("#"), 2, "音声 2/3：英語・解説"),
        };
        foreach (var (press, id, text) in steps)
        {
            press();
            Assert.Equal(id, h.Decoder.AudioTrackId);
            Assert.Equal(text, MiniMessage());
            Assert.Equal(id, Stored(h).audioTrack);
        }
        h.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "goggles-audio-track.png"));
        // The resume position written by the other feature is kept alongside.
        Assert.Equal(120, Stored(h).resumePosition, 1);

        // Playback stops on track 2, which is not the default, so starting on 2 again can only
        // come from the stored choice.
        Leave(h);
        h.PlayRow(0);
        Assert.Equal(2, h.Decoder.AudioTrackId);
        Assert.True(Button.gameObject.activeSelf);
    }

    public static IEnumerable<object[]> FewTracks() => new[]
    {
        new object[] { new List<AudioTrack>() },
        new object[] { new List<AudioTrack> { new(1, "jpn") } },
    };

    [Theory]
    [MemberData(nameof(FewTracks))]
    public void A_video_with_one_track_or_none_has_no_button_and_the_key_does_nothing(List<AudioTrack> tracks)
    {
        using var h = Harness(tracks);
        // The menu is opened first, so that a hidden menu cannot be the reason the button is not
        // visible.
        h.Menu.ShowMenuUI();
        h.Host.RunFrames(1);
        Assert.False(Button.gameObject.activeInHierarchy);
        h.Host.Type("#");
        Assert.DoesNotContain(h.Decoder.Calls, c => c.StartsWith("AudioTrack"));
        Assert.Null(MiniMessage());
        Assert.False(File.Exists(Path.Combine(h.Host.DataDir, "videoState", "id0.json")));
    }

    [Fact]
    public void The_button_goes_when_the_next_video_has_a_single_track()
    {
        using var h = Harness(Three);
        Assert.True(Button.gameObject.activeSelf);
        // Takes effect when the next video is prepared; the one now playing keeps its three
        // tracks.
        h.Decoder.ScriptedAudioTracks = new() { new(1) };
        h.Host.PressKey(Key.N);
        h.Host.RunFrames(2);
        Assert.Equal("/videos/clip1.mp4", h.Player.url);
        Assert.False(Button.gameObject.activeSelf);
    }

    [Fact]
    public void A_stored_track_the_file_no_longer_has_gives_way_to_the_default_and_is_logged()
    {
        using var h = Harness(Three.Take(2).ToList(), state: "{\"resumePosition\": 0, \"audioTrack\": 7}");
        Assert.Equal(1, h.Decoder.AudioTrackId);
        Assert.Contains(h.App.Logs, l => l.Contains("audio track 7") && l.Contains("id0"));
        // The stale 7 is replaced in the file by 0, the value a state without a chosen track has.
        Assert.Equal(0, Stored(h).audioTrack);
        Assert.True(Button.gameObject.activeSelf);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_choice_that_cannot_be_stored_says_so()
    {
        using var h = Harness(Three, state: "{\"resumePosition\": 0}");
        var file = Path.Combine(h.Host.DataDir, "videoState", "id0.json");
        // With the file read-only and its folder closed to new entries, neither writing in place
        // nor swapping in a new file can work. This needs an ordinary user, since root is not held
        // back by these modes.
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            h.Host.Type("#");
            // The switch itself still happens; only the message tells that it will not be
            // remembered.
            Assert.Equal(2, h.Decoder.AudioTrackId);
            Assert.Equal("音声 2/3：英語・解説" + AudioTrackSwitcher.SaveFailedSuffix, MiniMessage());
            Assert.Equal(0, Stored(h).audioTrack);
        }
        finally
        {
            // Gives write access back before h is disposed at the end of the method, even when an
            // assertion has failed.
            File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}

/// <summary>The real decoder switching between the two sound tracks of a generated clip.</summary>
[Collection("App")]
public sealed class RealAudioTrackTests
{
    /// <summary>A 12.4 s clip with a Japanese and an English sound track (different tones).</summary>
    static string TwoTracks()
    {
        // A clip from an earlier run is reused, so a change to the ffmpeg arguments below shows
        // only after this file is deleted.
        var path = Path.Combine(TestClips.DefaultFolder, "two_audio_tracks.mkv");
        if (File.Exists(path)) return path;
        // ffmpeg writes under a name of this process, and the result is moved into place only on
        // success, so a broken-off run leaves no half clip at the final path.
        var tmp = Path.Combine(TestClips.DefaultFolder, $".two_audio_tracks.{Environment.ProcessId}.part.mkv");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Only the picture is taken from the first input; the sound comes from the two sine
        // inputs, at 440 and 880 Hz.
        foreach (var a in new[]
        {
            "-v", "error", "-y", "-nostdin", "-i", TestClips.Shared.TwelvePointFour,
            "-f", "lavfi", "-i", "sine=f=440:r=48000:d=12.4", "-f", "lavfi", "-i", "sine=f=880:r=48000:d=12.4",
            "-map", "0:v", "-map", "1:a", "-map", "2:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "64k",
            "-metadata:s:a:0", "language=jpn", "-metadata:s:a:0", "title=本編",
            "-metadata:s:a:1", "language=eng", "-metadata:s:a:1", "title=Commentary",
            "-f", "matroska", tmp,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a full error pipe would block ffmpeg until the
        // time limit.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, err.Result);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    [Fact]
    public void The_switch_reaches_the_decoder_and_is_played_again_at_the_next_start()
    {
        var clip = TwoTracks();
        using var h = new PlaybackHarness(realDecoder: true, prepare: a => Write(a.Host.DataDir, Video("two", "二か国語", path: clip)));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // The real decoder opens the file in its own time, so the test waits until it plays and
        // reports a track; on a timeout the last log lines become the failure text.
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.audioTrackId != null, 30), string.Join("\n", h.App.Logs.TakeLast(10)));
        var tracks = h.Player.audioTracks;
        Assert.Equal(new[] { "jpn", "eng" }, tracks.Select(t => t.Language));
        Assert.Equal(new[] { "本編", "Commentary" }, tracks.Select(t => t.Title));
        // Ids are compared with those the decoder listed, not with fixed numbers.
        Assert.Equal(tracks[0].Id, h.Player.audioTrackId);
        Assert.True(AudioTrackSwitcher.Instance!.cycleButton!.gameObject.activeSelf);

        h.Host.Type("#");
        // The switch is not instant here, so the test waits for the player to report the new
        // track.
        Assert.True(h.Host.RunUntil(() => h.Player.audioTrackId == tracks[1].Id, 10));
        Assert.Equal("音声 2/2：英語・Commentary", CommonUIManager.Instance!.gogglesMiniMessageText!.text);

        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.RunUntil(() => h.OnList, 30));
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        // Waiting for the second track and not just for playback shows that the stored choice
        // reached the real decoder.
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && h.Player.audioTrackId == tracks[1].Id, 30), $"track {h.Player.audioTrackId}");
    }
}
