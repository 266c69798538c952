/*
 * Imports two clips, one after the other, through the app's own file picker, and checks that each
 * becomes a row in the video list. The clips are copied under new names into a temporary home
 * folder that the session is started with. At the end the library file must hold both titles and
 * the resolution of the odd-sized clip.
 */
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class ImportWindowTests
{
    const string PickerRow = "FilePickerDialog/Sheet/List/Content/Entry";
    const string ListRows = "AllVideoListPage/Body/Scroll/Content/";

    [Fact]
    public void Two_clips_imported_through_the_engine_picker_appear_as_rows()
    {
        var home = Path.Combine(Path.GetTempPath(), "lensdeck-home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            File.Copy(TestClips.Shared.TwelvePointFour, Path.Combine(home, "海辺の散歩.mp4"));
            File.Copy(TestClips.Shared.Odd1279x719, Path.Combine(home, "night-drive.mp4"));
            // Declared inside the try, so the session is disposed before the finally block deletes
            // the home folder it runs on.
            using var session = new DesktopSession(prepare: s => s.AlreadyLaunched(), home: home);
            var names = new[] { "海辺の散歩", "night-drive" };
            foreach (var name in names)
            {
                session.Click(session.WaitForWidget("Header/ImportButton", interactable: true));
                var label = session.WaitForWidget(PickerRow + "/Name", name + ".mp4");
                session.Screenshot($"picker-{name}");
                // The picker's entry is found by position: its vertical span must hold the centre
                // of the file name's label, lower edge excluded. An entry at Y 100 with height 40
                // takes centres from 100 to just under 140. Last throws if no entry fits.
                var row = session.Widgets().Last(w => w.Path == PickerRow && w.Y <= label.CenterY && label.CenterY < w.Y + w.Height);
                session.Click(row);
                // The next import begins only once this row is listed, so the two never overlap.
                DesktopSession.WaitUntil(() => session.Widgets().Any(w => w.Path.Contains(ListRows) && w.Text == name), DesktopSession.Patience * 2, $"no row for {name}");
            }
            session.WaitForGone("DialogCanvas/LoadingUI/Card");
            session.Screenshot("video-list");
            var library = File.ReadAllText(session.Library);
            Assert.Contains("\"title\": \"night-drive\"", library);
            Assert.Contains("\"title\": \"海辺の散歩\"", library);
            Assert.Contains("\"videoResolution\": \"1279 x 719\"", library);
            Assert.DoesNotContain("[E]", session.LogText());
        }
        finally { Directory.Delete(home, true); }
    }
}
