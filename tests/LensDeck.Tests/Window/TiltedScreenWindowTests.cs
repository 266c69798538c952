using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

/// <summary>The raised screen in the window: a click on it opens the menu; in follow mode it comes after a turned head.</summary>
[Collection("App")]
public sealed class TiltedScreenWindowTests
{
    const int EyeWidth = 640, EyeHeight = 720;
    // The head turns 0.12° per pixel of mouse movement.
    const double DegreesPerPixel = 0.12;

    static string Prefs(int sight, float tilt, int follow) =>
        $"{{\n    \"HasLaunched\": 1,\n    \"FilePermissionSetting\": 0,\n    \"ShowSelectPlayModePanel\": 0,\n    \"ShowHowToSightModePanel\": 0,\n    \"SightModeEnabled\": {sight},\n    \"ScreenTilt\": {tilt},\n    \"ScreenFollow\": {follow}\n}}\n";

    static DesktopSession Start(string prefs, string clip) => new(prepare: s =>
    {
        Directory.CreateDirectory(Path.Combine(s.ConfigDir, "LensDeck"));
        File.WriteAllText(Path.Combine(s.ConfigDir, "LensDeck", "prefs.json"), prefs);
        LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: clip));
    });

    static int Count(string log, string line) => log.Split('\n').Count(l => l.Contains(line));

    /// <summary>Long enough that it cannot end while a test waits on it.</summary>
    static string LongClip()
    {
        var path = Path.Combine(TestClips.Shared.Folder, "gaze-long-180s.mp4");
        if (!File.Exists(path)) TestClips.Generate(path, 640, 360, 10, 1800, preset: "ultrafast", crf: 30);
        return path;
    }

    /// <summary>The centre of the picture in one eye's half: the middle of the columns and rows that are mostly bright.</summary>
    static (int x, int y)? PictureCentre(SKBitmap shot, int left)
    {
        int top = -1, bottom = -1, first = -1, last = -1;
        for (var y = 0; y < shot.Height; y += 2)
        {
            var bright = 0;
            for (var x = left; x < left + EyeWidth; x += 4)
                if (shot.GetPixel(x, y) is var c && c.Red + c.Green + c.Blue > 180) bright++;
            if (bright < EyeWidth / 4 / 8) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        for (var x = left; x < left + EyeWidth; x += 2)
        {
            var bright = 0;
            for (var y = 0; y < shot.Height; y += 4)
                if (shot.GetPixel(x, y) is var c && c.Red + c.Green + c.Blue > 180) bright++;
            if (bright < shot.Height / 4 / 8) continue;
            if (first < 0) first = x;
            last = x;
        }
        return top < 0 || first < 0 ? null : ((first + last) / 2 - left, (top + bottom) / 2);
    }

    [Fact]
    public void A_click_on_the_raised_screen_opens_the_menu()
    {
        using var session = Start(Prefs(sight: 0, tilt: 20, follow: 0), TestClips.Shared.TwelvePointFour);
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        // The screen's tap area as the left eye sees it: raised, so its middle lies above the eye's.
        var screen = session.WaitForWidget("PlayScreenButton", interactable: true);
        Assert.True(screen.CenterY < EyeHeight / 2 - 40, $"the tap area is not raised: {screen}");
        var resets = Count(session.LogText(), "GyroCamera: ImmediateReset called");
        session.Click(screen);
        session.WaitForLog("GyroCamera: ImmediateReset called", 10);
        DesktopSession.WaitUntil(() => Count(session.LogText(), "GyroCamera: ImmediateReset called") > resets, DesktopSession.Patience, "the click on the screen did not arrive");
        var play = session.WaitForWidget("TransportButtons/PlayPauseButton", interactable: true);
        // The menu is raised with the screen.
        Assert.True(play.CenterY < screen.Y + screen.Height, $"the menu is not on the raised screen: {play}, screen {screen}");
        session.Screenshot("tilted-menu");
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }

    [Fact]
    public void In_follow_mode_the_screen_comes_after_a_head_turned_away()
    {
        using var session = Start(Prefs(sight: 1, tilt: 0, follow: 1), LongClip());
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/PlayButton", interactable: true));
        session.WaitForLog("countdown events taken");
        var ahead = session.WaitForWidget("PlayScreenButton");
        Assert.InRange(ahead.CenterX, EyeWidth / 2 - 20, EyeWidth / 2 + 20);

        // 60° to the left (the pointer rests on the play button, near the window's right edge), well past the
        // threshold; the screen is left behind to the right at first.
        var pixels = (int)Math.Round(60 / DegreesPerPixel);
        var follows = Count(session.LogText(), "ScreenFollow: following the head");
        session.TurnHead(-pixels, 0, () => session.Find("PlayScreenButton") is not { } now || now.CenterX > ahead.CenterX + 100);
        using (var away = session.Shot("follow-away"))
        {
            var seen = PictureCentre(away, 0);
            Assert.True(seen is null || seen.Value.x > EyeWidth / 2 + 100, $"the screen did not stay behind: {seen}");
        }
        DesktopSession.WaitUntil(() => Count(session.LogText(), "ScreenFollow: following the head") > follows, DesktopSession.Patience, "the screen did not start to follow");
        session.WaitForLog("ScreenFollow: centred at", DesktopSession.Patience);
        var centred = session.WaitForWidget("PlayScreenButton");
        Assert.InRange(centred.CenterX, EyeWidth / 2 - 20, EyeWidth / 2 + 20);
        Assert.InRange(centred.CenterY, ahead.CenterY - 20, ahead.CenterY + 20);

        // Both eyes show the picture in their middle again, at the same height.
        SKBitmap? shot = null;
        DesktopSession.WaitUntil(() =>
        {
            shot?.Dispose();
            shot = session.Shot("follow-centred");
            return PictureCentre(shot, 0) is { } l && Math.Abs(l.x - EyeWidth / 2) < 40 && PictureCentre(shot, EyeWidth) is not null;
        }, DesktopSession.Patience, "the picture is not back in the middle");
        using (shot)
        {
            var (left, right) = (PictureCentre(shot!, 0)!.Value, PictureCentre(shot!, EyeWidth)!.Value);
            Assert.InRange(left.y - right.y, -3, 3);
            Assert.InRange(right.x - EyeWidth / 2, -40, 40);
        }

        // The switch beside the tilt shows the choice; L switches it off, and that is kept.
        session.Key("Return", () => session.Find("SettingButtons/SettingTiltButton") != null, "Enter did not open the menu");
        session.Click(session.WaitForWidget("SettingButtons/SettingTiltButton", interactable: true));
        session.WaitForWidget("FollowButton/FollowState", "オン");
        session.Key("l", () => session.Find("FollowButton/FollowState", "オフ") != null, "L did not switch follow mode off");
        DesktopSession.WaitUntil(() => session.Prefs.Contains("\"ScreenFollow\": 0"), DesktopSession.Patience, "the choice was not stored");
        session.Screenshot("follow-switch");
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
