using Engine.Input;
using static LensDeck.Tests.Import.ImportHarness;

namespace LensDeck.Tests.Import;

/// <summary>
/// Without all-files access the import copies a video's subtitle files with it, named after the copy, so
/// the playback finds them beside the copy; they go with the video and with an import that does not finish.
/// </summary>
[Collection("App")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SubtitleImportTests : IDisposable
{
    const string Cue = "1\n00:00:00,000 --> 00:00:05,000\nこんにちは\n";
    readonly string dir = Directory.CreateTempSubdirectory("lensdeck-subimport-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A clip named "movie" with subtitle files beside it: three of its own, one too large, two of other names.</summary>
    string MovieWithSubtitles(string clip)
    {
        var movie = Path.Combine(dir, "movie" + Path.GetExtension(clip));
        File.Copy(clip, movie);
        File.WriteAllText(Path.Combine(dir, "movie.srt"), Cue);
        File.WriteAllText(Path.Combine(dir, "movie.ja.srt"), Cue.Replace("こんにちは", "日本語"));
        File.WriteAllText(Path.Combine(dir, "movie.en.forced.vtt"), "WEBVTT\n\n00:00.000 --> 00:05.000\nhello\n");
        using (var big = File.Create(Path.Combine(dir, "movie.big.srt"))) big.SetLength(SubtitleDecoder.MaxBytes + 1);
        File.WriteAllText(Path.Combine(dir, "movie2.srt"), Cue);
        File.WriteAllText(Path.Combine(dir, "other.srt"), Cue);
        return movie;
    }

    static string[] Names(IEnumerable<string> paths) => paths.Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void The_picker_way_copies_the_subtitles_under_the_copys_name_and_a_delete_removes_them()
    {
        var movie = MovieWithSubtitles(Clips.Six);
        using var h = new ImportHarness();
        h.ImportWithPicker(movie);
        var video = Assert.Single(h.Library);
        var id = Md5(movie);

        // the playback's own rule finds them beside the copy, with their languages
        var found = SubtitleFiles.Beside(video.path!);
        Assert.Equal(new[] { id + ".en.forced.vtt", id + ".ja.srt", id + ".srt" }, Names(found.Select(f => f.Path)));
        Assert.Equal("ja", found.Single(f => f.Name == id + ".ja.srt").Language);
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "movie.ja.srt")), File.ReadAllBytes(Path.Combine(h.Imported, id + ".ja.srt")));
        Assert.Equal(new[] { id + ".en.forced.vtt", id + ".ja.srt", id + ".mp4", id + ".srt" }, Names(Directory.GetFileSystemEntries(h.Imported)));
        Assert.Contains(h.App.Logs, l => l.Contains("movie.big.srt") && l.Contains("not copied"));

        Assert.Equal(StoreResult.Done, VideoEditManager.Instance!.RemoveVideo(video));
        Assert.Empty(Directory.GetFileSystemEntries(h.Imported));
        // the user's files stay where they are
        Assert.Equal(7, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void The_browser_way_copies_nothing_and_its_delete_leaves_the_subtitles_beside_the_video()
    {
        var movie = MovieWithSubtitles(Clips.Six);
        using var h = new ImportHarness(a => a.Launched(true).DeviceGrants(true));
        h.ImportFromBrowser(movie);
        Assert.False(Directory.Exists(h.Imported) && Directory.GetFileSystemEntries(h.Imported).Length > 0);
        VideoEditManager.Instance!.RemoveVideo(Assert.Single(h.Library));
        Assert.Equal(7, Directory.GetFiles(dir).Length);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("failed")]
    public void An_import_that_does_not_finish_leaves_no_subtitle_copy(string how)
    {
        var movie = MovieWithSubtitles(Clips.TwelvePointFour);
        using var h = new ImportHarness();
        var copy = Path.Combine(h.Imported, Md5(movie) + ".mp4");
        var pressed = false;
        h.ImportWithPicker(movie, () =>
        {
            if (pressed || !h.Trace[^1].Contains("プレビューシーン生成中…")) return;
            pressed = true;
            // the subtitles were copied before the pictures
            Assert.Equal(3, SubtitleFiles.Beside(copy).Count);
            if (how == "cancelled") h.App.Host.PressKey(Key.Escape);
            else File.SetUnixFileMode(h.LibraryFile, UnixFileMode.UserRead);
        });
        Assert.True(pressed);
        Assert.Empty(h.Library);
        Assert.Empty(Directory.GetFileSystemEntries(h.Imported));
        File.SetUnixFileMode(h.LibraryFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
