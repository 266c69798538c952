using Engine.Hosting;
using LensDeck.Tests.Import;

namespace LensDeck.Tests.Startup;

/// <summary>Files that arrive while the first start's permission mode is being chosen wait for the choice.</summary>
[Collection("App")]
public sealed class FirstStartDropTests
{
    const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    const string Mini = AppHarness.Dialogs + "/MiniMessageUI";
    const string Settings = SystemScreens.RootName + "/Sheet";
    static readonly TestSupport.TestClips Clips = ImportHarness.Clips;

    public static TheoryData<string, bool, bool> Answers => new()
    {
        // how the dialog is answered, files from the command line (else dropped), imported in place
        { "cancel", false, false },
        { "ok, allow", false, true },
        { "ok, not allowed", false, false },
        { "ok, allow", true, true },
        { "ok, not allowed", true, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Files_wait_for_the_permission_choice_and_are_imported_in_the_mode_chosen(string answer, bool commandLine, bool inPlace)
    {
        using var app = new AppHarness().Start();
        // Frames run far ahead of real time here: the copy's worker must not look stalled on a busy machine.
        VideoImporter.Instance!.stallSeconds = 3600;
        var library = () => VideoEditManager.Instance!.AllVideoDataList;
        // Nothing is imported meanwhile; a drop is acknowledged with a note.
        void DeliverAndWait(string file)
        {
            if (commandLine) CommandLineOpener.Instance!.Open([file]);
            else app.Host.DropFiles(file);
            var note = app.Shown(Mini) ? app.Text(Mini + "/MiniMessageText") : null;
            app.Host.Advance(0.6);
            if (Environment.GetEnvironmentVariable("LENSDECK_SHOTS") is { } shots) app.Host.SaveScreenshot(Path.Combine(shots, $"drop-{answer}-{commandLine}-{library().Count}.png"));
            app.Host.Advance(4.4);
            Assert.False(CommonUIManager.Instance!.loadingUI.activeSelf);
            Assert.Empty(library());
            Assert.Equal(commandLine ? null : VideoImporter.DropWaitsForMode, note);
        }
        app.Host.RunFrames(2);
        Assert.True(app.Shown(Confirm));
        DeliverAndWait(Clips.Six);

        var expected = new List<string> { Clips.Six };
        if (answer == "cancel") app.Host.Tap(Confirm + "/Card/CancelButton");
        else
        {
            app.Host.Tap(Confirm + "/Card/OKButton");
            Assert.True(app.Host.SystemScreens.IsOpen);
            // The dialog is gone, but the mode is not settled until the user comes back.
            if (!commandLine)
            {
                DeliverAndWait(Clips.Ten);
                expected.Add(Clips.Ten);
            }
            else
            {
                app.Host.Advance(5);
                Assert.Empty(library());
            }
            if (answer == "ok, allow") app.Host.Tap(Settings + "/AllowRow");
            app.Host.Tap(Settings + "/AppBar/BackButton");
        }

        Assert.True(app.Host.RunUntil(() => library().Count == expected.Count
            && VideoImporter.Instance!.LastImport is { IsCompleted: true } && !CommonUIManager.Instance!.loadingUI.activeSelf, 120),
            string.Join("\n", app.Logs.TakeLast(20)));
        Assert.Equal(inPlace, UserSettingManager.IsFilePermissionGranted());
        foreach (var (file, video) in expected.Zip(library()))
        {
            Assert.Equal(ImportHarness.Md5(file), video.videoId);
            if (inPlace) Assert.Equal(file, video.path);
            else Assert.Equal(Path.Combine(app.Host.DataDir, "ImportedVideos", video.videoId + ".mp4"), video.path);
        }
    }
}
