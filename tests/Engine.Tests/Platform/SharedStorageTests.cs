/*
 * Checks how SharedStorage translates phone-style paths to a local folder, finds a parent and
 * lists a folder. Each test works in the shared folder of its own headless host, so the file names
 * made by one cannot show up in another. Listings go in and come out in phone spelling, while the
 * tests create their files through the local root.
 */
using System.Runtime.Versioning;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Scene")]
[SupportedOSPlatform("linux")]
public sealed class SharedStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// even single theory rows get a fresh host.
    /// </summary>
    readonly HeadlessHost host = new();
    string Root => host.SharedDir;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The leading slash is optional and backslashes count as separators. Trailing slashes are
    /// trimmed on both sides, so the root compares equal with or without one.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0", "")]
    [InlineData("/storage/emulated/0/", "")]
    [InlineData("storage/emulated/0", "")]
    [InlineData("/storage/emulated/0/Movies/a.mp4", "Movies/a.mp4")]
    [InlineData("storage/emulated/0/Movies", "Movies")]
    [InlineData("\\storage\\emulated\\0\\Movies", "Movies")]
    [InlineData("/storage/emulated/0/../outside", "../outside")]
    public void Phone_paths_map_onto_the_local_root(string phone, string relative) =>
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, relative)).TrimEnd('/'), SharedStorage.ToLocalPath(phone).TrimEnd('/'));

    /// <summary>
    /// The prefix must match whole segments: /storage/emulated/01 begins with the same characters
    /// as the root but names a different folder.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/01/x")]
    [InlineData("/storage/emulated")]
    [InlineData("/home/someone/video.mp4")]
    [InlineData("relative/video.mp4")]
    public void Other_paths_stay_as_they_are(string path) => Assert.Equal(path, SharedStorage.ToLocalPath(path));

    /// <summary>
    /// A trailing slash does not count as a level, so Movies/ has the same parent as Movies. The
    /// top folder and a bare name have none and give null.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Movies/Trips", "/storage/emulated/0/Movies")]
    [InlineData("/storage/emulated/0/Movies/", "/storage/emulated/0")]
    [InlineData("/storage", "/")]
    [InlineData("/", null)]
    [InlineData("plain", null)]
    public void The_parent_keeps_the_spelling(string path, string? parent) => Assert.Equal(parent, SharedStorage.Parent(path));

    [Fact]
    public void Listing_gives_folders_and_matching_files_of_any_case_with_links_as_what_they_lead_to()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Movies"));
        Directory.CreateDirectory(Path.Combine(Root, ".hidden"));
        // The last two names test the extension match: mp4 has no dot, and e.mp4.part ends in
        // .part.
        foreach (var name in new[] { "a.mp4", "B.MP4", "c.Mkv", "d.txt", "mp4", "e.mp4.part" }) File.WriteAllText(Path.Combine(Root, name), "");
        File.CreateSymbolicLink(Path.Combine(Root, "self"), ".");
        File.CreateSymbolicLink(Path.Combine(Root, "toA.mp4"), Path.Combine(Root, "a.mp4"));
        File.CreateSymbolicLink(Path.Combine(Root, "gone.mp4"), Path.Combine(Root, "nothing.mp4"));
        // These two links point at each other and gone.mp4 points at nothing, so none of the three
        // leads to a file and none may be listed.
        File.CreateSymbolicLink(Path.Combine(Root, "ping.mp4"), Path.Combine(Root, "pong.mp4"));
        File.CreateSymbolicLink(Path.Combine(Root, "pong.mp4"), Path.Combine(Root, "ping.mp4"));

        var listing = SharedStorage.List(SharedStorage.PhoneRoot, [".mp4", ".mkv"]);
        const string R = SharedStorage.PhoneRoot + "/";
        // Sorting here keeps the test independent of the order List returns; ordinal order puts
        // B.MP4 before a.mp4.
        Assert.Equal(new[] { R + ".hidden", R + "Movies", R + "self" }, listing.Folders.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { R + "B.MP4", R + "a.mp4", R + "c.Mkv", R + "toA.mp4" }, listing.Files.Order(StringComparer.Ordinal));
        // The link to its own folder lists the same folder again, one level deeper.
        Assert.Contains(R + "self/self", SharedStorage.List(R + "self", [".mp4"]).Folders);
    }

    [Theory]
    [InlineData("missing", typeof(DirectoryNotFoundException))]
    [InlineData("file.mp4", typeof(IOException))]
    public void A_folder_that_cannot_be_listed_throws(string name, Type expected)
    {
        File.WriteAllText(Path.Combine(Root, "file.mp4"), "");
        var e = Assert.ThrowsAny<Exception>(() => SharedStorage.List(SharedStorage.PhoneRoot + "/" + name, [".mp4"]));
        // DirectoryNotFoundException derives from IOException, so the missing row demands the
        // narrower type while the file row accepts any IOException.
        Assert.IsAssignableFrom(expected, e);
    }
}
