using System.Diagnostics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using LensDeck.Tests.VideoList;

namespace LensDeck.Tests.Settings;

/// <summary>
/// The app on its settings page over a data folder as a long use leaves it: a copied video and one
/// played where it lies (outside, in the user's files), pictures, playlists, per-video state, kept
/// damaged files, temporaries of cut-short writes and the log.
/// </summary>
public sealed class ResetApp : IDisposable
{
    public const string IdCopy = "0123456789abcdef0123456789abcdef";
    public const string IdInPlace = "fedcba9876543210fedcba9876543210";
    public const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    public const string Message = AppHarness.Dialogs + "/MessageUI";
    public const string Loading = AppHarness.Dialogs + "/LoadingUI";
    const string Guid32 = "0f0e0d0c0b0a09080706050403020100";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lensdeck-reset-" + Guid.NewGuid().ToString("N")[..10]);
    public AppHarness App { get; private set; }
    public string Data => App.Host.DataDir;
    public string Config => App.Host.ConfigDir;
    /// <summary>The user's own files, which no reset may touch.</summary>
    public string Outside => Path.Combine(Root, "outside");
    public string InPlaceVideo => Path.Combine(Outside, "movies", "旅行.mp4");
    public string Copy => Path.Combine(Data, "ImportedVideos", IdCopy + ".mp4");
    public string LibraryFile => Path.Combine(Data, "videoData.json");
    public string PlaylistFile => Path.Combine(Data, "playlistData.json");
    public string PrefsFile => Path.Combine(Config, "prefs.json");
    public string DeviceFile => Path.Combine(Config, "device.json");
    readonly List<string> stuck = new();

    /// <param name="arrange">changes the seeded folders before the app starts</param>
    /// <param name="videos">the library; null for the copy and the video played where it lies</param>
    public ResetApp(Action<ResetApp>? arrange = null, Func<ResetApp, VideoData[]>? videos = null, bool heldMode = false, bool grants = false,
        int width = 1280, int height = 720)
    {
        App = new AppHarness(width, height, root: Root).Launched(heldMode).DeviceGrants(grants);
        PlayerPrefs.SetFloat("volume", 0.4f);
        PlayerPrefs.SetInt("DevModeEnabled", 1);
        PlayerPrefs.SetInt("someToolsKey", 7);
        Seed(videos?.Invoke(this));
        arrange?.Invoke(this);
        App.Start();
        // while a worker is waited for, the virtual clock runs far ahead of real time: no false stall on a busy machine
        SettingController.Instance!.stallSeconds = 3600;
        // ready once the list screen takes input, or the lock panel is up (virtual time, at most 10 s)
        for (var i = 0; i < 100 && !App.MainInteractable && !App.Shown("App/LockCanvas/PermissionLockUI"); i++) App.Host.Advance(0.1);
        // the start removes the import's leftover temporaries on a worker: the seeded tree is read after it
        Assert.True(VideoImporter.Instance!.LeftoversRemoved.Wait(TimeSpan.FromSeconds(60)), "the leftovers were not removed");
    }

    void Seed(VideoData[]? videos)
    {
        Write(InPlaceVideo, "the user's own video");
        Write(Path.Combine(Outside, "notes.txt"), "notes");
        LibraryFixture.Write(Data, videos ??
        [
            LibraryFixture.Video(IdCopy, "コピー", Copy, favorite: true),
            LibraryFixture.Video(IdInPlace, "旅行", InPlaceVideo),
        ]);
        Write(Copy, "copy");
        Write(Path.Combine(Data, "ImportedVideos", IdCopy + ".ja.srt"), "subtitles copied with it");
        Write(Path.Combine(Data, "ImportedVideos", "orphan.mov"), "orphan copy");
        Write(Path.Combine(Data, "ImportedVideos", $".{IdCopy}.mp4.{Guid32}.copy.tmp"), "half a copy");
        Write(Path.Combine(Data, "ImportedVideos", "sub", "keep.mp4"), "in a sub-folder");
        Write(Path.Combine(Data, "thumbnails", IdCopy, "thumbnail_5.png"), "png");
        Write(Path.Combine(Data, "thumbnails", IdCopy, $".thumbnail_10.png.{Guid32}.tmp"), "half a png");
        Write(Path.Combine(Data, "thumbnails", "旅行", "thumbnail_5.png"), "png");
        Write(Path.Combine(Data, "videoState", IdCopy + ".json"), "{}");
        Write(PlaylistFile, JsonUtility.ToJson(new PlaylistDataList
        {
            playlists = [new PlaylistData { playlistId = "4a9b6a3e-0d4e-4a43-9b8e-6c1f1f0e2a11", playlistName = "週末", videoIds = [IdCopy, IdInPlace] }],
        }, true));
        Write(Path.Combine(Data, "videoData.json.damaged-20260101T000000000Z"), "{\"videos\": [");
        Write(Path.Combine(Data, "playlistData.json.damaged-20260101T000000000Z"), "{\"playlists\"");
        Write(Path.Combine(Data, $".videoData.json.4242.{Guid32}.tmp"), "{");
        Write(Path.Combine(Data, "lensdeck.log"), "[I] earlier run\n");
        Write(Path.Combine(Data, "lensdeck.log.old"), "[I] older run\n");
        Write(Path.Combine(Config, "prefs.json.damaged-20260101T000000000Z"), "{\"volume\":");
    }

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Makes a file impossible to remove (immutable), until the fixture ends.</summary>
    public void MakeStuck(string path)
    {
        var (code, output) = Run("chattr", "+i", path);
        Assert.True(code == 0, $"cannot make {path} immutable: {output}");
        stuck.Add(path);
    }

    static (int, string) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }

    public void ShowSettingsPage()
    {
        App.Host.Tap(App.Scene!.List.TabButtons[2].gameObject);
        App.Host.Advance(0.7);
    }

    public SettingController Settings => SettingController.Instance!;
    public CommonUIManager Common => CommonUIManager.Instance!;
    public void Tap(Button? b)
    {
        Reach(b!.gameObject);
        App.Host.Tap(b.gameObject);
    }

    /// <summary>Scrolls the page until the widget's row is in view (the settings page is taller than a small window).</summary>
    public void Reach(GameObject widget)
    {
        for (var t = widget.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { } scroll)
            {
                scroll.ScrollIntoView((RectTransform)widget.transform);
                App.Host.Advance(0.6);
                return;
            }
    }
    public void Ok() => App.Host.Tap(Confirm + "/Card/OKButton");

    /// <summary>OK on the app reset's confirmation, then the wait while its removal runs behind the loading panel.</summary>
    public void ConfirmAppReset()
    {
        Ok();
        WaitForRemoval();
    }

    public void WaitForRemoval() => Assert.True(App.Host.RunUntil(() => !App.Shown(Loading)), "the removal did not end");
    public void Cancel() => App.Host.Tap(Confirm + "/Card/CancelButton");
    public string ConfirmTitle => App.Text(Confirm + "/Card/ConfirmTitle");
    public string ConfirmDescription => App.Text(Confirm + "/Card/ConfirmDescription");
    public string MessageTitle => App.Text(Message + "/Card/MessageText");
    public string MessageDescription => App.Text(Message + "/Card/MessageDescriptionText");
    public bool MessageIsError => Common.messageIconImage.sprite == Common.errorIconSprite;

    /// <summary>Every entry under a folder, relative, with the content of files and the target of links.</summary>
    public static SortedDictionary<string, string> Tree(string folder)
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return tree;
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var info = new FileInfo(path);
            var rel = Path.GetRelativePath(folder, path);
            tree[rel] = info.LinkTarget is { } target ? "-> " + target : Directory.Exists(path) ? "/" : File.ReadAllText(path);
        }
        return tree;
    }

    public static string[] Names(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Ends this run and starts the app again over the same folders.</summary>
    public void Restart()
    {
        App.Dispose();
        App = new AppHarness(root: Root).Start();
        SettingController.Instance!.stallSeconds = 3600;
        Assert.True(VideoImporter.Instance!.LeftoversRemoved.Wait(TimeSpan.FromSeconds(60)), "the leftovers were not removed");
    }

    public void Dispose()
    {
        foreach (var p in stuck) Run("chattr", "-i", p);
        App.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (Exception) { }
    }
}
