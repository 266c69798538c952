/*
 * Checks how settings are stored in and read back from PlayerPrefs, which keeps them in a JSON
 * file. Each test first creates a HeadlessHost, because the setting classes are static and work on
 * the store that host sets up; the "App" collection keeps such tests from running side by side.
 * The usual path is to write a value, call PlayerPrefs.Reload to drop what is in memory, and read
 * again, which stands for a restart. The named accessors of UserSettingManager are tested one by
 * one, while the UserSettings.All table is walked as a whole, so a setting added there is covered
 * without a new test.
 */
using Engine.Hosting;
using Engine.Platform;

namespace LensDeck.Tests.Settings;

[Collection("App")]
public sealed class UserSettingTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        // False on a fresh store: the accessor returns the stored "HasLaunched" flag, so true
        // means that the app has been started before.
        Assert.False(UserSettingManager.IsFirstLaunch());
        Assert.False(UserSettingManager.IsFilePermissionGranted());
        Assert.Equal(1.0f, UserSettingManager.LoadVolumeSettings());
        Assert.False(UserSettingManager.LoadShuffleSettings());
        Assert.Equal(0, UserSettingManager.LoadRepeatSettings());
        Assert.False(UserSettingManager.LoadFavoriteSettings());
        Assert.Equal(0.5f, UserSettingManager.LoadPOVSettings());
        Assert.True(UserSettingManager.IsShowSelectPlayModePanel());
        Assert.True(UserSettingManager.IsShowHowToSightModePanel());
        Assert.False(UserSettingManager.IsSightModeEnabled());
        Assert.False(UserSettingManager.IsDevModeEnabled());
        Assert.False(AppMode.IsDevActive);
    }

    /// <summary>
    /// Each row holds the key, a write, a read and the value expected back. The casts give the
    /// lambdas the exact delegate types of the test's parameters; without the cast a bool reader
    /// would become a Func&lt;bool&gt;, which does not fit Func&lt;object&gt;. Expected values are
    /// not always those written: 1.5 comes back as 1 and -0.25 as 0, while a repeat value of 7
    /// comes back unchanged.
    /// </summary>
    public static IEnumerable<object[]> RoundTrips() => new[]
    {
        new object[] { "HasLaunched", (Action)(() => UserSettingManager.SetFirstLaunch(true)), (Func<object>)(() => UserSettingManager.IsFirstLaunch()), true },
        new object[] { "FilePermissionSetting", (Action)(() => UserSettingManager.SetFilePermissionGranted(true)), (Func<object>)(() => UserSettingManager.IsFilePermissionGranted()), true },
        new object[] { "volume", (Action)(() => UserSettingManager.SaveVolumeSettings(0.37f)), (Func<object>)(() => UserSettingManager.LoadVolumeSettings()), 0.37f },
        // Out of range is taken to the nearest end when read.
        new object[] { "volume", (Action)(() => UserSettingManager.SaveVolumeSettings(1.5f)), (Func<object>)(() => UserSettingManager.LoadVolumeSettings()), 1f },
        new object[] { "shufflePlay", (Action)(() => UserSettingManager.SaveShuffleSettings(true)), (Func<object>)(() => UserSettingManager.LoadShuffleSettings()), true },
        new object[] { "repeatPlay", (Action)(() => UserSettingManager.SaveRepeatSettings(7)), (Func<object>)(() => UserSettingManager.LoadRepeatSettings()), 7 },
        new object[] { "showFavorites", (Action)(() => UserSettingManager.SaveFavoriteSettings(true)), (Func<object>)(() => UserSettingManager.LoadFavoriteSettings()), true },
        new object[] { "POVValue", (Action)(() => UserSettingManager.SavePOVSettings(-0.25f)), (Func<object>)(() => UserSettingManager.LoadPOVSettings()), 0f },
        new object[] { "ShowSelectPlayModePanel", (Action)(() => UserSettingManager.SaveShowSelectPlayModePanel(false)), (Func<object>)(() => UserSettingManager.IsShowSelectPlayModePanel()), false },
        new object[] { "ShowHowToSightModePanel", (Action)(() => UserSettingManager.SaveShowHowToSightModePanel(false)), (Func<object>)(() => UserSettingManager.IsShowHowToSightModePanel()), false },
        new object[] { "SightModeEnabled", (Action)(() => UserSettingManager.SaveSightModeEnabled(true)), (Func<object>)(() => UserSettingManager.IsSightModeEnabled()), true },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Each_setting_is_stored_under_its_key_and_survives_a_restart(string key, Action write, Func<object> read, object expected)
    {
        // The row's delegates touch the store only when called, so the host has to exist before
        // write() runs.
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        write();
        Assert.Equal(expected, read());
        // Looks at the file straight after the write, with no save call between: a setting must
        // reach the disk at once. Only the key is checked, as the number's text may differ from
        // the value read.
        Assert.Contains($"\"{key}\": ", File.ReadAllText(PlayerPrefs.FilePath));
        PlayerPrefs.Reload();
        Assert.Equal(expected, read());
    }

    [Theory]
    [InlineData("HasLaunched")]
    [InlineData("FilePermissionSetting")]
    [InlineData("showFavorites")]
    [InlineData("ShowSelectPlayModePanel")]
    public void A_stored_two_under_a_boolean_key_reads_false(string key)
    {
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        // Writes the file by hand, since the accessors can store only true or false. The doubled
        // braces yield plain ones, for example {"HasLaunched": 2}.
        File.WriteAllText(PlayerPrefs.FilePath, $"{{\"{key}\": 2}}");
        PlayerPrefs.Reload();
        // The panel setting defaults to true, so its false result shows that the 2 was read as a
        // value and did not fall back to the default. It is also the catch-all arm: a key added to
        // the data without its own arm would be tested against the panel setting.
        Assert.False(key switch
        {
            "HasLaunched" => UserSettingManager.IsFirstLaunch(),
            "FilePermissionSetting" => UserSettingManager.IsFilePermissionGranted(),
            "showFavorites" => UserSettingManager.LoadFavoriteSettings(),
            _ => UserSettingManager.IsShowSelectPlayModePanel(),
        });
    }

    [Fact]
    public void Every_setting_of_the_table_has_its_own_key_and_a_fresh_store_reads_its_default_within_its_range()
    {
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        var keys = UserSettings.All.Select(s => s.Key).ToList();
        // Two settings under one key would overwrite each other; the distinct count then drops
        // below the total.
        Assert.Equal(keys.Distinct().Count(), keys.Count);
        foreach (var setting in UserSettings.All)
        {
            // Chooses the checks by kind of setting. A new kind fails in the default arm until its
            // own checks are added here.
            switch (setting)
            {
                case BoolSetting b: Assert.Equal(b.Default, b.Read()); break;
                case IntSetting i:
                    Assert.Equal(i.Default, i.Read());
                    Assert.InRange(i.Default, i.Min, i.Max);
                    break;
                case FloatSetting f:
                    Assert.Equal(f.Default, f.Read());
                    Assert.InRange(f.Default, f.Min, f.Max);
                    Assert.True(f.Min < f.Max, setting.Key);
                    break;
                default: Assert.Fail($"{setting.Key}: a kind of setting the store does not know");
                    break;
            }
        }
        // Reading defaults from an empty store must log nothing, because a log line is how an
        // out-of-range value is reported.
        Assert.Empty(host.LogMessages);
    }

    /// <summary>
    /// Float settings are all taken to have a range, integers only when they say so. Just the key
    /// is passed on, and the test finds the setting again with Single, which relies on keys being
    /// unique.
    /// </summary>
    public static IEnumerable<object[]> RangedKeys() =>
        UserSettings.All.Where(s => s is FloatSetting or IntSetting { HasRange: true }).Select(s => new object[] { s.Key });

    [Theory]
    [MemberData(nameof(RangedKeys))]
    public void A_stored_number_beyond_either_end_of_its_range_is_read_as_that_end_and_logged(string key)
    {
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        var setting = UserSettings.All.Single(s => s.Key == key);
        // A number that names a choice reads as its default instead: the nearest end would be another choice.
        var toDefault = setting is IntSetting { OutsideIsDefault: true } choice ? choice.Default : (double?)null;
        (double low, double high, Func<double> read, Action<double> store) = setting switch
        {
            FloatSetting f => ((double)f.Min, (double)f.Max, (Func<double>)(() => f.Read()), (Action<double>)(v => PlayerPrefs.SetFloat(key, (float)v))),
            IntSetting i => ((double)i.Min, (double)i.Max, (Func<double>)(() => i.Read()), (Action<double>)(v => PlayerPrefs.SetInt(key, (int)v))),
            _ => throw new InvalidOperationException(key),
        };
        // Tries one number past each end. With a range of 0 to 1, 101 is stored and 1 expected,
        // then -100 is stored and 0 expected; a setting that falls back to its default expects
        // that default both times.
        foreach (var (stored, expected) in new[] { (high + 100, toDefault ?? high), (low - 100, toDefault ?? low) })
        {
            // Goes to PlayerPrefs directly, so the number lands in the file as it is and the check
            // falls to the read.
            store(stored);
            PlayerPrefs.Reload();
            // Counted after the reload, so only lines logged from the read onwards can satisfy the
            // check below.
            var before = host.LogMessages.Count();
            // Four decimals, because a float widened to double is not exactly the decimal it was
            // written as.
            Assert.Equal(expected, read(), 4);
            Assert.Contains(host.LogMessages.Skip(before), l => l.Contains($"\"{key}\"") && l.Contains("is used"));
        }
    }

    [Fact]
    public void Developer_mode_is_unlocked_by_the_first_write_of_either_value_and_the_wipe_locks_it()
    {
        using var host = new HeadlessHost(identity: LensDeckIdentity.Identity);
        // Writing false still unlocks: IsDevModeEnabled tells whether a value has ever been
        // stored, IsDevModeActive whether that value is true.
        UserSettingManager.SaveDevModeEnabled(false);
        Assert.True(UserSettingManager.IsDevModeEnabled());
        Assert.False(UserSettingManager.IsDevModeActive());
        Assert.True(AppMode.IsDevMode);
        UserSettingManager.SaveDevModeEnabled(true);
        Assert.True(AppMode.IsDevActive);
        UserSettingManager.SetFirstLaunch(true);
        UserSettingManager.SaveVolumeSettings(0.2f);
        // The flag and the 0.2 volume were written just before so that the return to false and 1.0
        // proves the deletion. The reload shows that it reached the file as well.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(UserSettingManager.IsDevModeEnabled());
        Assert.False(UserSettingManager.IsFirstLaunch());
        Assert.Equal(1.0f, UserSettingManager.LoadVolumeSettings());
    }
}
