/*
 * Tests the three steps that take a subtitle file from the video's folder to clean text.
 * SubtitleFiles picks names that belong to a video, SubtitleDecoder turns raw bytes into text or a
 * stated problem, and SubRipText drops unusable cues and renumbers the rest. The three classes
 * share no state and may run in any order. Only the folder test touches the disk, in a temporary
 * directory that it deletes itself.
 */
using System.Text;

namespace LensDeck.Tests.Subtitles;

public sealed class SubtitleFileTests
{
    /// <summary>
    /// A match needs the video's name without its last extension, then optional dot-separated
    /// parts, then a subtitle extension in any letter case. With "movie.en.forced.srt" the parts
    /// give language "en" and Forced true. "sdh" and "Japanese" are accepted but leave no trace in
    /// Language, so a match with a null language is a normal result.
    /// </summary>
    [Theory]
    [InlineData("movie.mp4", "movie.srt", null, false)]
    [InlineData("movie.mp4", "movie.SRT", null, false)]
    [InlineData("movie.mp4", "movie.Ass", null, false)]
    [InlineData("movie.mp4", "movie.ssa", null, false)]
    [InlineData("movie.mp4", "movie.vtt", null, false)]
    [InlineData("movie.mp4", "movie.ja.srt", "ja", false)]
    [InlineData("movie.mp4", "movie.jpn.ass", "jpn", false)]
    [InlineData("movie.mp4", "movie.pt-BR.srt", "pt-BR", false)]
    [InlineData("movie.mp4", "movie.en.forced.srt", "en", true)]
    [InlineData("movie.mp4", "movie.forced.srt", null, true)]
    [InlineData("movie.mp4", "movie.ja.sdh.vtt", "ja", false)]
    [InlineData("movie.mp4", "movie.Japanese.srt", null, false)]
    [InlineData("旅の記録 2024.mkv", "旅の記録 2024.ja.srt", "ja", false)]
    [InlineData("a.b.mp4", "a.b.srt", null, false)]
    [InlineData("a.b.mp4", "a.b.en.srt", "en", false)]
    public void Files_that_belong_to_the_video(string video, string candidate, string? language, bool forced)
    {
        var found = SubtitleFiles.Match(video, candidate);
        Assert.NotNull(found);
        Assert.Equal(candidate, found!.Name);
        Assert.Equal(language, found.Language);
        Assert.Equal(forced, found.Forced);
    }

    /// <summary>
    /// Near misses that must give null. The name part is compared with case ("Movie.srt" fails)
    /// although the extension is not. The whole stem must be there: "a.b.mp4" has the stem "a.b",
    /// so "a.srt" is too short. An unknown middle part such as "part2" or "2", or an empty one,
    /// rejects the file instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("movie.mp4", "movie2.srt")]
    [InlineData("movie.mp4", "other.srt")]
    [InlineData("movie.mp4", "Movie.srt")]
    [InlineData("movie.mp4", "movie.txt")]
    [InlineData("movie.mp4", "movie.srt.bak")]
    [InlineData("movie.mp4", "movie.mp4")]
    [InlineData("movie.mp4", "movie.part2.srt")]
    [InlineData("movie.mp4", "movie.2.srt")]
    [InlineData("movie.mp4", "movie..srt")]
    [InlineData("movie.mp4", "movie.en.forced.extra.srt")]
    [InlineData("movie.mp4", "movie .srt")]
    [InlineData("movie.mp4", "movie-ja.srt")]
    [InlineData("movie.mp4", ".srt")]
    [InlineData("movie.en.mp4", "movie.srt")]
    [InlineData("a.b.mp4", "a.srt")]
    public void Files_that_do_not(string video, string candidate) => Assert.Null(SubtitleFiles.Match(video, candidate));

    [Fact]
    public void The_folder_is_searched_with_the_plain_name_first_and_other_entries_ignored()
    {
        var dir = Directory.CreateTempSubdirectory("lensdeck-subs-").FullName;
        try
        {
            // Created in an order that differs from the expected result, so the final comparison
            // also proves the sorting.
            foreach (var name in new[] { "movie.mp4", "movie.zh.srt", "movie.srt", "movie.en.vtt", "movie2.srt", "other.ass" })
                File.WriteAllText(Path.Combine(dir, name), "x");
            // A directory whose name would match as a Japanese subtitle file; it must not be
            // returned.
            Directory.CreateDirectory(Path.Combine(dir, "movie.ja.srt"));
            var found = SubtitleFiles.Beside(Path.Combine(dir, "movie.mp4"));
            Assert.Equal(new[] { "movie.srt", "movie.en.vtt", "movie.zh.srt" }, found.Select(f => f.Name));
            Assert.All(found, f => Assert.Equal(dir, Path.GetDirectoryName(f.Path)));
            // A folder that does not exist gives an empty result, not an exception.
            Assert.Empty(SubtitleFiles.Beside(Path.Combine(dir, "missing", "movie.mp4")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class SubtitleDecoderTests
{
    /// <summary>
    /// Holds kanji, kana and an emoji. The emoji lies outside the basic plane, so it takes a
    /// surrogate pair in UTF-16 and four bytes in UTF-8.
    /// </summary>
    const string Srt = "1\n00:00:01,000 --> 00:00:03,000\n字幕のテスト、漢字とかな 🎬\n\n2\n00:00:04,000 --> 00:00:05,000\n二つ目\n";

    /// <summary>
    /// GetBytes never writes a byte order mark, so the preamble has to be put in front by hand.
    /// </summary>
    static byte[] Bytes(Encoding e, bool bom = false, string text = Srt) => (bom ? e.GetPreamble() : []).Concat(e.GetBytes(text)).ToArray();

    /// <summary>
    /// Code page 932 is not among the encodings .NET offers by default; without the provider
    /// registered first, GetEncoding would throw.
    /// </summary>
    static Encoding ShiftJis()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(932);
    }

    public static IEnumerable<object[]> Readable() => new[]
    {
        new object[] { "UTF-8", Bytes(new UTF8Encoding(false)), "UTF-8" },
        new object[] { "UTF-8 with BOM", Bytes(new UTF8Encoding(true), bom: true), "UTF-8 (BOM)" },
        new object[] { "UTF-16LE with BOM", Bytes(new UnicodeEncoding(false, true), bom: true), "UTF-16LE" },
        new object[] { "UTF-16BE with BOM", Bytes(new UnicodeEncoding(true, true), bom: true), "UTF-16BE" },
        new object[] { "CRLF UTF-8", Bytes(new UTF8Encoding(false), text: Srt.Replace("\n", "\r\n")), "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Text_in_each_encoding_is_read_exactly(string what, byte[] bytes, string encoding)
    {
        var r = SubtitleDecoder.Decode(bytes, ".srt");
        Assert.True(r.Ok, $"{what}: {r.Problem}");
        Assert.Equal(encoding, r.Encoding);
        // Only the CRLF row is changed by this Replace. The decoder keeps line breaks as they
        // were, so they are evened out here before comparing.
        Assert.Equal(Srt, r.Text!.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Old_Japanese_files_in_Shift_JIS_are_read()
    {
        const string text = "1\r\n00:00:01,000 --> 00:00:03,000\r\nこんにちは、世界。ｶﾀｶﾅ～\r\n";
        var bytes = ShiftJis().GetBytes(text);
        // Shows that the sample is not valid UTF-8. If it were, the decoder could read it as UTF-8
        // and the test would say nothing about Shift_JIS.
        Assert.Throws<DecoderFallbackException>(() => new UTF8Encoding(false, true).GetString(bytes));
        var r = SubtitleDecoder.Decode(bytes, ".srt");
        Assert.Equal("Shift_JIS", r.Encoding);
        Assert.Equal(text, r.Text);
    }

    /// <summary>
    /// The last value of a row is text that must occur in the reported problem. A byte order mark
    /// settles the encoding: bytes that break after a UTF-8 mark are refused under that name, not
    /// tried as Shift_JIS. The extension decides what counts as a cue, so good SubRip text is
    /// refused when it is named .ass.
    /// </summary>
    public static IEnumerable<object[]> Refused()
    {
        var random = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new[]
        {
            new object[] { "empty", Array.Empty<byte>(), ".srt", "empty" },
            new object[] { "a picture", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D }.Concat(random).ToArray(), ".srt", "" },
            new object[] { "random bytes", random, ".ass", "" },
            new object[] { "UTF-16 without its mark", Encoding.Unicode.GetBytes(Srt), ".srt", "" },
            new object[] { "broken UTF-8 after a UTF-8 mark", new byte[] { 0xEF, 0xBB, 0xBF, 0x31, 0x0A, 0xC3, 0x28 }, ".srt", "UTF-8 (BOM)" },
            new object[] { "text without a cue", Encoding.UTF8.GetBytes("ただのメモです\n"), ".srt", "no subtitle cue" },
            new object[] { "SubRip text named .ass", Encoding.UTF8.GetBytes(Srt), ".ass", "no subtitle cue" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_is_not_subtitle_text_is_refused_with_the_reason(string what, byte[] bytes, string extension, string reason)
    {
        var r = SubtitleDecoder.Decode(bytes, extension);
        Assert.False(r.Ok, what);
        Assert.Contains(reason, r.Problem);
    }
}

public sealed class SubRipTextTests
{
    /// <summary>
    /// Serves as input and as expected output: it is already in the form Clean writes, numbered
    /// from 1, with LF line ends and a blank line after the cue.
    /// </summary>
    const string Good = "1\n00:00:01,000 --> 00:00:02,500\n一つ目\n\n";

    /// <summary>
    /// In the third row "0:0:1.5" becomes "00:00:01,500", since the fraction is read as a decimal
    /// (.5 is 500 ms), the position after the timing is cut and number 7 becomes 1. An end before
    /// the start, 99 minutes or a cue without text counts as dropped. Text after a blank line with
    /// no timing of its own joins the cue before it, so that row still counts one cue.
    /// </summary>
    [Theory]
    // input, cues kept, cues dropped, the text handed on
    [InlineData(Good, 1, 0, Good)]
    [InlineData("1\r\n00:00:01,000 --> 00:00:02,500\r\n一つ目\r\n", 1, 0, Good)]
    [InlineData("7\n0:0:1.5 --> 0:0:2.25 X1:10\n短い書式\n", 1, 0, "1\n00:00:01,500 --> 00:00:02,250\n短い書式\n\n")]
    [InlineData("1\n00:00:xx,000 --> 00:00:02,000\n壊れた\n\n2\n00:00:01,000 --> 00:00:02,500\n一つ目\n", 1, 1, Good)]
    [InlineData("1\n00:00:05,000 --> 00:00:03,000\n逆さま\n\n" + Good, 1, 1, Good)]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\n一つ目\n\n2\n00:99:00,000 --> 01:00:00,000\n分が99\n", 1, 1, Good)]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\n一つ目\n\n続きの行\n", 1, 0, "1\n00:00:01,000 --> 00:00:02,500\n一つ目\n続きの行\n\n")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\n\n\n", 0, 1, "")]
    [InlineData("1\n--> \n何か\n", 0, 1, "")]
    public void Cues_with_broken_timings_are_left_out_and_the_rest_numbered_again(string input, int kept, int dropped, string output)
    {
        var r = SubRipText.Clean(input);
        Assert.Equal((kept, dropped), (r.Kept, r.Dropped));
        Assert.Equal(output, r.Text);
    }
}
