/*
 * Checks how the countdown editor copes with stored events whose numbers are missing, negative,
 * huge or not finite. Library joins the four entries of Odd and a run of ordinary ones into the
 * text of a library file, which the harness callback puts in place before the app starts. The test
 * opens and closes the editor twice, compares the file byte by byte, then makes one insert to see
 * what a save does to the odd entries. The byte comparison has to come before the insert, which
 * rewrites the file.
 */
using System.Text;
using Engine.Core;

namespace LensDeck.Tests.CountdownEdit;

/// <summary>Stored events the editor could never have made: it shows them, keeps them as read and saves
/// nothing unless the user changes the events.</summary>
[Collection("App")]
public sealed class BadEventsTests
{
    /// <summary>
    /// The first entry leaves out both numbers, so it reads as target 0 and length 0. 3.4E+38 lies
    /// just under the largest float: it stays finite, and taking 10 from it changes nothing at that
    /// size.
    /// </summary>
    const string Odd = """
                {
                    "withEffect": true
                },
                {
                    "targetTime": -12,
                    "countFrom": 5,
                    "withEffect": false
                },
                {
                    "targetTime": 20,
                    "countFrom": -5,
                    "withEffect": false
                },
                {
                    "targetTime": 3.4E+38,
                    "countFrom": 10,
                    "withEffect": true
                }
""";

    static string Library(int validEvents)
    {
        var events = new StringBuilder(Odd.TrimEnd());
        // Ordinary event i covers the second before 100 + 2i: 99-100, 101-102, up to 697-698 for
        // 300 of them. They overlap neither one another nor the 40-50 range inserted later.
        for (var i = 0; i < validEvents; i++)
            events.Append($",\n                {{\n                    \"targetTime\": {100 + i * 2},\n                    \"countFrom\": 1,\n                    \"withEffect\": false\n                }}");
        return $$"""
{
    "videos": [
        {
            "videoId": "id0",
            "path": "/videos/clip0.mp4",
            "title": "動画0",
            "originalTitle": "動画0",
            "isFavorite": false,
            "selectedThumbnailIndex": 0,
            "thumbnailPaths": [],
            "playTime": "00:20:00",
            "videoResolution": "1920 x 1080",
            "countdownEvents": [
{{events}}
            ]
        }
    ]
}
""";
    }

    [Fact]
    public void Odd_and_hundreds_of_events_are_listed_kept_as_read_and_nothing_is_written_until_a_change()
    {
        string? path = null;
        byte[]? before = null;
        // The callback runs after the harness has written its default library and before the app
        // starts, so this text is what the app loads.
        using var h = new EditorHarness(a =>
        {
            path = Path.Combine(a.Host.DataDir, "videoData.json");
            File.WriteAllText(path, Library(300));
            before = File.ReadAllBytes(path);
        });
        h.Length = 1200;
        var video = h.Library[0];
        Assert.Equal(304, video.countdownEvents!.Count);
        // a value no file can hold but a record may: the editor keeps working around it
        video.countdownEvents.Add(new CountdownEvent { targetTime = float.NaN, countFrom = float.PositiveInfinity });

        h.OpenPrepared();
        var rows = h.Entries();
        Assert.Equal(305, rows.Count);
        // The five values stand for the four odd rows and the NaN row at the end; a target of 0
        // and a huge finite one still count as valid times.
        Assert.Equal(new[] { false, true, true, false, true }, rows.Take(4).Append(rows[^1]).Select(r => r.timeText!.text == "不正な値"));
        Assert.Equal(new[] { true, false, false, true, false }, rows.Take(4).Append(rows[^1]).Select(r => r.checkButton.interactable));
        var w = CountdownListRenderer.Instance!.seekbarReference.Width;
        foreach (var r in rows)
        {
            var widths = new[] { r.leftSpacer.SizeDelta.X, r.bar.SizeDelta.X, r.rightSpacer.SizeDelta.X };
            Assert.All(widths, x => Assert.True(float.IsFinite(x) && x >= 0 && x <= w + 0.01f, $"{r.timeText!.text}: {string.Join(", ", widths)}"));
            Assert.True(widths.Sum() <= w + 0.01f, r.timeText!.text);
        }
        h.Host.RunFrames(3);
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        h.OpenPrepared();
        h.Host.Tap(h.Custom.cancelButton.gameObject);
        Assert.Equal(before, File.ReadAllBytes(path!));
        Assert.DoesNotContain(h.App.Host.Logs, l => l.Level == LogLevel.Error);

        // a real change stores the odd events as they were read, after the new one's checks
        h.OpenPrepared();
        // The NaN record goes first, so the save holds the 304 events read from the file plus the
        // new one, 305 again.
        video.countdownEvents.RemoveAt(video.countdownEvents.Count - 1);
        h.InsertAt(50, 1);
        Assert.False(h.MessageShown);
        var text = File.ReadAllText(path!);
        Assert.Contains("\"targetTime\": -12", text);
        Assert.Contains("\"countFrom\": -5", text);
        Assert.Contains("\"targetTime\": 3.4E+38", text);
        var reread = Engine.Platform.JsonUtility.FromJson<VideoDataList>(text)!.videos![0].countdownEvents!;
        Assert.Equal(305, reread.Count);
        // The members missing from the first entry come back as plain zeros once it has been
        // saved.
        Assert.Equal((0f, 0f, true), (reread[0].targetTime, reread[0].countFrom, reread[0].withEffect));
        Assert.Equal(50f, reread[^1].targetTime);
    }
}
