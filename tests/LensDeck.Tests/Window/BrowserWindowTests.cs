/*
 * Runs the app in a real window through DesktopSession and imports a clip with the built-in file
 * browser. A temporary home folder is filled before the session starts, and the app shows it as
 * /storage/emulated/0. The test then opens a folder, waits for the row pictures, previews a clip
 * and imports it. Widgets are found by path and text, while pictures are judged from screenshot
 * pixels, so the steps wait for a state instead of a fixed time.
 */
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class BrowserWindowTests
{
    const string Rows = "FileBrowserPanel/Scroll/Content/";
    const string Preview = "FileBrowserCanvas/PreviewPanel/Card/";

    // A frame of the test clips has saturated colour bars; the default picture and the theme have none.
    static bool ShowsAPicture(SKBitmap shot, Widget picture)
    {
        // Takes the strongest colour channel minus the weakest at the centre pixel. Grey gives 0
        // and a pure red bar 255, so a result above 120 needs a strong colour.
        var c = shot.GetPixel(picture.CenterX, picture.CenterY);
        return Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 120;
    }

    /// <summary>The row (its button) that holds the widget.</summary>
    static Widget RowOf(DesktopSession session, Widget inside) =>
        session.Widgets().Last(w => (w.Is(Rows + "FolderRow") || w.Is(Rows + "VideoRow")) && inside.CenterY >= w.Y && inside.CenterY < w.Y + w.Height);

    [Fact]
    public void The_browser_walks_the_home_folder_shows_row_pictures_and_imports_a_previewed_clip_in_place()
    {
        var home = Path.Combine(Path.GetTempPath(), "lensdeck-home-" + Guid.NewGuid().ToString("N")[..8]);
        var movies = Directory.CreateDirectory(Path.Combine(home, "Movies")).FullName;
        Directory.CreateDirectory(Path.Combine(home, "Movies", "旅行"));
        // A dot folder, there only so that its absence from the list can be checked.
        Directory.CreateDirectory(Path.Combine(home, ".local"));
        try
        {
            File.Copy(TestClips.Shared.TwelvePointFour, Path.Combine(movies, "海辺の散歩.mp4"));
            // The upper-case extension and the .mkv below are deliberate: both must be listed as
            // videos, which makes three rows.
            File.Copy(TestClips.Shared.Portrait, Path.Combine(movies, "Portrait.MP4"));
            File.Copy(TestClips.Shared.Vga, Path.Combine(movies, "night.mkv"));
            using var session = new DesktopSession(prepare: s => s.AlreadyLaunched(allFilesMode: true), home: home);
            session.Click(session.WaitForWidget("Header/ImportButton", interactable: true));
            session.WaitForWidget("FileBrowserPanel/Bar/DirectoryText", "/storage/emulated/0");
            Assert.Null(session.Widgets().FirstOrDefault(w => w.Path.Contains(Rows) && w.Text == ".local"));
            session.Click(RowOf(session, session.WaitForWidget(Rows + "FolderRow/Text", "Movies")));
            session.WaitForWidget("FileBrowserPanel/Bar/DirectoryText", "/storage/emulated/0/Movies");
            session.WaitForWidget(Rows + "VideoRow/Text", "night.mkv");

            // Every video row gets its picture from the queue.
            DesktopSession.WaitUntil(() =>
            {
                var pictures = session.Widgets().Where(w => w.Is(Rows + "VideoRow/PictureFrame")).ToList();
                // Without this count the check could pass too early, because All is true for an
                // empty list.
                if (pictures.Count != 3) return false;
                using var shot = session.Shot("file-browser");
                return pictures.All(p => ShowsAPicture(shot, p));
            }, DesktopSession.Patience, "the rows did not get their pictures");

            session.Click(RowOf(session, session.WaitForWidget(Rows + "VideoRow/Text", "海辺の散歩.mp4")));
            var import = session.WaitForWidget(Preview + "ImportButton", interactable: true);
            session.WaitForWidget(Preview + "Title", "海辺の散歩");
            DesktopSession.WaitUntil(() =>
            {
                using var shot = session.Shot("file-browser-preview");
                return ShowsAPicture(shot, session.WaitForWidget(Preview + "VideoFrame"));
            }, DesktopSession.Patience, "the preview shows no picture");
            session.Click(import);
            DesktopSession.WaitUntil(() => session.Widgets().Any(w => w.Path.Contains("AllVideoListPage/Body/Scroll/Content/") && w.Text == "海辺の散歩"),
                DesktopSession.Patience * 2, "no row for the imported clip");
            // The stored path points into Movies itself, so the clip was imported where it lies
            // and not copied. The comparison also needs the Japanese name to be written unescaped
            // in the JSON.
            Assert.Contains($"\"path\": \"{Path.Combine(movies, "海辺の散歩.mp4")}\"", File.ReadAllText(session.Library));
            Assert.DoesNotContain("[E]", session.LogText());
        }
        finally { Directory.Delete(home, true); }
    }
}
