/*
 * Edits the records of a video edit manager's list in place, saves, and compares the file with a
 * fresh serialization of the whole list. Both theories run through the names in Changes, which
 * Change turns into an edit of the live list. In the first the kept texts come from an earlier
 * write, in the second from the worker that runs after loading, where the number of texts made
 * anew is checked too. xUnit creates the class anew for each case, so no host or kept text passes
 * from one row to the next.
 */
using Engine.Platform;
using static LensDeck.Tests.Stores.LibraryFixtures;

namespace LensDeck.Tests.Stores;

/// <summary>The library file reuses each record's text while the record is unchanged: after any change in
/// place, the file must still be exactly what the JSON writer makes of the whole list.</summary>
[Collection(SceneCollection.Name)]
public sealed class LibraryTextTests : IDisposable
{
    readonly StoreTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each name except "nothing" needs a case in Change. The switch has no default, so a misspelt
    /// name would edit nothing and the first theory would still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "title", "favourite", "index", "picture path replaced", "picture added", "picture list replaced",
        "countdown time in place", "countdown effect in place", "countdown added", "countdown list dropped",
        "record replaced", "records swapped", "record removed", "null text", "nothing",
    };

    static void Change(string change, List<VideoData> videos, string dataDir)
    {
        // Taken before any swap or removal. This record must bring at least two thumbnail paths
        // and two countdown events, since the cases below index [1] in both lists.
        var a = videos[0];
        switch (change)
        {
            // The line break and quotes must be escaped in JSON, so text copied in raw would show
            // up.
            case "title": a.title = "新しい題名\n\"引用\""; break;
            case "favourite": a.isFavorite = !a.isFavorite; break;
            case "index": a.selectedThumbnailIndex = 0; break;
            case "picture path replaced": a.thumbnailPaths![1] = "/新しい/thumbnail_10.png"; break;
            case "picture added": a.thumbnailPaths!.Add("/x/thumbnail_15.png"); break;
            case "picture list replaced": a.thumbnailPaths = new() { "/y.png" }; break;
            case "countdown time in place": a.countdownEvents![0].targetTime = 99.25f; break;
            case "countdown effect in place": a.countdownEvents![1].withEffect = true; break;
            case "countdown added": a.countdownEvents!.Add(new CountdownEvent { targetTime = 1, countFrom = 1 }); break;
            case "countdown list dropped": a.countdownEvents = null; break;
            // Puts a new object in the second slot, while the save below is asked for the first
            // record; the change must be noticed all the same.
            case "record replaced": videos[1] = PlainVideo(dataDir); videos[1].title = "差し替え"; break;
            case "records swapped": (videos[0], videos[1]) = (videos[1], videos[0]); break;
            case "record removed": videos.RemoveAt(0); break;
            case "null text": a.playTime = null; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_in_place_the_file_is_exactly_the_writers_text(string change)
    {
        var m = host.NewVideoEditManager();
        m.AllVideoDataList.Add(JapaneseVideo(host.DataDir));
        m.AllVideoDataList.Add(PlainVideo(host.DataDir));
        m.UpdateVideoData(m.AllVideoDataList[1]); // the texts are made and kept

        Change(change, m.AllVideoDataList, host.DataDir);
        // Only a failed write is ruled out, because the row "nothing" has no change to save.
        Assert.NotEqual(StoreResult.WriteFailed, m.UpdateVideoData(m.AllVideoDataList[0]));

        var expected = JsonUtility.ToJsonUtf8(new VideoDataList { videos = m.AllVideoDataList }, prettyPrint: true);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), host.ReadLibrary());
        // The string comparison gives a readable difference; the bytes decide, since decoding can
        // turn different invalid bytes into the same character.
        Assert.Equal(expected, File.ReadAllBytes(host.LibraryPath));
    }

    /// <summary>A library read from its file has its texts made ahead on a worker: the first write then makes only
    /// what changed since the file was read, and is still exactly the writer's text.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_loading_the_first_write_makes_only_the_changed_records_anew(string change)
    {
        var videos = new List<VideoData> { JapaneseVideo(host.DataDir), PlainVideo(host.DataDir) };
        for (var i = 0; i < 40; i++)
        {
            var v = PlainVideo(host.DataDir);
            (v.videoId, v.title, v.countdownEvents) = ($"{i:x32}", $"動画 {i}", i % 3 == 0 ? null : new() { new CountdownEvent { targetTime = i, countFrom = 3 } });
            videos.Add(v);
        }
        // The file must exist before the manager is created, because the manager loads it then.
        File.WriteAllBytes(host.LibraryPath, JsonUtility.ToJsonUtf8(new VideoDataList { videos = videos }, prettyPrint: true));
        var m = host.NewVideoEditManager();
        // A missing task gives null and a timeout gives false, and both fail here. Waiting also
        // keeps the edit below from racing with the worker.
        Assert.True(m.Text.Preparing?.Wait(TimeSpan.FromSeconds(30)), "the texts were not made ahead");

        Change(change, m.AllVideoDataList, host.DataDir);
        Assert.NotEqual(StoreResult.WriteFailed, m.UpdateVideoData(m.AllVideoDataList[0]));

        var expected = JsonUtility.ToJsonUtf8(new VideoDataList { videos = m.AllVideoDataList }, prettyPrint: true);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), host.ReadLibrary());
        // Of 42 records only the edited one may be made anew. A swap or removal needs none,
        // because a kept text belongs to its record and not to its place in the list.
        Assert.Equal(change is "records swapped" or "record removed" or "nothing" ? 0 : 1, m.Text.MadeAnew);
    }
}
