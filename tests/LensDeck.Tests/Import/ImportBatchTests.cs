/*
 * Tests what the user sees when files are dropped on the window, and how the closing summary is
 * worded. The drop tests go through ImportHarness.Drop or RunToEnd, which run frames until the
 * importer's LastImport task ends, and then read the recorded dialog trace, the library and the
 * folders on disk. The wording test needs no scene: it passes made-up outcomes straight to
 * ImportSummary. Copies of clips live in a temporary folder that is deleted after each test.
 */
using Engine.Input;
using static LensDeck.Tests.Import.ImportHarness;

namespace LensDeck.Tests.Import;

/// <summary>Drops of several files: one progress line, one summary at the end, cancellable; drops in the all-files mode.</summary>
[Collection("App")]
public sealed class ImportBatchTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("lensdeck-batch-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string CopyOf(string clip, string name)
    {
        var p = Path.Combine(dir, name);
        File.Copy(clip, p);
        return p;
    }

    [Fact]
    public void A_drop_of_several_files_shows_one_progress_line_and_one_summary_naming_each_file()
    {
        using var h = new ImportHarness();
        // Same bytes as six.mp4 under another name, so the summary must list it as already
        // imported although its file name is new.
        var again = CopyOf(Clips.Six, "again.mp4");
        h.Drop(Clips.Six, Clips.Ten, again, Clips.FiveNinetyNine);

        Assert.Equal(new[] { "six", "ten" }, h.Library.Select(v => v.title));
        // No message until the end; the title counts the files.
        var messages = h.Trace.Where(t => t.StartsWith("M ")).ToList();
        Assert.Equal(
            "M インポートが終わりました | インポートしました: 2件（six.mp4、ten.mp4）\nインポート済み: 1件（again.mp4）\nインポートできません: 1件（five_99.mp4（6秒未満）） | error",
            Assert.Single(messages));
        // The message is the last trace entry, with no "-" after it: the import task has ended
        // while the summary is still open.
        Assert.Equal(messages[0], h.Trace[^1]);
        // One title covers several descriptions, so the part before the first " | " is taken and
        // repeats are dropped.
        var titles = h.Trace.Where(t => t.StartsWith("L ")).Select(t => t.Split(" | ")[0]).Distinct();
        Assert.Equal(new[] { "L インポート実行中 1/4", "L インポート実行中 2/4", "L インポート実行中 3/4", "L インポート実行中 4/4" }, titles);
        // The summary waits for its close button.
        h.App.Host.Advance(3);
        Assert.True(h.App.Shown(AppHarness.Dialogs + "/MessageUI"));
        Assert.Contains(h.App.Logs, l => l.Contains(again) && l.Contains("インポート済み"));
    }

    [Fact]
    public void Escape_ends_a_batch_removing_the_file_in_progress_and_the_summary_counts_the_rest()
    {
        using var h = new ImportHarness();
        var pressed = false;
        h.RunToEnd(() =>
        {
            h.App.Host.DropFiles(Clips.Six, Clips.Ten, Clips.TwelvePointFour);
            return h.Importer.LastImport;
        }, eachFrame: () =>
        {
            // Acts once, when the second of three files is having its pictures made. By then
            // six.mp4 is finished, ten.mp4 is in progress and the third has not begun, hence one
            // imported and two unprocessed.
            if (pressed || !h.Trace[^1].StartsWith("L インポート実行中 2/3 | プレビューシーン生成中…")) return;
            pressed = true;
            h.App.Host.PressKey(Key.Escape);
        });
        Assert.True(pressed);
        Assert.Equal("six", Assert.Single(h.Library).title);
        Assert.Equal("M インポートを中止しました | インポートしました: 1件（six.mp4）\n未処理: 2件 | other", h.Trace[^1]);
        Assert.Single(Directory.GetFiles(h.Imported));
        Assert.False(Directory.Exists(h.Thumbs(Md5(Clips.Ten))));
    }

    [Fact]
    public void In_the_all_files_mode_a_dropped_file_is_imported_where_it_lies()
    {
        using var h = new ImportHarness(a => a.Launched(true).DeviceGrants(true));
        h.Drop(Clips.Six);
        Assert.Equal(Clips.Six, Assert.Single(h.Library).path);
        // The folder may exist as long as it is empty; a file in it would mean the clip was
        // copied.
        Assert.False(Directory.Exists(h.Imported) && Directory.GetFiles(h.Imported).Length > 0);
        Assert.Equal("-", h.Trace[^1]);
    }

    /// <summary>
    /// At most three names are listed and the rest counted, so five give "ほか2件". A name of 30
    /// characters plus ".mp4" keeps 23 characters and an ellipsis. The emoji takes two UTF-16
    /// units, so 23 of them are 46 chars, which shows that whole characters are counted.
    /// </summary>
    public static TheoryData<string[], string> Lists => new()
    {
        // names imported, the line of the summary
        { new[] { "a.mp4" }, "インポートしました: 1件（a.mp4）" },
        { new[] { "a.mp4", "b.mp4", "c.mp4", "d.mp4", "e.mp4" }, "インポートしました: 5件（a.mp4、b.mp4、c.mp4 ほか2件）" },
        { new[] { new string('長', 30) + ".mp4" }, "インポートしました: 1件（" + new string('長', 23) + "…）" },
        // A name is cut between characters, never inside one.
        { new[] { string.Concat(Enumerable.Repeat("🎬", 30)) }, "インポートしました: 1件（" + string.Concat(Enumerable.Repeat("🎬", 23)) + "…）" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Long_lists_and_long_names_are_cut_in_the_summary(string[] names, string line)
    {
        var outcomes = names.Select(n => new ImportOutcome(ImportResult.Imported, n)).ToList();
        Assert.Equal(line, ImportSummary.Description(outcomes, names.Length));
        Assert.Equal("インポートが終わりました", ImportSummary.Title(outcomes, names.Length));
    }
}
