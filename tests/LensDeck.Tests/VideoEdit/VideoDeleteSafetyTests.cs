/*
 * Runs RemoveVideo against real temporary folders to check which files go and which stay. Arrange
 * builds one tree per named case and returns the record to delete with the paths that must vanish.
 * The theory then compares snapshots of the data folder and of the outside folder taken before and
 * after the removal. A separate test covers two videos that share one picture folder.
 */
using LensDeck.Tests.Stores;

namespace LensDeck.Tests.VideoEdit;

/// <summary>
/// Deleting a video removes only what the app made inside its data folder, whatever the library file
/// says: every file outside it (the user's own videos and folders) stays, links are removed as links.
/// </summary>
[Collection(SceneCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class VideoDeleteSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case gets its own folders,
    /// and Dispose ends them.
    /// </summary>
    readonly StoreTestHost host = new();
    string Data => host.DataDir;
    /// <summary>
    /// Lies beside the data folder under the same root; the cases that climb with ".." count on
    /// exactly that distance.
    /// </summary>
    string Outside => host.Root + "/outside";

    /// <summary>
    /// Each file gets its own text, so a snapshot notices changed content as well as a missing
    /// file.
    /// </summary>
    public VideoDeleteSafetyTests()
    {
        Directory.CreateDirectory(Outside + "/Movies");
        File.WriteAllText(Outside + "/Movies/clip.mp4", "the user's video");
        File.WriteAllText(Outside + "/victim.mp4", "another video of the user");
        Directory.CreateDirectory(Outside + "/pics");
        File.WriteAllText(Outside + "/pics/holiday.png", "a picture of the user");
        File.WriteAllText(Outside + "/state.json", "{\"mine\":true}");
    }

    public void Dispose() => host.Dispose();

    const string Id = "0123456789abcdef0123456789abcdef";

    static void Touch(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Creating a link fails if something already has that path, so a real folder there must be
    /// deleted first.
    /// </summary>
    static void Link(string link, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, target);
    }

    /// <summary>Arranges the case's tree; returns the record and the paths inside the data folder that
    /// must be gone afterwards.</summary>
    (VideoData video, string[] gone) Arrange(string name)
    {
        // The picture list is left empty, so the picture folder has to be found from the path or
        // the id alone.
        VideoData V(string? id, string? path) => new() { videoId = id, path = path, title = name, thumbnailPaths = new() };
        switch (name)
        {
            // The picture folder is named after the video file without its extension: clip.mp4
            // gives thumbnails/clip. The video itself must stay.
            case "in place":
                Touch(Data + "/thumbnails/clip/thumbnail_5.png");
                return (V(Id, Outside + "/Movies/clip.mp4"), new[] { Data + "/thumbnails/clip" });
            // The path starts inside ImportedVideos but resolves to outside/victim.mp4. The app's
            // own copy is the one named by id plus extension, and that one goes.
            case "path with ..":
                Touch(Data + "/thumbnails/victim/thumbnail_5.png");
                Touch(Data + "/ImportedVideos/" + Id + ".mp4");
                return (V(Id, Data + "/ImportedVideos/../../outside/victim.mp4"), new[] { Data + "/thumbnails/victim", Data + "/ImportedVideos/" + Id + ".mp4" });
            // Joined to ImportedVideos with the extension .mp4, this id would lead to
            // outside/victim.mp4, so nothing may be deleted for it.
            case "id with ..":
                return (V("../../outside/victim", Data + "/ImportedVideos/x.mp4"), Array.Empty<string>());
            case "id and path ..":
                return (V("..", ".."), Array.Empty<string>());
            // Without a path there is no extension, so the copy carries the bare id as its name.
            case "empty path":
                Touch(Data + "/ImportedVideos/" + Id);
                return (V(Id, ""), new[] { Data + "/ImportedVideos/" + Id });
            case "no id, no path":
                return (V(null, null), Array.Empty<string>());
            case "absolute path of a folder elsewhere":
                return (V(Id, Outside), Array.Empty<string>());
            case "path of the data folder":
                return (V(Id, Data), Array.Empty<string>());
            case "copy is a link":
                Link(Data + "/ImportedVideos/" + Id + ".mp4", Outside + "/victim.mp4");
                return (V(Id, Data + "/ImportedVideos/" + Id + ".mp4"), new[] { Data + "/ImportedVideos/" + Id + ".mp4" });
            // The link itself must go, but emptying the folder through it would delete
            // holiday.png.
            case "picture folder is a link":
                Link(Data + "/thumbnails/" + Id, Outside + "/pics");
                return (V(Id, Data + "/ImportedVideos/" + Id + ".mp4"), new[] { Data + "/thumbnails/" + Id });
            // Here the parent is the link, so thumbnails/clip really lies outside and must stay.
            // The real folder, already made for the kept video, is removed to free the path.
            case "thumbnails is a link":
                Directory.CreateDirectory(Outside + "/pics/clip");
                File.WriteAllText(Outside + "/pics/clip/keep.png", "kept");
                Directory.Delete(Data + "/thumbnails", recursive: true);
                Link(Data + "/thumbnails", Outside + "/pics");
                return (V(Id, Outside + "/Movies/clip.mp4"), Array.Empty<string>());
            case "ImportedVideos is a link":
                File.WriteAllText(Outside + "/Movies/" + Id + ".mp4", "kept");
                Link(Data + "/ImportedVideos", Outside + "/Movies");
                return (V(Id, Data + "/ImportedVideos/" + Id + ".mp4"), Array.Empty<string>());
            case "state file is a link":
                Link(Data + "/videoState/" + Id + ".json", Outside + "/state.json");
                return (V(Id, Outside + "/Movies/clip.mp4"), new[] { Data + "/videoState/" + Id + ".json" });
            // Catches a name added to Cases without a matching branch.
            default:
                throw new ArgumentException(name);
        }
    }

    public static TheoryData<string> Cases => new()
    {
        "in place", "path with ..", "id with ..", "id and path ..", "empty path", "no id, no path",
        "absolute path of a folder elsewhere", "path of the data folder", "copy is a link", "picture folder is a link",
        "thumbnails is a link", "ImportedVideos is a link", "state file is a link",
    };

    /// <summary>
    /// Maps each path to its text. AttributesToSkip is 0 because the default leaves out hidden
    /// files, which on Linux includes names that start with a dot.
    /// </summary>
    static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(f => f, File.ReadAllText);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Deleting_removes_only_what_the_app_made(string name)
    {
        var m = host.NewVideoEditManager();
        var keep = new VideoData { videoId = "keep", path = Data + "/ImportedVideos/keep.mp4", title = "残す", thumbnailPaths = new() };
        Touch(Data + "/thumbnails/keep/thumbnail_5.png");
        // Must follow the Touch for the kept video, because one case replaces the whole thumbnails
        // folder; the exemption in the later check exists for that same case.
        var (video, gone) = Arrange(name);
        m.AllVideoDataList.AddRange(new[] { keep, video });
        m.UpdateVideoData(keep);
        var outside = Snapshot(Outside);
        var dataFiles = Snapshot(Data);

        // Leaving a foreign file alone is no failure, so even records with odd ids or paths report
        // Done.
        Assert.Equal(StoreResult.Done, m.RemoveVideo(video));

        Assert.Equal(outside, Snapshot(Outside));
        Assert.True(Directory.Exists(Data));
        Assert.True(File.Exists(Data + "/thumbnails/keep/thumbnail_5.png") || name == "thumbnails is a link");
        // The LinkTarget test makes a link that was left behind count as still there.
        foreach (var path in gone) Assert.False(Path.Exists(path) || new FileInfo(path).LinkTarget != null, path + " stayed");
        // nothing inside the data folder went beyond what was expected
        var left = Snapshot(Data).Keys.ToHashSet();
        // The added slash keeps thumbnails/clip from also excusing a neighbour such as
        // thumbnails/clip2. The library file is exempt by its name.
        foreach (var f in dataFiles.Keys.Where(f => !gone.Any(g => f == g || f.StartsWith(g + "/"))))
            Assert.True(left.Contains(f) || f.EndsWith("videoData.json"), f + " was removed");
        Assert.Empty(Directory.GetFileSystemEntries(Data, "*.deleting", SearchOption.AllDirectories));
        Assert.Equal(new[] { "keep" }, m.AllVideoDataList.Select(v => v.videoId));
    }

    [Fact]
    public void Pictures_shared_with_another_video_stay()
    {
        var m = host.NewVideoEditManager();
        // two videos used in place from different folders with the same file name
        var a = new VideoData { videoId = "a", path = Outside + "/Movies/clip.mp4", title = "a", thumbnailPaths = new() };
        // Its file is never created; the shared name clip in the record is enough to tie both
        // videos to thumbnails/clip, which therefore goes only with the second removal.
        var b = new VideoData { videoId = "b", path = Outside + "/clip.mp4", title = "b", thumbnailPaths = new() };
        Touch(Data + "/thumbnails/clip/thumbnail_5.png");
        m.AllVideoDataList.AddRange(new[] { a, b });
        m.UpdateVideoData(a);

        m.RemoveVideo(a);
        Assert.True(File.Exists(Data + "/thumbnails/clip/thumbnail_5.png"));
        m.RemoveVideo(b);
        Assert.False(Directory.Exists(Data + "/thumbnails/clip"));
    }
}
