/*
 * Drives the app through a simulated host and checks that keys, typed characters and clicks act on
 * the goggles screen as its buttons do. Most tests build a PlaybackHarness, start a video with
 * PlayRow, send input through h.Host, let time pass with RunFrames or Advance, and then read the
 * managers. The managers are reached through static Instance members, so a harness has to exist
 * before they are read. GogglesKeyTable.Rows is the common yardstick: the README, the help overlay
 * and the help page are each compared with it. The later classes measure where the overlay, the
 * mini messages and the help page land on the screen.
 */
using Engine.Input;
using Engine.Platform;
using Engine.UI;

namespace LensDeck.Tests.Playback;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that,
/// because they read and change process-wide state such as SettingVideoVolume.Instance and
/// Screen.fullScreen.
/// </summary>
[Collection("App")]
public sealed class GogglesKeysTests
{
    /// <summary>What a key or a button can change, read from the managers and the decoder.</summary>
    static string State(PlaybackHarness h)
    {
        var v = SettingVideoVolume.Instance!;
        var ui = h.Menu;
        // One string lets a single equality check compare everything at once, and a failure shows
        // which part differs. The count of opens stands beside the last path so that opening the
        // same file again still changes the text. The playback position is left out, so the text
        // stays equal while a video plays on, and the arrow keys need a test of their own.
        return string.Join(" | ",
            $"goggles {h.OnGoggles} list {h.OnList} leaving {h.Transition.IsLeaving}",
            $"playing {h.Player.isPlaying} icon {(ui.playPauseButtonImage.sprite == ui.playButtonSprite ? "play" : "pause")}",
            $"queue {h.Queue.CurrentVideoIndex} opened {h.OpenedPaths.LastOrDefault()} opens {h.OpenedPaths.Count()}",
            $"menu {ui.menuUIGroup.activeSelf} volumePanel {ui.settingVolumeUIGroup!.activeSelf} povPanel {ui.settingPOVUIGroup!.activeSelf}",
            // The slider, not the decoder: the way out fades the decoder's volume frame by frame.
            $"muted {v.isMuted} volume {v.volumeSlider!.value:0.00} volumeIcon {(v.iconImage!.sprite == v.muteSprite ? "mute" : "normal")}",
            $"resetting {ui.resetProgressGroup!.activeSelf} crosshair {GazeFollowCrosshair.Instance!.crosshairGroup!.activeSelf}");
    }

    /// <summary>
    /// Theory data is built before any harness exists, so it can only carry names; the button
    /// itself is looked up here in the running app. An unknown name throws, so a misspelt case
    /// fails instead of passing unnoticed.
    /// </summary>
    static Button ButtonOf(PlaybackHarness h, string name) => name switch
    {
        "playPause" => h.Menu.playPauseButton,
        "next" => h.Menu.nextButton,
        "previous" => h.Menu.previousButton,
        "mute" => SettingVideoVolume.Instance!.muteButton!,
        "boot" => h.Menu.bootMenuButton,
        "closeMenu" => h.Menu.closeMenuButton,
        "closeVolume" => SettingVideoVolume.Instance!.closeButton!,
        "closePOV" => SettingPOV.Instance!.closeButton!,
        "stop" => h.Menu.stopButton,
        "reset" => h.Menu.resetRaycastButton,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Brings the screen to the situation named by the case. An empty name matches no branch, so
    /// the video just keeps playing.
    /// </summary>
    static void Arrange(PlaybackHarness h, string before)
    {
        switch (before)
        {
            case "menu": h.Menu.ShowMenuUI(); break;
            // The menu is opened before the panel, so closing the panel is tested with the menu
            // having been opened first.
            case "volume": h.Menu.ShowMenuUI(); h.Menu.ShowSettingVolume(); break;
            case "pov": h.Menu.ShowMenuUI(); h.Menu.ShowSettingPOV(); break;
            case "paused": h.Controller.PlayPauseToggle(); break;
        }
        // Runs for each case, the empty one included, so the button run and the key run have had
        // the same frames when their input arrives.
        h.Host.RunFrames(1);
    }

    /// <summary>
    /// The middle button belongs to the mouse and needs its own call. Other strings must match a
    /// Key member exactly, capitals included, or Enum.Parse throws.
    /// </summary>
    static void Press(PlaybackHarness h, string key)
    {
        if (key == "middle") h.Host.MiddleClick();
        else h.Host.PressKey(Enum.Parse<Key>(key));
    }

    /// <summary>
    /// Enter and Escape come up several times because their meaning depends on what is open: Enter
    /// equals "boot" with nothing open, "closeMenu" over the menu and "closeVolume" over the volume
    /// panel. P starts from row 2 because row 0 has no previous video, and R needs sight mode, as
    /// the idle cases below show.
    /// </summary>
    public static IEnumerable<object[]> KeyCases() => new[]
    {
        // key, row played, sight mode, what is open before, the button whose press the key must equal
        new object[] { "Space", 0, false, "", "playPause" },
        new object[] { "Space", 0, false, "paused", "playPause" },
        new object[] { "N", 0, false, "", "next" },
        new object[] { "P", 2, false, "", "previous" },
        new object[] { "M", 0, false, "", "mute" },
        new object[] { "Enter", 0, false, "", "boot" },
        new object[] { "middle", 0, false, "", "boot" },
        new object[] { "Enter", 0, false, "menu", "closeMenu" },
        new object[] { "Enter", 0, false, "volume", "closeVolume" },
        new object[] { "Escape", 0, false, "volume", "closeVolume" },
        new object[] { "Escape", 0, false, "pov", "closePOV" },
        new object[] { "Escape", 0, false, "menu", "closeMenu" },
        new object[] { "Escape", 0, false, "", "stop" },
        new object[] { "R", 0, true, "", "reset" },
    };

    /// <summary>
    /// Runs the same scene twice in separate harnesses, once with the button and once with the key,
    /// and compares the two records. The expected result is thus whatever the button does, so a
    /// change in a button's behaviour needs no change here as long as the key follows it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_leaves_the_same_state_as_its_button(string key, int row, bool sight, string before, string button)
    {
        // The harness is disposed when this local function returns. Arguments are evaluated left
        // to right, so the button's app is gone before the key's app is built and the two never
        // share the static managers.
        string ByButton()
        {
            using var h = new PlaybackHarness(sight: sight);
            h.PlayRow(row);
            Arrange(h, before);
            ButtonOf(h, button).onClick.Invoke();
            h.Host.Advance(1.0);
            // The state is recorded after one second and again five seconds later, so a key that
            // reaches the same end by a different way, or acts late, is still told apart.
            var soon = State(h);
            h.Host.Advance(5.0);
            return soon + "\n" + State(h);
        }
        // Must follow the same steps and the same timing as ByButton, or the two records would
        // differ for reasons that have nothing to do with the key.
        string ByKey()
        {
            using var h = new PlaybackHarness(sight: sight);
            h.PlayRow(row);
            Arrange(h, before);
            var untouched = State(h);
            Press(h, key);
            h.Host.Advance(1.0);
            var soon = State(h);
            // Without this check a key that does nothing would pass whenever its button did
            // nothing either.
            Assert.NotEqual(untouched, soon);
            h.Host.Advance(5.0);
            return soon + "\n" + State(h);
        }
        Assert.Equal(ByButton(), ByKey());
    }

    /// <summary>
    /// Row 0 has nothing before it, row 2 is the last of the harness's queue, and R is offered only
    /// with sight mode on.
    /// </summary>
    public static IEnumerable<object[]> IdleCases() => new[]
    {
        // key, row played, sight mode: the key's button is disabled or not offered
        new object[] { "P", 0, false },
        new object[] { "N", 2, false },
        new object[] { "R", 0, false },
    };

    [Theory]
    [MemberData(nameof(IdleCases))]
    public void A_key_whose_button_is_not_offered_does_nothing(string key, int row, bool sight)
    {
        using var h = new PlaybackHarness(sight: sight);
        h.PlayRow(row);
        // Taken right before the key press. Five seconds of playback follow, which State does not
        // show, so a difference can only come from the key or something it set off.
        var before = State(h);
        Press(h, key);
        h.Host.Advance(5.0);
        Assert.Equal(before, State(h));
    }

    /// <summary>
    /// Left and Right move by 5 and Up and Down by 60, with the result held at zero: 3 - 5 = -2
    /// gives 0, and 30 - 60 = -30 gives 0. The two rows ending in true hold Alt and expect the
    /// position they started from.
    /// </summary>
    [Theory]
    [InlineData(20, Key.Right, 25)]
    [InlineData(20, Key.Left, 15)]
    [InlineData(3, Key.Left, 0)]
    [InlineData(20, Key.Up, 80)]
    [InlineData(100, Key.Down, 40)]
    [InlineData(30, Key.Down, 0)]
    [InlineData(20, Key.Right, 20, true)]
    [InlineData(100, Key.Down, 100, true)]
    public void Arrows_step_five_and_sixty_seconds_and_never_before_the_start(double at, Key key, double expected, bool alt = false)
    {
        using var h = new PlaybackHarness();
        // Set before PlayRow, which opens the video. The third number is the length in seconds;
        // 600 is far beyond the highest target of 80, so the end of the video plays no part in the
        // results.
        h.Scripted = (1920, 1080, 600);
        h.PlayRow(0);
        h.Player.time = at;
        // With Alt the arrows turn the head, not the position.
        if (alt) h.Host.PressKey(key, Key.LeftAlt);
        else h.Host.PressKey(key);
        Assert.Equal(expected, h.Player.time, 3);
    }

    /// <summary>
    /// TapKey stands for a key that goes down and up again before the next frame, which code that
    /// only looks at held keys once a frame would miss.
    /// </summary>
    [Fact]
    public void Taps_that_start_and_end_between_two_frames_each_reach_their_binding()
    {
        using var h = new PlaybackHarness();
        h.Scripted = (1920, 1080, 600);
        h.PlayRow(0);
        h.Player.time = 100;
        h.Host.TapKey(Key.Right);
        Assert.Equal(105, h.Player.time, 3);
        // Three taps must count as three steps: 105 + 3 × 5 = 120. If they were merged into one
        // press the position would be 110.
        h.Host.TapKey(Key.Right, times: 3);
        Assert.Equal(120, h.Player.time, 3);
        h.Host.TapKey(Key.Space);
        Assert.False(h.Player.isPlaying);
        h.Host.TapKey(Key.Enter);
        Assert.True(h.Menu.menuUIGroup.activeSelf);
    }

    /// <summary>
    /// Guards the key table itself, without starting the app: unique key names, unique README
    /// names, a help text for each row, and no input that would set off two bindings.
    /// </summary>
    [Fact]
    public void No_two_rows_bind_the_same_key_and_each_row_is_named_once()
    {
        var rows = GogglesKeyTable.Rows;
        Assert.Equal(rows.Count, rows.Select(r => r.Keys).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.DocumentedAs).Distinct().Count());
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Help), r.Keys));
        // A row can hold several bindings, so they are flattened to pairs that keep the row's name
        // for the failure message. Bindings within one row are checked against each other too.
        var triggers = rows.SelectMany(r => r.Bindings.Select(b => (row: r.Keys, b.Trigger))).ToList();
        // A null modifier makes no demand. A trigger with Shift null therefore clashes with one
        // that wants Shift true on the same key, while Shift true and Shift false can share a key.
        foreach (var (row, t) in triggers)
        {
            // Two bindings clash when one input sets off both: same key or character, modifiers that can hold at once.
            var clash = triggers.Where(o => o.Trigger != t && o.Trigger.Key == t.Key && o.Trigger.Typed == t.Typed && o.Trigger.Middle == t.Middle
                && (o.Trigger.Shift == null || t.Shift == null || o.Trigger.Shift == t.Shift)
                && (o.Trigger.Alt == null || t.Alt == null || o.Trigger.Alt == t.Alt));
            Assert.Empty(clash.Select(c => $"{row} and {c.row}"));
        }
        // The search above passes over triggers that compare equal to t, since t itself is among
        // them. Two equal triggers would slip through there and are caught here by the smaller
        // distinct count.
        Assert.Equal(triggers.Count, triggers.Select(x => x.Trigger).Distinct().Count());
    }

    /// <summary>
    /// Keeps the documentation in step with the code: adding, renaming or moving a row in
    /// GogglesKeyTable fails this test until the README table is changed to match.
    /// </summary>
    [Fact]
    public void The_README_key_table_lists_every_row_of_the_key_table_in_its_order()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        var start = Array.FindIndex(readme, l => l.Contains("**Keys in the goggles view**"));
        // Checked before start is used, because FindIndex gives -1 when nothing matches and would
        // throw if told to begin searching there.
        Assert.True(start >= 0, "README.md has no section on the goggles view's keys");
        // Searching from the section's heading onward passes over any earlier table with the same
        // header.
        var header = Array.FindIndex(readme, start, l => l.Trim().StartsWith("| Key |"));
        // Skips the header and the separator line under it, then reads until the first line that
        // does not begin with a bar. A line "| N | Next |" becomes the cells "N" and "Next".
        var rows = readme.Skip(header + 2).TakeWhile(l => l.Trim().StartsWith('|'))
            .Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray()).ToList();
        // A bar inside a cell would split it into a third one, so the length check catches that as
        // well as a missing description.
        Assert.All(rows, r => Assert.True(r.Length == 2 && r[1].Length > 0, $"README row without its two cells: {string.Join(" | ", r)}"));
        Assert.Equal(GogglesKeyTable.Rows.Select(r => r.DocumentedAs), rows.Select(r => r[0]));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file. Parent
    /// is null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LensDeck.slnx"))) return d.FullName;
        throw new InvalidOperationException("LensDeck.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Once Escape has begun the way out, further input must neither change the state nor stop or
    /// restart the leaving.
    /// </summary>
    [Fact]
    public void No_key_acts_during_the_way_out()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Host.PressKey(Key.Escape);
        h.Host.RunFrames(2);
        Assert.True(h.Transition.IsLeaving);
        // Recorded only after leaving has begun, so the comparison shows what the later inputs do
        // and not what the first Escape did.
        var before = State(h);
        foreach (var k in new[] { Key.Space, Key.N, Key.M, Key.Enter, Key.Right, Key.Digit0, Key.Escape }) h.Host.PressKey(k);
        h.Host.MiddleClick();
        Assert.Equal(before, State(h));
        // Full screen is not part of State, so it needs its own check.
        Assert.False(Screen.fullScreen);
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
        // F belongs to the goggles screen only, so back on the list it must do nothing.
        h.Host.PressKey(Key.F);
        Assert.False(Screen.fullScreen);
    }

    [Fact]
    public void No_key_acts_during_the_way_in()
    {
        using var h = new PlaybackHarness();
        // The row's play button is tapped directly so that the test can stop partway through the
        // transition. The keys arrive one second in, and 2.2 seconds more bring the goggles
        // screen.
        h.Host.Tap(h.Rows_()[0].playButton.gameObject);
        h.Host.Advance(1.0);
        foreach (var k in new[] { Key.N, Key.M, Key.Enter, Key.F, Key.Escape }) h.Host.PressKey(k);
        h.Host.Type("?");
        h.Host.Advance(2.2);
        // Each check answers one of the inputs: Escape would have kept the goggles from showing, N
        // would have moved the index, and M, F, Enter and the question mark would have left sound,
        // screen, menu or help changed.
        Assert.True(h.OnGoggles);
        Assert.Equal(0, h.Queue.CurrentVideoIndex);
        Assert.False(SettingVideoVolume.Instance!.isMuted);
        Assert.False(Screen.fullScreen);
        Assert.False(h.Menu.menuUIGroup.activeSelf);
        Assert.False(GogglesKeys().HelpShown);
    }

    /// <summary>
    /// Leaving without a key press must close the list too, since no Escape passes through the key
    /// handling here.
    /// </summary>
    [Fact]
    public void The_key_list_goes_when_the_goggles_screen_is_left_by_the_end_of_the_queue()
    {
        using var h = new PlaybackHarness();
        // Row 2 is the last one, so the end of its video ends the queue and starts the way out.
        h.PlayRow(2);
        h.Host.Type("?");
        Assert.True(GogglesKeys().HelpShown);
        h.EndVideo();
        Assert.True(h.Transition.IsLeaving);
        Assert.False(GogglesKeys().HelpShown);
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
        // Entering the goggles screen again shows that the list was really closed and not just
        // hidden along with its screen.
        h.PlayRow(0);
        Assert.False(GogglesKeys().HelpShown);
    }

    /// <summary>
    /// Looks the component up on each call through the current manager, so it must be called while
    /// a harness is alive and always sees that harness's app.
    /// </summary>
    static GogglesKeys GogglesKeys() => VideoUIManager.Instance!.videoUICanvas.GetComponent<GogglesKeys>()!;

    /// <summary>
    /// The harness starts on the list, where F must be ignored and F11 must work. On the goggles
    /// screen both keys flip the same flag, so F11 can undo what F did.
    /// </summary>
    [Fact]
    public void F11_toggles_full_screen_on_either_screen_and_F_on_the_goggles_screen()
    {
        using var h = new PlaybackHarness();
        h.Host.PressKey(Key.F);
        Assert.False(Screen.fullScreen);
        h.Host.PressKey(Key.F11);
        Assert.True(Screen.fullScreen);
        h.Host.PressKey(Key.F11);
        Assert.False(Screen.fullScreen);
        h.PlayRow(0);
        h.Host.PressKey(Key.F);
        Assert.True(Screen.fullScreen);
        h.Host.PressKey(Key.F11);
        Assert.False(Screen.fullScreen);
    }

    /// <summary>
    /// Escape takes off one layer at a time: first the help, then the menu, and only then the
    /// goggles screen.
    /// </summary>
    [Fact]
    public void The_help_overlay_opens_with_a_question_mark_and_escape_closes_it_before_anything_else()
    {
        using var h = new PlaybackHarness();
        h.PlayRow(0);
        h.Menu.ShowMenuUI();
        h.Host.Type("?");
        Assert.True(GogglesKeys().HelpShown);
        var rows = GogglesKeys().helpOverlay!.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        // Both the key name and its help text of each table row must appear as a label's whole
        // text, so a row missing from the overlay fails here.
        foreach (var (keys, action) in GogglesKeyTable.Rows.Select(r => (r.Keys, r.Help))) { Assert.Contains(keys, rows); Assert.Contains(action, rows); }
        h.Host.PressKey(Key.Escape);
        Assert.False(GogglesKeys().HelpShown);
        Assert.True(h.Menu.menuUIGroup.activeSelf);
        // The full-width question mark, as typed with a Japanese input method, has to work like
        // the plain one. Either of them closes the list when it is open.
        h.Host.Type("？");
        Assert.True(GogglesKeys().HelpShown);
        h.Host.Type("?");
        Assert.False(GogglesKeys().HelpShown);
        h.Host.Type("?");
        // The strings only name what each of the three presses is expected to close; the loop does
        // not use them.
        foreach (var _ in new[] { "help", "menu", "leave" }) h.Host.PressKey(Key.Escape);
        Assert.True(h.Transition.IsLeaving);
        h.Host.RunFrames(1);
        Assert.False(GogglesKeys().HelpShown);
    }

    /// <summary>
    /// The same message call is routed by screen: on the goggles screen the goggles pill shows and
    /// the list's pill stays off, and back on the list it is the other way round.
    /// </summary>
    [Fact]
    public void Mini_messages_are_drawn_for_both_eyes_on_the_goggles_screen_and_on_the_list_otherwise()
    {
        using var h = new PlaybackHarness();
        var common = CommonUIManager.Instance!;
        h.PlayRow(0);
        h.Player.time = 20;
        h.Host.PressKey(Key.Right);
        Assert.True(common.gogglesMiniMessageUI!.activeSelf);
        Assert.False(common.miniMessageUI.activeSelf);
        Assert.Equal("5秒進む", common.gogglesMiniMessageText!.text);
        h.Host.PressKey(Key.M);
        Assert.Equal("ミュート", common.gogglesMiniMessageText.text);
        h.Host.PressKey(Key.M);
        Assert.Equal("音量：100%", common.gogglesMiniMessageText.text);
        // Waits out the time a message stays, plus 0.6 seconds for it to disappear.
        h.Host.Advance(GogglesKeysConst + 0.6);
        Assert.False(common.gogglesMiniMessageUI.activeSelf);

        h.Host.PressKey(Key.Escape);
        h.Host.Advance(5.0);
        Assert.True(h.OnList);
        common.ShowMiniMessageUI("再生順：順番");
        Assert.True(common.miniMessageUI.activeSelf);
        Assert.False(common.gogglesMiniMessageUI.activeSelf);
    }

    /// <summary>
    /// The full name is needed because inside this class the plain name GogglesKeys means the
    /// helper method, not the type.
    /// </summary>
    const float GogglesKeysConst = LensDeck.GogglesKeys.MessageSeconds;
}

/// <summary>
/// Checks what is really visible by mapping widgets through each eye's camera and by reading pixels
/// from saved screenshots. Active flags alone would not show a list that is cut off or lies outside
/// an eye's view.
/// </summary>
[Collection("App")]
public sealed class GogglesOverlayScreenshotTests
{
    /// <summary>Where a point of a widget on a world-space canvas lands in one eye, in window pixels.</summary>
    static System.Numerics.Vector2 InEye(Engine.Rendering.Camera eye, RectTransform rt, float u, float v, System.Numerics.Vector2 screen)
    {
        // The fractions u and v pick a point in the widget's rectangle. That point is moved to
        // canvas units, divided by the canvas size to give a fraction of the canvas, placed on the
        // canvas's quad in the world and projected by the eye's camera.
        var canvas = Canvas.Of(rt.gameObject)!;
        var p = rt.VisualMatrix.MapPoint(rt.CanvasRect.Left + u * rt.CanvasRect.Width, rt.CanvasRect.Top + v * rt.CanvasRect.Height);
        var size = canvas.rectTransform.RectSize;
        var world = Engine.Rendering.WorldCanvasQuad.Of(canvas).PointAt(p.X / size.X, p.Y / size.Y);
        var s = eye.WorldToScreenPoint(world, screen);
        // A point behind the camera can still project to coordinates inside the window, so only
        // points in front are accepted.
        Assert.True(s.Z > 0);
        return new System.Numerics.Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_key_list_and_the_mini_message_are_drawn_whole_in_each_eye(int width, int height)
    {
        using var h = new PlaybackHarness(width: width, height: height);
        var screen = new System.Numerics.Vector2(width, height);
        h.PlayRow(0);
        // Seeking brings up the mini message, so it and the key list can be measured on screen
        // together.
        h.Host.PressKey(Engine.Input.Key.Right);
        h.Host.Advance(0.6);
        var keys = h.Menu.videoUICanvas.GetComponent<GogglesKeys>()!;
        var title = (RectTransform)keys.helpOverlay!.transform.Find("Title")!;
        // This picture is taken before the list opens and serves as the background for the pixel
        // comparison at the end.
        var without = Path.Combine(h.Host.Root, "without.png");
        h.Host.SaveScreenshot(without);
        h.Host.Type("?");
        h.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, $"goggles-help-{width}x{height}.png"));
        using var shown = SkiaSharp.SKBitmap.Decode(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, $"goggles-help-{width}x{height}.png"));
        using var before = SkiaSharp.SKBitmap.Decode(without);
        var mini = CommonUIManager.Instance!.gogglesMiniMessageUI!.RT();
        // The list lies on its canvas, or the canvas's picture cuts it off.
        var list = keys.helpOverlay.RT().CanvasRect;
        var canvasRect = Canvas.Of(keys.helpOverlay)!.rectTransform.CanvasRect;
        Assert.True(list.Top >= canvasRect.Top && list.Bottom <= canvasRect.Bottom, $"key list {list} on a canvas {canvasRect}");
        foreach (var eye in new[] { h.Transition.cameraLeft, h.Transition.cameraRight })
        {
            // PixelRect holds left, top, width and height, so X + Z and Y + W are the far edges.
            // Each eye has its own part of the window, and all four corners of both widgets must
            // fall within it.
            var view = eye.PixelRect(screen);
            foreach (var rt in new[] { keys.helpOverlay.RT(), mini })
                foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                {
                    var at = InEye(eye, rt, u, v, screen);
                    Assert.InRange(at.X, view.X, view.X + view.Z);
                    Assert.InRange(at.Y, view.Y, view.Y + view.W);
                }
            // The title's first character is painted over what was there before.
            var c = InEye(eye, title, 0.04f, 0.5f, screen);
            // The sample point is 4% in from the title's left edge and halfway down. Moving or
            // restyling the title can put it between strokes, where the two pixels could be equal.
            Assert.NotEqual(before.GetPixel((int)c.X, (int)c.Y), shown.GetPixel((int)c.X, (int)c.Y));
        }
    }

    /// <summary>
    /// The texts come from the app's own builders. One is Japanese without spaces and the other
    /// English with spaces, so wrapping is tried with and without word gaps.
    /// </summary>
    public static IEnumerable<object[]> LongMessages() => new[]
    {
        new object[] { SubtitleTrackText.Of(new Engine.Media.SubtitleTrack(1, "ja"), 0, 1, "字幕テスト用の長い名前のファイル.ja.srt") },
        new object[] { AudioTrackText.Of(new Engine.Media.AudioTrack(2, "en", "English 5.1 Surround with the director's commentary"), 1, 2) },
    };

    [Theory]
    [MemberData(nameof(LongMessages))]
    public void A_long_mini_message_wraps_whole_inside_its_pill_on_either_screen(string text)
    {
        using var h = new PlaybackHarness();
        var common = CommonUIManager.Instance!;
        // Checks one pill from the inside out: the text is complete, the label lies within the
        // pill, and the pill lies within its canvas. The wraps flag asks for two lines or more on
        // the goggles screen, while on the list any number will do.
        void Whole(Engine.Core.GameObject pill, Label label, string shot, bool wraps)
        {
            Assert.True(pill.activeSelf);
            h.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, shot));
            Assert.Equal(text, label.text);
            Assert.False(label.IsTruncated, string.Join(" / ", label.Lines));
            if (wraps) Assert.True(label.Lines.Count >= 2, "one line this long runs past the eye's view");
            var box = pill.RT().CanvasRect;
            Assert.True(box.Contains(label.RT().CanvasRect), $"text {label.RT().CanvasRect} outside its pill {box}");
            Assert.True(Canvas.Of(pill)!.rectTransform.CanvasRect.Contains(box));
        }
        common.ShowMiniMessageUI(text);
        h.Host.Advance(0.6);
        Whole(common.miniMessageUI, common.miniMessageText, "mini-message-list.png", wraps: false);
        h.PlayRow(0);
        // The message asks for a longer stay than the 0.6 seconds waited here, so the pill is
        // still up when it is measured.
        common.ShowMiniMessageFor(text, 5f);
        h.Host.Advance(0.6);
        Whole(common.gogglesMiniMessageUI!, common.gogglesMiniMessageText!, "mini-message-goggles.png", wraps: true);
        // A short one stays a short pill on one line.
        common.ShowMiniMessageUI("5秒進む");
        // The picture is not read back. Saving it draws the new text, so the line count and the
        // width below belong to the short message.
        h.Host.SaveScreenshot(Path.Combine(h.Host.Root, "short.png"));
        Assert.Single(common.gogglesMiniMessageText!.Lines);
        Assert.True(common.gogglesMiniMessageUI!.RT().CanvasRect.Width < 400);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Every_row_of_the_key_list_is_shown_whole_inside_the_list(int width, int height)
    {
        using var h = new PlaybackHarness(width: width, height: height);
        h.PlayRow(0);
        h.Host.Type("?");
        // Saved only to have the overlay laid out and drawn before its rectangles are read.
        h.Host.SaveScreenshot(Path.Combine(h.Host.Root, "list.png"));
        var list = h.Menu.videoUICanvas.GetComponent<GogglesKeys>()!.helpOverlay!;
        var box = list.RT().CanvasRect;
        var labels = list.GetComponentsInChildren<Label>().ToList();
        foreach (var row in GogglesKeyTable.Rows)
            foreach (var text in new[] { row.Keys, row.Help })
            {
                // Single throws when the text is missing and also when two labels carry it, so
                // each key name and help text must be unique in the overlay.
                var label = labels.Single(l => l.text == text);
                Assert.False(label.IsTruncated, $"「{text}」 is cut: {string.Join(" / ", label.Lines)}");
                Assert.True(box.Contains(label.RT().CanvasRect), $"「{text}」 at {label.RT().CanvasRect} outside the list {box}");
            }
        Assert.DoesNotContain(labels, l => l.text.Contains("サイトモード"));
    }
}

/// <summary>
/// Holds the help page, which is reached from the list screen without playing anything, to the same
/// key table as the overlay.
/// </summary>
[Collection("App")]
public sealed class HelpPageKeysTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void The_help_page_lists_every_goggles_key_inside_its_card(int width, int height)
    {
        using var h = new PlaybackHarness(width: width, height: height);
        h.Host.Tap("App/ListCanvas/MainScreen/Header/Tabs/HelpButton");
        h.Host.Advance(0.6);
        h.Host.SaveScreenshot(Path.Combine(LensDeck.Tests.Screens.ScreenSizeTests.ShotDir, $"help-page-{width}x{height}.png"));
        var page = h.Host.Find("App/ListCanvas/MainScreen/Pages/HelpPage");
        var labels = page.GetComponentsInChildren<Label>().ToList();
        foreach (var (keys, action) in GogglesKeyTable.Rows.Select(r => (r.Keys, r.Help)))
        {
            var key = labels.Single(l => l.text == keys);
            var does = labels.Single(l => l.text == action);
            // The card is taken to be two levels above the key's label. The description is checked
            // against that same card, so a description placed in another card fails. A change in
            // the page's nesting has to be followed here.
            var card = ((RectTransform)key.transform.parent!.parent!).CanvasRect;
            foreach (var l in new[] { key, does })
            {
                var r = l.rectTransform.CanvasRect;
                Assert.True(card.Contains(r), $"{l.text} at {r} outside its card {card}");
                // PreferredWidth is the room the text asks for; half a unit is allowed for
                // rounding.
                Assert.True(l.PreferredWidth <= r.Width + 0.5f, $"{l.text} does not fit its {r.Width} units");
            }
        }
    }
}
