using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class ImportWindowTests
{
    [Fact]
    public void Two_clips_imported_through_the_engine_picker_appear_as_rows()
    {
        var home = Path.Combine(Path.GetTempPath(), "lensdeck-home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            File.Copy(TestClips.Shared.TwelvePointFour, Path.Combine(home, "海辺の散歩.mp4"));
            File.Copy(TestClips.Shared.Odd1279x719, Path.Combine(home, "night-drive.mp4"));
            using var session = new DesktopSession(prepare: s => s.AlreadyLaunched(), home: home);
            Thread.Sleep(2500);                        // settings loaded, background faded
            for (var i = 0; i < 2; i++)
            {
                session.Click(1188, 32);               // インポート
                session.Screenshot($"picker-{i + 1}");
                session.Click(640, 80 + 82 + 4 + 20 + 44 * i); // the i-th file in the home folder
                var count = i + 1;
                DesktopSession.WaitUntil(() => File.Exists(session.Library) && CountVideos(session.Library) == count, 60, $"import {count} did not finish");
                Thread.Sleep(2000);                    // "インポート完了" for 1 s, then the row
            }
            session.Screenshot("video-list");
            var library = File.ReadAllText(session.Library);
            Assert.Contains("\"title\": \"night-drive\"", library);
            Assert.Contains("\"title\": \"海辺の散歩\"", library);
            Assert.Contains("\"videoResolution\": \"1279 x 719\"", library);
            Assert.DoesNotContain("[E]", File.ReadAllText(session.LogFile));
        }
        finally { Directory.Delete(home, true); }
    }

    static int CountVideos(string path)
    {
        try { return File.ReadAllText(path).Split("\"videoId\"").Length - 1; }
        catch (IOException) { return -1; }
    }
}
