/*
 * Drives the edit menu's 3D layout chooser by taps and compares three things after each one: the
 * mark on screen, the message, and the video's JSON state file. Each test writes that state file
 * before it opens the chooser, because the first marks come from what is stored there. A choice is
 * an index into the chooser's parallel button and mark arrays: 0 stores "2d", 1 "sbs", 2 "tb" and
 * 3 "sbs-rl", while the projection has its own pair of arrays.
 */
using System.Text.Json;

namespace LensDeck.Tests.VideoEdit;

/// <summary>The edit menu's 3D layout entry: the chooser marks the video's layout and stores the one picked in its state file.</summary>
[Collection("App")]
public sealed class StereoLayoutMenuTests
{
    static StereoLayoutUIManager Chooser => StereoLayoutUIManager.Instance!;

    /// <summary>
    /// Index of the first active mark, or -1 when none is active, so a comparison with an expected
    /// index also fails if nothing is marked.
    /// </summary>
    static int Marked() => Array.FindIndex(Chooser.choiceMarks, m => m.activeSelf);

    /// <summary>
    /// Parses the raw JSON instead of asking VideoStateStore, so the exact spelling on disk is
    /// compared; GetProperty throws when the key is missing, which fails the test.
    /// </summary>
    static string StoredLayout(EditApp app, string id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(app.StateOf(id)));
        return doc.RootElement.GetProperty("stereoLayout").GetString()!;
    }

    /// <summary>
    /// A suffix survives a change between the side-by-side modes: "sbs-rl-full" marks 3, and
    /// tapping 1 stores "sbs-full". It is dropped on leaving top-bottom: "tb-half" marks 2, and
    /// tapping 1 stores plain "sbs".
    /// </summary>
    [Theory]
    // stored before (the name "clip1" guesses 2D), choice tapped, marked before, stored after
    [InlineData("", 1, 0, "sbs")]
    [InlineData("", 2, 0, "tb")]
    [InlineData("", 3, 0, "sbs-rl")]
    [InlineData("sbs", 0, 1, "2d")]
    [InlineData("sbs-half", 3, 1, "sbs-rl-half")]  // the packing stays with the mode
    [InlineData("sbs-rl-full", 1, 3, "sbs-full")]
    [InlineData("tb-half", 1, 2, "sbs")]
    public void A_choice_is_stored_beside_the_resume_point_and_marked_next_time(string before, int choice, int markedBefore, string after)
    {
        using var app = new EditApp();
        // Has to come after the EditApp constructor, which writes "{}" to each video's state file.
        File.WriteAllText(app.StateOf("id1"), $"{{\"resumePosition\": 42.5, \"stereoLayout\": \"{before}\"}}");
        app.MenuEntry(app.VideoRows()[1], "3D表示の設定");
        Assert.True(Chooser.stereoLayoutUI.activeSelf);
        Assert.Equal("動画1", Chooser.videoTitleText.text);
        Assert.Equal(markedBefore, Marked());
        if (choice == 1 && before == "") app.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, "stereo-layout-chooser.png"));

        app.Host.Tap(Chooser.choiceButtons[choice].gameObject);
        Assert.False(Chooser.stereoLayoutUI.activeSelf);
        Assert.Equal("3D表示", app.Common.messageText.text);
        Assert.Equal(after, StoredLayout(app, "id1"));
        // The layout shares its file with the resume point, so storing one must carry the other
        // over.
        Assert.Equal(42.5, VideoStateStore.Load("id1").resumePosition);
        app.MessageGone();
        Assert.False(app.Menu.editMenuUI.activeSelf);

        app.MenuEntry(app.VideoRows()[1], "3D表示の設定");
        Assert.Equal(choice, Marked());
    }

    [Fact]
    public void A_projection_is_stored_as_the_users_and_the_chooser_stays_for_a_layout()
    {
        using var app = new EditApp();
        // Both origins start as "name", so a change to "user" shows which of the two settings a
        // tap claimed.
        File.WriteAllText(app.StateOf("id1"), "{\"resumePosition\": 7, \"stereoLayout\": \"tb\", \"stereoLayoutFrom\": \"name\", \"projection\": \"flat\", \"projectionFrom\": \"name\"}");
        app.MenuEntry(app.VideoRows()[1], "3D表示の設定");
        static int MarkedProjection() => Array.FindIndex(Chooser.projectionMarks, m => m.activeSelf);
        Assert.Equal(0, MarkedProjection());
        Assert.Equal(new[] { "平面", "180°", "360°" }, StereoLayoutUIManager.ProjectionLabels);

        app.Host.Tap(Chooser.projectionButtons[2].gameObject);
        Assert.True(Chooser.stereoLayoutUI.activeSelf);
        Assert.Equal(2, MarkedProjection());
        var stored = VideoStateStore.Load("id1");
        // The layout keeps its origin "name" here; it turns to "user" with the layout tap below,
        // which in turn leaves the projection alone.
        Assert.Equal(("360", "user", "tb", "name", 7.0), (stored.projection, stored.projectionFrom, stored.stereoLayout, stored.stereoLayoutFrom, stored.resumePosition));

        app.Host.Tap(Chooser.choiceButtons[1].gameObject);
        stored = VideoStateStore.Load("id1");
        Assert.Equal(("360", "user", "sbs", "user"), (stored.projection, stored.projectionFrom, stored.stereoLayout, stored.stereoLayoutFrom));
        app.MessageGone();
        app.MenuEntry(app.VideoRows()[1], "3D表示の設定");
        Assert.Equal((1, 2), (Marked(), MarkedProjection()));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_choice_that_cannot_be_stored_changes_nothing_and_is_told()
    {
        using var app = new EditApp();
        var file = app.StateOf("id0");
        File.WriteAllText(file, "{\"resumePosition\": 0, \"stereoLayout\": \"tb\"}");
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        // The finally block runs before the using declaration disposes the app, so the file is
        // writable again by then even if an assertion fails.
        try
        {
            app.MenuEntry(app.VideoRows()[0], "3D表示の設定");
            app.Host.Tap(Chooser.choiceButtons[1].gameObject);
            Assert.Equal("3D表示を変更できませんでした。", app.Common.messageText.text);
            Assert.True(Chooser.stereoLayoutUI.activeSelf);
            Assert.Equal(2, Marked());
            Assert.Equal("tb", StoredLayout(app, "id0"));
            app.MessageGone();
            app.Host.Tap(Chooser.projectionButtons[1].gameObject);
            Assert.Equal("投影を変更できませんでした。", app.Common.messageText.text);
            // No projection is stored in this file, so mark 0 is the one shown on opening, and it
            // must stay after the failed tap on 1.
            Assert.Equal(0, Array.FindIndex(Chooser.projectionMarks, m => m.activeSelf));
            Assert.True(string.IsNullOrEmpty(VideoStateStore.Load("id0").projection));
        }
        finally { File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }
}
