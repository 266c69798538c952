/*
 * Runs the complete app reset once for each entry of Cases and compares the user's outside folder
 * before and after it. A case bends the seeded folders or the library into an awkward shape, and
 * may add its own check of what is left in the data folder. ResetApp seeds and starts the app, its
 * Tree method takes the snapshots, and the theory looks each case up by name.
 */
using Engine.Platform;
using LensDeck.Tests.VideoList;
using static LensDeck.Tests.Settings.ResetApp;

namespace LensDeck.Tests.Settings;

/// <summary>
/// The app reset over folders arranged against it: links out of the data folder, store files that are
/// links, library paths that climb out, are empty or lie inside the app's folders. Nothing outside the
/// app's folders changes, no video played where it lies is removed, and the reset still completes.
/// </summary>
[Collection("App")]
public sealed class ResetSafetyTests
{
    /// <summary>
    /// Videos is called first, before anything is seeded, so it can only build paths; Arrange runs
    /// on the seeded folders before the app starts, so it can move or replace files; After runs
    /// once the reset has ended. Null Videos means the default library of two, null After means the
    /// common checks suffice.
    /// </summary>
    public sealed record Case(Action<ResetApp> Arrange, Func<ResetApp, VideoData[]>? Videos = null, Action<ResetApp>? After = null);

    /// <summary>
    /// A seeded folder is deleted with its contents, since a link cannot be created where something
    /// already stands. The files are written to the target directly and become what the reset must
    /// not remove through the link.
    /// </summary>
    static void LinkFolder(string link, string target, params string[] files)
    {
        if (Directory.Exists(link)) Directory.Delete(link, true);
        foreach (var f in files) Write(Path.Combine(target, f), "the user's " + f);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, target);
    }

    /// <summary>
    /// The app still finds its store under the usual name, but the content now lies in the user's
    /// folder, where a write or removal through the link shows up in the comparison.
    /// </summary>
    static void MoveAndLink(string file, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(file, target);
        File.CreateSymbolicLink(file, target);
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
    /// <summary>
    /// Asks about the link itself too, so a path counts as gone only when no link, file or folder
    /// is left there.
    /// </summary>
    static bool Gone(string path) => !IsLink(path) && !File.Exists(path) && !Directory.Exists(path);

    /// <summary>
    /// The first video keeps its normal copy; only the path of the one played where it lies varies
    /// by case.
    /// </summary>
    static VideoData[] WithInPlace(ResetApp a, string? path) =>
        [LibraryFixture.Video(IdCopy, "コピー", a.Copy), LibraryFixture.Video(IdInPlace, "旅行", path)];

    static VideoData NoPath()
    {
        var v = LibraryFixture.Video("00000000000000000000000000000000", "なし");
        // Gives the library an entry with no path at all, as opposed to the empty one it is paired
        // with.
        v.path = null;
        return v;
    }

    /// <summary>
    /// The checks differ in what becomes of a link: one standing for the copies folder stays, one
    /// standing for the thumbnails or video state folder is removed, and in either case its target
    /// must stay whole. The first case also puts a user's file named like the app's own copy behind
    /// the link, so a matching name alone must not get it deleted.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["the copies folder is a link to the user's videos"] = new(
            a => LinkFolder(Path.Combine(a.Data, "ImportedVideos"), Path.Combine(a.Outside, "movies"), "a.mp4", IdCopy + ".mp4"),
            After: a => Assert.True(IsLink(Path.Combine(a.Data, "ImportedVideos")))),
        ["the thumbnails folder is a link"] = new(
            a => LinkFolder(Path.Combine(a.Data, "thumbnails"), Path.Combine(a.Outside, "photos"), "holiday.png"),
            After: a => Assert.True(Gone(Path.Combine(a.Data, "thumbnails")))),
        ["a picture folder is a link"] = new(
            a => LinkFolder(Path.Combine(a.Data, "thumbnails", "linked"), Path.Combine(a.Outside, "photos"), "holiday.png", "sub/deeper.png"),
            After: a => Assert.True(Gone(Path.Combine(a.Data, "thumbnails")))),
        ["the video state folder is a link"] = new(
            a => LinkFolder(Path.Combine(a.Data, "videoState"), Path.Combine(a.Outside, "notes"), IdCopy + ".json"),
            After: a => Assert.True(Gone(Path.Combine(a.Data, "videoState")))),
        ["a copy is a link to the user's video"] = new(
            a => File.CreateSymbolicLink(Path.Combine(a.Data, "ImportedVideos", IdInPlace + ".mp4"), a.InPlaceVideo),
            After: a => Assert.True(Gone(Path.Combine(a.Data, "ImportedVideos", IdInPlace + ".mp4")))),
        ["the store files are links"] = new(
            a =>
            {
                MoveAndLink(a.LibraryFile, Path.Combine(a.Outside, "library.json"));
                MoveAndLink(a.PlaylistFile, Path.Combine(a.Outside, "playlists.json"));
            },
            After: a => Assert.True(Gone(a.LibraryFile) && Gone(a.PlaylistFile))),
        ["a kept damaged file is a link"] = new(
            a => File.CreateSymbolicLink(Path.Combine(a.Data, "videoData.json.damaged-20260202T000000000Z"), Path.Combine(a.Outside, "notes.txt")),
            After: a => Assert.Equal(["ImportedVideos", "lensdeck.log", "lensdeck.log.old"], Names(a.Data))),
        ["a library path climbs out of the copies folder"] = new(_ => { },
            a => WithInPlace(a, Path.Combine(a.Data, "ImportedVideos", "..", "..", "outside", "movies", "旅行.mp4"))),
        ["library paths are empty or missing"] = new(_ => { },
            a => [.. WithInPlace(a, ""), NoPath()]),
        ["a video played where it lies inside the copies folder"] = new(
            a => Write(Path.Combine(a.Data, "ImportedVideos", "mine.mp4"), "the user's video"),
            a => WithInPlace(a, Path.Combine(a.Data, "ImportedVideos", "mine.mp4")),
            a => Assert.Equal("the user's video", File.ReadAllText(Path.Combine(a.Data, "ImportedVideos", "mine.mp4")))),
        ["screenshots lie in the pictures folder"] = new(
            a => Write(Path.Combine(a.App.Host.PicturesDir, ScreenshotFile.FolderName, "旅行 00-00-01.000.png"), "a screenshot"),
            After: a => Assert.Equal("a screenshot", File.ReadAllText(Path.Combine(a.App.Host.PicturesDir, ScreenshotFile.FolderName, "旅行 00-00-01.000.png")))),
        ["a video played where it lies inside the picture folders"] = new(
            a => Write(Path.Combine(a.Data, "thumbnails", "mine", "clip.mp4"), "the user's video"),
            a => WithInPlace(a, Path.Combine(a.Data, "thumbnails", "mine", "clip.mp4")),
            a =>
            {
                // The seeded picture folders beside it must be gone; only the branch leading to
                // the user's clip remains.
                Assert.Equal(["mine"], Names(Path.Combine(a.Data, "thumbnails")));
                Assert.Equal(["clip.mp4"], Names(Path.Combine(a.Data, "thumbnails", "mine")));
            }),
    };

    /// <summary>
    /// Only names are handed to the theory, as the cases hold delegates; the name is both the label
    /// in the results and the key for the lookup.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_app_reset_touches_nothing_outside_the_app_and_no_video_played_where_it_lies(string name)
    {
        var c = Cases[name];
        using var app = new ResetApp(c.Arrange, c.Videos);
        // Taken after the start and before the reset, so only the reset's own changes count. Tree
        // returns an empty result for a missing folder, and the next check keeps two empty trees
        // from passing as equal.
        var outside = Tree(app.Outside);
        Assert.NotEmpty(outside);

        app.Settings.ShowInitialAppDialog();
        app.ConfirmAppReset();
        app.App.Host.Advance(2.1);

        // Shows that the reset ran to its end; one that gave up early would leave the outside
        // folder untouched and pass the comparison.
        Assert.True(Application.QuitRequested);
        // Compares paths, file contents and link targets, so a rewritten file is noticed as well
        // as a missing one.
        Assert.Equal(outside, Tree(app.Outside));
        Assert.True(File.Exists(app.InPlaceVideo));
        c.After?.Invoke(app);
    }
}
