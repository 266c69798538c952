/*
 * Exercises PlayerPrefs, AtomicFile and StoredFile against real files on a Linux file system. The
 * PlayerPrefs tests start a HeadlessHost, put a file, link, directory or FIFO at
 * PlayerPrefs.FilePath and call Reload, because the values in memory were loaded before that
 * change. They then compare three things that must agree: the values returned, the LoadProblem,
 * and what is on disk. The last three tests skip the host and call the file helpers directly in a
 * temporary directory of their own, which a finally block deletes.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The preferences file and the atomic writer against links, read-only files, files that cannot
/// be read, and numbers JSON has no text for.</summary>
[Collection("Scene")]
[SupportedOSPlatform("linux")]
public sealed class StoredFileTests
{
    /// <summary>
    /// The first text uses bare NaN and Infinity, which JSON does not allow, and the second uses
    /// numbers too large for their type. 1e999 overflows even a double, while 1e300 fits a double
    /// and overflows only when narrowed to float. Each must fall back to the default passed by the
    /// caller, while HasLaunched in the same file still reads 1.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": NaN, \"POVValue\": Infinity, \"other\": -Infinity, \"HasLaunched\": 1}")]
    [InlineData("{\"volume\": 1e999, \"POVValue\": -1e999, \"other\": 1e300, \"HasLaunched\": 1}")]
    public void NaN_and_infinities_read_as_the_keys_default_and_the_rest_stays(string text)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(PlayerPrefs.FilePath, text);
        PlayerPrefs.Reload();
        Assert.Equal(1.0f, PlayerPrefs.GetFloat("volume", 1.0f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("POVValue", 0.5f));
        Assert.Equal(7f, PlayerPrefs.GetFloat("other", 7f));
        Assert.Equal(1, PlayerPrefs.GetInt("HasLaunched"));
        // Such numbers must not count as damage: no problem is reported and no copy is set aside,
        // so one bad value does not cost the user the other settings.
        Assert.Null(PlayerPrefs.LoadProblem);
        Assert.Empty(Directory.GetFiles(host.ConfigDir, "prefs.json.damaged-*"));

        // An infinite value set in memory is not written as a number that reads back otherwise.
        PlayerPrefs.SetFloat("volume", float.PositiveInfinity);
        PlayerPrefs.Reload();
        Assert.Equal(1.0f, PlayerPrefs.GetFloat("volume", 1.0f));
    }

    [Fact]
    public void A_whole_number_reads_as_a_float_and_stays_an_int()
    {
        using var host = new HeadlessHost();
        // The three values have no decimal point, so the store must accept an integer token for
        // GetFloat. The defaults differ from the stored numbers, so a fallback would show: volume
        // would give 0.3 instead of 1, and POVValue 0.5 instead of 0.
        File.WriteAllText(PlayerPrefs.FilePath, "{\"volume\": 1, \"POVValue\": 0, \"ScreenTilt\": -20}");
        PlayerPrefs.Reload();
        Assert.Equal(1f, PlayerPrefs.GetFloat("volume", 0.3f));
        Assert.Equal(0f, PlayerPrefs.GetFloat("POVValue", 0.5f));
        Assert.Equal(-20f, PlayerPrefs.GetFloat("ScreenTilt"));
        Assert.Equal(1, PlayerPrefs.GetInt("volume"));
    }

    [Fact]
    public void A_linked_preferences_file_stays_a_link_and_its_target_is_written()
    {
        using var host = new HeadlessHost();
        var real = Path.Combine(host.Root, "dotfiles", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"volume\": 0.25}");
        // Owner-only access is set explicitly so that the last assertion can tell a kept mode from
        // the default mode of a newly created file.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(PlayerPrefs.FilePath, real);
        PlayerPrefs.Reload();

        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        PlayerPrefs.SetInt("HasLaunched", 1);

        // LinkTarget is null for an ordinary file, so this fails if the write renamed a new file
        // over the link instead of over the file it points to.
        Assert.Equal(real, new FileInfo(PlayerPrefs.FilePath).LinkTarget);
        Assert.Contains("\"HasLaunched\": 1", File.ReadAllText(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("link-loop")]
    [InlineData("fifo")]
    public void A_preferences_file_that_cannot_be_read_is_never_written_over(string kind)
    {
        using var host = new HeadlessHost();
        var path = PlayerPrefs.FilePath;
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            // A relative link target resolves in the link's own directory, so this link points to
            // itself and opening it fails with a loop.
            case "link-loop": File.CreateSymbolicLink(path, "prefs.json"); break;
            case "fifo":
                // Opening a FIFO for reading normally blocks until a writer appears, and none ever
                // does here. Waiting for mkfifo to exit makes sure the FIFO exists before Reload
                // meets it.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
        }
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("HasLaunched")); // loads at once, without waiting on the FIFO
        // Refused differs from Damaged: the content could not be read at all, so nothing can be
        // judged or copied, and later writes have to be turned down.
        Assert.Equal(PrefsProblemKind.Refused, PlayerPrefs.LoadProblem!.Kind);

        Assert.False(PlayerPrefs.SetInt("HasLaunched", 1));
        Assert.False(PlayerPrefs.HasKey("HasLaunched")); // memory keeps what is stored
        Assert.Contains(host.Logs, l => l.Level == Engine.Core.LogLevel.Error && l.Message.StartsWith("cannot write " + path));
        var info = new FileInfo(path);
        // Each kind is checked for still being what was created. For the FIFO, a length of 0 and
        // no link target rule out a regular file with JSON in it having taken its place.
        Assert.True(kind switch
        {
            "directory" => Directory.Exists(path),
            "link-loop" => info.LinkTarget == "prefs.json",
            _ => File.Exists(path) && info.LinkTarget == null && info.Length == 0,
        });
        // A refused write must not leave its temporary file beside the preferences.
        Assert.Empty(Directory.GetFiles(host.ConfigDir, "*.tmp"));
    }

    [Fact]
    public void A_write_to_a_read_only_preferences_file_fails_and_leaves_every_value_as_stored()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("showFavorites", 0);
        PlayerPrefs.SetFloat("volume", 0.5f);
        var before = File.ReadAllText(PlayerPrefs.FilePath);
        // Only the file loses its write permission. The directory stays writable, so Linux would
        // still allow a rename over the file, and the refusal has to come from the writer
        // respecting the file's mode.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead);

        Assert.False(PlayerPrefs.SetInt("showFavorites", 1));
        Assert.False(PlayerPrefs.SetFloat("volume", 0.9f));
        Assert.False(PlayerPrefs.SetInt("new", 3));
        Assert.False(PlayerPrefs.DeleteAll());
        // Memory must match the file after every failed call. If SetInt changed the value before
        // the write failed, this would read 1 here and 0 after a restart.
        Assert.Equal(0, PlayerPrefs.GetInt("showFavorites"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("new"));
        Assert.Equal(before, File.ReadAllText(PlayerPrefs.FilePath));

        // Once the file is writable again, the same call must succeed, so the earlier failures may
        // not leave the store locked. Reload then proves that the new value came from disk and
        // that volume survived the rewrite.
        File.SetUnixFileMode(PlayerPrefs.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.True(PlayerPrefs.SetInt("showFavorites", 1));
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("showFavorites"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_with_its_kept_copy()
    {
        using var host = new HeadlessHost();
        // The text stops after the colon, so it is incomplete JSON and cannot be parsed, although
        // the file itself reads without trouble.
        File.WriteAllText(PlayerPrefs.FilePath, "{\"HasLaunched\": ");
        PlayerPrefs.Reload();
        var problem = PlayerPrefs.LoadProblem!;
        Assert.Equal(PrefsProblemKind.Damaged, problem.Kind);
        Assert.Equal("{\"HasLaunched\": ", File.ReadAllText(problem.KeptAs!));
        PlayerPrefs.SetInt("volume", 1);
        // A damaged file may be replaced once its copy is kept, unlike a refused one. A second
        // store opened on the same path has no memory of the first, so a null problem shows that
        // the new file parses.
        Assert.Null(new JsonNumberStore(PlayerPrefs.FilePath).LoadProblem);
    }

    [Fact]
    public void The_writer_respects_a_read_only_file_and_keeps_the_mode_of_a_writable_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lensdeck-atomic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "data.json");
            File.WriteAllText(path, "old");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
            // The exception must come before anything is touched: the next two assertions find the
            // old text and the old mode.
            Assert.Throws<UnauthorizedAccessException>(() => AtomicFile.WriteAllText(path, "new"));
            Assert.Equal("old", File.ReadAllText(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(path));

            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var stamp = AtomicFile.WriteAllText(path, "new");
            Assert.Equal("new", File.ReadAllText(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // The returned stamp must equal the one read from the finished file. If it were taken
            // before the last change to the file, a caller comparing stamps would mistake its own
            // write for someone else's.
            Assert.Equal(stamp, StoredFile.StatusOf(path)!.Value.Stamp);
            Assert.Equal(new[] { "data.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Damaged_content_is_kept_once_per_distinct_content()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lensdeck-atomic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "data.json");
            // No data.json is ever created here, since PreserveDamaged gets the bytes from its
            // caller and uses the path only to place and name the copy.
            var first = AtomicFile.PreserveDamaged(path, "{broken"u8)!.Value;
            Assert.False(first.AlreadyKept);
            var again = AtomicFile.PreserveDamaged(path, "{broken"u8)!.Value;
            Assert.True(again.AlreadyKept);
            Assert.Equal(first.Path, again.Path);
            var other = AtomicFile.PreserveDamaged(path, "{broke!"u8)!.Value; // same length, other bytes
            Assert.False(other.AlreadyKept);
            // Three calls leave two copies, because the repeated content reuses the first copy's
            // path. This keeps a file that stays damaged from adding a copy at each load.
            Assert.Equal(2, Directory.GetFiles(dir, "data.json.damaged-*").Length);
            Assert.Equal("{broken", File.ReadAllText(first.Path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Reading_reports_what_is_there_and_the_size_limit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lensdeck-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "f");
            Assert.Equal(StoredFileKind.Missing, StoredFile.Read(path).Kind);
            // A link whose target does not exist counts as Missing, the same as no entry at all.
            // It is deleted before the next write, which would otherwise follow it and create
            // "nowhere".
            File.CreateSymbolicLink(path, "nowhere");
            Assert.Equal(StoredFileKind.Missing, StoredFile.Read(path).Kind);
            File.Delete(path);
            File.WriteAllText(path, "12345");
            var read = StoredFile.Read(path);
            Assert.Equal(StoredFileKind.Read, read.Kind);
            Assert.Equal("12345"u8.ToArray(), read.Bytes);
            // The file holds 5 bytes, one over the limit of 4, so it is reported as TooLarge,
            // whereas the read without an explicit limit returned all 5.
            Assert.Equal(StoredFileKind.TooLarge, StoredFile.Read(path, 4).Kind);
            Assert.Equal(StoredFileKind.NotRegular, StoredFile.Read(dir).Kind);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
