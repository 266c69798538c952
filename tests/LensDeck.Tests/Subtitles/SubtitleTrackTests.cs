/*
 * Checks how subtitle tracks are found, offered, chosen, remembered and refused, both inside a
 * video and in files beside it. SubtitleHarness writes a library of two videos, the subtitle files
 * and any stored state to disk, then plays the first video twice so that the scripted tracks are
 * read. The tests press J or the button, or leave and play again, and compare the decoder's track
 * id with the on-screen message, the stored state and the logs. The temporary folder is checked
 * too, because files pass through it on their way to the decoder.
 */
using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Subtitles;

/// <summary>The app with a scripted decoder: a video in a folder of its own, with subtitle files beside it.</summary>
sealed class SubtitleHarness : IDisposable
{
    /// <summary>
    /// Ends in a single line break; the tests expect the decoder to receive this text with one
    /// more, so that a blank line closes the last cue.
    /// </summary>
    public const string Srt = "1\n00:00:01,000 --> 00:00:03,000\n字幕の一行目\n";
    public readonly Playback.PlaybackHarness H;
    public string Folder = "";

    /// <summary>
    /// On return the first video is playing with its tracks scripted. The second, plain.mp4, has no
    /// subtitle file named after it, which makes it the video to move on to when subtitles should
    /// vanish.
    /// </summary>
    public SubtitleHarness(Dictionary<string, byte[]>? files = null, List<SubtitleTrack>? own = null, string? state = null, string title = "動画0", (int w, int h)? size = null, Action? prefs = null, bool sight = false)
    {
        // The callback works through its argument because H is not assigned until the
        // PlaybackHarness constructor has returned.
        H = new Playback.PlaybackHarness(sight: sight, prepare: a =>
        {
            Folder = Path.Combine(a.Host.Root, "videos");
            Directory.CreateDirectory(Folder);
            foreach (var (name, bytes) in files ?? new()) File.WriteAllBytes(Path.Combine(Folder, name), bytes);
            Write(a.Host.DataDir, Video("id0", title, path: Path.Combine(Folder, "movie.mp4")), Video("id1", "動画1", path: Path.Combine(Folder, "plain.mp4")));
            // Without a given state no file is written, so HasStateFile later tells whether the
            // app stored something itself.
            if (state != null)
            {
                Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
                File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "id0.json"), state);
            }
            prefs?.Invoke();
        });
        H.Scripted = (size?.w ?? 1920, size?.h ?? 1080, 600);
        H.PlayRow(0);
        // The tracks are read when the video is prepared: start it again with the scripted list.
        H.Decoder.ScriptedSubtitleTracks = own ?? new();
        Leave();
        H.PlayRow(0);
    }

    /// <summary>
    /// Each name gets the same UTF-8 text without a byte order mark. No names give an empty
    /// dictionary, and a repeated name throws.
    /// </summary>
    public static Dictionary<string, byte[]> Files(params string[] names) => names.ToDictionary(n => n, _ => System.Text.Encoding.UTF8.GetBytes(Srt));

    /// <summary>
    /// Returns to the list, which PlayRow needs before a video can be started again. The wait gives
    /// the app time to get there, and the assertion stops a test at this point instead of at a
    /// confusing later one.
    /// </summary>
    public void Leave()
    {
        H.Menu.HideMenuUI();
        H.Host.PressKey(Key.Escape);
        H.Host.Advance(5.0);
        Assert.True(H.OnList);
    }

    /// <summary>
    /// Reads the file on disk rather than the app's memory, so it shows what a restart would find.
    /// It throws when no file has been stored.
    /// </summary>
    public VideoState Stored() => JsonUtility.FromJson<VideoState>(File.ReadAllText(Path.Combine(H.Host.DataDir, "videoState", "id0.json")))!;
    public bool HasStateFile => File.Exists(Path.Combine(H.Host.DataDir, "videoState", "id0.json"));

    /// <summary>
    /// Gives null while the message is hidden, so text left over from an earlier message is not
    /// taken for a new one.
    /// </summary>
    public string? MiniMessage() =>
        CommonUIManager.Instance!.gogglesMiniMessageUI!.activeSelf ? CommonUIManager.Instance.gogglesMiniMessageText!.text : null;

    public Button Button => SubtitleTrackSwitcher.Instance!.cycleButton!;
    public FakeVideoBackend Decoder => H.Decoder;

    /// <summary>The id of the track added from a file beside the video.</summary>
    public long IdOf(string fileName) => H.Player.subtitleTracks.Single(t => t.Title == fileName).Id;

    public void Dispose() => H.Dispose();
}

/// <summary>
/// Tests plain text building without an app, so this class needs no place in the "App" collection.
/// </summary>
public sealed class SubtitleTrackTextTests
{
    /// <summary>
    /// The index counts from 0 and the text from 1, so index 2 of 3 reads 3/3. A known language
    /// code gives its Japanese name and an unknown one, "tlh", stays as it is. "und" and a blank
    /// title add nothing, which leaves only the number. A file without a language is named once,
    /// though its title says the same.
    /// </summary>
    [Theory]
    [InlineData("ja", null, "movie.ja.srt", 0, 2, "字幕 1/2：日本語（movie.ja.srt）")]
    [InlineData(null, "movie.srt", "movie.srt", 0, 1, "字幕 1/1：movie.srt")]
    [InlineData("pt-BR", null, "movie.pt-BR.srt", 2, 3, "字幕 3/3：ポルトガル語（movie.pt-BR.srt）")]
    [InlineData("eng", "SDH", null, 1, 2, "字幕 2/2：英語・SDH")]
    [InlineData("und", "  ", null, 0, 2, "字幕 1/2")]
    [InlineData("tlh", null, null, 0, 1, "字幕 1/1：tlh")]
    public void A_choice_is_named_by_its_place_language_and_file_or_title(string? language, string? title, string? file, int index, int count, string text) =>
        Assert.Equal(text, SubtitleTrackText.Of(new SubtitleTrack(index + 1, language, title, External: file != null), index, count, file));
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the app is
/// reached through static Instance members.
/// </summary>
[Collection("App")]
public sealed class SubtitleTrackTests
{
    /// <summary>
    /// Only the first can be offered, since the second is a bitmap track. With one file beside the
    /// video the cycle therefore counts two tracks, not three.
    /// </summary>
    static readonly List<SubtitleTrack> Own = new() { new(1, "eng", "SDH"), new(2, "jpn", "PGS", Bitmap: true) };

    [Fact]
    public void Never_chosen_shows_the_file_beside_then_J_and_the_button_cycle_and_the_choice_is_kept()
    {
        // The resume position is there to show that storing a subtitle choice keeps the other
        // values in the same state file.
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), Own, state: "{\"resumePosition\": 120}");
        var file = s.IdOf("movie.ja.srt");
        Assert.Equal(file, s.Decoder.SubtitleTrackId);
        Assert.True(s.Button.gameObject.activeSelf);
        // The file reached the decoder as UTF-8 text under the language its name gives, and no temporary stays.
        var added = Assert.Single(s.Decoder.AddedSubtitles);
        Assert.Equal(("ja", "movie.ja.srt", SubtitleHarness.Srt + "\n"), (added.Language, added.Title, added.Text));
        Assert.False(File.Exists(added.Path));

        // The order matters, as each press starts from the track before it. The file is showing at
        // first and is last in the cycle, so J wraps to off, then comes the video's own track,
        // then the file again. The video's own tracks are stored by id and files by name.
        var steps = new (Action press, long? id, string text, string stored)[]
        {
            (() => s.H.Host.PressKey(Key.J), null, "字幕：オフ", "off"),
            (() => s.H.Host.PressKey(Key.J), 1, "字幕 1/2：英語・SDH", "track:1"),
            (() => s.H.Press(s.Button), file, "字幕 2/2：日本語（movie.ja.srt）", "file:movie.ja.srt"),
            (() => s.H.Host.PressKey(Key.J), null, "字幕：オフ", "off"),
        };
        foreach (var (press, id, text, stored) in steps)
        {
            press();
            Assert.Equal(id, s.Decoder.SubtitleTrackId);
            Assert.Equal(text, s.MiniMessage());
            Assert.Equal(stored, s.Stored().subtitleTrack);
        }
        s.H.Menu.ShowMenuUI();
        s.H.Host.RunFrames(2);
        s.H.Host.SaveScreenshot(Path.Combine(Screens.ScreenSizeTests.ShotDir, "goggles-subtitle-button.png"));
        // The picture track is never offered; the resume point written by the other feature is kept.
        Assert.DoesNotContain(s.Decoder.Calls, c => c == "SubtitleTrack 2");
        Assert.Equal(120, s.Stored().resumePosition, 1);

        // "Off" is kept as off, not as never chosen.
        s.Leave();
        s.H.PlayRow(0);
        Assert.Null(s.Decoder.SubtitleTrackId);
        // From off, the first press gives the video's own track and the second the file.
        s.H.Host.PressKey(Key.J);
        s.H.Host.PressKey(Key.J);
        s.Leave();
        s.H.PlayRow(0);
        Assert.Equal(s.IdOf("movie.ja.srt"), s.Decoder.SubtitleTrackId);
    }

    /// <summary>
    /// The rows show the precedence: a marked track is used when there are no files, an unmarked
    /// one is not shown, a file beats even a marked track, and among files Japanese comes before
    /// one without a language, which comes before English.
    /// </summary>
    public static IEnumerable<object[]> Defaults() => new[]
    {
        // own tracks, files beside, the track shown when nothing was chosen (by title)
        new object[] { new List<SubtitleTrack> { new(1, "eng"), new(2, "jpn", "既定", Default: true) }, Array.Empty<string>(), "既定" },
        new object[] { new List<SubtitleTrack> { new(1, "eng", "英語") }, Array.Empty<string>(), null! },
        new object[] { new List<SubtitleTrack> { new(1, "eng", "既定", Default: true) }, new[] { "movie.en.srt", "movie.srt" }, "movie.srt" },
        new object[] { new List<SubtitleTrack>(), new[] { "movie.en.srt", "movie.srt", "movie.ja.srt" }, "movie.ja.srt" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Never_chosen_a_file_beside_shows_Japanese_first_else_the_track_marked_default_else_none(List<SubtitleTrack> own, string[] files, string? shown)
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files(files), own);
        // With no track selected nothing matches, so the title is null, as the second row expects.
        var track = s.H.Player.subtitleTracks.FirstOrDefault(t => t.Id == s.Decoder.SubtitleTrackId);
        Assert.Equal(shown, track?.Title);
        // A default is only shown, not stored, so the video still counts as never chosen.
        Assert.False(s.HasStateFile);
    }

    [Fact]
    public void Files_read_after_the_start_bring_the_button_and_the_default_unless_the_user_chose_meanwhile()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), new() { new(1, "eng") });
        var temp = DataLayout.SubtitleTempFolder;
        // The order of the passes matters: the second presses J, which stores a choice for this
        // video, and that would spoil the case of nothing chosen if it ran first.
        foreach (var chooseFirst in new[] { false, true })
        {
            s.Leave();
            s.Decoder.DeferSubtitleAnswers = true;
            s.H.PlayRow(0);
            // The decoder has not answered yet, so the file's temporary copy must still be on disk
            // for it to read.
            Assert.Equal(1, s.Decoder.SubtitlesReading);
            Assert.Single(Directory.GetFiles(temp));
            // The button is already there because the video has a text track of its own, but that
            // track is not marked as default, so nothing is shown.
            Assert.True(s.Button.gameObject.activeSelf);
            Assert.Null(s.Decoder.SubtitleTrackId);
            // The file is not in the cycle yet, so the step from off lands on track 1.
            if (chooseFirst) s.H.Host.PressKey(Key.J);
            s.Decoder.AnswerSubtitles();
            s.H.Host.RunFrames(1);
            Assert.Empty(Directory.GetFiles(temp));
            // Never chosen: the file shows once it is in; chosen meanwhile (the video's own track), that choice stays.
            Assert.Equal(chooseFirst ? 1 : s.IdOf("movie.ja.srt"), s.Decoder.SubtitleTrackId);
            s.Decoder.DeferSubtitleAnswers = false;
        }
    }

    [Fact]
    public void A_video_left_before_its_files_are_read_leaves_no_temporary_file()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt", "movie.en.srt"));
        s.Leave();
        s.Decoder.DeferSubtitleAnswers = true;
        s.H.PlayRow(0);
        Assert.Equal(2, Directory.GetFiles(DataLayout.SubtitleTempFolder).Length);
        // Moves on to plain.mp4 while both reads are still unanswered, so the clean-up has to come
        // from leaving the video and not from an answer.
        s.H.Host.PressKey(Key.N);
        s.H.Host.RunFrames(2);
        Assert.EndsWith("plain.mp4", s.H.Player.url);
        Assert.Empty(Directory.GetFiles(DataLayout.SubtitleTempFolder));
        Assert.Equal(0, s.Decoder.SubtitlesReading);
        Assert.False(s.Button.gameObject.activeSelf);
    }

    /// <summary>
    /// Covers both stored forms: a file that is not in the folder and an id that the video does not
    /// have.
    /// </summary>
    [Theory]
    [InlineData("file:movie.fr.srt")]
    [InlineData("track:9")]
    public void A_stored_choice_that_is_gone_gives_way_to_the_default_and_is_logged(string stored)
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), Own, state: $"{{\"subtitleTrack\": \"{stored}\"}}");
        Assert.Equal(s.IdOf("movie.ja.srt"), s.Decoder.SubtitleTrackId);
        Assert.Contains(s.H.App.Logs, l => l.Contains(stored) && l.Contains("id0"));
        // The lost choice is cleared, not replaced by the default's name, so the video counts as
        // never chosen again.
        Assert.Equal("", s.Stored().subtitleTrack);
    }

    [Fact]
    public void A_video_without_text_subtitles_has_no_button_and_J_does_nothing()
    {
        // "movie2.srt" begins like "movie.mp4" but belongs to another name, so matching by a bare
        // prefix would fail here. The only track inside the video is a bitmap one.
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie2.srt", "other.srt"), new() { new(1, "jpn", Bitmap: true) });
        // The menu is opened so that the button's absence is its own doing and not that of a
        // hidden parent.
        s.H.Menu.ShowMenuUI();
        s.H.Host.RunFrames(1);
        Assert.False(s.Button.gameObject.activeInHierarchy);
        s.H.Host.PressKey(Key.J);
        // Switching subtitles off is the one call allowed; selecting any track is not.
        Assert.DoesNotContain(s.Decoder.Calls, c => c.StartsWith("SubtitleTrack ") && c != "SubtitleTrack no");
        Assert.Empty(s.Decoder.AddedSubtitles);
        Assert.Null(s.MiniMessage());
        Assert.False(s.HasStateFile);
    }

    [Fact]
    public void The_button_goes_when_the_next_video_has_no_subtitles()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.srt"));
        Assert.True(s.Button.gameObject.activeSelf);
        s.H.Host.PressKey(Key.N);
        s.H.Host.RunFrames(2);
        Assert.EndsWith("plain.mp4", s.H.Player.url);
        Assert.False(s.Button.gameObject.activeSelf);
        Assert.Null(s.Decoder.SubtitleTrackId);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_choice_that_cannot_be_stored_says_so()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.ja.srt"), state: "{\"resumePosition\": 0}");
        var file = Path.Combine(s.H.Host.DataDir, "videoState", "id0.json");
        // The folder is locked as well as the file, because a writable folder would still let the
        // file be replaced by a new one. Root ignores these modes, so the test needs an ordinary
        // user.
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            s.H.Host.PressKey(Key.J);
            // The choice takes effect in playback even though it could not be saved.
            Assert.Null(s.Decoder.SubtitleTrackId);
            Assert.Equal(SubtitleTrackText.Off + AudioTrackSwitcher.SaveFailedSuffix, s.MiniMessage());
            Assert.Equal("", s.Stored().subtitleTrack ?? "");
        }
        finally
        {
            // Restored even when an assertion fails, and before the harness is disposed, so that
            // the folder can be cleaned up.
            File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}

/// <summary>Subtitle files that cannot be used are skipped with a line naming them; the video plays on.</summary>
[Collection("App")]
public sealed class SubtitleBadInputTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Huge_binary_and_odd_files_are_skipped_by_name_and_the_good_ones_are_decoded()
    {
        // .NET knows code page 932 only after this provider is registered; without it GetEncoding
        // throws.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        var sjis = System.Text.Encoding.GetEncoding(932).GetBytes(SubtitleHarness.Srt);
        var utf16 = System.Text.Encoding.BigEndianUnicode.GetPreamble().Concat(System.Text.Encoding.BigEndianUnicode.GetBytes(SubtitleHarness.Srt)).ToArray();
        var binary = new byte[2048];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(binary);
        // Readable text with unreadable timings, so it must be turned down for its cues and not
        // for its encoding.
        var broken = System.Text.Encoding.UTF8.GetBytes("1\n00:00:0x,000 --> later\n時刻の壊れた字幕\n");
        using var s = new SubtitleHarness(new()
        {
            ["movie.ja.srt"] = sjis,
            ["movie.en.srt"] = utf16,
            ["movie.zh.srt"] = binary,
            ["movie.ko.srt"] = broken,
        });
        // Made after the start, as files appear: a 100 MB file (sparse, so the test stays small) and a FIFO.
        using (var huge = File.Create(Path.Combine(s.Folder, "movie.fr.srt"))) huge.SetLength(100L * 1024 * 1024);
        // Opening a FIFO for reading normally blocks until something writes to it, so an app that
        // simply opened this one would hang.
        using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { Path.Combine(s.Folder, "movie.de.srt") })!) p.WaitForExit();
        // The harness has already played the video once; only another start looks at the folder
        // with the two new files in it.
        s.Leave();
        s.H.PlayRow(0);

        Assert.True(s.H.Player.isPrepared);
        Assert.Equal(new[] { "movie.en.srt", "movie.ja.srt" }, s.Decoder.AddedSubtitles.Select(a => a.Title).Order());
        // Shift_JIS and big-endian UTF-16 must both come out as the same text.
        Assert.All(s.Decoder.AddedSubtitles, a => Assert.Equal(SubtitleHarness.Srt + "\n", a.Text));
        var logs = string.Join("\n", s.H.App.Logs);
        // 100 * 1024 * 1024 = 104857600, the length given to the sparse file.
        Assert.Contains("movie.fr.srt is 104857600 bytes", logs);
        Assert.Contains("movie.zh.srt is not", logs);
        Assert.Contains("movie.de.srt cannot be read", logs);
        Assert.Contains("movie.ko.srt has no cue with readable timings", logs);
        Assert.Empty(Directory.GetFiles(DataLayout.SubtitleTempFolder));
    }

    [Fact]
    public void A_file_the_decoder_refuses_is_skipped_and_the_button_stays_away()
    {
        using var s = new SubtitleHarness(SubtitleHarness.Files("movie.srt"));
        // Set after the harness has started the video with the file accepted, so the video is left
        // and played again for the refusal to count.
        s.Decoder.RefuseSubtitleFiles = true;
        s.Leave();
        s.H.PlayRow(0);
        Assert.True(s.H.Player.isPrepared);
        // The refused file was the only possible track, so there is nothing for the button to
        // cycle through.
        Assert.False(s.Button.gameObject.activeSelf);
        Assert.Contains(s.H.App.Logs, l => l.Contains("did not take") && l.Contains("movie.srt"));
        Assert.Empty(Directory.GetFiles(DataLayout.SubtitleTempFolder));
    }
}
