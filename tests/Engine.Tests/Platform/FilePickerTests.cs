/*
 * Drives the engine's file picker through a headless host, on real folders created under the
 * host's root. Open or FilePicker.PickFile starts a request with a callback, Show moves to a
 * folder, and picking or cancelling ends the request by calling back once. The app's identity
 * supplies the title and the extensions that a MIME type lets through.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Scene")]
public sealed class FilePickerTests
{
    static readonly AppIdentity Clips = new("Clipper", "Clipper", "クリップを選択", new FileRule("video/*", "動画", new[] { ".mp4", ".mov" }));

    [Fact]
    public void The_engine_picker_lists_folders_then_videos_navigates_and_picks()
    {
        using var host = new HeadlessHost(identity: Clips);
        var root = Path.Combine(host.Root, "home");
        Directory.CreateDirectory(Path.Combine(root, "Movies"));
        Directory.CreateDirectory(Path.Combine(root, ".cache"));
        foreach (var f in new[] { "b.mp4", "A.MP4", "notes.txt", ".hidden.mp4", "Movies/clip.mov" }) File.WriteAllText(Path.Combine(root, f), "x");
        var answers = new List<string?>();
        host.Picker.Open("video/*", answers.Add);
        host.Picker.Show(root);
        // Of the seven entries created at this level or below, the dot names and notes.txt drop
        // out, and clip.mov waits inside Movies. A.MP4 passes the .mp4 rule because case is
        // ignored.
        Assert.Equal(new[] { "Movies", "A.MP4", "b.mp4" }, host.Picker.Entries.Select(Path.GetFileName));

        // The path matches the first row, which is Movies because folders are listed first.
        host.Tap(PickerDialog.RootName + "/Sheet/List/Content/Entry");
        Assert.Equal(Path.Combine(root, "Movies"), host.Picker.Folder);
        Assert.Equal(new[] { "clip.mov" }, host.Picker.Entries.Select(Path.GetFileName));
        host.Tap(PickerDialog.RootName + "/Sheet/UpButton");
        Assert.Equal(root, host.Picker.Folder);
        host.Picker.Pick(Path.Combine(root, "b.mp4"));
        Assert.Equal(new[] { Path.Combine(root, "b.mp4") }, answers);
        Assert.False(host.Picker.IsOpen);

        // The static entry point opens the same picker that the host exposes.
        FilePicker.PickFile("video/*", answers.Add);
        Assert.True(host.Picker.IsOpen);
        host.Tap(PickerDialog.RootName + "/Sheet/CancelButton");
        // Cancelling answers with null instead of staying silent; the earlier answer was b.mp4, so
        // this null is a new one.
        Assert.Null(answers[^1]);
        Assert.Null(host.Scene.Find(PickerDialog.RootName));
    }

    [Theory]
    [InlineData("video/*", "Movies,A.MP4,b.mp4")]
    [InlineData("*/*", "Movies,A.MP4,b.mp4,notes.txt")]
    public void The_app_names_the_picker_and_its_file_rule(string mime, string shown)
    {
        using var host = new HeadlessHost(identity: Clips);
        var root = Path.Combine(host.Root, "home");
        Directory.CreateDirectory(Path.Combine(root, "Movies"));
        foreach (var f in new[] { "b.mp4", "A.MP4", "notes.txt" }) File.WriteAllText(Path.Combine(root, f), "x");
        host.Picker.Open(mime, _ => { });
        host.Picker.Show(root);
        Assert.Equal(shown.Split(','), host.Picker.Entries.Select(Path.GetFileName));
        Assert.Equal("クリップを選択", host.Find(PickerDialog.RootName + "/Sheet/Title").GetComponent<Engine.UI.Label>()!.text);
    }

    [Fact]
    public void Without_a_rule_of_the_app_every_file_is_offered()
    {
        using var host = new HeadlessHost();
        Assert.True(FilePicker.Matches("/a/notes.txt", "video/*"));
    }

    [Fact]
    public void Dropped_files_reach_the_subscribers_in_order()
    {
        using var host = new HeadlessHost();
        var got = new List<string>();
        void OnDrop(IReadOnlyList<string> paths) => got.AddRange(paths);
        // The event is static and outlives the host, so a handler left on it would still be called
        // in later tests.
        FilePicker.FilesDropped += OnDrop;
        try { host.DropFiles("/a.mp4", "/b.mp4"); }
        finally { FilePicker.FilesDropped -= OnDrop; }
        Assert.Equal(new[] { "/a.mp4", "/b.mp4" }, got);
    }
}
