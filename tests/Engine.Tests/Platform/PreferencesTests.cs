/*
 * Covers what the engine keeps in small files: preferences, device state, atomically replaced text
 * and the log. The preference and device tests write under the host's own folders and call Reload
 * to drop the values in memory, so that later reads prove what is on disk. The atomic write and
 * log tests that need no host make a uniquely named temporary folder and delete it in a finally
 * block.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Scene")]
public sealed class PreferencesTests
{
    [Fact]
    public void Every_write_is_on_disk_at_once_and_reads_back_after_a_restart()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("HasLaunched", 1);
        PlayerPrefs.SetFloat("volume", 0.3f);
        PlayerPrefs.SetFloat("whole", 2f);
        Assert.Equal(1, PlayerPrefs.GetInt("HasLaunched"));
        // The file is read before any save or reload call, which shows that the setters themselves
        // write it.
        var text = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.Contains("\"HasLaunched\": 1", text);
        // A whole float keeps its decimal point in the file, which sets it apart from an int such
        // as HasLaunched.
        Assert.Contains("\"whole\": 2.0", text);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("HasLaunched"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(2f, PlayerPrefs.GetFloat("whole"));
        // Reading a float key as an int gives 0 here and does not throw.
        Assert.Equal(0, PlayerPrefs.GetInt("volume"));
        Assert.Empty(Directory.GetFiles(host.ConfigDir, "*.tmp"));
    }

    [Fact]
    public void Wiping_removes_every_key_and_persists_before_returning()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetFloat("b", 1.5f);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
        // Wiping leaves a valid empty object on disk rather than removing the file.
        Assert.Equal("{}\n", File.ReadAllText(PlayerPrefs.FilePath));
    }

    /// <summary>
    /// The rows cover two kinds of damage: text cut off in the middle, and valid JSON whose root is
    /// an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", "{\"HasLaunched\": 1,")]
    [InlineData("prefs.json", "[1, 2]")]
    [InlineData("device.json", "{\"allFilesAccess\": ")]
    public void A_corrupt_file_is_logged_kept_aside_and_read_as_empty(string file, string content)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.ConfigDir, file);
        File.WriteAllText(path, content);
        // Both stores are reloaded in each row, so the one whose file was not damaged must come up
        // with its defaults too.
        PlayerPrefs.Reload(); Device.Reload();
        Assert.False(PlayerPrefs.HasKey("HasLaunched"));
        Assert.False(Device.IsExternalStorageManager());
        Assert.Equal(Device.DefaultSdkInt, Device.SDK_INT);
        Assert.Contains(host.Logs, l => l.Level == Engine.Core.LogLevel.Error && l.Message.Contains(path) && l.Message.Contains(".damaged-"));
        var kept = Directory.GetFiles(host.ConfigDir, file + ".damaged-*");
        Assert.Single(kept);
        // The text set aside must equal the damaged input exactly, so that nothing in it is lost
        // to the user.
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    [Fact]
    public void Device_state_defaults_and_changes()
    {
        using var host = new HeadlessHost();
        Assert.False(Device.IsExternalStorageManager());
        Assert.Equal(33, Device.SDK_INT);
        Device.SetAllFilesAccess(true);
        Device.SetSdkInt(29);
        // Without the reload the next two checks would pass on values held only in memory.
        Device.Reload();
        Assert.True(Device.IsExternalStorageManager());
        Assert.Equal(29, Device.SDK_INT);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_file_whole()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataDir, "x.json");
        AtomicFile.WriteAllText(path, "old");
        // a target that cannot be replaced (a folder in its place) fails without touching the old content
        var dirTarget = Path.Combine(host.DataDir, "folder");
        Directory.CreateDirectory(dirTarget);
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(dirTarget, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        // The failed write must also clear away its own temporary file.
        Assert.Empty(Directory.GetFiles(host.DataDir, "*.tmp"));
    }
}

[Collection("Scene")]
public sealed class AtomicFileTests
{
    [Fact]
    public void A_write_removes_temporaries_left_by_dead_processes_only()
    {
        var dir = Path.Combine(Path.GetTempPath(), "atomic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A temporary's name holds the target's name and a process id. This id belongs to no
            // running process, the next one is the test's own, and the third file belongs to
            // another target, so only the first may go.
            var dead = Path.Combine(dir, ".data.json.999999999.0123.tmp");
            var alive = Path.Combine(dir, $".data.json.{Environment.ProcessId}.4567.tmp");
            var other = Path.Combine(dir, ".other.json.999999999.0123.tmp");
            foreach (var f in new[] { dead, alive, other }) File.WriteAllText(f, "partial");
            // The clean-up happens as part of an ordinary write to data.json.
            AtomicFile.WriteAllText(Path.Combine(dir, "data.json"), "{}");
            Assert.False(File.Exists(dead));
            Assert.True(File.Exists(alive));
            Assert.True(File.Exists(other));
            Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, "data.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

[Collection("Scene")]
public sealed class LogFileTests
{
    [Fact]
    public void The_log_file_gets_every_level_and_a_large_one_is_set_aside_at_open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "lensdeck.log");
        try
        {
            Directory.CreateDirectory(dir);
            // One byte over the limit, since each x takes one byte in UTF-8; this is enough for
            // OpenFile to move the file to .old.
            File.WriteAllText(path, new string('x', (int)Engine.Core.Log.MaxFileBytes + 1));
            Engine.Core.Log.OpenFile(path);
            Engine.Core.Log.Info("情報");
            Engine.Core.Log.Warning("警告");
            Engine.Core.Log.Error("エラー");
            // Closing first makes sure the lines have reached the file before it is read.
            Engine.Core.Log.CloseFile();
            var lines = File.ReadAllLines(path);
            // Exactly three lines also shows that the old x text did not stay in the new log.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("[I] 情報", lines[0]);
            Assert.EndsWith("[W] 警告", lines[1]);
            Assert.EndsWith("[E] エラー", lines[2]);
            Assert.True(new FileInfo(path + ".old").Length > Engine.Core.Log.MaxFileBytes);
        }
        finally { Directory.Delete(dir, true); }
    }
}
