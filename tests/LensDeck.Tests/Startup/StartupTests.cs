/*
 * Starts the app in AppHarness, steps it by frames, seconds and taps, and checks how startup
 * treats the file permission. A test sets the stored mode with Launched and the device's answer
 * with DeviceGrants before Start, then reads the dialogs, PlayerPrefs and logs. With no stored
 * launch the confirm dialog path runs; with one, the stored mode is compared with the device and
 * leads to loading, a message or the lock panel. The last two classes check the help link in the
 * confirm dialog and the files of a first start. All share the "App" collection, so xUnit runs
 * them one after another, which the static state they read (PlayerPrefs, Application, Device,
 * SettingController.Instance) needs.
 */
using Engine.Platform;

namespace LensDeck.Tests.Startup;

[Collection("App")]
public sealed class StartupTests
{
    const string Confirm = AppHarness.Dialogs + "/ConfirmUI";
    const string Message = AppHarness.Dialogs + "/MessageUI";
    const string Loading = AppHarness.Dialogs + "/LoadingUI";
    const string Lock = "App/LockCanvas/PermissionLockUI";

    [Fact]
    public void First_start_asks_for_the_permission_and_marks_the_launch_at_once()
    {
        using var app = new AppHarness().Start();
        Assert.True(app.BackgroundShown);
        // The order is fixed by frame: the first frame hides the background while the main UI is
        // still blocked, and the second opens the dialog.
        app.Host.RunFrames(1);
        Assert.False(app.BackgroundShown);
        Assert.False(app.MainInteractable);
        app.Host.RunFrames(1);
        Assert.True(app.Shown(Confirm));
        Assert.Equal("アプリの権限の設定", app.Text(Confirm + "/Card/ConfirmTitle"));
        Assert.Equal(InitialSetupManager.PermissionDialogDescription, app.Text(Confirm + "/Card/ConfirmDescription"));
        // Only the scheme and the tail of the link are pinned, so the host name between them can
        // change without breaking this test.
        Assert.Contains("<link=\"https://", InitialSetupManager.PermissionDialogDescription);
        Assert.Contains("/instructions/lensdeck/\"><color=#00FFFF><u>こちら</u></color></link>で説明しています。", InitialSetupManager.PermissionDialogDescription);
        // written while the dialog is still open
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("HasLaunched"));
        // The launch is recorded but the mode is not, because the mode is stored only after the
        // user comes back from the settings screen. An absent key therefore means "not decided",
        // which differs from a stored 0.
        Assert.False(PlayerPrefs.HasKey("FilePermissionSetting"));
        Assert.True(app.MainInteractable);
        Assert.False(app.Shown(Loading));
    }

    [Fact]
    public void First_start_with_the_permission_already_granted_shows_no_dialog()
    {
        using var app = new AppHarness().DeviceGrants(true).Start();
        app.Host.RunFrames(1);
        // The grant does not shorten the two-frame sequence: the main UI opens on the second
        // frame, here with no dialog over it.
        Assert.False(app.MainInteractable);
        app.Host.RunFrames(1);
        Assert.True(app.MainInteractable);
        Assert.False(app.Shown(Confirm));
        Assert.True(UserSettingManager.IsFilePermissionGranted());
    }

    [Theory]
    [InlineData(true, "権限が付与されました", "権限付与モードで続行します。", 1)]
    [InlineData(false, "権限が付与されていません", "権限なしモードで続行します。", 0)]
    public void Returning_from_the_settings_screen_adopts_what_the_user_chose(bool grant, string title, string description, int mode)
    {
        using var app = new AppHarness().Start();
        app.Host.RunFrames(2);
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.False(app.Shown(Confirm));
        Assert.True(app.Host.SystemScreens.IsOpen);
        // Losing and regaining focus stands for the trip to the system screen and back; the result
        // message is expected as soon as focus returns, with no frame run in between.
        Assert.False(Application.isFocused);
        if (grant) app.Host.Tap(Engine.Hosting.SystemScreens.RootName + "/Sheet/AllowRow");
        app.Host.Tap(Engine.Hosting.SystemScreens.RootName + "/Sheet/AppBar/BackButton");
        Assert.True(Application.isFocused);
        Assert.True(app.Shown(Message));
        Assert.Equal(title, app.Text(Message + "/Card/MessageText"));
        Assert.Equal(description, app.Text(Message + "/Card/MessageDescriptionText"));
        PlayerPrefs.Reload();
        // The default of -1 differs from both expected modes, so a key that was never written
        // fails either row.
        Assert.Equal(mode, PlayerPrefs.GetInt("FilePermissionSetting", -1));
        app.Host.Advance(2.0);
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void Cancel_keeps_the_mode_absent_and_the_next_start_is_ordinary()
    {
        // Both harnesses get this one root, so the second start reads what the first one stored.
        // The first is disposed before the second starts, and the folder is deleted even when an
        // assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "lensdeck-cancel-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = new AppHarness(root: root).Start())
            {
                app.Host.RunFrames(2);
                app.Host.Tap(Confirm + "/Card/CancelButton");
                Assert.False(app.Shown(Confirm));
                Assert.False(PlayerPrefs.HasKey("FilePermissionSetting"));
            }
            using (var again = new AppHarness(root: root).Start())
            {
                again.Host.RunFrames(3);
                Assert.False(again.Shown(Confirm));
                Assert.True(again.Shown(Loading));
                // An absent mode reads as False, so after a cancel the next start takes the
                // ordinary loading path and does not ask again.
                Assert.Contains("権限設定の状態: False", again.Logs);
            }
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_later_start_loads_the_settings_for_one_second_then_fades_the_background_over_one_second()
    {
        using var app = new AppHarness().Launched(heldMode: false).Start();
        app.Host.RunFrames(1);
        // The filter keeps only the log lines about the permission, and the comparison then fixes
        // both their wording and their order.
        Assert.Equal(new[] { "外部ストレージの権限を確認中...", "権限設定の状態: False", "権限の実際の状態を確認中..." },
            app.Logs.Where(l => l.Contains("権限")).ToArray());
        Assert.True(app.Shown(Loading));
        Assert.Equal("ユーザー設定を読み込み中...", app.Text(AppHarness.LoadingCard + "/LoadingText"));
        Assert.Equal("", app.Text(AppHarness.LoadingCard + "/LoadingDescriptionText"));
        Assert.False(app.MainInteractable);
        // The steps bracket each limit. Loading is still up at about 0.95 s and gone at 1.05 s; at
        // 1.55 s the fade is about half done, so alpha is near 0.45; at 2.10 s the background is
        // gone and the main UI opens.
        app.Host.Advance(0.95);
        Assert.True(app.Shown(Loading));
        app.Host.Advance(0.1);
        Assert.False(app.Shown(Loading));
        Assert.True(app.BackgroundShown);
        app.Host.Advance(0.5);
        Assert.InRange(app.BackgroundAlpha, 0.4f, 0.6f);
        Assert.False(app.MainInteractable);
        app.Host.Advance(0.55);
        Assert.False(app.BackgroundShown);
        Assert.True(app.MainInteractable);
    }

    [Fact]
    public void Withdrawn_permission_locks_the_app_and_the_lock_buttons_behave()
    {
        // The stored mode says granted while the device says no; this mismatch is what brings up
        // the lock panel instead of loading.
        using var app = new AppHarness().Launched(heldMode: true).DeviceGrants(false).Start();
        app.Host.RunFrames(3);
        Assert.True(app.Shown(Lock));
        Assert.False(app.Shown(Loading));
        Assert.True(app.BackgroundShown);
        Assert.False(app.MainInteractable);

        app.Host.Tap(Lock + "/Card/BackButton");
        Assert.True(app.Shown(Message));
        Assert.Equal("権限がありません", app.Text(Message + "/Card/MessageText"));
        Assert.Equal("権限を付与するか、アプリを初期化してください。", app.Text(Message + "/Card/MessageDescriptionText"));
        // Two seconds let this message run out, so that the next text is read from a newly shown
        // one.
        app.Host.Advance(2);

        // the user returns without granting: the mode falls back, the panel stays
        app.Host.Tap(Lock + "/Card/SettingPermissionButton");
        Assert.True(app.Host.SystemScreens.IsOpen);
        // Back without Toggle leaves the device's answer at no.
        app.Host.SystemScreens.Back();
        Assert.Equal("権限なしモードで続行します。", app.Text(Message + "/Card/MessageDescriptionText"));
        Assert.False(UserSettingManager.IsFilePermissionGranted());
        Assert.True(app.Shown(Lock));
        app.Host.Advance(2);
        // Stored mode and device now agree on "no permission", yet the button still refuses.
        // Leaving the panel takes a real grant, not merely an end to the mismatch.
        app.Host.Tap(Lock + "/Card/BackButton");
        Assert.Equal("権限がありません", app.Text(Message + "/Card/MessageText"));
    }

    [Fact]
    public void Granting_from_the_lock_panel_and_going_back_resumes_the_startup()
    {
        using var app = new AppHarness().Launched(heldMode: true).DeviceGrants(false).Start();
        app.Host.RunFrames(3);
        app.Host.Tap(Lock + "/Card/SettingPermissionButton");
        // Toggle flips the device's answer, which starts at false here, so this one call grants
        // the permission.
        app.Host.SystemScreens.Toggle();
        app.Host.SystemScreens.Back();
        app.Host.Advance(2);
        app.Host.Tap(Lock + "/Card/BackButton");
        Assert.False(app.Shown(Lock));
        Assert.True(app.Shown(Loading));
        // Covers one second of loading and one second of fading, with 0.1 s to spare.
        app.Host.Advance(2.1);
        Assert.True(app.MainInteractable);
        Assert.False(app.BackgroundShown);
    }

    [Fact]
    public void A_permission_granted_outside_the_app_is_adopted_with_a_message_before_loading()
    {
        using var app = new AppHarness().Launched(heldMode: false).DeviceGrants(true).Start();
        app.Host.RunFrames(1);
        Assert.True(app.Shown(Message));
        Assert.Equal("権限が付与されました", app.Text(Message + "/Card/MessageText"));
        Assert.True(UserSettingManager.IsFilePermissionGranted());
        Assert.False(app.Shown(Loading));
        // The message holds loading back for two seconds: at 1.98 s after the first frame loading
        // must not have begun, and at 2.03 s it must have replaced the message.
        app.Host.Advance(1.98);
        Assert.False(app.Shown(Loading));
        app.Host.Advance(0.05);
        Assert.True(app.Shown(Loading));
        Assert.False(app.Shown(Message));
    }

    [Fact]
    public void Held_mode_with_the_permission_continues_and_logs_it()
    {
        using var app = new AppHarness().Launched(heldMode: true).DeviceGrants(true).Start();
        app.Host.RunFrames(1);
        Assert.Contains("権限が正常に付与されています。アプリを続行します。", app.Logs);
        Assert.Contains("権限設定の状態: True", app.Logs);
        Assert.True(app.Shown(Loading));
    }

    [Fact]
    public void Below_api_30_the_request_only_logs_and_an_unavailable_settings_screen_is_logged()
    {
        using var app = new AppHarness().Start();
        app.Host.RunFrames(2);
        // Set only after the dialog is open, so the tap itself meets the version check. At 29 the
        // request ends with a log line and opens no screen.
        Device.SetSdkInt(29);
        app.Host.Tap(Confirm + "/Card/OKButton");
        Assert.False(app.Host.SystemScreens.IsOpen);
        Assert.Contains("MANAGE_EXTERNAL_STORAGE権限はAndroid 11(API 30)以上限定です。", app.Logs);

        // Back above the limit of 30, so the request passes the version check and reaches the
        // launcher, whose absence makes the call fail.
        Device.SetSdkInt(33);
        Device.ActivityLauncher = null;
        var permission = SettingController.Instance!.FileAccessPermission;
        permission.OnRequestAllFilesPermissionButton();
        // No screen was opened, so there is no return to wait for and the flag must be down after
        // the failure.
        Assert.False(permission.waitingForPermission);
        Assert.Contains(app.Logs, l => l.StartsWith("権限設定画面の呼び出しに失敗: "));
    }

    [Fact]
    public void Asking_again_with_the_permission_already_granted_only_says_so()
    {
        // The grant has to be in place before the request, which then answers with a message and
        // leaves the settings screen closed.
        using var app = new AppHarness().DeviceGrants(true).Start();
        app.Host.RunFrames(2);
        SettingController.Instance!.FileAccessPermission.OnRequestAllFilesPermissionButton();
        Assert.Equal("権限はすでに付与されています。", app.Text(Message + "/Card/MessageText"));
        Assert.Equal("権限をOFFにする場合、アプリを初期化する必要があります。", app.Text(Message + "/Card/MessageDescriptionText"));
        Assert.False(app.Host.SystemScreens.IsOpen);
    }
}

[Collection("App")]
public sealed class HelpLinkTests
{
    [Fact]
    public void Tapping_the_link_word_opens_the_help_page_and_other_taps_open_nothing()
    {
        using var app = new AppHarness().Start();
        app.Host.RunFrames(2);
        var label = app.Host.Find(AppHarness.Dialogs + "/ConfirmUI/Card/ConfirmDescription").GetComponent<Engine.UI.Label>()!;
        var r = label.rectTransform.CanvasRect;
        // Searches the label on a grid of 2 canvas units for the first point on the link. The
        // break leaves only the inner loop; the null test in the outer loop ends the search.
        System.Numerics.Vector2? onLink = null;
        for (var y = r.Top; y < r.Bottom && onLink == null; y += 2)
            for (var x = r.Left; x < r.Right; x += 2)
                if (label.LinkAt(new(x, y)) != null) { onLink = new(x, y); break; }
        Assert.NotNull(onLink);
        // CanvasRect and LinkAt work in canvas units while TapAt takes screen positions, so each
        // point is multiplied by the scale factor.
        var scale = Engine.UI.Canvas.Of(label.gameObject)!.ScaleFactor;
        // A point 4 units inside the top left corner lies on plain text. It is tapped first, while
        // the list of opened addresses must still be empty.
        app.Host.TapAt(new System.Numerics.Vector2(r.Left + 4, r.Top + 4) * scale);
        Assert.Empty(app.Host.OpenedUrls);
        app.Host.TapAt(onLink.Value * scale);
        Assert.Equal(new[] { MakerSite.HelpPageUrl }, app.Host.OpenedUrls);
        Assert.StartsWith("https://", MakerSite.HelpPageUrl);
    }
}

[Collection("App")]
public sealed class FirstStartFilesTests
{
    [Fact]
    public void The_first_start_writes_an_empty_library_and_no_playlist_file()
    {
        using var app = new AppHarness().Start();
        app.Host.RunFrames(2);
        var library = Path.Combine(app.Host.DataDir, "videoData.json");
        // The whole text is compared, so the four-space indent, the bare \n line ends and the
        // missing final line break are part of what is checked.
        Assert.Equal("{\n    \"videos\": []\n}", File.ReadAllText(library));
        Assert.False(File.Exists(Path.Combine(app.Host.DataDir, "playlistData.json")));
    }
}
