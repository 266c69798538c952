using System.Text;
using TestSupport;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Subtitles;

/// <summary>The real decoder with a generated clip and a Japanese subtitle file beside it.</summary>
[Collection("App")]
public sealed class RealSubtitleTests
{
    [Fact]
    public void A_Shift_JIS_file_beside_the_clip_gives_its_text_and_J_turns_it_off()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // A cue with broken timings first: it is dropped, the file's good cue still shows.
        const string srt = "1\r\n00:00:xx,000 --> 00:00:02,000\r\n壊れた時刻\r\n\r\n2\r\n00:00:00,000 --> 00:00:12,000\r\nこんにちは、<i>字幕</i>です。\r\n二行目 🎬\r\n";
        string folder = "";
        using var h = new Playback.PlaybackHarness(realDecoder: true, prepare: a =>
        {
            folder = Path.Combine(a.Host.Root, "clips");
            Directory.CreateDirectory(folder);
            File.Copy(TestClips.Shared.TwelvePointFour, Path.Combine(folder, "movie.mp4"));
            File.WriteAllBytes(Path.Combine(folder, "movie.ja.srt"), Encoding.GetEncoding(932).GetBytes(srt.Replace(" 🎬", "")));
            File.WriteAllBytes(Path.Combine(folder, "movie.en.vtt"), Encoding.UTF8.GetBytes("WEBVTT\n\n00:00.000 --> 00:12.000\nHello, subtitles.\n"));
            Write(a.Host.DataDir, Video("real", "字幕つき", path: Path.Combine(folder, "movie.mp4")));
        });
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        var display = SubtitleDisplay.Instance!;
        Assert.True(h.Host.RunUntil(() => h.Player.isPlaying && display.CurrentText.Length > 0, 30), string.Join("\n", h.App.Logs.TakeLast(12)));

        var tracks = h.Player.subtitleTracks;
        // Numbered in the order the files are found, whichever the decoder finishes reading first.
        Assert.Equal(new[] { "movie.en.vtt", "movie.ja.srt" }, tracks.Select(t => t.Title));
        Assert.All(tracks, t => Assert.True(t.External && !t.Bitmap));
        Assert.Equal("ja", tracks.Single(t => t.Title == "movie.ja.srt").Language);
        // Never chosen: the Japanese file shows, decoded from Shift_JIS; styling tags are gone, the lines kept.
        Assert.Equal("こんにちは、字幕です。\n二行目", display.CurrentText);
        Assert.Equal("こんにちは、字幕です。\n二行目", display.text.text);
        Assert.DoesNotContain(h.App.Logs, l => l.Contains("movie.ja.srt") && l.Contains("skipped"));

        h.Host.PressKey(Engine.Input.Key.J);
        Assert.True(h.Host.RunUntil(() => display.CurrentText.Length == 0 && h.Player.subtitleTrackId == null, 10), string.Join("\n", h.App.Logs.TakeLast(12)));
        Assert.Equal(SubtitleTrackText.Off, CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        Assert.False(display.canvas.gameObject.activeSelf);
        h.Host.PressKey(Engine.Input.Key.J);
        Assert.True(h.Host.RunUntil(() => display.CurrentText == "Hello, subtitles.", 10), display.CurrentText);
        Assert.Equal("字幕 1/2：英語（movie.en.vtt）", CommonUIManager.Instance!.gogglesMiniMessageText!.text);
        Assert.True(h.Player.isPlaying);
        Assert.Empty(Directory.GetFiles(DataLayout.SubtitleTempFolder));
    }
}
