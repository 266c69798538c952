/*
 * Starts a second app harness while the first is still undisposed and checks that the static
 * manager instances now belong to the new scene. Managers() is called once per harness, so the
 * earlier array can be checked for destruction after the takeover. A playlist is then saved to see
 * which host's data folder receives the file.
 */
using Engine.Core;

namespace LensDeck.Tests.Hosting;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the
/// manager instances are static.
/// </summary>
[Collection("App")]
public sealed class HostTakeoverTests
{
    static Component[] Managers() => new Component?[]
    {
        AppManager.Instance, CommonUIManager.Instance, InitialSetupManager.Instance, HeaderMenuManager.Instance,
        VideoEditManager.Instance, PlaylistManager.Instance, VideoListManager.Instance, VideoImporter.Instance,
    }.Select(m => m ?? throw new Xunit.Sdk.XunitException("a manager has no instance")).ToArray();

    [Fact]
    public void A_host_that_was_never_disposed_leaves_the_next_scene_its_managers_and_its_folder()
    {
        var forgotten = new AppHarness().Launched(false).Start();
        forgotten.Host.Advance(2.5);
        var oldManagers = Managers();

        using var app = new AppHarness().Launched(false).Start();
        app.Host.Advance(2.5);

        Assert.All(oldManagers, m => Assert.True(m.IsDestroyed));
        var managers = Managers();
        Assert.All(managers, m => Assert.False(m.IsDestroyed));
        Assert.All(managers, m => Assert.Same(app.Host.Scene, m.gameObject.scene));

        var playlists = PlaylistManager.Instance!;
        playlists.CreatePlaylist(playlists.CreatePlaylistData("旅行"));
        Assert.Contains("旅行", File.ReadAllText(Path.Combine(app.Host.DataDir, "playlistData.json")));
        Assert.False(File.Exists(Path.Combine(forgotten.Host.DataDir, "playlistData.json")));
        // Comes last on purpose: disposing earlier would remove the situation under test.
        forgotten.Dispose();
    }
}
